using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Board;

/// <summary>Falls, merges and turns, each started by a drag through the input handlers.</summary>
public class SettleTests
{
    [Fact]
    public void A_chain_merges_pass_after_pass_the_moved_block_keeps_absorbing_and_each_merge_scores_its_value()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 4, 2, 4, 2, 0 },
            "8 . . . .",
            "2 . 2 . .",
            "16 4 8 . .");
        var mover = b.Board.GetBlockMap(2, 1);
        var times = new List<double>();
        b.Board.onMergedAction += (_, _) => times.Add(b.Host.Runtime.Clock.Time);

        b.Drag(2, 1, 1);
        double released = b.Host.Runtime.Clock.Time;
        b.Settle();

        // 2+2 beside the mover, the 4 on the 4 under it, the 8 it falls beside, the 16 that is then beside it.
        Assert.Equal(new[] { (4, 0), (8, 0), (16, 0), (32, 0) }, b.Merges);
        Assert.Equal(60, b.Session.score.Value);
        Assert.False(mover.IsDestroyed);
        Assert.Equal(32, mover.GetValue());
        // The pushed row entered under the settled board and nothing merged after it.
        Assert.Equal(new[] { "8 32 . . .", "4 2 4 2 ." }, b.Rows(1));
        Assert.Equal(new[] { 1 }, b.Turns);
        b.AssertConsistent();

        // Nothing falls at first: 0.1 s; then slide 0.2, the fall 0.2 if anything falls, and 0.1 before each merge.
        Assert.Equal(0.1, times[0] - released, 1);
        Assert.Equal(new[] { 0.5, 0.5, 0.3 }, times.Zip(times.Skip(1), (x, y) => Math.Round(y - x, 1)).ToArray());
        Assert.Equal(4, b.Played("_mergeBlock@"));
        Assert.Equal(0, b.Played("_mergePowerBlock@"));
    }

    [Theory]
    // The moved block is in the group: it survives the three 4s as 16 (the 4 at lane 0 goes).
    [InlineData(new[] { "4 . . 4 .", "2 4 8 2 ." }, 3, 1, 1, 3, 1, 0, 1, 16)]
    // A fall makes a group without the moved block: its most recently created block survives, not the one that fell.
    [InlineData(new[] { ". 8 . . .", "8 2 . . .", "4 16 32 . ." }, 1, 1, 2, 0, 1, 1, 2, 16)]
    public void The_survivor_is_the_moved_block_or_else_the_latest_created(string[] rows, int lane, int row, int toLane,
                                                                          int survivorLane, int survivorRow,
                                                                          int goneLane, int goneRow, int value)
    {
        using var b = new BoardHost();
        b.Lay(new[] { 8, 2, 4, 8, 0 }, rows);
        var survivor = b.Board.GetBlockMap(survivorLane, survivorRow);
        var gone = b.Board.GetBlockMap(goneLane, goneRow);

        b.Drag(lane, row, toLane);
        b.Settle();

        Assert.False(survivor.IsDestroyed);
        Assert.Equal(value, survivor.GetValue());
        Assert.True(gone.IsDestroyed);
        Assert.DoesNotContain(gone, b.Board.GetAllBlocks());
        Assert.Equal(new[] { (value, 0) }, b.Merges);
        Assert.Equal(value, b.Session.score.Value);
        b.AssertConsistent();
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void With_the_debug_key_MERGE_ROOT_the_block_beyond_a_right_move_survives(bool mergeRoot, int survivorLane)
    {
        using var b = new BoardHost();
        if (mergeRoot) b.Host.Runtime.Prefs.SetInt(BlockController.MERGE_ROOT_KEY, 1);
        b.Lay(new[] { 16, 32, 16, 32, 0 }, "2 . . 2 8");

        b.Drag(0, 0, 2);
        b.Settle();

        // The pushed row put the survivor in row 1.
        Assert.Equal(new[] { (4, 0) }, b.Merges);
        Assert.Equal(4, b.Value(survivorLane, 1));
        Assert.Equal(0, b.Value(5 - survivorLane, 1));
        Assert.Equal(mergeRoot, b.Board.PrevPickBlock.IsDestroyed);
    }

    [Theory]
    // Two groups in one pass (a fall meets a 2, the moved 4 sits on a 4): two merges, the plain sound.
    [InlineData(new[] { ". 2 . . .", "2 4 . . .", "8 16 4 . ." }, 1, 1, 2, new[] { 4, 8 }, false)]
    // The same with a group of three in that pass: the power sound.
    [InlineData(new[] { ". 2 . . .", "2 4 . 4 .", "8 32 4 2 ." }, 1, 1, 2, new[] { 4, 16 }, true)]
    // A dropped 8 lands between three 8s: one 64.
    [InlineData(new[] { "8 . . . .", "2 8 . 8 .", "4 16 8 2 ." }, 0, 2, 2, new[] { 64 }, true)]
    public void One_pass_merges_every_group_and_sounds_by_its_largest_group(string[] rows, int lane, int row, int toLane,
                                                                           int[] merged, bool power)
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, rows);

        b.Drag(lane, row, toLane);
        b.Settle();

        Assert.Equal(merged, b.Merges.Select(m => m.Value).ToArray());
        Assert.Equal(merged.Sum(), b.Session.score.Value);
        Assert.Equal(power ? 0 : 1, b.Played("_mergeBlock@"));
        Assert.Equal(power ? 1 : 0, b.Played("_mergePowerBlock@"));
        b.AssertConsistent();
    }

    [Fact]
    public void A_coin_block_in_a_group_of_three_offers_the_piggy_coin_once_and_reports_one_coin()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 8, 2, 4, 8, 0 },
            "4c . . 4 .",
            "2 4 8 2 .");

        b.Drag(3, 1, 1);
        b.Settle();

        Assert.Equal(new[] { (16, 1) }, b.Merges);
        Assert.Single(b.Host.Log.Lines, l => l.Message.StartsWith("[[PlaySceneManager]] piggy coin offer", StringComparison.Ordinal));
        Assert.Equal(1, b.Played("_coinMatch"));
        Assert.DoesNotContain(b.Board.GetAllBlocks(), x => x.HasCoin());
    }

    [Fact]
    public void When_a_push_leaves_every_row_full_or_empty_another_row_enters_without_a_move_or_a_turn()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 0, 8, 16 }, "32 . . . .");
        int pushesBefore = b.Played("_newLineBlock");
        bool moveableBetween = false;

        b.Drag(0, 0, 2);
        // The pushed 32 falls into the gap: row 0 is full and nothing else stands, so no move exists.
        Assert.True(b.Host.RunUntil(() => b.Played("_newLineBlock") == pushesBefore + 1, 5));
        Assert.True(b.Host.RunUntil(() =>
        {
            moveableBetween |= b.Board.IsMoveable.Value && b.Played("_newLineBlock") == pushesBefore + 1;
            return b.Played("_newLineBlock") == pushesBefore + 2;
        }, 5));
        b.Settle();

        Assert.False(moveableBetween);
        Assert.Equal(new[] { 1 }, b.Turns);
        Assert.Equal(1, b.Board.Turn);
        Assert.False(b.Board.IsDontMove());
        b.AssertConsistent();
    }

    [Theory]
    // The new row's gap is under the full lane: its top block falls back from row 6 and the run goes on.
    [InlineData(new[] { 16, 32, 0, 16, 32 }, false)]
    // Row 0 of that lane fills: the lane reaches row 6 and the run ends.
    [InlineData(new[] { 16, 32, 16, 32, 0 }, true)]
    public void A_block_pushed_into_row_6_ends_the_run_only_if_it_stays_there_after_settling(int[] nextRow, bool over)
    {
        using var b = new BoardHost();
        int ended = UserDataManager.Instance.data.playEndCount;
        b.MoveUnderATowerOneRowShort(nextRow);

        Assert.Equal(over ? 1 : 0, b.GameOvers);
        Assert.Equal(over, b.Session.IsGameOver);
        Assert.Equal(over ? Array.Empty<int>() : new[] { 1 }, b.Turns.ToArray());
        Assert.Equal(over ? 8 : 0, b.Value(2, 6));
        Assert.Equal(over ? 1 : 0, b.Played("_gameover"));
        // The whole lane moved together, up and (with the gap under it) back down.
        Assert.Equal(over ? new[] { 16, 4, 8, 4, 8, 4, 8 } : new[] { 4, 8, 4, 8, 4, 8, 0 }, Enumerable.Range(0, 7).Select(y => b.Value(2, y)));
        b.AssertConsistent();
        if (!over) return;

        // The board stays as it ended: moves off, nothing settles, "GAME OVER" dropped in, the ended run counted.
        var rows = b.Rows();
        Assert.Equal("GAME OVER", b.Host.Runtime.FindObject<PlayCanvasController>().TextEffectShown);
        b.Host.RunFor(5);
        Assert.Equal(rows, b.Rows());
        Assert.False(b.Board.IsMoveable.Value);
        Assert.False(b.Session.IsPlaying.Value);
        Assert.True(b.Session._rebirthCanvasController.IsShow);
        Assert.Equal(ended + 1, UserDataManager.Instance.data.playEndCount);
        Assert.True(b.Host.Log.Contains("[[PlaySceneManager]] game over"));
        b.Drag(1, 1, 0);
        Assert.Null(b.Board.PickBlock);
        Assert.Equal(rows, b.Rows());
    }
}
