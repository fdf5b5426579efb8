/*
 * Checks the title screen's texts, marks and buttons, and what a press on them causes elsewhere.
 * The record is seeded through MenuHost before the title loads, which makes the first state of the
 * screen testable; later changes and taps then test how it reacts. Results are read from the
 * controllers, from the record as stored, and from the scripted ad, game, audio and platform
 * services. Counts of sounds are taken just before a tap, so that what was played while booting
 * does not matter.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Title;

public class TitleScreenTests
{
    [Fact]
    public void The_title_shows_best_score_and_coins_with_separators_and_follows_them()
    {
        using var h = new MenuHost(d => { d.maxScore.Value = 123456; d.coin.Value = 2500; });
        var title = h.Title;
        Assert.True(title.IsShow);
        Assert.Equal(("123,456", "2,500"), (title._scoreText.Content, title._coinText.Content));
        Assert.Equal(("Start Game", "Free"), (title._gameStartText.Content, title._adsFreeText.Content));

        // Written straight to the record without a reload, so the texts must follow the values.
        // The best score drops on purpose: a display that kept the highest number seen would still
        // show 123,456.
        h.Data.coin.Value = 1000000;
        h.Data.maxScore.Value = 7;
        Assert.Equal(("7", "1,000,000"), (title._scoreText.Content, title._coinText.Content));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(500, false, true)]
    [InlineData(500, true, false)]
    public void The_record_mark_shows_only_with_a_best_score_until_the_records_were_opened(int best, bool seen, bool shows)
    {
        using var h = new MenuHost(d =>
        {
            d.maxScore.Value = best;
            // The seed runs inside the constructor, when h is not assigned yet, so the preferences
            // are reached through Runtime.Current. 0 is the value that the record button stores.
            if (seen) Runtime.Current.Prefs.SetInt(TitleCanvasController.RECORD_EXCLAMATION, 0);
        });
        Assert.Equal(shows, h.Title._scoreExclamation.ActiveSelf);
        Assert.Equal(shows, h.Title.IsBlinking);
        h.Host.RunFor(3f);
        // A blinking mark may be in either phase after 3 s, so just the hidden one is checked
        // again: it must not start by itself.
        if (!shows) Assert.False(h.Title._scoreExclamation.ActiveSelf);
    }

    [Fact]
    public void The_mark_blinks_every_0_6_s_and_the_record_button_stops_it_for_good_even_after_a_restart()
    {
        // Two hosts share this folder one after the other; the random name keeps it apart from
        // other runs.
        var folder = Path.Combine(Path.GetTempPath(), "tf-title-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new MenuHost(d => d.maxScore.Value = 900, dataFolder: folder))
            {
                var mark = h.Title._scoreExclamation;
                // The mark starts visible and flips every 0.6 s: off at 0.6 s, on again at 1.2 s.
                h.Host.RunFor(0.6f);
                Assert.False(mark.ActiveSelf);
                h.Host.RunFor(0.6f);
                Assert.True(mark.ActiveSelf);

                int clicks = h.Clicks;
                h.Tap(h.Title._recordButton);
                Assert.True(h.Runtime.FindObject<RecordCanvasController>().IsShow);
                // The default of -1 tells a missing key from the stored 0.
                Assert.Equal(0, h.Runtime.Prefs.GetInt(TitleCanvasController.RECORD_EXCLAMATION, -1));
                // Already on disk, as a crash at this moment would leave it.
                Assert.Equal(0, PreferenceStore.Open(Path.Combine(folder, "prefs.json")).GetInt(TitleCanvasController.RECORD_EXCLAMATION, -1));
                Assert.False(mark.ActiveSelf);
                Assert.False(h.Title.IsBlinking);
                Assert.Equal(clicks + 1, h.Clicks);
                // Only the blinking stopped: the rest of the scene's tweens still run.
                Assert.False(h.Runtime.Tweens.Paused);
                // 2 s is more than three blink phases, enough for a blink that was still running
                // to show the mark again.
                h.Host.RunFor(2f);
                Assert.False(mark.ActiveSelf);
            }
            // No seed here: the 900 has to come from the folder. That score would show the mark on
            // its own, so its absence comes from the stored key.
            using (var again = new MenuHost(dataFolder: folder))
            {
                Assert.Equal(900, again.Data.maxScore.Value);
                Assert.False(again.Title._scoreExclamation.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// How the rewarded ad ends. Failed is set up as the network's outcome before the tap, while
    /// the other two leave the ad open until the test closes it.
    /// </summary>
    public enum AdEnd { Watched, Cancelled, Failed }

    /// <summary>
    /// From 50 coins, a watched ad ends at 150 with one event, a cancelled one stays at 50 without
    /// a message, and a failed one stays at 50 with an alert.
    /// </summary>
    [Theory]
    [InlineData(AdEnd.Watched, 100, 1, null)]
    [InlineData(AdEnd.Cancelled, 0, 0, null)]
    [InlineData(AdEnd.Failed, 0, 0, "NoAdsError")]
    public void Free_coins_pay_100_on_landing_only_for_a_watched_ad_and_rest_600_s_whatever_happens(AdEnd end, int paid, int events, string alert)
    {
        using var h = new MenuHost(d => d.coin.Value = 50);
        // Hang keeps the ad open after the tap, so that the test can look at the button first and
        // then choose how the ad ends.
        h.Ads.RewardedShow = end == AdEnd.Failed ? ScriptedOutcome.Fail : ScriptedOutcome.Hang;
        var button = h.Title._adsCoinButton;
        Assert.True(button.Interactable);

        h.Tap(button);
        // The offer is withdrawn by the press itself, before the result of an open ad is known.
        Assert.False(h.FreeCoins.Value);
        Assert.False(button.Interactable);
        if (end != AdEnd.Failed) h.Ads.LastRewarded.Close(watchedToEnd: end == AdEnd.Watched);
        h.Host.Step(3);
        // Nothing is credited before the first coin lands.
        Assert.Equal(50, h.Data.coin.Value);
        h.Host.RunFor(3f);

        Assert.Equal(50 + paid, h.Data.coin.Value);
        // The stored record must agree with the one in memory, also when nothing was paid.
        Assert.Equal(50 + paid, h.Saved().coin.Value);
        Assert.Equal(events, h.Events("show_rewarded", "coin_title"));
        Assert.Equal(alert, h.AlertShown());
        Assert.False(button.Interactable);

        // 600 s from the press (about 3 s have run): the offer is back when the countdown ends, not before.
        Assert.InRange(h.FreeCoins.cursor, 596.5f, 597.2f);
        // Skips the long wait by advancing the timer to 0.1 s before its end: with 597 s left it
        // moves on by 596.9 s. The 0.2 s run below then carries it past zero.
        h.FreeCoins.UpdateTimer(h.FreeCoins.cursor - 0.1f);
        Assert.False(button.Interactable);
        h.Host.RunFor(0.2f);
        Assert.True(h.FreeCoins.Value);
        Assert.True(button.Interactable);
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)] // an ad-free period from a package
    [InlineData(false, true, false, false)]
    public void The_no_ads_button_and_the_bottom_banner_follow_the_ad_free_state_at_the_start(bool period, bool permanent, bool interactable, bool banner)
    {
        using var h = new MenuHost(d =>
        {
            // The host's wall clock begins at TestClock.Start, so a period that ends two days
            // later is still running when the title loads.
            if (period) d.noAdsDay = TestClock.Start.AddDays(2);
            d.noAds = permanent;
        });
        Assert.Equal(interactable, h.Title._noAdsButton.Interactable);
        Assert.Equal(banner, h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
    }

    [Fact]
    public void The_title_no_ads_button_grants_the_permanent_state_hides_the_banner_and_chimes()
    {
        using var h = new MenuHost();
        Assert.True(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
        int chimes = h.Played("_purchaed"), clicks = h.Clicks;

        h.Tap(h.Title._noAdsButton);
        // No wait is needed after the tap: with the scripted services the purchase is complete
        // when Tap returns.
        Assert.True(h.Data.noAds);
        Assert.True(h.Saved().noAds);
        Assert.False(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
        Assert.Equal((chimes + 1, clicks + 1), (h.Played("_purchaed"), h.Clicks));
        // The record began with 0 coins, and this purchase must not add any.
        Assert.Equal(0, h.Data.coin.Value);
    }

    [Theory]
    [InlineData(true, true, false, 1, 1, null)] // already signed in: the board still gets the best score first
    [InlineData(false, true, false, 1, 1, null)]
    [InlineData(false, false, false, 0, 0, "AuthorizeError")]
    [InlineData(false, true, true, 0, 0, "AuthorizeError")] // says yes, stays signed out: no endless round
    public void Ranking_opens_the_leaderboard_signing_in_first_and_reporting_the_best_score_once(
        bool signedIn, bool signInSucceeds, bool staysOut, int reports, int views, string alert)
    {
        using var h = new MenuHost(d => d.maxScore.Value = 4321);
        // Set after the title has loaded, so the button has to read the sign-in state when it is
        // pressed.
        h.Games.IsSignedIn = signedIn;
        h.Games.SignInSucceeds = signInSucceeds;
        h.Games.StaysSignedOut = staysOut;

        h.Tap(h.Title._rankingButton);

        var id = BuildSettings.Current.LeaderboardId;
        // Repeating an element 0 times gives an empty sequence, so the same line also demands that
        // nothing was reported in the failing cases.
        Assert.Equal(Enumerable.Repeat((4321L, id), reports), h.Games.Reports);
        Assert.Equal(Enumerable.Repeat(id, views), h.Games.LeaderboardsShown);
        // One attempt at most: a service that says yes but stays signed out would raise this count
        // if the button tried again.
        Assert.Equal(signedIn ? 0 : 1, h.Games.SignIns);
        Assert.Equal(alert, h.AlertShown());
    }

    [Theory]
    [InlineData("Android", true)]
    [InlineData("IOS", false)]
    [InlineData("Desktop", false)]
    public void More_games_opens_the_android_developer_page_on_android_and_the_app_store_one_elsewhere(string platform, bool android)
    {
        using var h = new MenuHost();
        h.Host.Platform.PlatformKind = platform;
        // The two pages have different addresses, so opening the wrong one cannot pass.
        BuildSettings.Use(new BuildSettings { DeveloperPageAndroid = "https://play.example/dev", DeveloperPageIOS = "https://apps.example/dev" });
        h.Tap(h.Title._moreGamesButton);
        // Assert.Single also fails when the tap opens no page or more than one.
        Assert.Equal(android ? "https://play.example/dev" : "https://apps.example/dev", Assert.Single(h.Host.Platform.OpenedUrls));
    }

    [Fact]
    public void The_plus_and_store_buttons_open_the_store_and_the_back_key_closes_it_leaving_the_title_as_it_was()
    {
        using var h = new MenuHost();
        // Both buttons are tried on the same host, so the second round also shows that closing the
        // store left the title usable.
        foreach (var button in new[] { h.Title._plusButton, h.Title._storeButton })
        {
            // Planted anew in each round: opening the store has to replace it, or closing the
            // store would run it and throw.
            h.Store.onCloseAction = () => throw new InvalidOperationException("the title's empty close action was not set");
            h.Tap(button);
            Assert.True(h.Store.IsShow);
            Assert.Equal(2, BackButtonManager.Instance.Count);

            h.Host.PressBack();
            Assert.False(h.Store.IsShow);
            Assert.True(h.Title.IsShow);
            Assert.Equal(1, BackButtonManager.Instance.Count);
            // The store used up the back press, so the title below did not take it as a wish to
            // quit.
            Assert.Null(h.AlertShown());
        }
    }

    [Fact]
    public void The_settings_button_opens_the_settings_screen()
    {
        using var h = new MenuHost();
        int clicks = h.Clicks;
        h.Tap(h.Title._settingButton);
        Assert.True(SettingCanvasController.Instance.IsShow);
        Assert.True(h.Clicks > clicks);
    }
}
