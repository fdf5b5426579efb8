/*
 * Checks how the ads controller shows, reloads and retries interstitials, how it creates and hides
 * banners, and which ad units each platform gets. Most tests build an AdsHost whose callback
 * scripts how each load and show of the ad service ends, call the controller, then read the ads
 * and calls the service recorded. Where an outcome is Hang the ad stays unfinished until the test
 * itself calls Close or CompleteLoad, which puts that moment under its control. The last class
 * works on a running board through PopupHost instead, because it follows a block held by the key
 * cursor.
 */
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Ads;

public class InterstitialAndBannerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_interstitial_shows_runs_its_close_action_once_and_the_next_one_loads(bool workerEvents)
    {
        // Hang keeps the ad open until ad.Close() below. Left alone, a scripted show closes at
        // once, as the next test relies on, and IsCalled could not be seen as true.
        using var h = new AdsHost(s => s.InterstitialShow = ScriptedOutcome.Hang, workerEvents);
        var ad = h.Service.LastInterstitial;
        Assert.True(ad.IsLoaded());
        int closed = 0;

        h.Ads.ShowInterstitial(() => closed++);
        Assert.True(h.Ads.IsCalled);
        ad.Close();
        h.Step(3);

        Assert.Equal(1, closed);
        Assert.False(h.Ads.IsCalled);
        // A closed ad is not reused: the controller has asked the service for a new one, and that
        // one is already loaded.
        Assert.NotSame(ad, h.Service.LastInterstitial);
        Assert.True(h.Service.LastInterstitial.IsLoaded());
    }

    [Fact]
    public void With_nothing_loaded_a_show_loads_retries_a_failed_load_and_shows_the_first_fill_without_the_first_close_action()
    {
        // The start-up load hangs as well, so the show below finds nothing ready.
        using var h = new AdsHost(s => s.InterstitialLoad = ScriptedOutcome.Hang);
        int closed = 0;

        h.Ads.ShowInterstitial(() => closed++);
        Assert.Contains(h.Host.Log.Lines, l => l.Message == "interstitial is null. begin init");
        // One ad from start-up plus one from the show. Failing the second creates the third inside
        // the same CompleteLoad call, with no frame stepped between.
        Assert.Equal(2, h.Service.Interstitials.Count);
        Assert.True(h.Ads.IsCalled);

        h.Service.LastInterstitial.CompleteLoad(filled: false);
        Assert.Equal(3, h.Service.Interstitials.Count);
        var third = h.Service.LastInterstitial;
        third.CompleteLoad(filled: true);

        Assert.Equal(1, h.Count("interstitial.show"));
        Assert.Equal(ScriptedAdState.Closed, third.State);
        // The pending show remembers that an ad is wanted but not the action passed with it, so
        // the third ad opens and closes with the count still at 0.
        Assert.Equal(0, closed);
        Assert.False(h.Ads.IsCalled);
        // The first load, still hanging, was replaced: its late fill shows nothing more.
        h.Service.Interstitials[0].CompleteLoad(filled: true);
        Assert.Equal(1, h.Count("interstitial.show"));
    }

    [Fact]
    public void Failing_interstitial_loads_stop_after_the_tenth_and_the_show_that_waited_is_no_longer_pending()
    {
        using var h = new AdsHost(s => s.InterstitialLoad = ScriptedOutcome.Fail);
        // The failed start-up load has brought no retry by now; the show below is what starts the
        // chain.
        Assert.Single(h.Service.Interstitials);

        h.Ads.ShowInterstitial(null);

        // One start-up load plus nine from the show, all run inside the call since no frame is
        // stepped.
        Assert.Equal(10, h.Service.Interstitials.Count);
        Assert.False(h.Ads.IsCalled);
        Assert.True(h.Ads.IsAllInitLoadEnd());
        // The limit outlasts the show that reached it: another request starts no eleventh load.
        h.Ads.ShowInterstitial(null);
        Assert.Equal(10, h.Service.Interstitials.Count);
    }

    [Theory]
    [InlineData(AdPosition.Bottom, AdSize.AnchoredAdaptiveFullWidth, "desktop-bottom-banner", true)]
    [InlineData(AdPosition.Center, AdSize.MediumRectangle, "desktop-middle-banner", true)]
    [InlineData(AdPosition.Bottom, AdSize.AnchoredAdaptiveFullWidth, "desktop-bottom-banner", false)]
    public void A_banner_is_made_on_its_first_show_then_only_shown_and_hidden(AdPosition position, AdSize size, string unit, bool filled)
    {
        using var h = new AdsHost(s => s.BannerLoad = filled ? ScriptedOutcome.Succeed : ScriptedOutcome.Fail);
        Action<bool> show = position == AdPosition.Bottom ? h.Ads.ShowBottomBanner : h.Ads.ShowMiddleBanner;

        // Hiding a banner that was never shown must not create one.
        show(false);
        Assert.Empty(h.Service.Banners);

        show(true);
        var banner = Assert.Single(h.Service.Banners);
        Assert.Equal((position, size, unit), (banner.Position, banner.Size, banner.AdUnitId));
        // A banner whose load failed keeps its handle and is shown like a loaded one.
        Assert.True(banner.IsShown);

        show(false);
        Assert.False(banner.IsShown);
        show(true);
        Assert.True(banner.IsShown);
        Assert.Single(h.Service.Banners);
        // Showing again reuses the handle, so the load count stays at 1, also in the row where
        // that load failed.
        Assert.Equal(1, h.Count("banner.load"));
    }

    /// <summary>
    /// Expected units come in the order middle, bottom, interstitial, rewarded. Android in debug
    /// keeps its configured middle unit "am" and swaps the other three, while IOS in debug uses the
    /// test bottom unit for both banners. Desktop ignores the debug flag, and WebGL gets empty
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("Android", false, "am", "ab", "ai", "ar")]
    [InlineData("Android", true, "am", "test-android-bottom", "test-android-interstitial", "test-android-rewarded")]
    [InlineData("IOS", false, "im", "ib", "ii", "ir")]
    [InlineData("IOS", true, "test-ios-banner", "test-ios-banner", "test-ios-interstitial", "test-ios-rewarded")]
    [InlineData("Desktop", false, "dm", "db", "di", "dr")]
    [InlineData("Desktop", true, "dm", "db", "di", "dr")]
    [InlineData("WebGL", false, "", "", "", "")]
    public void Each_platform_takes_its_own_units_and_the_phones_take_test_units_in_debug(string platform, bool debug, string middle, string bottom, string interstitial, string rewarded)
    {
        var settings = new BuildSettings
        {
            AdUnitsAndroid = new AdUnits { MiddleBanner = "am", BottomBanner = "ab", Interstitial = "ai", Rewarded = "ar" },
            AdUnitsIOS = new AdUnits { MiddleBanner = "im", BottomBanner = "ib", Interstitial = "ii", Rewarded = "ir" },
            AdUnitsDesktop = new AdUnits { MiddleBanner = "dm", BottomBanner = "db", Interstitial = "di", Rewarded = "dr" },
        };
        // The middle unit here is in no expected row, so the test fails if it is ever chosen; the
        // same goes for "unused" below.
        var testAndroid = new AdUnits { MiddleBanner = "test-android-middle", BottomBanner = "test-android-bottom", Interstitial = "test-android-interstitial", Rewarded = "test-android-rewarded" };
        var testIOS = new AdUnits { MiddleBanner = "unused", BottomBanner = "test-ios-banner", Interstitial = "test-ios-interstitial", Rewarded = "test-ios-rewarded" };
        var u = AdUnitChoice.For(platform, debug, settings, testAndroid, testIOS);
        Assert.Equal((middle, bottom, interstitial, rewarded), (u.MiddleBanner, u.BottomBanner, u.Interstitial, u.Rewarded));
    }
}

