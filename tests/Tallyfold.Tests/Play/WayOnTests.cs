/*
 * Plays short situations on a BoardHost and checks that alerts, pause, store, revive offer and
 * achievement hand control back to the run. Most tests lay out a known board, make one drag or
 * tap, let the host's simulated time run until a screen or a sound appears, and then check the
 * playing flag, the back depth or the board. Balances a test depends on are set in beforePlay.
 * RunUntil takes a limit in seconds, so a screen that does not come fails its assertion instead of
 * hanging the test.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Tests.Board;
using static Tallyfold.Tests.Play.PlayKit;

namespace Tallyfold.Tests.Play;

/// <summary>States a player reaches at the seams between screens, and the way on from each.</summary>
public class WayOnTests
{
    /// <summary>
    /// The last move merges a 2 into a coin 2 (the bonus alert opens) and lets in the row that ends the run:
    /// the revive offer opens with the alert taken away, its offer waiting on the HUD.
    /// </summary>
    private static void CoinMergeOnTheLastMove(BoardHost b)
    {
        // Column 2 alternates 8 and 64 so that nothing in it merges, and it stands six blocks
        // high, which is what makes the next row end the run. The row handed in, 16 32 16 32, has
        // no equal neighbours either.
        b.Lay(new[] { 16, 32, 16, 32, 0 },
            ". . 8 . .",
            ". . 64 . .",
            ". . 8 . .",
            ". . 64 . .",
            "2 . 8 . .",
            "128 2c 64 . .");
        // The arguments are column, row counted from the bottom, and target column. The 2 at
        // column 0, row 1 goes to column 1 and comes down on the 2c in row 0.
        b.Drag(0, 1, 1);
        // The alert has to be seen first. Without this wait the null check at the end would also
        // pass if no alert had ever opened.
        Assert.True(b.Host.RunUntil(() => AlertShown == "PiggyBonus", 3), "the coin merge raised no bonus alert");
        Assert.True(b.Host.RunUntil(() => b.Session._rebirthCanvasController.IsShow, 5), "no revive offer");
        Assert.Null(AlertShown);
    }

    /// <summary>
    /// Both ways of declining are tried with no RunFor after the offer appears, so they meet it in
    /// its first moment. Either end screen, result or best score, is accepted as the way on.
    /// </summary>
    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void A_revive_offer_opened_after_a_coin_merge_on_the_last_move_can_be_declined_at_once(string route)
    {
        using var b = new BoardHost();
        var rebirth = b.Session._rebirthCanvasController;
        CoinMergeOnTheLastMove(b);

        Assert.True(rebirth.IsShow);
        if (route == "close button") b.Host.Tap(rebirth._closeButton);
        else b.Host.PressBack();

        Assert.False(rebirth.IsShow);
        Assert.True(b.Session._resultCanvasController.IsShow || b.Session._maxScoreCanvasController.IsShow);
    }

    [Fact]
    public void The_keys_list_opened_during_the_game_over_banner_holds_nothing_and_the_revive_comes_beneath_it()
    {
        using var b = new BoardHost();
        b.PlayIntoGameOver();
        b.Host.Runtime.KeyDown("F1");
        b.Host.Step();
        Assert.True(KeysHelpCanvasController.Instance.IsShow);
        Assert.True(b.Host.RunUntil(() => b.Session._rebirthCanvasController.IsShow, 5), "the revive never came under the keys list");
        // The tweens must keep running under the keys list, or the banner would stand still and
        // the revive offer could not follow it.
        Assert.False(b.Host.Runtime.Tweens.Frozen);
        b.Host.Runtime.KeyDown("F1");
        b.Host.RunFor(0.5f);
        // Being shown is not enough: the revive screen opened beneath the list, so it must also
        // have become the navigation owner once the second F1 has been handled.
        Assert.Same(b.Session._rebirthCanvasController, b.Host.Runtime.Navigation.Owner);
    }

    [Fact]
    public void An_achievement_opened_over_the_bonus_alert_closes_and_resumes_the_run_after_the_alert_is_answered()
    {
        using var b = new BoardHost();
        var achievement = b.Session._achievementCanvasController;
        // The 512 at column 0, row 1 comes down on the 512c of equal value. That one merge has to
        // raise both the bonus alert and the achievement.
        b.Lay(new[] { 2, 4, 8, 16, 0 },
            "512 . . . .",
            "8 512c 64 . .");
        b.Drag(0, 1, 1);
        Assert.True(b.Host.RunUntil(() => achievement.IsShow, 3), "no achievement");
        Assert.Equal("PiggyBonus", AlertShown);
        Assert.True(b.Host.Runtime.Tweens.Frozen);

        // The alert is answered first and the achievement must survive that. Only when the
        // achievement has closed as well may the run play and the tweens thaw.
        b.Answer(true);
        Assert.True(achievement.IsShow);
        b.Host.Tap(achievement._coinButton);

        Assert.False(achievement.IsShow);
        Assert.True(b.Session.IsPlaying.Value);
        Assert.False(b.Host.Runtime.Tweens.Frozen);
        b.Settle();
        // A depth of one shows that neither the alert nor the achievement left a back action
        // behind.
        Assert.Equal(1, BackDepth);
    }

    [Fact]
    public void A_store_opened_from_the_item_shop_leaves_no_close_action_behind_for_the_next_opening()
    {
        // With no coins and no move-one item, the HUD button leads to the shop, the purchase there
        // to the not-enough alert, and a yes to the store. That is the longest chain of screens
        // whose close actions could linger.
        using var b = new BoardHost(beforePlay: _ =>
        {
            User.data.coin.Value = 0;
            User.data.itemMove1.Value = 0;
        });
        var shop = b.Session._itemCanvasController;
        var store = StoreCanvasController.Instance;
        b.Host.Tap(b.Hud()._move1Button);
        b.Host.Tap(shop._goods2.button);
        b.Answer(true);
        b.Host.Tap(store._closeButton);
        b.Host.Tap(shop._closeButton);
        Assert.True(b.Session.IsPlaying.Value);

        // The play screen's own way to the store: the run holds while it is open and plays again after.
        b.Host.Tap(b.Hud()._plusButton);
        Assert.True(store.IsShow);
        Assert.False(b.Session.IsPlaying.Value);
        b.Host.Tap(store._closeButton);
        Assert.True(b.Session.IsPlaying.Value);
        // The cursor counts down while the run plays, so a smaller value one second later proves
        // that the timers run again, which the playing flag alone would not show.
        float cursor = b.Session.PopPlayAdsPiggyCoin.cursor;
        b.Host.RunFor(1f);
        Assert.True(b.Session.PopPlayAdsPiggyCoin.cursor < cursor, "the offer timers stood still");
        // A pause on losing focus is the last sign that the session takes itself to be in play
        // again.
        b.Host.Platform.RaisePauseChanged(true);
        b.Host.Step();
        Assert.True(b.Session._pauseCanvasController.IsShow);
    }

    /// <summary>
    /// The same steps run with two alerts: the hammer's, with one hammer in stock, and the
    /// preview's, with 300 coins at hand. The focus loss must open the pause without giving either
    /// alert an answer.
    /// </summary>
    [Theory]
    [InlineData("hammer")]
    [InlineData("preview")]
    public void Losing_focus_with_an_alert_open_pauses_beneath_it_without_answering(string what)
    {
        using var b = new BoardHost(beforePlay: _ =>
        {
            User.data.itemHammer.Value = 1;
            User.data.coin.Value = 300;
        });
        var hud = b.Hud();
        var pause = b.Session._pauseCanvasController;
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 . 4 . 64");
        b.Host.Tap(what == "hammer" ? hud._hammerButton : hud._previewButton);
        string alert = what == "hammer" ? "UseMagicWand" : "Preview";
        Assert.Equal(alert, AlertShown);

        b.Host.Platform.RaisePauseChanged(true);
        // Two seconds go by so that an answer given late would still show up in the target count
        // or the coins.
        b.Host.RunFor(2f);
        Assert.True(pause.IsShow);
        Assert.Equal(alert, AlertShown);
        // Of the 2, 4 and 64 laid out, two count as hammer targets. Still finding two means that
        // the hammer has not struck.
        Assert.Equal(2, b.Board.GetMagicWandTargetCount());
        Assert.Equal(300, User.data.coin.Value);

        // The back key answers what is on top first, the alert, and then closes the pause.
        b.Host.PressBack();
        Assert.Null(AlertShown);
        Assert.True(pause.IsShow);
        b.Host.PressBack();
        Assert.False(pause.IsShow);
        Assert.True(b.Session.IsPlaying.Value);
        b.Settle();
        // Back on the hammer alert lets the hammer strike: once the pause is closed and the board
        // has settled, no target is left. Back on the preview alert leaves both targets, and the
        // 300 coins stay unspent.
        Assert.Equal(what == "hammer" ? 0 : 2, b.Board.GetMagicWandTargetCount());
        Assert.Equal(300, User.data.coin.Value);
        Assert.Equal(1, BackDepth);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("focus loss")]
    public void A_block_held_while_the_pause_opens_goes_back_and_its_release_starts_no_turn(string route)
    {
        using var b = new BoardHost();
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 . 4 . 64");
        // The snapshot is taken before the touch begins, because the board's cells change while a
        // block is being dragged.
        var rows = b.Rows();
        var from = b.CellCanvas(0, 0);
        var to = b.CellCanvas(1, 0);
        b.Host.Down(from);
        b.Host.Move(Vector2.Lerp(from, to, 0.5f));
        b.Host.Move(to);
        // The held block already counts as standing in column 1. Without this check the test could
        // pass with a drag that never took hold.
        Assert.Equal(2, b.Value(1, 0));

        if (route == "back key") b.Host.PressBack();
        else { b.Host.Platform.RaisePauseChanged(true); b.Host.Step(); }
        Assert.True(b.Session._pauseCanvasController.IsShow);
        Assert.Equal(rows, b.Rows());

        // The finger is still down when the pause opens, so its later move and release arrive
        // after the block has gone back. They must neither move it again nor start a turn.
        b.Host.Move(b.CellCanvas(1, 0));
        b.Host.Up(b.CellCanvas(1, 0));
        b.Host.PressBack();
        b.Host.RunFor(2f);
        Assert.Equal(rows, b.Rows());
        Assert.True(b.Board.IsMoveable.Value);
        // No turn recorded means that the release was not taken for a move, even after the pause
        // closed and two more seconds passed.
        Assert.Empty(b.Turns);
        b.AssertConsistent();
    }

    [Fact]
    public void The_move_of_move_one_on_a_board_left_without_a_move_brings_the_row()
    {
        using var b = new BoardHost(beforePlay: _ => User.data.itemMove1.Value = 1);
        // The 64 will drop into the only gap of row 0 and make it 2 4 8 16 64: no gap and no equal
        // neighbours, so no move is left.
        b.Lay(new[] { 8, 16, 8, 16, 0 },
            "64 . . . .",
            "2 4 8 16 .");
        b.Host.Tap(b.Hud()._move1Button);
        b.Answer(true);
        // Counted after the item is confirmed, so that only a row arriving after the drag can
        // raise it. The sound serves as the sign that a row has come.
        int pushes = b.Played("_newLineBlock");

        // The 64 fills row 0; every row is then full or empty.
        b.Drag(0, 1, 4);
        Assert.True(b.Host.RunUntil(() => b.Played("_newLineBlock") > pushes, 3), "no row came to a board without a move");
        b.Settle();
        Assert.True(b.Board.IsMoveable.Value);
        Assert.False(b.Board.IsDontMove());
    }

    [Fact]
    public void The_bottom_bomb_on_a_board_it_leaves_without_a_move_brings_the_row()
    {
        using var b = new BoardHost();
        // With the bottom row of 64, 128 and 256 gone, what remains is 2 4 8 16 32, a full row
        // without equal neighbours. Unless a new row came, the player would be stuck.
        b.Lay(new[] { 8, 16, 8, 16, 0 },
            "2 4 8 16 32",
            "64 . 128 . 256");
        int pushes = b.Played("_newLineBlock");
        // The item is set off on the board directly, without a HUD button or an alert, so there is
        // nothing to answer first.
        b.Board.OnItemBottomBomb();
        Assert.True(b.Host.RunUntil(() => b.Played("_newLineBlock") > pushes, 3), "no row came to a board without a move");
        b.Settle();
        Assert.False(b.Board.IsDontMove());
    }

    [Theory]
    [InlineData("hammer")]
    [InlineData("revive")]
    public void A_coin_block_cleared_by_an_item_offers_its_bonus_and_the_next_coin_block_is_on_its_way(string item)
    {
        // One hammer pays for the first route and the coins for the revive in the second, so both
        // cases share this setup.
        using var b = new BoardHost(beforePlay: _ =>
        {
            User.data.itemHammer.Value = 1;
            User.data.coin.Value = 500;
        });
        var hud = b.Hud();
        var s = b.Session;
        s.PopPlayAdsPiggyCoin.SetOn(true);
        s.CalculatePiggyCoin();
        if (item == "hammer")
        {
            b.Lay(new[] { 8, 16, 8, 16, 0 }, "2c . 8 . 64");
            b.Host.Tap(hud._hammerButton);
            b.Answer(true);
        }
        else
        {
            // The dragged 2 lands beside a 64 and merges with nothing, and column 2 is six high,
            // so the next row ends the run. The 4c is never merged, which leaves the revive as the
            // thing that clears it.
            b.Lay(new[] { 16, 32, 16, 32, 0 },
                ". . 8 . .",
                ". . 64 . .",
                ". . 8 . .",
                ". . 64 . .",
                ". . 8 . .",
                "2 . 64 . 4c");
            b.Drag(0, 0, 1);
            Assert.True(b.Host.RunUntil(() => s._rebirthCanvasController.IsShow, 5), "no revive offer");
            b.Host.Tap(s._rebirthCanvasController._coinRebirthButton);
        }

        Assert.True(b.Host.RunUntil(() => hud._adsPiggyCoinButton.ActiveSelf, 3), "the cleared coin offered nothing");
        Assert.Equal("PiggyBonus", AlertShown);
        // Read while the offer is still open, as the base for the gain of 150 checked at the end.
        int bank = User.data.piggyBank.Value;
        // The alert is left unanswered. The offer has to end within 40 seconds all the same, and
        // the bank still has to receive the bonus.
        Assert.True(b.Host.RunUntil(() => !hud._adsPiggyCoinButton.ActiveSelf, 40), "the offer never ended");
        Assert.False(s.PopPlayAdsPiggyCoin.Value);
        Assert.True(b.Host.RunUntil(() => User.data.piggyBank.Value == bank + 150, 5), "the bank did not get the bonus");
    }

    [Fact]
    public void The_piggy_coin_countdown_stands_still_under_the_pause()
    {
        using var b = new BoardHost();
        var hud = b.Hud();
        b.Session.CalculatePiggyCoin();
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2c . 2 . 64");
        // The 2 moves from column 2 to column 1, next to the 2c in column 0, and that merge raises
        // the offer.
        b.Drag(2, 0, 1);
        Assert.True(b.Host.RunUntil(() => hud._adsPiggyCoinButton.ActiveSelf, 3));
        b.Answer(true);
        b.Host.RunFor(3f);
        int seconds = hud.AdsPiggyDisplayTimer;

        b.Host.Tap(hud._pauseButton);
        // An unpaused offer ends within the 40 seconds allowed in the test above, so a countdown
        // running under the pause would have hidden the button or changed the reading.
        b.Host.RunFor(40f);
        Assert.True(hud._adsPiggyCoinButton.ActiveSelf);
        Assert.Equal(seconds, hud.AdsPiggyDisplayTimer);

        b.Host.PressBack();
        b.Host.RunFor(2f);
        Assert.True(hud._adsPiggyCoinButton.ActiveSelf);
        // The display holds whole seconds, so two seconds of play may show as one to three ticks:
        // a reading of 20 may become 19, 18 or 17. An unchanged value fails, which proves that the
        // countdown has resumed.
        Assert.InRange(hud.AdsPiggyDisplayTimer, seconds - 3, seconds - 1);
    }
}
