/*
 * Checks the items on a real board driven through BoardHost. The clearing tests lay a known
 * position, call the item on the board, let it settle and compare the rows left. The dummy preview
 * tests go through touches instead: a press on a dummy, then the alert's button, then the state of
 * coins, analytics and preview. Sound counts taken beforehand show whether something happened,
 * such as a row entering.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Board;

/// <summary>What the items do to the board: the revive's clearing, the bottom bomb and the dummy preview under the board.</summary>
public class ItemTests
{
    /// <summary>
    /// The row waiting to enter, with 0 as its gap. It is laid with each position so that the
    /// upcoming row is known.
    /// </summary>
    private static readonly int[] Next = { 2, 4, 2, 4, 0 };

    /// <summary>
    /// Rows are written top first, so the last string is row 0. In the first case the 8 and both
    /// 16s go, and the 64 in row 1 stays because nothing under it was removed.
    /// </summary>
    [Theory]
    // The smallest value is 8: every 8 and 16 goes, nothing else.
    [InlineData(new[] { "16 . . . .", "8 64 16 . 32" }, new[] { ". . . . .", ". 64 . . 32" })]
    // Lane 0 is full of blocks that stay: it also loses its bottom block, so the top row is free.
    [InlineData(new[] { "2048 . . . .", "1024 . . . .", "512 . . . .", "256 . . . .", "128 . . . .", "64 . . . .", "32 . . . 8" },
                new[] { ". . . . .", "2048 . . . .", "1024 . . . .", "512 . . . .", "256 . . . .", "128 . . . .", "64 . . . ." })]
    // Every block is above 524288: the search keeps its start, so only the 524288s and their doubles go.
    [InlineData(new[] { "1048576 . 2097152 . ." }, new[] { ". . 2097152 . ." })]
    public void The_revive_clears_the_smallest_value_and_its_double_and_frees_a_full_lane(string[] laid, string[] left)
    {
        using var b = new BoardHost();
        b.Lay(Next, laid);
        // The count of row sounds before the item; the same count afterwards shows that no new row
        // was pushed in.
        int rowsIn = b.Played("_newLineBlock");

        b.Board.OnRebirthMagicWand();
        // The bursts take moves away at once; the board hands them back once it has settled.
        Assert.False(b.Board.IsMoveable.Value);
        b.Settle();

        Assert.True(b.Board.IsMoveable.Value);
        Assert.Equal(left, b.Rows(left.Length - 1));
        Assert.Equal(rowsIn, b.Played("_newLineBlock"));
        b.AssertConsistent();
    }

    [Fact]
    public void The_bottom_bomb_clears_row_0_and_lets_the_rest_fall_without_a_row()
    {
        using var b = new BoardHost();
        b.Lay(Next, "8 . 32 . .", "2 16 4 . 64");
        int rowsIn = b.Played("_newLineBlock");

        b.Board.OnItemBottomBomb();
        b.Settle();

        // The 8 and the 32 drop from row 1 to row 0 after the blocks under them are gone. Rows(1)
        // lists row 1 first, then row 0.
        Assert.Equal(new[] { ". . . . .", "8 . 32 . ." }, b.Rows(1));
        Assert.Equal(rowsIn, b.Played("_newLineBlock"));
        Assert.True(b.Board.IsMoveable.Value);
    }

    /// <summary>
    /// World points on the dummies under lanes 0 and 1, which are 1.5 apart.
    /// </summary>
    private static Vector2 CoinDummy => new(-3.0f, -4.7f);
    private static Vector2 AdsDummy => new(-1.5f, -4.7f);

    /// <summary>
    /// Takes the press and the release apart, so that a test can let go over a different dummy from
    /// the one it pressed.
    /// </summary>
    private static void Press(BoardHost b, Vector2 down, Vector2 up)
    {
        b.Host.Down(b.Canvas(down));
        b.Host.Up(b.Canvas(up));
    }

    /// <summary>
    /// Null covers both a missing controller and an alert that is not showing, so Assert.Null on it
    /// means no alert is up.
    /// </summary>
    private static string AlertShown =>
        AlertCanvasController.Instance is { IsShow: true } a ? AlertDefine.NameOf(a.CurrentDefine) : null;

    /// <summary>
    /// An OK alert is answered with its single button, whatever yes says.
    /// </summary>
    private static void Answer(BoardHost b, bool yes)
    {
        var a = AlertCanvasController.Instance;
        b.Host.Tap(a.AlertType == ALERT_TYPE.OK ? a._okButton : yes ? a._yesButton : a._noButton);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_coin_dummy_sells_the_preview_for_100_coins_and_with_too_few_leads_to_the_store(int coins, bool bought)
    {
        using var b = new BoardHost(beforePlay: _ => UserDataManager.Instance.data.coin.Value = coins);
        int clicks = b.Played("_click");

        Press(b, CoinDummy, CoinDummy);
        Assert.Equal(clicks + 1, b.Played("_click"));
        Assert.Null(b.Board.PickBlock);
        Assert.Equal("Preview", AlertShown);
        Answer(b, true);

        // With 100 coins the price leaves 0 and the event is logged. With 99 the yes raises a
        // second alert, and a yes to that one opens the store; the coins stay at 99 and the
        // preview stays off.
        if (bought)
        {
            Assert.Equal(0, UserDataManager.Instance.data.coin.Value);
            Assert.Contains(("use_coin", "use_coin_type", "play_preview"), b.Host.Analytics.Events);
            b.Host.RunFor(0.6f);
            Assert.True(b.Board.PreviewStrip.ActiveSelf);
            Assert.False(b.Board.DummyPreview.ActiveSelf);
            return;
        }
        Assert.Equal("NotEnough", AlertShown);
        Answer(b, true);
        Assert.True(StoreCanvasController.Instance.IsShow);
        Assert.Equal(99, UserDataManager.Instance.data.coin.Value);
        Assert.False(b.Board.IsPreviewOn.Value);
    }

    [Fact]
    public void The_ads_dummy_earns_the_preview_with_an_ad_and_a_release_on_the_other_dummy_only_unselects()
    {
        using var b = new BoardHost();
        var dummies = b.Board.DummyPreview.Children.Cast<Block>().ToList();

        Press(b, CoinDummy, AdsDummy);
        Assert.Null(AlertShown);
        Assert.False(dummies[0].SelectedDummyPreview || dummies[1].SelectedDummyPreview);
        Assert.False(b.Board.IsPreviewOn.Value);

        Press(b, AdsDummy, AdsDummy);
        b.Host.Step(3);
        Assert.True(b.Board.IsPreviewOn.Value);
        Assert.Contains(("show_rewarded", "show_rewarded_type", "play_preview"), b.Host.Analytics.Events);
        Assert.Equal(0, UserDataManager.Instance.data.coin.Value);
    }
}
