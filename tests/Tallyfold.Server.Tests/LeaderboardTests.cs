/*
 * Checks the SQL leaderboard against a plain sort in memory, on SQLite and on PostgreSQL through
 * the two sealed classes. `Reference` computes the page a player should see and `Same` compares it
 * with the store's, for small boards built around ties and for a seeded one of 100,000 players. A
 * further test lets reports race and then compares the tables that count players per score and per
 * run of 256 scores with the scores themselves. The tests of a class share one database, so each
 * keeps to a board of its own.
 */
using Microsoft.Extensions.Configuration;
using Tallyfold.Server;
using Tallyfold.Server.Api;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Tests;

public sealed class SqliteLeaderboardTests : LeaderboardContract, IClassFixture<SqliteBackend>
{
    public SqliteLeaderboardTests(SqliteBackend backend) : base(backend) { }
}

public sealed class PostgresLeaderboardTests : LeaderboardContract, IClassFixture<PostgresBackend>
{
    public PostgresLeaderboardTests(PostgresBackend backend) : base(backend) { }
}

/// <summary>
/// The store's leaderboard against a plain reference: every row sorted by score (highest first), then
/// by who reached it first, then by id, numbered from 1.
/// </summary>
public abstract class LeaderboardContract
{
    private readonly Backend _backend;

    protected LeaderboardContract(Backend backend) { _backend = backend; }

    /// <summary>
    /// The skip has to come before `Dialect`, which needs the backend's settings. Migration runs
    /// for each test on the shared database, so it must bear being repeated.
    /// </summary>
    private async Task<SqlGameStore> StoreAsync()
    {
        Skip.If(_backend.Unavailable != null, _backend.Unavailable);
        var store = new SqlGameStore(Dialect());
        await store.MigrateAsync();
        return store;
    }

    /// <summary>
    /// At only has to order the entries; the small boards give it in microseconds, so second 3 is
    /// 3,000,000.
    /// </summary>
    private sealed record Entry(string Id, string Name, long Score, long At);

    /// <summary>
    /// Ties still get ranks of their own: two players at 5 points stand at 1 and 2. The neighbours
    /// are cut off at the board's ends, so with around 2 rank 5 sees 3 to 7 but rank 1 sees 1 to 3.
    /// A player not on the board, or null, gets no row and no neighbours.
    /// </summary>
    private static LeaderboardPage Reference(IEnumerable<Entry> board, string playerId, int top, int around)
    {
        var ranked = board.OrderByDescending(e => e.Score).ThenBy(e => e.At).ThenBy(e => e.Id, StringComparer.Ordinal)
            .Select((e, i) => new LeaderboardRow(i + 1, e.Id, e.Name, e.Score)).ToList();
        var me = ranked.FirstOrDefault(r => r.PlayerId == playerId);
        var near = me == null ? new List<LeaderboardRow>() : ranked.Where(r => Math.Abs(r.Rank - me.Rank) <= around).ToList();
        return new LeaderboardPage(ranked.Take(top).ToList(), me, near);
    }

    /// <summary>
    /// Both sides build their own rows, so this relies on rows being equal by value.
    /// </summary>
    private static void Same(LeaderboardPage expected, LeaderboardPage actual, string what)
    {
        Assert.True(expected.Top.SequenceEqual(actual.Top), $"{what}: top\n{string.Join("\n", expected.Top)}\n---\n{string.Join("\n", actual.Top)}");
        Assert.Equal(expected.Me, actual.Me);
        Assert.True(expected.Around.SequenceEqual(actual.Around), $"{what}: around\n{string.Join("\n", expected.Around)}\n---\n{string.Join("\n", actual.Around)}");
    }

    // Boards as (score, second reached); ids are given in a shuffled order so that id order differs from insertion order.
    public static TheoryData<string, (long Score, long At)[]> Boards => new()
    {
        { "distinct", [(50, 5), (40, 4), (30, 3), (20, 2), (10, 1)] },
        { "one score, reached at different times", [(5, 7), (5, 3), (5, 1), (5, 6), (5, 2), (5, 5), (5, 4)] },
        { "one score, reached at one time: by id", [(5, 1), (5, 1), (5, 1), (5, 1), (5, 1), (5, 1), (5, 1)] },
        { "ties across the top's edge and the neighbours' reach", [(9, 3), (9, 1), (9, 1), (7, 2), (7, 2), (7, 2), (7, 1), (5, 5), (0, 1), (0, 1), (0, 0)] },
        { "one player", [(3, 1)] },
        { "scores across runs of 256", [(255, 1), (256, 1), (257, 2), (256, 0), (511, 3), (512, 3), (0, 1), (1000, 2), (768, 1), (767, 1), (256, 1)] },
        { "the highest and the lowest score, tied", [(int.MaxValue, 1), (0, 1), (0, 2), (int.MaxValue, 1), (0, 1)] },
    };

