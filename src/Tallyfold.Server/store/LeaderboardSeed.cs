using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Tallyfold.Server.Api;

namespace Tallyfold.Server.Store;

/// <summary>
/// Fills a board with N made-up players straight into the tables (COPY on PostgreSQL, one prepared
/// transaction on SQLite), so that load tests and large-board tests start in seconds. The same board
/// and count always give the same rows. A seeded player's token is derived from its number
/// (<see cref="Token"/>), so this is for test stores only.
/// </summary>
public static class LeaderboardSeed
{
    public readonly record struct Row(string PlayerId, string Name, byte[] TokenHash, long Score, long AchievedAt);

    private static readonly long Start = (new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    public static string Token(string board, int index) => $"seed-{board}-{index}";

    public static string PlayerId(string board, int index) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"tallyfold-seed:{board}:{index}")), 0, 16);

    /// <summary>
    /// Scores shaped like the game's (a long tail, most in the thousands, multiples of four, one in
    /// fifty 0), so most scores are shared; one in a hundred is reached at the same microsecond as
    /// the row before it, so ties by id occur too.
    /// </summary>
    public static IEnumerable<Row> Rows(string board, int players)
    {
        var random = new Random(BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(board))) ^ players);
        long time = Start;
        for (int i = 0; i < players; i++)
        {
            long score;
            if (random.Next(50) == 0) score = 0;
            else
            {
                // Box-Muller: ln(score) normal around ln(5000).
                double u = 1 - random.NextDouble(), v = random.NextDouble();
                double normal = Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
                score = Math.Min(int.MaxValue, (long)Math.Exp(8.5 + 0.7 * normal)) / 4 * 4;
            }
            if (random.Next(100) != 0) time = Start + (long)(random.NextDouble() * 30 * 86_400) * 1_000_000;
            yield return new Row(PlayerId(board, i), "seed" + i, Tokens.Hash(Token(board, i)), score, time);
        }
    }

    /// <summary>Writes the rows (the schema must be migrated); a second run over the same board puts it back as seeded.</summary>
    public static async Task FillAsync(SqlDialect db, string board, int players, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        if (connection is NpgsqlConnection pg) await CopyAsync(pg, board, players, ct).ConfigureAwait(false);
        else await InsertAsync(connection, board, players, ct).ConfigureAwait(false);
    }

    private static async Task CopyAsync(NpgsqlConnection c, string board, int players, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await Run(c, "CREATE TEMP TABLE seed (player_id TEXT, display_name TEXT, token_hash BYTEA, score BIGINT, achieved_at BIGINT) ON COMMIT DROP", ct).ConfigureAwait(false);
        await using (var copy = await c.BeginBinaryImportAsync("COPY seed FROM STDIN (FORMAT BINARY)", ct).ConfigureAwait(false))
        {
            foreach (var row in Rows(board, players))
            {
                await copy.StartRowAsync(ct).ConfigureAwait(false);
                await copy.WriteAsync(row.PlayerId, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                await copy.WriteAsync(row.Name, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                await copy.WriteAsync(row.TokenHash, NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
                await copy.WriteAsync(row.Score, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
                await copy.WriteAsync(row.AchievedAt, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
            }
            await copy.CompleteAsync(ct).ConfigureAwait(false);
        }
        await Run(c, $"INSERT INTO players (player_id, display_name, created_at) SELECT player_id, display_name, {Start} FROM seed ON CONFLICT DO NOTHING", ct).ConfigureAwait(false);
        await Run(c, $"INSERT INTO devices (token_hash, player_id, created_at) SELECT token_hash, player_id, {Start} FROM seed ON CONFLICT DO NOTHING", ct).ConfigureAwait(false);
        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO scores (board, player_id, display_name, score, achieved_at) SELECT @b, player_id, display_name, score, achieved_at FROM seed " +
            "ON CONFLICT (board, player_id) DO UPDATE SET display_name = excluded.display_name, score = excluded.score, achieved_at = excluded.achieved_at", c, tx))
        {
            cmd.Parameters.AddWithValue("b", board);
            cmd.CommandTimeout = 0;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await RecountAsync(c, tx, board, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // Fresh statistics and visibility map, so the plans and index-only counts are the ones a settled database gets.
        await Run(c, "VACUUM ANALYZE players, devices, scores, score_counts, score_bucket_counts", ct).ConfigureAwait(false);
    }

    private static async Task InsertAsync(DbConnection c, string board, int players, CancellationToken ct)
    {
        await Run(c, "PRAGMA cache_size = -262144", ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var player = Prepare(c, tx, "INSERT INTO players (player_id, display_name, created_at) VALUES (@p, @n, @t) ON CONFLICT DO NOTHING", "p", "n", "t");
        var device = Prepare(c, tx, "INSERT INTO devices (token_hash, player_id, created_at) VALUES (@h, @p, @t) ON CONFLICT DO NOTHING", "h", "p", "t");
        var score = Prepare(c, tx,
            "INSERT INTO scores (board, player_id, display_name, score, achieved_at) VALUES (@b, @p, @n, @s, @a) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET display_name = excluded.display_name, score = excluded.score, achieved_at = excluded.achieved_at",
            "b", "p", "n", "s", "a");
        foreach (var row in Rows(board, players))
        {
            await Exec(player, row.PlayerId, row.Name, Start).ConfigureAwait(false);
            await Exec(device, row.TokenHash, row.PlayerId, Start).ConfigureAwait(false);
            await Exec(score, board, row.PlayerId, row.Name, row.Score, row.AchievedAt).ConfigureAwait(false);
        }
        await RecountAsync(c, tx, board, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        await Run(c, "ANALYZE", ct).ConfigureAwait(false);
    }

    private static async Task RecountAsync(DbConnection c, DbTransaction tx, string board, CancellationToken ct)
    {
        foreach (var sql in new[]
        {
            "DELETE FROM score_counts WHERE board = @b",
            "INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores WHERE board = @b GROUP BY board, score",
            "DELETE FROM score_bucket_counts WHERE board = @b",
            "INSERT INTO score_bucket_counts (board, bucket, players) SELECT board, score / 256, COUNT(*) FROM scores WHERE board = @b GROUP BY board, score / 256",
        })
        {
            await using var cmd = Prepare(c, tx, sql, "b");
            cmd.Parameters[0].Value = board;
            cmd.CommandTimeout = 0;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    // A command kept for many rows: SQLite keeps its statement compiled between executions.
    private static DbCommand Prepare(DbConnection c, DbTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var name in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static Task<int> Exec(DbCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteNonQueryAsync();
    }

    private static async Task Run(DbConnection c, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 0;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
