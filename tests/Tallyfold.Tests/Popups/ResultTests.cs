/*
 * Checks the screen that ends a run: the coins paid for the score, the advertisement for 100 more,
 * the leaderboard, sharing and the ways out. Make seeds coins and best score, sets the run's
 * score, runs an optional hook and then makes the screen, leaving it to the test to show it, since
 * opening is what starts the payment and sends the reports and events. Coins are credited only
 * when their flight lands, so the tests check the balance before the landing and then wait for the
 * new one. The scripted game and ad services decide whether sign-in and advertisements succeed.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

public class ResultTests
{
    private static (PopupHost Host, ResultCanvasController Screen) Make(int score, int coins = 500, int best = 30000, Action<PopupHost> before = null)
    {
        var h = new PopupHost(d =>
        {
            d.coin.Value = coins;
            d.maxScore.Value = best;
        });
        h.Session.score.Value = score;
        // The hook runs after boot but before the screen exists, so changes to the services or the
        // run are in place when it starts.
        before?.Invoke(h);
        return (h, h.Make(ResultCanvasController.Create));
    }

    [Theory]
    [InlineData("ko")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("zh-Hans")]
    [InlineData("zh-Hant")]
    public void The_leaderboard_button_is_captioned_with_what_it_does_not_with_the_best_score(string language)
    {
        var h = new PopupHost(d => d.maxScore.Value = 30000, language: language);
        using var _ = h;
        var screen = h.Make(ResultCanvasController.Create);
        screen.Show(true);
        h.Host.Step(2);

        // The caption is a sibling of the button, so it is looked up by name through the parent;
        // the cast fails the test if it is not a text.
        var caption = (Text)screen._rankButton.Parent.Find("_rankButtonCaption");
        Assert.Equal(LocalizationManager.LocalizationText("Leaderboard"), caption.Content);
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal(PopupKit.Number(30000), screen._maxScoreText.Content);
    }

    /// <summary>
    /// The reward is 0.5% of the score, rounded down: 4321 gives 21.6 and pays 21, 12345 gives 61.7
    /// and pays 61, and 199 gives 0.995 and pays 0. Even with a reward of 0 a coin must fly and the
    /// figure must read +0.
    /// </summary>
    [Theory]
    [InlineData(4321, 21)]
    [InlineData(12345, 61)]
    [InlineData(199, 0)]
    public void The_score_pays_half_a_percent_in_coins_counted_when_the_flight_lands(int score, int reward)
    {
        var (h, screen) = Make(score, coins: 500);
        using var _ = h;
        var effect = EffectCanvasController.Instance;

        screen.Show(true);
        Assert.Equal(reward, screen.Reward);
        Assert.True(h.Host.RunUntil(() => effect.CoinsInFlight > 0, 2), "no coin flew");
        // The reward is known and the coins are in the air, yet the balance must not have moved.
        Assert.Equal(500, h.Data.coin.Value);
        Assert.True(h.Host.RunUntil(() => screen._plusCoinText.ActiveSelf, 1));
        Assert.Equal("+" + reward, screen._plusCoinText.Content);
        // The figure wears a coin, just before it, the two centred on the window.
        var coin = screen._plusCoinText.Find("PlusCoinIcon");
        Assert.True(coin.ActiveInHierarchy);
        Assert.Equal("coin", ((Image)coin).Sprite);
        float textWidth = ApproximateTextMeasurer.Instance.Width(screen._plusCoinText.Content, screen._plusCoinText.FontSize, true, h.Runtime.FontFace);
        // The text's position is its centre, so its left edge lies half the measured width to the
        // left. The next check allows a gap of 0 to 20 units between coin and text, with no
        // overlap.
        float textLeft = screen._plusCoinText.WorldPosition.X - textWidth / 2f;
        Assert.InRange(textLeft - coin.WorldRect.Right, 0f, 20f);
        // The midpoint from the coin's left edge to the text's right edge. It is compared with the
        // window's centre rounded to whole units, so tiny measuring differences do not matter.
        float groupCentre = (coin.WorldRect.X + textLeft + textWidth) / 2f;
        Assert.Equal(screen.Panel.Find("Window").WorldPosition.X, groupCentre, 0);

        h.WaitForCoins(500 + reward);
        Assert.Equal(500 + reward, h.Saved().coin.Value);
        Assert.True(h.Host.RunUntil(() => !screen._plusCoinText.ActiveSelf, 2));
        // Three more seconds would expose a second payment.
        h.Host.RunFor(3);
        // Once per opening.
        Assert.Equal(500 + reward, h.Data.coin.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_reports_the_best_score_only_when_signed_in_and_always_sends_the_two_result_events(bool signedIn)
    {
        // The run's score of 5000 is below the best of 30000, so a report of 30000 can only come
        // from the stored best.
        var (h, screen) = Make(5000, best: 30000, before: p =>
        {
            p.Games.IsSignedIn = signedIn;
            p.Session.rebirthCount = 2;
        });
        using var _ = h;
        // Read from the live board, because the starting blocks are not fixed by this test.
        int highest = BlockController.Instance.GetAllBlocks().Max(b => b.GetValue());

        screen.Show(true);

        Assert.Equal(signedIn ? new[] { (30000L, BuildSettings.Current.LeaderboardId) } : Array.Empty<(long, string)>(), h.Games.Reports);
        Assert.Equal(signedIn, h.Logged("[Leaderboard] report True, score : 30000"));
        var results = h.Host.Analytics.Events.Where(e => e.Event == "result").ToList();
        Assert.Equal(new[] { ("result", "result_revive_count", "2"), ("result", "result_max_block", highest.ToString()) }, results);
        // Opening the screen must not start a sign-in by itself, even for a signed-out player.
        Assert.Equal(0, h.Games.SignIns);
    }

    [Fact]
    public void The_100_coin_advertisement_pays_on_landing_once_and_leaves_the_free_coins_timer_alone()
    {
        // A score of 0 earns nothing, so the balance stays at 10 and only the advertisement can
        // change it: 10 + 100 = 110.
        var (h, screen) = Make(0, coins: 10);
        using var _ = h;
        screen.Show(true);
        h.WaitForCoins(10);
        h.Host.RunFor(2);
        Assert.True(screen._adsCoinButton.Interactable);

        h.Tap(screen._adsCoinButton);
        h.Host.Step(3);

        Assert.Equal(1, h.Events("show_rewarded", "show_rewarded_type", "coin_result"));
        Assert.False(screen._adsCoinButton.Interactable);
        // The button goes inert as soon as the advertisement is rewarded, but the coins count only
        // after their flight.
        Assert.Equal(10, h.Data.coin.Value);
        h.WaitForCoins(110);
        // This flag drives the free-coins timer; it staying true shows that the result screen's
        // advertisement did not use it up.
        Assert.True(GameManager.Instance.EnableAdsCoin100.Value);
    }

    [Fact]
    public void A_failed_advertisement_raises_no_ads_error_and_the_free_coins_timer_switches_the_offer()
    {
        var (h, screen) = Make(0);
        using var _ = h;
        screen.Show(true);
        h.Host.RunFor(2);
        h.Ads.RewardedShow = ScriptedOutcome.Fail;
        h.Tap(screen._adsCoinButton);
        h.Host.Step(3);
        Assert.Equal("NoAdsError", h.AlertShown());
        Assert.Equal(0, h.Events("show_rewarded", "show_rewarded_type", "coin_result"));

        // The button follows the flag while the screen is open, without a new Show.
        GameManager.Instance.EnableAdsCoin100.SetOn(false);
        Assert.False(screen._adsCoinButton.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_home_end_the_run_and_go_to_the_title_and_only_restart_leaves_the_restart_mark(bool restart)
    {
        var (h, screen) = Make(0);
        using var _ = h;
        int ends = 0;
        screen.onEndAction = () => ends++;
        screen.Show(true);
        h.Host.RunFor(0.3f);

        h.Tap(restart ? screen._restartButton : screen._homeButton);

        Assert.Equal(1, ends);
        // The mark is stored in the preferences, so it outlives the change of scene; going home
        // must leave it unset.
        Assert.Equal(restart ? "RESTART" : null, h.Runtime.Prefs.GetString(PrefKeys.RESTART, null));
        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 5));
    }

    [Fact]
    public void The_counters_follow_the_record_and_the_other_buttons_open_their_screens()
    {
        using var culture = new CultureScope("en-US");
        var (h, screen) = Make(4321, coins: 1500, best: 98765);
        using var _ = h;
        int piggy = 0;
        screen.onPiggyAction = () => piggy++;
        screen.Show(true);
        h.Host.RunFor(0.3f);
        Assert.Equal(("4,321", "98,765", "98,765", "1,500"), (screen._scoreText.Content, screen._maxScoreText.Content, screen._maxScoreText2.Content, screen._coinText.Content));
        Assert.Equal(("Results", "Share", "Piggy Bank", "Restart", "No Ads"),
                     (screen._titleText.Content, screen._shareText.Content, screen._piggyText.Content, screen._restartText.Content, screen._noadsText.Content));

        h.Tap(screen._piggyButton);
        Assert.Equal(1, piggy);
        h.Tap(screen._shareButton);
        Assert.Equal(1, h.Events("share", "share_type", "result"));
        // The capture may still be queued or already saved by now, so either passes. With no share
        // manager both comparisons against null are false and the check fails.
        Assert.True(ShareManager.Existing(h.Runtime)?.CapturesWaiting > 0 || ShareManager.Existing(h.Runtime)?.SavedCount > 0);

        h.Tap(screen._settingButton);
        Assert.True(SettingCanvasController.Instance.IsShow);
        // Settings are closed first, so that the next tap is made on this screen again.
        SettingCanvasController.Instance.Show(false);
        h.Tap(screen._coinPlusButton);
        Assert.True(StoreCanvasController.Instance.IsShow);
    }

    [Fact]
    public void The_share_notice_takes_the_keys_from_the_frame_it_opens_in()
    {
        var (h, screen) = Make(4321);
        using var _ = h;
        screen.Show(true);
        h.Host.RunFor(0.3f);
        var nav = h.Runtime.Navigation;
        // Tabs until the ring reaches the share button, so the test does not depend on the tab
        // order. Each key gets a frame to take effect, and 20 presses bound the loop.
        for (int i = 0; i < 20 && nav.Focused != screen._shareButton; i++) { h.Runtime.KeyDown("Tab"); h.Host.Step(); }
        Assert.Same(screen._shareButton, nav.Focused);
        h.Runtime.KeyDown("Enter");
        // The notice opens at the end of a frame, after the capture: the ring must not stay under it meanwhile.
        for (int i = 0; i < 10 && !h.Alert.IsShow; i++) h.Host.Step();
        Assert.True(h.Alert.IsShow);
        Assert.Same(h.Alert, nav.Owner);
        // In the opening frame the ring may be nowhere yet, but it must not sit on a control of
        // the screen below.
        Assert.True(nav.Focused == null || nav.Focused.Layer == h.Alert, $"the ring is on {nav.Focused} under the notice");
        h.Host.RunFor(0.3f);
        Assert.Same(h.Alert._okButton, nav.Focused);
    }

    [Fact]
    public void The_leaderboard_button_signs_in_first_reports_once_then_opens_the_board_and_a_refused_sign_in_alerts()
    {
        var (h, screen) = Make(0, best: 777);
        using var _ = h;
        screen.Show(true);
        h.Host.RunFor(0.3f);

        // The scripted service refuses sign-in until told otherwise, so this first tap ends in the
        // alert with no board shown.
        h.Tap(screen._rankButton);
        Assert.Equal("AuthorizeError", h.AlertShown());
        Assert.Empty(h.Games.LeaderboardsShown);
        h.Answer(true);

        h.Games.SignInSucceeds = true;
        h.Tap(screen._rankButton);
        Assert.Equal(new[] { (777L, BuildSettings.Current.LeaderboardId) }, h.Games.Reports);
        Assert.Equal(new[] { BuildSettings.Current.LeaderboardId }, h.Games.LeaderboardsShown);
        // Two attempts: the refused one and the one that succeeded. The count must stay at 2 for
        // the next tap, as the player is signed in by then.
        Assert.Equal(2, h.Games.SignIns);

        // Signed in now: each opening reports the best score first.
        h.Tap(screen._rankButton);
        Assert.Equal(2, h.Games.SignIns);
        Assert.Equal(2, h.Games.Reports.Count);
        Assert.Equal(2, h.Games.LeaderboardsShown.Count);
    }
}
