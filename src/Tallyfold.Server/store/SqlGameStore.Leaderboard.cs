using System.Data.Common;
using System.Globalization;

namespace Tallyfold.Server;

/// <summary>
/// The leaderboard read, every part a walk of the ordering index (board, score DESC, achieved_at,
/// player_id) from a known key: the top rows from the board's start, the player's rank as a count of
/// the index entries ahead of their row (an index-only range count), and the neighbours by keyset
/// from their row. Nothing numbers the whole board.
/// </summary>
public sealed partial class SqlGameStore
{
    // The order of the board, ties by who reached the score first, then by id: (score DESC, achieved_at, player_id).
    private const string Order = "score DESC, achieved_at, player_id";
    private const string ReverseOrder = "score, achieved_at DESC, player_id DESC";
    private const string Columns = "player_id, display_name, score";

    private const string TopSql = $"SELECT {Columns} FROM scores WHERE board = @b ORDER BY {Order} LIMIT @n";

    // Rows ahead of the player's: a higher score, or the same score reached earlier (or at the same
    // time by a smaller id). Two ranges of the index, so each count stays an index-only scan.
    private const string MeSql =
        "SELECT m.display_name, m.score, m.achieved_at, " +
        "(SELECT COUNT(*) FROM scores a WHERE a.board = m.board AND a.score > m.score) + " +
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
