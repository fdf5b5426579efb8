/*
 * Checks what a player is offered when a run ends or reaches a milestone, with the game's own
 * controllers on a headless host. The flow tests play moves on a BoardHost, wait with RunUntil for
 * a pop-up to open, then tap or press Back and read the coins and the session state. The dump test
 * skips the board: it opens pop-ups directly on a PopupHost and reads what Host.Dump reports to
 * scripts. Coins live in UserDataManager.Instance.data, so the revive test sets its balance before
 * play starts.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Popups;

/// <summary>The pop-ups as the play session opens them, played through the board on the headless host.</summary>
public class RunEndFlowTests
{
    /// <summary>Lays a lane one row short of the top and makes the move after which the next row tops it out.</summary>
    private static void PlayToGameOver(BoardHost b) => b.MoveUnderATowerOneRowShort(BoardHost.TopOutRow);

    [Fact]
    public void Game_overs_offer_revives_at_rising_prices_and_a_declined_one_leads_to_the_result_that_pays_the_score_share()
    {
        // The best score of a million stays above the 4321 given to the run later, so no new
        // record comes into play before the result.
        using var b = new BoardHost(beforePlay: h =>
        {
            UserDataManager.Instance.data.coin.Value = 1000;
            UserDataManager.Instance.data.maxScore.Value = 1_000_000;
        });
        var session = b.Session;
        var revive = session._rebirthCanvasController;
        var result = session._resultCanvasController;
        var data = UserDataManager.Instance.data;

        PlayToGameOver(b);
        Assert.True(b.Host.RunUntil(() => revive.IsShow, 5), "no revive offer after the game over");
        Assert.Equal("100", revive._coinText.Content);
        b.Host.RunFor(0.3f);
        b.Host.Tap(revive._coinRebirthButton);
        Assert.Equal((900, 1), (data.coin.Value, session.rebirthCount));
        Assert.True(session.IsPlaying.Value);
        Assert.True(b.Host.RunUntil(() => b.Board.IsMoveable.Value, 5));

        PlayToGameOver(b);
        Assert.True(b.Host.RunUntil(() => revive.IsShow, 5));
        // The price follows rebirthCount: 100 at zero, 200 after one accepted revive, and 500 at
        // two, as the dump test below shows.
        Assert.Equal("200", revive._coinText.Content);
        b.Host.RunFor(0.3f);
        b.Host.PressBack();

        Assert.False(revive.IsShow);
        Assert.True(result.IsShow);
        // Set while the result is already open, so the payout must take the score from here: 900
        // coins left plus 21 for 4321 points makes 921.
        session.score.Value = 4321;
        Assert.True(b.Host.RunUntil(() => data.coin.Value == 921, 6), $"coins stayed at {data.coin.Value}");
        // Counts the one revive that was paid for; the offer closed with Back adds nothing.
        Assert.Equal(1, b.Host.Analytics.Events.Count(e => e == ("result", "result_revive_count", "1")));
    }

    [Fact]
    public void Merging_into_1024_opens_the_achievement_once_and_it_freezes_the_run_until_its_coins_are_taken()
    {
        using var b = new BoardHost();
        var session = b.Session;
        var achievement = session._achievementCanvasController;

        // The drag takes the 512 in column 0 to column 2, beside the one in column 3, and the two
        // merge into 1024.
        b.Lay(new[] { 2, 4, 2, 4, 8 }, "512 . . 512 .");
        b.Drag(0, 0, 2);
        Assert.True(b.Host.RunUntil(() => achievement.IsShow, 5), "no achievement for the first 1024");

        Assert.Equal("1K", achievement._titleText.Content);
        Assert.False(session.IsPlaying.Value);
        Assert.True(b.Host.Runtime.Tweens.Frozen);
        b.Host.RunFor(0.3f);

        b.Host.Tap(achievement._coinButton);
        Assert.False(achievement.IsShow);
        Assert.True(session.IsPlaying.Value);
        Assert.False(b.Host.Runtime.Tweens.Frozen);
        Assert.True(b.Host.RunUntil(() => UserDataManager.Instance.data.coin.Value == 10, 6));

        // Announced once for this run.
        Assert.False(achievement.SetNum(1024));
    }
}

public class PopupDumpTests
{
    [Fact]
    public void The_dump_tells_a_script_which_offer_is_open_at_what_price_and_what_the_piggy_bank_holds()
    {
        using var h = new PopupHost(d => d.coin.Value = 0);
        var dump = h.Host.Dump();
        // With no pop-up open the two entries are null, which is how a script tells that nothing
        // is on offer.
        Assert.Null(dump["rebirthPrice"]);
        Assert.Null(dump["itemShop"]);

        var revive = h.Make(RebirthCanvasController.Create);
        h.Session.rebirthCount = 2;
        revive.Show(true);
        dump = h.Host.Dump();
        Assert.Equal(500, dump["rebirthPrice"]!.GetValue<int>());
        Assert.True(dump["rebirthAdsOffer"]!.GetValue<bool>());
        revive.Rebirth(false);

        var shop = h.Make(ItemCanvasController.Create);
        h.Session.PopItemAds[1].SetOn(false);
        shop.ShowWithType(ITEM_CANVAS.MOVE1);
        dump = h.Host.Dump();
        Assert.Equal("MOVE1", dump["itemShop"]!["item"]!.GetValue<string>());
        Assert.False(dump["itemShop"]!["adsOffer"]!.GetValue<bool>());
        Assert.Equal(h.Data.piggyBank.Value, dump["piggyBank"]!.GetValue<int>());
    }
}
