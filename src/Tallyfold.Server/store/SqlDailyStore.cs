using System.Data.Common;
using System.Globalization;

namespace Tallyfold.Server.Store;

/// <summary>One row of a day's board: the player's best proven run.</summary>
public sealed record DailyRow(long Rank, string PlayerId, string Name, long Score, string RunId);

public sealed record DailyBoard(IReadOnlyList<DailyRow> Top, DailyRow Me, IReadOnlyList<DailyRow> Around);

/// <summary>What happened to a proven run: stored (and the player's rank that day), or the same inputs were already sent.</summary>
public readonly record struct DailyAdded(bool Added, long Rank);

/// <summary>
/// The daily runs on the same database as the rest: every proven run (its replay, kept for watching, and the digest
/// of its inputs, which may be sent only once a day) and each player's best of the day, ordered by an index so that
/// the board's top and a player's rank are read off it. Every value travels as a parameter.
/// </summary>
public sealed class SqlDailyStore
{
    private readonly SqlDialect _db;

    public SqlDailyStore(SqlDialect dialect) { _db = dialect; }

    private const string Schema = "daily";

    /// <summary>Each step runs once, in order, under the same lock as the main schema's.</summary>
    private static readonly string[][] Steps =
    {
        new[]
        {
            // No reference to players: a proven run stays on its day's board when the player who sent it links
            // another computer's player and is removed.
            "CREATE TABLE daily_runs (run_id TEXT PRIMARY KEY, day TEXT NOT NULL, player_id TEXT NOT NULL, " +
            "score BIGINT NOT NULL, inputs_digest TEXT NOT NULL, replay TEXT NOT NULL, sent_at BIGINT NOT NULL)",
            "CREATE UNIQUE INDEX daily_runs_inputs ON daily_runs (day, inputs_digest)",
            "CREATE TABLE daily_best (day TEXT NOT NULL, player_id TEXT NOT NULL, display_name TEXT NOT NULL, " +
            "score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, run_id TEXT NOT NULL, PRIMARY KEY (day, player_id))",
            "CREATE INDEX daily_best_order ON daily_best (day, score DESC, achieved_at, player_id)",
        },
    };

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (_db.MigrationLock != null) await Sql.Execute(connection, tx, _db.MigrationLock).ConfigureAwait(false);
        await Sql.Execute(connection, tx, "CREATE TABLE IF NOT EXISTS part_migrations (part TEXT NOT NULL, version INTEGER NOT NULL, applied_at BIGINT NOT NULL, PRIMARY KEY (part, version))").ConfigureAwait(false);
        var applied = Convert.ToInt32(await Sql.Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM part_migrations WHERE part = @p", ("p", Schema)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        for (int version = applied + 1; version <= Steps.Length; version++)
        {
            foreach (var statement in Steps[version - 1]) await Sql.Execute(connection, tx, statement).ConfigureAwait(false);
            await Sql.Execute(connection, tx, "INSERT INTO part_migrations (part, version, applied_at) VALUES (@p, @v, @t)",
                ("p", Schema), ("v", version), ("t", Sql.Micros(DateTimeOffset.UtcNow))).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Stores a proven run and keeps the player's best of the day (the earlier of equal scores stays); the player's rank after it.</summary>
    public async Task<DailyAdded> AddRunAsync(string day, string runId, string playerId, long score, string inputsDigest, string replay, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        long t = Sql.Micros(now);
        var inserted = await Sql.ExecuteCount(connection, tx,
            "INSERT INTO daily_runs (run_id, day, player_id, score, inputs_digest, replay, sent_at) VALUES (@r, @d, @p, @s, @i, @x, @t) " +
            "ON CONFLICT (day, inputs_digest) DO NOTHING",
            ("r", runId), ("d", day), ("p", playerId), ("s", score), ("i", inputsDigest), ("x", replay), ("t", t)).ConfigureAwait(false);
        if (inserted == 0)
        {
            await tx.RollbackAsync().ConfigureAwait(false);
            return new DailyAdded(false, 0);
        }
        await Sql.Execute(connection, tx,
            "INSERT INTO daily_best (day, player_id, display_name, score, achieved_at, run_id) " +
            "SELECT @d, @p, display_name, @s, @t, @r FROM players WHERE player_id = @p " +
            "ON CONFLICT (day, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, run_id = excluded.run_id " +
            "WHERE excluded.score > daily_best.score",
            ("d", day), ("p", playerId), ("s", score), ("t", t), ("r", runId)).ConfigureAwait(false);
        var mine = await MineAsync(connection, tx, day, playerId).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return new DailyAdded(true, mine?.Row.Rank ?? 0);
    }

    // Ahead of a row: a higher score, or the same score reached earlier, or the same at the same moment with a smaller id.
    private const string Ahead =
        "day = @d AND (score > @s OR (score = @s AND (achieved_at < @a OR (achieved_at = @a AND player_id < @p))))";

    /// <summary>The player's best of the day with its rank and the moment it was reached, or null.</summary>
    private static async Task<(DailyRow Row, long At)?> MineAsync(DbConnection connection, DbTransaction tx, string day, string playerId)
    {
        DailyRow row;
        long at;
        await using (var cmd = Sql.Command(connection, tx, $"SELECT {Columns} FROM daily_best WHERE day = @d AND player_id = @p", ("d", day), ("p", playerId)))
        await using (var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false)) return null;
            row = new DailyRow(0, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3));
            at = reader.GetInt64(4);
        }
        var ahead = await Sql.Scalar(connection, tx, "SELECT COUNT(*) FROM daily_best WHERE " + Ahead,
            ("d", day), ("s", row.Score), ("a", at), ("p", playerId)).ConfigureAwait(false);
        return (row with { Rank = Convert.ToInt64(ahead, CultureInfo.InvariantCulture) + 1 }, at);
    }

    private const string Columns = "player_id, display_name, score, run_id, achieved_at";

    /// <summary>The first <paramref name="top"/> rows of the day and the player's own row with <paramref name="around"/> rows either side.</summary>
    public async Task<DailyBoard> GetBoardAsync(string day, string playerId, int top, int around)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        var rows = await Rows(connection,
            $"SELECT {Columns} FROM daily_best WHERE day = @d ORDER BY score DESC, achieved_at, player_id LIMIT @n", 1,
            ("d", day), ("n", top)).ConfigureAwait(false);
        DailyRow me = null;
        var near = new List<DailyRow>();
        if (playerId != null)
        {
            if (await MineAsync(connection, null, day, playerId).ConfigureAwait(false) is { } mine)
            {
                var (row, at) = mine;
                me = row;
                long rank = row.Rank;
                var above = await Rows(connection,
                    $"SELECT {Columns} FROM daily_best WHERE {Ahead} ORDER BY score, achieved_at DESC, player_id DESC LIMIT @n", 0,
                    ("d", day), ("s", me.Score), ("a", at), ("p", playerId), ("n", around)).ConfigureAwait(false);
                var below = await Rows(connection,
                    $"SELECT {Columns} FROM daily_best WHERE day = @d AND (score < @s OR (score = @s AND (achieved_at > @a OR (achieved_at = @a AND player_id > @p)))) " +
                    "ORDER BY score DESC, achieved_at, player_id LIMIT @n", rank + 1,
                    ("d", day), ("s", me.Score), ("a", at), ("p", playerId), ("n", around)).ConfigureAwait(false);
                for (int i = above.Count - 1; i >= 0; i--) near.Add(above[i] with { Rank = rank - 1 - i });
                near.Add(me);
                near.AddRange(below);
            }
        }
        return new DailyBoard(rows, me, near);
    }

    /// <summary>A stored run's replay, or null.</summary>
    public async Task<string> GetRunAsync(string day, string runId)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        return await Sql.Scalar(connection, null, "SELECT replay FROM daily_runs WHERE day = @d AND run_id = @r", ("d", day), ("r", runId)).ConfigureAwait(false) as string;
    }

    /// <summary>Rows numbered from <paramref name="firstRank"/> on (0: unnumbered, the caller numbers them).</summary>
    private static async Task<List<DailyRow>> Rows(DbConnection connection, string sql, long firstRank, params (string, object)[] parameters)
    {
        var rows = new List<DailyRow>();
        await using var cmd = Sql.Command(connection, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        long rank = firstRank;
        while (await reader.ReadAsync().ConfigureAwait(false))
            rows.Add(new DailyRow(firstRank == 0 ? 0 : rank++, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        return rows;
    }
}