    [SkippableTheory]
    [MemberData(nameof(Boards))]
    public async Task Every_players_page_matches_the_reference(string name, (long Score, long At)[] scores)
    {
        var store = await StoreAsync();
        var board = "b" + Guid.NewGuid().ToString("N")[..12];
        // A permutation, so the ids stay distinct. For five rows the keys are 3, 0, 2, 4, 1 and
        // the order 1, 4, 2, 0, 3: the first player's id ends in 0001.
        var order = Enumerable.Range(0, scores.Length).OrderBy(i => (i * 7 + 3) % scores.Length).ToArray();
        var entries = new List<Entry>();
        for (int i = 0; i < scores.Length; i++)
        {
            // Lower-case hex ids: their order is the same under any collation.
            var id = $"{board}{order[i]:x4}";
            entries.Add(new Entry(id, "n" + i, scores[i].Score, scores[i].At * 1_000_000));
            await store.CreatePlayerAsync(id, "n" + i, Tokens.Hash(id), DateTimeOffset.UnixEpoch);
            // A lower score first, then the best, then a lower one that changes nothing: each moves the counts its own way.
            if (scores[i].Score > 0) await store.ReportScoreAsync(board, id, "old", scores[i].Score - 1, DateTimeOffset.UnixEpoch);
            await store.ReportScoreAsync(board, id, "n" + i, scores[i].Score, DateTimeOffset.UnixEpoch.AddSeconds(scores[i].At));
            // For a score of 0 this report is a tie and not a lower one. It must not move the time
            // either: (0, 1) stays at second 1, not 101.
            await store.ReportScoreAsync(board, id, "n" + i, 0, DateTimeOffset.UnixEpoch.AddSeconds(scores[i].At + 100));
        }
        // Never registered and without a score: the page must have the top but no row for the
        // player and no neighbours.
        var stranger = board + "ffff";
        // A top that can cut through ties, one longer than any of these boards, and the smallest
        // page, where the player is their own only neighbour.
        foreach (var (top, around) in new[] { (4, 2), (100, 1), (1, 0) })
            foreach (var playerId in entries.Select(e => e.Id).Append(stranger))
                Same(Reference(entries, playerId, top, around), await store.GetLeaderboardAsync(board, playerId, top, around),
                    $"{name}, {playerId}, top {top}, around {around}");
    }

