using System.Data.Common;
using System.Globalization;

namespace Tallyfold.Server.Store;

/// <summary>
/// The leaderboard, every read a walk of an index from a known key: the top rows from the start of the
/// ordering index (board, score DESC, achieved_at, player_id); the player's rank as the players of
/// each higher run of 256 scores (score_bucket_counts) and of each higher score in the player's own run
/// (score_counts), both kept with every new best, plus an index-only count of the ties ahead; the
/// neighbours by keyset from the player's row. Nothing numbers the whole board.
/// </summary>
public sealed partial class SqlGameStore
{
    // The order of the board, ties by who reached the score first, then by id: (score DESC, achieved_at, player_id).
    private const string Order = "score DESC, achieved_at, player_id";
    private const string ReverseOrder = "score, achieved_at DESC, player_id DESC";
    private const string Columns = "player_id, display_name, score";

    private const string TopSql = $"SELECT {Columns} FROM scores WHERE board = @b ORDER BY {Order} LIMIT @n";

    /// <summary>Scores are counted by runs of this many as well as one by one (SQL's integer division, as C#'s, truncates).</summary>
    public const int BucketWidth = 256;

    // Rows ahead of the player's: a higher run of scores, a higher score in the player's run (both summed
    // from the counts), or the same score reached earlier (or at the same time by a smaller id: a range
    // of the ordering index, counted index-only).
    private static readonly string MeSql =
        "SELECT m.display_name, m.score, m.achieved_at, " +
        $"(SELECT COALESCE(SUM(k.players), 0) FROM score_bucket_counts k WHERE k.board = m.board AND k.bucket > m.score / {BucketWidth}) + " +
        $"(SELECT COALESCE(SUM(c.players), 0) FROM score_counts c WHERE c.board = m.board AND c.score > m.score AND c.score < (m.score / {BucketWidth} + 1) * {BucketWidth}) + " +
        "(SELECT COUNT(*) FROM scores t WHERE t.board = m.board AND t.score = m.score AND (t.achieved_at, t.player_id) < (m.achieved_at, m.player_id)) " +
        "FROM scores m WHERE m.board = @b AND m.player_id = @p";

    // Up to @k rows either side of the player's, nearest first, as four result sets: the ties above
    // the player, the higher scores, the ties below, the lower scores. Each starts at the player's key
    // and reads at most @k index entries.
    private const string NeighboursSql =
        $"SELECT {Columns} FROM scores WHERE board = @b AND score = @s AND (achieved_at, player_id) < (@a, @p) ORDER BY {ReverseOrder} LIMIT @k; " +
        $"SELECT {Columns} FROM scores WHERE board = @b AND score > @s ORDER BY {ReverseOrder} LIMIT @k; " +
        $"SELECT {Columns} FROM scores WHERE board = @b AND score = @s AND (achieved_at, player_id) > (@a, @p) ORDER BY {Order} LIMIT @k; " +
        $"SELECT {Columns} FROM scores WHERE board = @b AND score < @s ORDER BY {Order} LIMIT @k";

    /// <summary>
    /// How many players hold each score, and each run of 256 scores, on each board, so a rank is a short
    /// sum instead of a count of every player above. A new best moves them in <see cref="ReportScoreAsync"/>;
    /// a score row deleted by any statement takes its player out of both through a trigger.
    /// </summary>
    private string[] ScoreCountsMigration => new[]
    {
        "CREATE TABLE score_counts (board TEXT NOT NULL, score BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, score))",
        "INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score",
        "CREATE TABLE score_bucket_counts (board TEXT NOT NULL, bucket BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, bucket))",
        "INSERT INTO score_bucket_counts (board, bucket, players) SELECT board, score / 256, COUNT(*) FROM scores GROUP BY board, score / 256",
    }.Concat(_db is PostgresDialect
        ? new[]
        {
            "CREATE FUNCTION scores_forget_counts() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN " + ForgetCounts + " RETURN NULL; END $$",
            "CREATE TRIGGER scores_forget AFTER DELETE ON scores FOR EACH ROW EXECUTE FUNCTION scores_forget_counts()",
        }
        : new[] { "CREATE TRIGGER scores_forget AFTER DELETE ON scores FOR EACH ROW BEGIN " + ForgetCounts + " END" }).ToArray();

    private const string ForgetCounts =
        "UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score; " +
        "UPDATE score_bucket_counts SET players = players - 1 WHERE board = OLD.board AND bucket = OLD.score / 256;";

