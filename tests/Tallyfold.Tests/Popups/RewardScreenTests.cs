/*
 * Drives two reward screens of a run through a booted game. OpenBest makes and opens the
 * best-score screen; MakeAchievement only makes its screen, because a test must first give it a
 * block value with SetNum. Both hook the close callback before showing, and the tests compare it
 * with the coin balance, which rises only when the flying coins land. The best-score screen calls
 * back after the landing, the achievement screen as soon as it closes. Scripted advertisement
 * outcomes cover a watched, an abandoned and a failed view.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

/// <summary>The best-score and achievement screens: what they pay, when, and how they close.</summary>
public class RewardScreenTests
{
    private static (PopupHost Host, MaxScoreCanvasController Screen, List<double> Closed) OpenBest(int coins = 0)
    {
        var h = new PopupHost(d => d.coin.Value = coins);
        h.Session.score.Value = 54321;
        var screen = h.Make(MaxScoreCanvasController.Create);
        var closed = new List<double>();
        // Stores the game-clock time of each close, so a test can measure the delay as well as
        // count the calls.
        screen.onCloseAction = () => closed.Add(h.Runtime.Clock.Time);
        screen.Show(true);
        h.Host.RunFor(0.3f);
        return (h, screen, closed);
    }

    [Fact]
    public void The_free_best_score_reward_makes_both_buttons_inert_at_once_and_hands_over_half_a_second_after_the_coins()
    {
        using var culture = new CultureScope("en-US");
        var (h, screen, closed) = OpenBest(coins: 5);
        using var _ = h;
        Assert.Equal("54,321", screen._scoreText.Content);
        Assert.Equal(1, h.Played("_newScore"));
        Assert.Equal(("New Best!", ""), (screen._titleText.Content, screen._getText.Content));

        h.Tap(screen._freeCoinButton);
        // Both buttons must be off before the coins land, or a second tap could claim another
        // reward.
        Assert.False(screen._freeCoinButton.Interactable);
        Assert.False(screen._adsCoinButton.Interactable);

        // The free reward is 50 coins: 5 + 50 = 55.
        h.WaitForCoins(55);
        double landed = h.Runtime.Clock.Time;
        Assert.False(screen.IsShow);
        // The screen is already hidden when the coins land, but the callback is still to come.
        Assert.Empty(closed);
        Assert.Equal(55, h.Saved().coin.Value);
        Assert.True(h.Host.RunUntil(() => closed.Count > 0, 2));
        // Both times come from the game clock and are compared to one decimal, which leaves room
        // for the frame in which each is noticed.
        Assert.Equal(0.5, closed[0] - landed, 1);
    }

    [Fact]
    public void The_advertised_best_score_reward_pays_150_and_an_unrewarded_one_leaves_the_free_reward()
    {
        var (h, screen, closed) = OpenBest();
        using var _ = h;
        // Hang keeps the advertisement open, so the test can check the inert button and then close
        // it unwatched.
        h.Ads.RewardedShow = ScriptedOutcome.Hang;
        h.Tap(screen._adsCoinButton);
        Assert.False(screen._adsCoinButton.Interactable);
        h.Ads.LastRewarded.Close(watchedToEnd: false);
        h.Host.Step(3);
        Assert.True(h.Logged("rewarded closed False"));
        Assert.True(screen._freeCoinButton.Interactable);
        Assert.True(screen.IsShow);

        // The advertisement can be offered again on the next best score; here it is paid as if watched.
        screen._adsCoinButton.Interactable = true;
        h.Ads.RewardedShow = ScriptedOutcome.Succeed;
        h.Tap(screen._adsCoinButton);
        h.Host.Step(3);
        Assert.True(h.Logged("rewarded closed True"));
        Assert.Equal(1, h.Events("show_rewarded", "show_rewarded_type", "coin_best_score"));
        Assert.False(screen._freeCoinButton.Interactable);
        // Starting from 0 coins, a balance of exactly 150 shows that the free 50 was not added on
        // top.
        h.WaitForCoins(150);
        Assert.True(h.Host.RunUntil(() => closed.Count == 1, 2));
    }

    [Fact]
    public void A_failed_best_score_advertisement_raises_no_ads_error_and_the_free_reward_still_pays()
    {
        var (h, screen, closed) = OpenBest();
        using var _ = h;
        h.Ads.RewardedShow = ScriptedOutcome.Fail;
        h.Tap(screen._adsCoinButton);
        h.Host.Step(3);
        Assert.Equal("NoAdsError", h.AlertShown());
        h.Answer(true);
        h.Tap(screen._freeCoinButton);
        h.WaitForCoins(50);
        // The failed advertisement must not have closed the screen, so one callback is expected in
        // all.
        Assert.True(h.Host.RunUntil(() => closed.Count == 1, 2));
    }

    // ---- achievement ----

    private static (PopupHost Host, AchievementCanvasController Screen, List<bool> Closed) MakeAchievement(bool noAds = false)
    {
        var h = new PopupHost(d => d.noAds = noAds);
        var screen = h.Make(AchievementCanvasController.Create);
        var closed = new List<bool>();
        // Records whether the screen is still showing when the callback runs. A list holding one
        // false therefore means one call, made after the screen was hidden.
        screen.OnCloseAction = () => closed.Add(screen.IsShow);
        return (h, screen, closed);
    }

    /// <summary>
    /// SetNum returns true only for a value of at least 1024 that is above the last one announced:
    /// 512, a second 1024, and 2048 after 4096 are refused.
    /// </summary>
    [Fact]
    public void Each_value_is_announced_once_per_run_and_the_description_carries_the_latest()
    {
        var (h, screen, _) = MakeAchievement();
        using var __ = h;
        // Before any announcement the last value is -1, and the description shows it as it is.
        Assert.Equal("You reached -1!", screen._descriptionText.Content);
        Assert.False(screen.SetNum(512));
        Assert.Equal(-1, screen._lastNum);

        Assert.True(screen.SetNum(1024));
        Assert.Equal(("1K", "You reached 1K!"), (screen._titleText.Content, screen._descriptionText.Content));
        Assert.False(screen.SetNum(1024));
        Assert.True(screen.SetNum(4096));
        Assert.Equal(("4K", "You reached 4K!"), (screen._titleText.Content, screen._descriptionText.Content));
        Assert.False(screen.SetNum(2048));
        Assert.True(screen.SetNum(8192));
        Assert.Equal(("8K", "You reached 8K!"), (screen._titleText.Content, screen._descriptionText.Content));
        // Past 64K the board's rule (whole thousands) and the division by 1024 part: the title reads as the block.
        Assert.True(screen.SetNum(65536));
        // 65536 / 1000 gives 65 where 65536 / 1024 would give 64; likewise 131072 reads 131K and
        // not 128K.
        Assert.Equal(("65K", "You reached 65K!"), (screen._titleText.Content, screen._descriptionText.Content));
        Assert.True(screen.SetNum(131072));
        Assert.Equal(("131K", "You reached 131K!"), (screen._titleText.Content, screen._descriptionText.Content));

        // A new run starts the count over.
        var next = h.Make(AchievementCanvasController.Create);
        // 1024 is accepted again because the last value belongs to the screen instance, not to the
        // record.
        Assert.True(next.SetNum(1024));
        Assert.Equal("1K", next._titleText.Content);
    }

    [Fact]
    public void The_10_coins_close_the_screen_at_once_pay_on_landing_and_bring_an_interstitial_without_a_click()
    {
        var (h, screen, closed) = MakeAchievement();
        using var _ = h;
        screen.SetNum(2048);
        screen.Show(true);
        h.Host.RunFor(0.3f);
        Assert.Equal(1, h.Played("_achieveBlock"));
        int clicks = h.Clicks, depth = h.BackDepth;
        // Counted beforehand, so that an interstitial shown earlier cannot satisfy the check at
        // the end.
        int shown = h.Ads.CallsOf("interstitial.show").Count();

        h.Tap(screen._coinButton);

        Assert.Equal(new[] { false }, closed);
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.True(h.Logged("achievement close"));
        Assert.True(h.Logged("show interstitial"));
        // This button must not play the click sound, unlike the revive button for coins.
        Assert.Equal(clicks, h.Clicks);
        Assert.Equal(0, h.Data.coin.Value);
        h.WaitForCoins(10);
        // The log line is there right after the tap, but the call to the ad service may follow
        // some frames later.
        Assert.True(h.Host.RunUntil(() => h.Ads.CallsOf("interstitial.show").Count() > shown, 3));
    }

    [Fact]
    public void An_ad_free_player_takes_the_10_coins_without_an_interstitial()
    {
        var (h, screen, _) = MakeAchievement(noAds: true);
        using var __ = h;
        screen.SetNum(1024);
        screen.Show(true);
        h.Host.RunFor(0.3f);
        h.Tap(screen._coinButton);
        // For a player with advertisements the line is logged within the tap, so its absence can
        // be checked here without waiting.
        Assert.False(h.Logged("show interstitial"));
        h.WaitForCoins(10);
    }

    [Fact]
    public void The_advertised_30_coins_close_the_screen_and_an_unwatched_or_failed_advertisement_keeps_it_open()
    {
        var (h, screen, closed) = MakeAchievement();
        using var _ = h;
        screen.SetNum(1024);
        screen.Show(true);
        h.Host.RunFor(0.3f);

        h.Ads.RewardedShow = ScriptedOutcome.Hang;
        h.Tap(screen._adsButton);
        h.Ads.LastRewarded.Close(watchedToEnd: false);
        h.Host.Step(3);
        Assert.True(screen.IsShow);
        // An unwatched advertisement leaves the offer usable, whereas the best-score screen needs
        // its button switched on again.
        Assert.True(screen._adsButton.Interactable);

        h.Ads.RewardedShow = ScriptedOutcome.Fail;
        h.Tap(screen._adsButton);
        h.Host.Step(3);
        Assert.Equal("NoAdsError", h.AlertShown());
        h.Answer(true);
        Assert.True(screen.IsShow);
        Assert.True(screen._adsButton.Interactable);

        h.Ads.RewardedShow = ScriptedOutcome.Succeed;
        h.Tap(screen._adsButton);
        h.Host.Step(3);
        // One close over three attempts: the abandoned and the failed advertisement added none.
        Assert.Equal(new[] { false }, closed);
        Assert.Equal(1, h.Events("show_rewarded", "show_rewarded_type", "coin_achievement"));
        h.WaitForCoins(30);
    }

    [Fact]
    public void The_back_key_closes_the_achievement_and_sharing_sends_its_event()
    {
        var (h, screen, closed) = MakeAchievement();
        using var _ = h;
        screen.SetNum(1024);
        screen.Show(true);
        h.Host.RunFor(0.3f);
        h.Tap(screen._shareButton);
        Assert.Equal(1, h.Events("share", "share_type", "achievement"));
        Assert.Equal("Share", screen._shareText.Content);

        h.Back();
        Assert.Equal(new[] { false }, closed);
        // Leaving by the back key forfeits the reward, including the 10 coins that need no
        // advertisement.
        Assert.Equal(0, h.Data.coin.Value);
    }
}
