/*
 * Builds every statement through one method, which the three runners call, execute and then
 * dispose, while the connection and transaction stay the caller's to close and commit.
 */
using System.Data.Common;

namespace Tallyfold.Server.Store;

/// <summary>The few calls every statement of the stores makes: a command with its parameters, run for nothing, a count or one value.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller disposes the command; a null transaction is accepted, as the board reads pass.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // A CLR null must become DBNull to be sent as SQL NULL.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task Execute(DbConnection connection, DbTransaction tx, string sql, params (string, object)[] parameters) =>
        await ExecuteCount(connection, tx, sql, parameters).ConfigureAwait(false);

    /// <summary>
    /// Rows affected: 0 when ON CONFLICT DO NOTHING skips the insert, which is how AddRunAsync
    /// detects repeated inputs.
    /// </summary>
    public static async Task<int> ExecuteCount(DbConnection connection, DbTransaction tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Null when no row matches, DBNull when the value itself is NULL.
    /// </summary>
    public static async Task<object> Scalar(DbConnection connection, DbTransaction tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Whole microseconds since the Unix epoch, whatever the offset: a tick is 100 ns, so one
    /// second, 10,000,000 ticks, gives 1,000,000.
    /// </summary>
    public static long Micros(DateTimeOffset t) => (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;
}