public class FullScreenAdOverRunTests
{
    /// <summary>
    /// The run's start asks for an interstitial that is still loading and it lands a few moves in; or the keys
    /// reach a reward button (Tab from the board) with a block still picked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_screen_ad_over_a_run_under_way_lets_go_of_the_block_the_keys_picked(bool interstitial)
    {
        using var h = new Tallyfold.Tests.Popups.PopupHost();
        var ads = h.Ads;
        if (interstitial)
        {
            // Set only now, after start-up has loaded an ad, so that one can still show while its
            // replacement hangs.
            ads.InterstitialLoad = ScriptedOutcome.Hang;
            // The loaded one shows and closes; its successor and the one the next show asks for never finish loading.
            AdsController.Instance.ShowInterstitial(null);
            h.Host.Step(3);
            ads.InterstitialShow = ScriptedOutcome.Hang;
            // Nothing is loaded at this point, so the request stays pending until CompleteLoad
            // fills the ad further down.
            AdsController.Instance.ShowInterstitial(null);
            h.Host.Step(3);
        }
        else ads.RewardedShow = ScriptedOutcome.Hang;

        var board = BlockController.Instance;
        // Picks a lane that has a block in row 0, the row the cursor is steered to below.
        int lane = Enumerable.Range(0, BlockController.BOARD_WIDTH).First(x => board.GetBlockMap(x, 0) != null);
        var cursor = board.Cursor;
        h.Runtime.KeyDown("Up");
        h.Host.Step();
        // One key press per frame, at most 12, so a cursor that never arrives fails the test
        // instead of looping forever.
        for (int i = 0; i < 12 && cursor.Row != 0; i++) { h.Runtime.KeyDown("S"); h.Host.Step(); }
        for (int i = 0; i < 12 && cursor.Lane != lane; i++) { h.Runtime.KeyDown(cursor.Lane < lane ? "D" : "A"); h.Host.Step(); }
        h.Runtime.KeyDown("Space");
        h.Host.Step();
        var held = cursor.Held;
        // Without a held block the null checks at the end would pass while proving nothing.
        Assert.NotNull(held);

        if (interstitial) ads.LastInterstitial.CompleteLoad(filled: true);
        else AdsController.Instance.ShowRewarded(_ => { }, null);
        h.Host.Step(3);
        Assert.Equal(ScriptedAdState.Showing, interstitial ? ads.LastInterstitial.State : ads.LastRewarded.State);
        Assert.Null(board.PickBlock);
        Assert.Null(cursor.Held);
        // The same block is still in its starting cell, so letting go neither moved nor merged it.
        Assert.Same(held, board.GetBlockMap(lane, 0));
    }
}