    public async Task<long> ReportScoreAsync(string board, string playerId, string displayName, long score, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var inserted = await Scalar(connection, tx,
            "INSERT INTO scores (board, player_id, display_name, score, achieved_at) VALUES (@b, @p, @n, @s, @t) " +
            "ON CONFLICT (board, player_id) DO NOTHING RETURNING score",
            ("b", board), ("p", playerId), ("n", displayName), ("s", score), ("t", Micros(now))).ConfigureAwait(false);
        long best = score;
        if (inserted is not null and not DBNull)
        {
            await Count(connection, tx, board, +1, "score_counts", "score", score).ConfigureAwait(false);
            await Count(connection, tx, board, +1, "score_bucket_counts", "bucket", score / BucketWidth).ConfigureAwait(false);
        }
        else
        {
            // The row exists: lock it (PostgreSQL; SQLite's write transaction holds the whole file), so two
            // reports of one player move its count once each.
            var old = Convert.ToInt64(await Scalar(connection, tx,
                "SELECT score FROM scores WHERE board = @b AND player_id = @p" + (_db is PostgresDialect ? " FOR UPDATE" : ""),
                ("b", board), ("p", playerId)).ConfigureAwait(false), CultureInfo.InvariantCulture);
            if (score > old)
            {
                // The time changes only with a new best, so a player tied with another keeps the place they reached first.
                await Execute(connection, tx, "UPDATE scores SET score = @s, achieved_at = @t, display_name = @n WHERE board = @b AND player_id = @p",
                    ("b", board), ("p", playerId), ("n", displayName), ("s", score), ("t", Micros(now))).ConfigureAwait(false);
                // The same order in every transaction (the counts, then the runs, each lower score first), so two
                // moves between the same scores never deadlock; a move within one run leaves the run's count.
                await Count(connection, tx, board, -1, "score_counts", "score", old).ConfigureAwait(false);
                await Count(connection, tx, board, +1, "score_counts", "score", score).ConfigureAwait(false);
                if (old / BucketWidth != score / BucketWidth)
                {
                    await Count(connection, tx, board, -1, "score_bucket_counts", "bucket", old / BucketWidth).ConfigureAwait(false);
                    await Count(connection, tx, board, +1, "score_bucket_counts", "bucket", score / BucketWidth).ConfigureAwait(false);
                }
            }
            else
            {
                best = old;
                await Execute(connection, tx, "UPDATE scores SET display_name = @n WHERE board = @b AND player_id = @p AND display_name <> @n",
                    ("b", board), ("p", playerId), ("n", displayName)).ConfigureAwait(false);
            }
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return best;
    }

    private static Task Count(DbConnection connection, DbTransaction tx, string board, int change, string table, string column, long key) =>
        Execute(connection, tx,
            $"INSERT INTO {table} (board, {column}, players) VALUES (@b, @k, @c) " +
            $"ON CONFLICT (board, {column}) DO UPDATE SET players = {table}.players + excluded.players",
            ("b", board), ("k", key), ("c", (long)change));

    public async Task<LeaderboardPage> GetLeaderboardAsync(string board, string playerId, int top, int around)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        var best = new List<LeaderboardRow>(top);
        await using (var cmd = Command(connection, null, TopSql, ("b", board), ("n", (long)top)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false))
                best.Add(new LeaderboardRow(best.Count + 1, r.GetString(0), r.GetString(1), r.GetInt64(2)));

        LeaderboardRow me = null;
        long score = 0, achievedAt = 0;
        await using (var cmd = Command(connection, null, MeSql, ("b", board), ("p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                score = r.GetInt64(1);
                achievedAt = r.GetInt64(2);
                me = new LeaderboardRow(1 + Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture), playerId, r.GetString(0), score);
            }
        }
        if (me == null) return new LeaderboardPage(best, null, Array.Empty<LeaderboardRow>());
        if (around <= 0) return new LeaderboardPage(best, me, new[] { me });

        var above = new List<LeaderboardRow>();
        var below = new List<LeaderboardRow>();
        await using (var cmd = Command(connection, null, NeighboursSql,
            ("b", board), ("p", playerId), ("s", score), ("a", achievedAt), ("k", (long)around)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            foreach (var side in new[] { above, above, below, below })
            {
                while (await r.ReadAsync().ConfigureAwait(false)) side.Add(new LeaderboardRow(0, r.GetString(0), r.GetString(1), r.GetInt64(2)));
                await r.NextResultAsync().ConfigureAwait(false);
            }
        }
        var near = new List<LeaderboardRow>(2 * around + 1);
        int before = Math.Min(around, above.Count);
        for (int i = before - 1; i >= 0; i--)
            near.Add(above[i] with { Rank = me.Rank - 1 - i });
        near.Add(me);
        for (int i = 0; i < Math.Min(around, below.Count); i++)
            near.Add(below[i] with { Rank = me.Rank + 1 + i });
        return new LeaderboardPage(best, me, near);
    }
}
