/*
 * Checks where the blocks come from: the fresh board, the next row that waits and then enters, and
 * the values drawn for both. AssertRow, AssertNoEqualNeighbours and AssertFreshBoard hold the
 * rules that random boards must keep, and the tests apply them to many draws instead of to fixed
 * results. Difficulty and boosts are set in beforePlay, because the first board is generated as
 * the run starts. The preview tests compare the strip under the board with NextRowData, before and
 * after a row is pushed in.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Board;

/// <summary>The fresh board, the rows that enter, the difficulty, the preview and the start boosts.</summary>
public class RowGenerationTests
{
    /// <summary>
    /// A row has five cells, one of them 0 for the gap, and the others are powers of two from 2 up.
    /// The bit test clears the lowest set bit: 8 &amp; 7 is 0, while 6 &amp; 5 is 4 and fails.
    /// </summary>
    private static void AssertRow(IReadOnlyList<int> row)
    {
        Assert.Equal(5, row.Count);
        Assert.Equal(1, row.Count(v => v == 0));
        Assert.All(row.Where(v => v != 0), v => Assert.True(v >= 2 && (v & (v - 1)) == 0, $"{v} is not a block value"));
        for (int i = 1; i < 5; i++)
            if (row[i] != 0) Assert.NotEqual(row[i - 1], row[i]);
    }

    private static void AssertNoEqualNeighbours(BoardHost b)
    {
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 7; y++)
            {
                // Looking right and up is enough, since each pair is met from its left or lower
                // block. At the edge this asks Value for lane 5 or row 7, which must not answer
                // with the block's own value.
                int v = b.Value(x, y);
                if (v == 0) continue;
                Assert.True(v != b.Value(x + 1, y) && v != b.Value(x, y + 1), $"equal neighbours at {x},{y}:\n{string.Join("\n", b.Rows())}");
            }
    }

    private static void AssertFreshBoard(BoardHost b, int largest = 4)
    {
        var blocks = b.Board.GetAllBlocks();
        Assert.Equal(7, blocks.Count);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1 }, blocks.Select(x => x.GetIndex().y).ToArray());
        // Each row in lane order, row 0 first.
        Assert.Equal(blocks.OrderBy(x => x.GetIndex().y).ThenBy(x => x.GetIndex().x), blocks);
        // A block in row 1 needs one beneath it; on a fresh board nothing may hang over the gap of
        // row 0.
        Assert.All(blocks.Where(x => x.GetIndex().y == 1), x => Assert.NotEqual(0, b.Value(x.GetIndex().x, 0)));
        Assert.All(blocks, x => Assert.InRange(x.GetValue(), 2, largest));
        AssertNoEqualNeighbours(b);
        AssertRow(b.Board.NextRowData);
        b.AssertConsistent();
    }

    [Theory]
    [InlineData(1, 0, 4)]
    [InlineData(7, 0, 4)]
    // With more values drawn, the checks against the right-hand neighbour in row 1 matter too.
    [InlineData(7, 4, 64)]
    public void A_fresh_board_has_four_blocks_in_row_0_three_above_them_no_equal_neighbours_and_a_next_row(int seed, int manual, int largest)
    {
        // A manual value of 0 leaves the preference unset, so the score decides, and at score 0
        // that gives values up to 4. The preference is set before play so that the very first
        // board uses it too.
        using var b = new BoardHost(seed, beforePlay: h => { if (manual != 0) h.Runtime.Prefs.SetInt(BlockController.MANUAL_DIFFICULT_KEY, manual); });
        AssertFreshBoard(b, largest);
        Assert.Equal(0, b.Board.Turn);
        Assert.Equal(0, b.Session.score.Value);

        // Many more fresh boards on the same board object.
        for (int i = 0; i < 300; i++)
        {
            // InitBoard adds blocks to the board, so the old ones are cleared first by laying five
            // empty lanes of seven rows.
            b.Board.LayBoardForTest(new int[5, 7]);
            b.Board.InitBoard();
            AssertFreshBoard(b, largest);
        }
    }

    [Fact]
    public void A_fresh_data_folder_starts_on_the_play_scene_with_a_board_that_takes_moves()
    {
        using var b = new BoardHost(seed: 3, freshFlow: true);
        Assert.Equal(GameBoot.PlaySceneName, b.Host.Runtime.Scenes.CurrentName);
        Assert.Equal(7, b.Board.GetAllBlocks().Count);
        AssertNoEqualNeighbours(b);
        b.AssertConsistent();
    }

    [Fact]
    public void The_tutorial_lays_its_two_scripted_rows_and_hands_out_the_third_as_the_next_row()
    {
        using var b = new BoardHost(tutorial: new FakeTutorial());
        // Rows are listed top first, so the second string is row 0. The third scripted row waits
        // as the next row.
        Assert.Equal(new[] { "2 4 . 4 .", "4 2 4 2 ." }, b.Rows(1));
        Assert.Equal(new[] { 4, 2, 0, 4, 2 }, b.Board.NextRowData);
        b.AssertConsistent();
    }

    [Fact]
    public void Generated_rows_have_four_blocks_one_gap_and_no_equal_blocks_side_by_side()
    {
        // Difficulty 4 draws from 2 to 64 instead of only 2 and 4, which puts more values through
        // the neighbour rule.
        using var b = new BoardHost(beforePlay: h => h.Runtime.Prefs.SetInt(BlockController.MANUAL_DIFFICULT_KEY, 4));
        var gaps = new HashSet<int>();
        bool equalApart = false;
        for (int i = 0; i < 400; i++)
        {
            var row = b.Board.GenerateRowData();
            AssertRow(row);
            Assert.Equal(row, b.Board.NextRowData);
            // The index of the 0 is the gap's lane; over 400 rows the gap must have been in all
            // five lanes.
            gaps.Add(Array.IndexOf(row, 0));
            for (int x = 2; x < 5; x++) equalApart |= row[x] != 0 && row[x] == row[x - 2];
        }
        Assert.Equal(5, gaps.Count);
        // Only neighbours are kept apart: 2, 0, 2 or 2, 4, 2 may come.
        Assert.True(equalApart);
    }

    [Fact]
    public void The_row_that_enters_is_the_next_row_and_a_new_next_row_is_drawn_at_once()
    {
        using var b = new BoardHost(seed: 11);
        for (int turn = 1; turn <= 4 && b.GameOvers == 0; turn++)
        {
            // Copies the waiting row before the drag, because after the push NextRowData holds the
            // newly drawn one.
            var next = b.Board.NextRowData.ToArray();
            var entered = b.DragUntilPush(b.AnyMove());
            // Rebuilds the five cells from the blocks that entered. A lane without one gives 0,
            // which must match the gap in the saved row.
            Assert.Equal(next, Enumerable.Range(0, 5).Select(x => entered.FirstOrDefault(e => e.GetIndex().x == x)?.GetValue() ?? 0));
            AssertRow(b.Board.NextRowData);
            // The board takes no moves until the turn has settled, so the next drag would
            // otherwise pick nothing.
            b.Settle();
        }
    }

    /// <summary>
    /// Each score limit still belongs to the lower step: 50 draws up to 4, 51 up to 8. The largest
    /// value doubles with each step, from 4 at difficulty 0 to 64 at difficulty 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 4)]
    [InlineData(0, 50, 0, 4)]
    [InlineData(0, 51, 1, 8)]
    [InlineData(0, 500, 1, 8)]
    [InlineData(0, 501, 2, 16)]
    [InlineData(0, 1500, 2, 16)]
    [InlineData(0, 1501, 3, 32)]
    [InlineData(0, 5000, 3, 32)]
    [InlineData(0, 5001, 4, 64)]
    [InlineData(0, 900000, 4, 64)]
    // The manual difficulty wins over the score, whatever the score; any value outside 0 to 3 draws like 4.
    [InlineData(4, 0, 4, 64)]
    [InlineData(1, 9999, 1, 8)]
    [InlineData(-1, 0, -1, 64)]
    [InlineData(9, 0, 9, 64)]
    public void The_score_or_the_manual_difficulty_sets_the_largest_value_drawn(int manual, int score, int difficulty, int largest)
    {
        using var b = new BoardHost(beforePlay: h => { if (manual != 0) h.Runtime.Prefs.SetInt(BlockController.MANUAL_DIFFICULT_KEY, manual); });
        b.Session.score.Value = score;
        // A manual value comes back unchanged, even -1 or 9; it is the draw that treats such
        // values like 4.
        Assert.Equal(difficulty, b.Board.GetDifficult());
        var drawn = new HashSet<int>();
        // With six possible values at most, 600 draws are ample for each to appear, so the two
        // sets can be compared for equality.
        for (int i = 0; i < 600; i++) drawn.Add(b.Board.GetRandomValue());
        var expected = new HashSet<int>();
        for (int v = 2; v <= largest; v *= 2) expected.Add(v);
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_manual_difficulty_applies_from_the_first_rows_on()
    {
        using var b = new BoardHost(seed: 5, beforePlay: h => h.Runtime.Prefs.SetInt(BlockController.MANUAL_DIFFICULT_KEY, 4));
        var values = b.Board.GetAllBlocks().Select(x => x.GetValue()).Concat(b.Board.NextRowData);
        // A value above 4 proves that the preference was read, because at score 0 the board would
        // otherwise draw 2 and 4. The seed keeps the outcome the same from run to run.
        Assert.Contains(values, v => v > 4);
    }

    [Fact]
    public void The_start_boosts_put_one_512_on_the_fresh_board_and_switch_the_preview_on_and_are_used_up()
    {
        using var b = new BoardHost(beforePlay: _ =>
        {
            UserDataManager.Instance.data.boost512.Value = 2;
            UserDataManager.Instance.data.boostPreview.Value = 1;
        });
        var data = UserDataManager.Instance.data;
        Assert.Single(b.Board.GetAllBlocks(), x => x.GetValue() == 512);
        // The 512 is one of the usual seven blocks and not an eighth. One run uses one boost of
        // each kind, so 2 becomes 1 and 1 becomes 0.
        Assert.Equal(7, b.Board.GetAllBlocks().Count);
        Assert.Equal(1, data.boost512.Value);
        Assert.Equal(0, data.boostPreview.Value);

        b.Host.RunFor(0.6f);
        Assert.True(b.Board.PreviewStrip.ActiveSelf);
        Assert.False(b.Board.DummyPreview.ActiveSelf);
        AssertPreviewShows(b);
    }

    [Fact]
    public void Without_boosts_the_dummy_preview_waits_under_the_board_and_the_preview_bought_later_shows_the_next_row()
    {
        using var b = new BoardHost();
        Assert.False(b.Board.PreviewStrip.ActiveSelf);
        Assert.True(b.Board.DummyPreview.ActiveSelf);
        // The dummies are children in lane order: lane 0 sells for coins, lane 1 for an ad, and
        // the remaining three offer nothing.
        var dummies = b.Board.DummyPreview.Children.Cast<Block>().ToList();
        Assert.Equal(new[] { DUMMY_PREVIEW_TYPE.COIN, DUMMY_PREVIEW_TYPE.ADS, DUMMY_PREVIEW_TYPE.NONE, DUMMY_PREVIEW_TYPE.NONE, DUMMY_PREVIEW_TYPE.NONE },
            dummies.Select(d => d.DummyPreviewType));
        for (int i = 0; i < 5; i++) Assert.Equal(new System.Numerics.Vector2(BoardHost.Cell(i, 0).X, -4.625f), dummies[i].Position);

        // The preview uses the same sound as an entering row and plays it at once, while the strip
        // itself appears between 0.4 and 0.6 seconds later.
        int sounds = b.Played("_newLineBlock");
        b.Board.SetOnPreview();
        Assert.Equal(sounds + 1, b.Played("_newLineBlock"));
        b.Host.RunFor(0.4f);
        Assert.False(b.Board.PreviewStrip.ActiveSelf);
        b.Host.RunFor(0.2f);
        Assert.True(b.Board.PreviewStrip.ActiveSelf);
        Assert.False(b.Board.DummyPreview.ActiveSelf);
        AssertPreviewShows(b);

        // It follows every new next row.
        var before = b.Board.NextRowData.ToArray();
        b.DragUntilPush(b.AnyMove());
        Assert.NotEqual(before, b.Board.NextRowData);
        AssertPreviewShows(b);
    }

    private static void AssertPreviewShows(BoardHost b)
    {
        // Blocks of an earlier preview may still be among the children after being destroyed, so
        // they are left out.
        var shown = b.Board.PreviewStrip.Children.Cast<Block>().Where(x => !x.IsDestroyed).ToList();
        var next = b.Board.NextRowData;
        // The strip shows no block for the gap: a next row of 2, 4, 0, 2, 4 gives four blocks,
        // which must stand in lanes 0, 1, 3 and 4.
        Assert.Equal(next.Where(v => v != 0), shown.Select(x => x.GetValue()));
        foreach (var p in shown)
        {
            int lane = p.GetIndex().x;
            Assert.Equal(next[lane], p.GetValue());
            Assert.Equal(new System.Numerics.Vector2(BoardHost.Cell(lane, 0).X, -4.625f), p.Position);
            Assert.True(p.IsPreview);
            // Preview blocks are told apart from real ones by a half transparent background
            // squeezed to 0.3 of its height.
            Assert.Equal(0.5f, p.Background.Color.A);
            Assert.Equal(0.3f, p.Background.Scale.Y);
        }
    }

    [Fact]
    public void After_180_seconds_of_play_the_next_row_carries_one_coin_worth_the_piggy_bonus()
    {
        using var b = new BoardHost();
        Assert.False(b.Session.PopPlayAdsPiggyCoin.Value);
        // Stops just short of the 180 seconds; the following 0.6 brings the total to 180.1, when
        // the offer becomes available.
        b.Host.RunFor(179.5f);
        Assert.False(b.Session.PopPlayAdsPiggyCoin.Value);
        b.Host.RunFor(0.6f);
        Assert.True(b.Session.PopPlayAdsPiggyCoin.Value);
        Assert.Equal(150, b.Session.PiggyBonusCoin);
        // The timer alone puts no coin on the board; it comes in with the next row pushed.
        Assert.DoesNotContain(b.Board.GetAllBlocks(), x => x.HasCoin());

        var entered = b.DragUntilPush(b.AnyMove());
        var coin = Assert.Single(b.Board.GetAllBlocks(), x => x.HasCoin());
        Assert.Contains(coin, entered);
        // The flag is used up: the following row has no coin. (A coin merged on the way raises the bonus
        // alert, which closes by itself after five seconds.)
        b.Settle();
        // Waits up to 6 seconds for such an alert to close before dragging again. A controller
        // that does not exist counts as not showing.
        Assert.True(b.Host.RunUntil(() => AlertCanvasController.Instance?.IsShow != true, 6));
        b.DragUntilPush(b.AnyMove());
        // The coin block may have merged by now, so none or one is accepted. Row 0 is where the
        // new row has just come in, so a coin there would mean that the flag was used twice.
        Assert.True(b.Board.GetAllBlocks().Count(x => x.HasCoin()) <= 1);
        Assert.DoesNotContain(b.Board.GetAllBlocks(), x => x.HasCoin() && x.GetIndex().y == 0);
    }
}
