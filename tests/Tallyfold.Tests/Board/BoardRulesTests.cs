using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Board;

/// <summary>The board's rules alone, on grids of values, and the same settles played by the real board.</summary>
public class BoardRulesTests
{
    /// <summary>Rows written top first as in <see cref="BoardHost.Lay"/>: "." empty, a value, a trailing "c" for a coin.</summary>
    private static (int[,] Values, bool[,] Coins) Grid(string[] rowsTopFirst)
    {
        var values = new int[5, 7];
        var coins = new bool[5, 7];
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            int y = rowsTopFirst.Length - 1 - i;
            var tokens = rowsTopFirst[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < 5; x++)
            {
                if (tokens[x] == ".") continue;
                coins[x, y] = tokens[x].EndsWith('c');
                values[x, y] = int.Parse(tokens[x].TrimEnd('c'));
            }
        }
        return (values, coins);
    }

    private static string[] Rows(int[,] values, int top)
    {
        var rows = new List<string>();
        for (int y = top; y >= 0; y--)
            rows.Add(string.Join(' ', Enumerable.Range(0, 5).Select(x => values[x, y] == 0 ? "." : values[x, y].ToString())));
        return rows.ToArray();
    }

    public static TheoryData<string[], string[], int, int, int> Settles => new()
    {
        // Nothing equal touches: the board stays and scores nothing.
        { new[] { "2 4 2 4 ." }, new[] { "2 4 2 4 ." }, 0, 0, 0 },
        // Two equal neighbours: the one created later (lower rows, then further right) keeps its cell.
        { new[] { "2 2 . . ." }, new[] { ". 4 . . ." }, 4, 1, 0 },
        // Three in an L make one of 2 x 2^2 on the newest, and the block above it falls away.
        { new[] { "2 . . . .", "2 2 . . ." }, new[] { ". . . . .", ". 8 . . ." }, 8, 1, 0 },
        // Four in a row: 2 x 2^3.
        { new[] { "2 2 2 2 ." }, new[] { ". . . 16 ." }, 16, 1, 0 },
        // Two groups in one pass each score.
        { new[] { "2 2 . 8 8" }, new[] { ". 4 . . 16" }, 20, 2, 0 },
        // A chain: 2 on 2 makes 4 below, which then meets the 4 beside it.
        { new[] { "2 . . . .", "2 4 . . ." }, new[] { ". . . . .", ". 8 . . ." }, 12, 2, 0 },
        // A fall makes the group: the 8 drops beside the other 8.
        { new[] { ". 8 . . .", "8 . . . .", "4 2 . . ." }, new[] { ". . . . .", "16 . . . .", "4 2 . . ." }, 16, 1, 0 },
        // Coins of every merged block are taken, the survivor's too.
        { new[] { "4c 4 4c . 2c" }, new[] { ". . 16 . 2" }, 16, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Settles))]
    public void A_settle_falls_and_merges_until_nothing_is_equal_and_scores_each_merged_value(
        string[] before, string[] after, int score, int merges, int coins)
    {
        var (values, coinMarks) = Grid(before);
        var result = BoardRules.Settle(values, coinMarks);

        Assert.Equal(after.Select(r => string.Join(' ', r.Split(' ', StringSplitOptions.RemoveEmptyEntries))),
                     Rows(result.Values, after.Length - 1));
        Assert.Equal(score, result.Score);
        Assert.Equal(merges, result.Merges);
        Assert.Equal(coins, result.CoinsCollected);
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 7; y++)
                Assert.False(result.Coins[x, y] && result.Values[x, y] == 0, $"a coin left on the empty cell {x},{y}");
        Assert.False(BoardRules.Fall((int[,])result.Values.Clone()), "a settled board has nothing left to fall");
        // The grid asked about is left as it was.
        Assert.Equal(Grid(before).Values, values);
    }

    /// <summary>The rules' settle and the board's animated one agree cell for cell, on the table and on random boards.</summary>
    [Fact]
    public void The_board_settles_every_laid_board_as_the_rules_say()
    {
        var boards = Settles.Select(row => (string[])row[0]).ToList();
        var random = new Random(11);
        while (boards.Count < 40)
        {
            var rows = new List<string>();
            int height = random.Next(2, 6);
            for (int y = 0; y < height; y++)
                rows.Add(string.Join(' ', Enumerable.Range(0, 5).Select(_ => random.Next(4) == 0 ? "." : (2 << random.Next(3)).ToString())));
            // A first block of 1024 or more opens a pop-up that holds the board until the player answers it.
            if (BoardRules.Settle(Grid(rows.ToArray()).Values).Values.Cast<int>().Max() < 1024) boards.Add(rows.ToArray());
        }

        using var b = new BoardHost();
        foreach (var board in boards)
        {
            var (values, coins) = Grid(board);
            var expected = BoardRules.Settle(values, coins);
            b.Lay(new[] { 2, 4, 8, 16, 0 }, board);
            int scoreBefore = b.Session.score.Value;
            bool done = false;
            b.Board.DropMergeLoop(() => done = true);
            Assert.True(b.Host.RunUntil(() => done, 30), "the board never settled:\n" + string.Join("\n", board));

            Assert.Equal(Rows(expected.Values, 6), b.Rows());
            Assert.Equal(expected.Score, b.Session.score.Value - scoreBefore);
            b.AssertConsistent();
        }
    }

    [Theory]
    // lane, row, to lane, legal
    [InlineData(0, 0, 1, true)]
    [InlineData(2, 0, 1, true)]
    [InlineData(0, 0, 3, false)] // a block stands between
    [InlineData(4, 0, 2, false)] // the cell is taken
    [InlineData(0, 1, 4, true)]
    [InlineData(0, 1, 0, false)] // not a move
    [InlineData(0, 1, 5, false)] // off the board
    public void A_slide_needs_a_free_cell_and_a_clear_way(int lane, int row, int toLane, bool legal)
    {
        var (values, _) = Grid(new[] { "2 . . . .", "2 . 4 . 8" });
        Assert.Equal(legal, BoardRules.CanSlide(values, lane, row, toLane));
    }

    [Theory]
    [InlineData(new[] { ". . . . .", "2 4 8 16 32" }, true, false)]
    [InlineData(new[] { "2 4 8 16 32", "4 8 16 32 64" }, true, false)]
    [InlineData(new[] { "2 . . . .", "4 8 16 32 64" }, false, false)]
    [InlineData(new[] { "2 . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . .", "4 8 16 32 64" }, false, true)]
    public void Stuck_when_no_row_has_a_block_and_a_gap_over_when_the_top_row_holds_one(string[] rows, bool stuck, bool over)
    {
        var (values, _) = Grid(rows);
        Assert.Equal(stuck, BoardRules.IsStuck(values));
        Assert.Equal(over, BoardRules.IsGameOver(values));
    }

    [Fact]
    public void The_row_that_enters_draws_from_the_random_source_as_the_board_does()
    {
        using var b = new BoardHost(seed: 5);
        int seed = 1234;
        b.Host.Runtime.Random.Reseed(seed);
        var fromBoard = Enumerable.Range(0, 20).Select(_ => b.Board.GenerateRowData()).ToList();

        var random = new GameRandom(seed);
        int difficulty = b.Board.GetDifficult();
        var fromRules = Enumerable.Range(0, 20).Select(_ => BoardRules.RowData(random, () => BoardRules.RandomValue(random, difficulty))).ToList();
        Assert.Equal(fromBoard, fromRules);
    }

    /// <summary>A board of its own, with no nodes, laid as <see cref="Grid"/> reads the rows.</summary>
    private static BoardRules Rules(params string[] rowsTopFirst)
    {
        var (values, coins) = Grid(rowsTopFirst);
        var rules = new BoardRules();
        rules.Lay(values, coins);
        return rules;
    }

    [Fact]
    public void A_pushed_row_lifts_every_block_with_its_coin_and_enters_after_them_with_the_due_coin()
    {
        var rules = Rules("8 . . . .", "2c 4 . . 16");
        rules.SetNextRow(new[] { 0, 32, 64, 32, 64 });
        rules.CoinDue = true;
        var older = rules.CellsByAge().Select(rules.ValueAt).ToList();

        var entered = rules.PushRow(new GameRandom(3), difficulty: 0);

        Assert.Equal(new[] { 1, 2, 3, 4 }, entered.Select(c => c.x));
        Assert.Equal(new[] { "8 . . . .", "2 4 . . 16", ". 32 64 32 64" }, Rows(rules.Values(), 2));
        Assert.True(rules.HasCoinAt(0, 1), "the coin went up with its block");
        Assert.Single(entered, rules.HasCoinAt);
        Assert.False(rules.CoinDue);
        Assert.Equal(older.Concat(new[] { 32, 64, 32, 64 }), rules.CellsByAge().Select(rules.ValueAt));
    }

    [Fact]
    public void No_row_enters_while_a_block_stands_in_the_top_row()
    {
        using var host = new HeadlessHost(boot: false);
        var rules = Rules("2 . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . .", "4 8 16 32 64");
        rules.SetNextRow(new[] { 2, 4, 2, 4, 0 });
        var before = rules.Values();

        Assert.Null(rules.PushRow(new GameRandom(1), difficulty: 0));
        Assert.Equal(before, rules.Values());
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("top row"));
    }

    [Fact]
    public void A_coin_due_at_the_start_goes_on_one_block_of_the_bottom_row_and_the_rows_are_made_bottom_first()
    {
        for (int seed = 1; seed <= 50; seed++)
        {
            var rules = Rules("2 4 8 16 32");
            rules.CoinDue = true;
            var made = rules.StartBoard(new GameRandom(seed), difficulty: 4);

            Assert.Equal(made.OrderBy(c => c.y).ThenBy(c => c.x).Select(c => (c.x, c.y)), made.Select(c => (c.x, c.y)));
            Assert.Equal((4, 3), (made.Count(c => c.y == 0), made.Count(c => c.y == 1)));
            Assert.Equal(7, rules.Count); // the blocks laid before are gone
            Assert.False(rules.CoinDue);
            var coin = Assert.Single(made, rules.HasCoinAt);
            Assert.Equal(0, coin.y);
        }
    }

    public static TheoryData<string, string[], string[], int> Clearings => new()
    {
        // The hammer takes every 2 and 4 wherever they stand, and the coins on them.
        { "hammer", new[] { "4 . . . .", "2 8 2c 16 4" }, new[] { ". . . . .", ". 8 . 16 ." }, 1 },
        // The bottom bomb takes row 0 only.
        { "bottom", new[] { "4c . . . .", "2 8 2c 16 4" }, new[] { "4 . . . .", ". . . . ." }, 1 },
        // The revive takes the smallest value (8, no 16 stands) and the bottom of the lane that would stay full.
        { "revive", new[] { "2048 . . . .", "1024 . . . .", "512 . . . .", "256 . . . .", "128 . . . .", "64 . . . .", "32c . . . 8c" },
                    new[] { "2048 . . . .", "1024 . . . .", "512 . . . .", "256 . . . .", "128 . . . .", "64 . . . .", ". . . . ." }, 2 },
        // On an empty board nothing is cleared.
        { "revive", new[] { ". . . . ." }, new[] { ". . . . ." }, 0 },
    };

    [Theory]
    [MemberData(nameof(Clearings))]
    public void An_item_clears_its_blocks_and_takes_their_coins(string item, string[] laid, string[] left, int coins)
    {
        var rules = Rules(laid);
        var targets = item switch
        {
            "hammer" => rules.HammerTargets(),
            "bottom" => rules.BottomRowTargets(),
            _ => rules.RebirthTargets(),
        };
        int taken = targets.Count(c => rules.TakeCoin(c.x, c.y));
        foreach (var c in targets) rules.Remove(c.x, c.y);

        Assert.Equal(left, Rows(rules.Values(), left.Length - 1));
        Assert.Equal(coins, taken);
        Assert.Equal(left.Sum(r => r.Split(' ').Count(t => t != ".")), rules.Count);
    }

    [Fact]
    public void A_merge_past_the_largest_block_keeps_the_block_as_it_is_shown_and_scores_that()
    {
        using var host = new HeadlessHost(boot: false);
        var result = BoardRules.Settle(Grid(new[] { "1073741824 1073741824 . . ." }).Values);

        Assert.Equal(new[] { ". 1073741824 . . ." }, Rows(result.Values, 0));
        Assert.Equal(1 << 30, result.Score);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no block holds"));
    }
}
