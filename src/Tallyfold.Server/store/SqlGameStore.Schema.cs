using System.Globalization;

namespace Tallyfold.Server.Store;

public sealed partial class SqlGameStore
{
    /// <summary>The schema version this build migrates to.</summary>
    public int SchemaVersion => Migrations().Count;

    /// <summary>The schema version the database holds (0 before the first migration); throws when the database does not answer.</summary>
    public async Task<int> AppliedSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_migrations";
        try
        {
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        catch (System.Data.Common.DbException) when (!ct.IsCancellationRequested)
        {
            // No migrations table yet: nothing is migrated. A database that does not answer fails to open above.
            return 0;
        }
    }
}