    [SkippableFact]
    public async Task Reports_racing_for_the_same_players_and_deleted_scores_keep_the_counts_of_each_score_exact()
    {
        var store = await StoreAsync();
        var board = "r" + Guid.NewGuid().ToString("N")[..12];
        var ids = Enumerable.Range(0, 6).Select(i => $"{board}{i:x4}").ToList();
        foreach (var id in ids) await store.CreatePlayerAsync(id, "n", Tokens.Hash(id), DateTimeOffset.UnixEpoch);
        // Every player reports from four places at once; scores collide often and span runs of 256, so counts move both ways under contention.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(t => Task.Run(async () =>
        {
            // Seeded by the task's number, so each task sends the same scores in every run; only
            // their interleaving differs. Scores go from 0 to 1100 in hundreds, which spans the
            // runs 0 to 4.
            var random = new Random(t);
            for (int n = 0; n < 25; n++)
                await store.ReportScoreAsync(board, ids[t % ids.Count], "n", random.Next(0, 12) * 100, DateTimeOffset.UnixEpoch.AddSeconds(n));
        })));

        await CountsMatchTheScores(board);
        // A player's scores deleted by a plain statement (as when a player is removed) leave the counts with them.
        await using (var c = await Dialect().OpenAsync())
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"DELETE FROM scores WHERE board = '{board}' AND player_id IN ('{ids[0]}', '{ids[1]}')";
            // Two rows, though each player reported 100 times: a board keeps one row per player.
            Assert.Equal(2, await cmd.ExecuteNonQueryAsync());
        }
        // The statement names only the scores table, so the counts must have followed without the
        // store's help.
        await CountsMatchTheScores(board);
        var left = ids.Skip(2).ToList();
        // The ranks close up after the deletion: four players are left, at 1 to 4.
        Assert.Equal(Enumerable.Range(1, left.Count).Select(i => (long)i), (await store.GetLeaderboardAsync(board, left[0], 10, 0)).Top.Select(r => r.Rank));
        foreach (var id in left)
        {
            var page = await store.GetLeaderboardAsync(board, id, 10, 0);
            // A player's own rank has to agree with the one the top list gives the same player.
            Assert.Equal(page.Top.Single(r => r.PlayerId == id).Rank, page.Me.Rank);
        }
    }

    private SqlDialect Dialect() => ServerSetup.Dialect(new ConfigurationBuilder().AddInMemoryCollection(_backend.Settings!).Build());

    /// <summary>
    /// Recounts the scores table and compares the result with both count tables. Call it when no
    /// reports are under way, since its queries run one after another and would see different
    /// states.
    /// </summary>
    private async Task CountsMatchTheScores(string board)
    {
        await using var c = await Dialect().OpenAsync();
        async Task<string> Rows(string sql)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql.Replace("@b", $"'{board}'");
            var rows = new List<string>();
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add($"{r.GetInt64(0)}:{r.GetInt64(1)}");
            return string.Join(" ", rows);
        }
        var counted = await Rows("SELECT score, COUNT(*) FROM scores WHERE board = @b GROUP BY score ORDER BY score");
        // A score nobody holds any more may keep a row with 0 players, so such rows are left out.
        Assert.Equal(counted, await Rows("SELECT score, players FROM score_counts WHERE board = @b AND players <> 0 ORDER BY score"));
        Assert.Equal("", await Rows("SELECT score, players FROM score_counts WHERE board = @b AND players < 0"));
        // Whole-number division gives the run: 255 falls in 0, 256 in 1 and 767 in 2.
        Assert.Equal(await Rows("SELECT score / 256, COUNT(*) FROM scores WHERE board = @b GROUP BY score / 256 ORDER BY 1"),
            await Rows("SELECT bucket, players FROM score_bucket_counts WHERE board = @b AND players <> 0 ORDER BY bucket"));
    }

    [SkippableFact]
    public async Task A_large_seeded_board_matches_the_reference_at_the_top_in_its_ties_and_at_the_bottom()
    {
        var store = await StoreAsync();
        const string board = "large";
        const int players = 100_000;
        await LeaderboardSeed.FillAsync(Dialect(), board, players);
        var entries = LeaderboardSeed.Rows(board, players).Select(r => new Entry(r.PlayerId, r.Name, r.Score, r.AchievedAt)).ToList();
        // No player is asked for and the top is as long as the board, so this is the full ranking.
        var ranked = Reference(entries, null, players, 0).Top;

        // A tie of score and time (decided by id), the first and last of the big tie at 0, and ranks spread over the board.
        var at = entries.ToDictionary(e => e.Id, e => e.At);
        // Pairs each row with the next and takes the lower of the first two that share score and
        // time. The times come from the dictionary, as the ranked rows do not carry them.
        var tiedTime = ranked.Zip(ranked.Skip(1)).First(p => p.First.Score == p.Second.Score && at[p.First.PlayerId] == at[p.Second.PlayerId]).Second;
        var zeros = ranked.Where(r => r.Score == 0).ToList();
        Assert.True(zeros.Count > 1000, "the seed has a big tie at 0");
        // Ranks count from 1 and the list from 0. With a top of 100 and two neighbours, ranks 100
        // and 101 look across the top's edge, while the first and last ranks have neighbours on
        // one side only.
        var sample = new[] { 1, 2, 3, 100, 101, 5_000, 50_000, 77_777, players - 1, players }.Select(rank => ranked[rank - 1])
            .Concat(new[] { tiedTime, zeros[0], zeros[1], zeros[^2] });
        foreach (var row in sample)
            Same(Reference(entries, row.PlayerId, 100, 2), await store.GetLeaderboardAsync(board, row.PlayerId, 100, 2), $"rank {row.Rank}");
    }
}
