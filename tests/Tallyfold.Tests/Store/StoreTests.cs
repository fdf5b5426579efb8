/*
 * Drives the store screen on a headless host and checks what each offer grants, when it is
 * credited and what reaches the stored record. Most tests seed a record, open the store from the
 * title, tap a real button and compare the live data with the saved data; a few call PaymentItem
 * directly to leave the buttons out. Pack coins are credited by flying coins, so tests must run
 * the host on before reading a total, while items, ad-free days and the piggy bank's content count
 * at once. The rest covers the ad-free states, the rewarded ad, texts, layout, closing and the
 * store's life across scenes.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Tallyfold.Tests.Title;
using Lang = Tallyfold.Game.Services.LocalizationManager.LanguageType;

namespace Tallyfold.Tests.Store;

public class StoreTests
{
    /// <summary>Opens the store from the title's store button and lets its opening motion end.</summary>
    private static StoreCanvasController Open(MenuHost h)
    {
        h.Tap(h.Title._storeButton);
        Assert.True(h.Store.IsShow);
        h.Host.RunFor(0.3f);
        return h.Store;
    }

    /// <summary>
    /// Lets the theory data name buttons as strings. GetField without binding flags finds public
    /// fields only; a misspelt or renamed field gives null and the test stops with an exception
    /// instead of a failed assert.
    /// </summary>
    private static Button ButtonOf(StoreCanvasController s, string field) =>
        (Button)typeof(StoreCanvasController).GetField(field)!.GetValue(s);

    [Theory]
    [InlineData("_coin600Button", 600, 0, 0)]
    [InlineData("_coin1600Button", 1600, 0, 0)]
    [InlineData("_coin3400Button", 3400, 0, 0)]
    [InlineData("_coin7200Button", 7200, 0, 0)]
    [InlineData("_coin12000Button", 12000, 0, 0)]
    [InlineData("_coin48000Button", 48000, 0, 0)]
    [InlineData("_newbiePackageButton", 500, 3, 3)]
    [InlineData("_masterPackageButton", 1800, 7, 7)]
    public void Each_offer_grants_its_items_and_days_at_once_and_its_coins_when_the_first_flying_coin_lands(string field, int coins, int items, int days)
    {
        using var h = new MenuHost(d => d.coin.Value = 1000);
        var store = Open(h);
        // Counted before the tap, because opening the store has already clicked; the asserts below
        // look at the difference of one.
        int chimes = h.Played("_purchaed"), clicks = h.Clicks;
        var clock = new ManualClock(new DateTime(2030, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        // The clock is fixed so that the end of the ad-free period can be compared exactly, with
        // no allowance for time passing during the test.
        h.Host.Runtime.WallClock = clock;

        h.Tap(ButtonOf(store, field));

        // At once: the items and days, saved; the coins not yet, neither shown nor stored.
        var saved = h.Saved();
        Assert.Equal((1000, "1,000"), (h.Data.coin.Value, store._coinText.Content));
        Assert.Equal(1000, saved.coin.Value);
        // A fresh record holds 3 of each item, so the newbie package leaves 3 + 3 = 6, the master
        // package 3 + 7 = 10 and a plain coin pack the 3 it found.
        Assert.Equal((3 + items, 3 + items), (h.Data.itemHammer.Value, h.Data.itemMove1.Value));
        Assert.Equal((3 + items, 3 + items), (saved.itemHammer.Value, saved.itemMove1.Value));
        if (days > 0) Assert.Equal(clock.UtcNow.AddDays(days), h.Data.noAdsDay);
        else Assert.Equal(DateTime.MinValue, h.Data.noAdsDay);
        // A package sets only the dated period; the permanent flag belongs to the no-ads offer and
        // must stay off here.
        Assert.False(h.Data.noAds);
        Assert.Equal((chimes + 1, clicks + 1), (h.Played("_purchaed"), h.Clicks));
        Assert.Empty(h.Host.Analytics.Events);

        Assert.True(h.Host.RunUntil(() => EffectCanvasController.Instance.CoinsInFlight > 0, 1));
        h.WaitForCoins(1000 + coins);
        Assert.Equal(1000 + coins, h.Saved().coin.Value);
        Assert.Equal(Utility.GetDecimalMarkNumber(1000 + coins), store._coinText.Content);
        // Coins are still in the air when the total is first reached. Running on until they are
        // down shows that the later ones add nothing: a 600 pack stays at 1600.
        h.Host.RunFor(3f);
        Assert.Equal(1000 + coins, h.Data.coin.Value);
    }

    // The pool's kept launches are shared by every payment: a second pack bought while the first one's coins are
    // still leaving, with the store closed and opened again between, must neither take over nor drop its launches.
    [Fact]
    public void A_pack_bought_while_another_is_still_launching_across_a_reopened_store_lands_every_coin_and_credits_each_once()
    {
        using var h = new MenuHost(d => d.coin.Value = 1000);
        var store = Open(h);
        var effect = EffectCanvasController.Instance;
        int launched = 0;
        // Subscribed before the first purchase, so the count takes in the launches of both packs.
        effect.CoinLaunched += _ => launched++;

        h.Tap(ButtonOf(store, "_coin1600Button"));
        h.Host.RunFor(0.35f);
        // Proves the setup: at least one coin has left and at least one is still waiting, so the
        // second pack really overlaps the first. If the launch timing changes, the 0.35 seconds
        // above must change with it.
        Assert.InRange(launched, 1, EffectCanvasController.MAX_COINS - 1);
        h.Host.PressBack();
        Assert.False(store.IsShow);
        store = Open(h);
        h.Tap(ButtonOf(store, "_coin3400Button"));

        h.WaitForCoins(1000 + 1600 + 3400);
        h.Host.RunFor(3f);
        Assert.Equal(2 * EffectCanvasController.MAX_COINS, launched);
        Assert.Equal(0, effect.CoinsInFlight);
        Assert.Equal((6000, 6000), (h.Data.coin.Value, h.Saved().coin.Value));
        // With nothing in flight, at least one pack's worth of coins must be back in the pool.
        // Coins returned early can serve the second pack, so the free count may stay below the
        // upper bound, which is one coin for each launch.
        Assert.InRange(effect.Pool.FreeCount, EffectCanvasController.MAX_COINS, 2 * EffectCanvasController.MAX_COINS);
    }

    /// <summary>
    /// Buys a pack, closes the store while its coins fly and follows every coin to its landing: from the close on,
    /// each one heads for <paramref name="counter"/> (the one the player sees) and lands on it.
    /// </summary>
    private static void CoinsLandOnTheShownCounter(HeadlessHost host, StoreCanvasController store, Node counter, Action tap)
    {
        var effect = EffectCanvasController.Instance;
        var landed = new List<float>();
        // Must be in place before the tap, or the first launches go unwatched. Landings before the
        // store closes are left out, as those coins may still end on the store's own counter.
        effect.CoinLaunched += c => c.Arrived += a =>
        {
            if (a.HasArrived && !store.IsShow) landed.Add((a.lerpTarget.WorldPosition - counter.WorldPosition).Length());
        };
        tap();
        host.RunFor(0.3f);
        // Without coins in the air at the close the rest of the check would pass over nothing.
        Assert.True(effect.CoinsInFlight > 0);
        host.PressBack();
        Assert.False(store.IsShow);
        Assert.True(CoinCounter.IsVisible(counter));
        int frames = 0;
        // A coin takes its way each frame as it moves: from the frame after the close, and from its first, it goes there.
        var seen = new HashSet<GoldPopFxController>();
        // The cap of 600 frames keeps a coin that never lands from hanging the test; the assert on
        // CoinsInFlight after the loop fails instead.
        while (effect.CoinsInFlight > 0 && frames++ < 600)
        {
            host.Step();
            foreach (var coin in effect.Panel.Children.OfType<GoldPopFxController>().Where(c => c.IsFlying))
                if (!seen.Add(coin)) Assert.Same(counter, coin.target);
        }
        Assert.Equal(0, effect.CoinsInFlight);
        Assert.NotEmpty(landed);
        Assert.All(landed, d => Assert.True(d < 1f, $"a coin landed {d} units from the counter on screen"));
    }

    [Fact]
    public void Coins_of_a_pack_still_flying_when_the_store_closes_over_the_title_fly_on_to_the_titles_counter()
    {
        using var h = new MenuHost(d => d.coin.Value = 1000);
        var store = Open(h);
        CoinsLandOnTheShownCounter(h.Host, store, h.Title._targetCoin, () => h.Tap(ButtonOf(store, "_coin1600Button")));
        Assert.Equal(2600, h.Data.coin.Value);
    }

    [Fact]
    public void Coins_of_a_pack_still_flying_when_the_store_closes_over_a_run_fly_on_to_the_HUDs_counter()
    {
        // A PopupHost stands in a run instead of on the title, so the counter that takes over is
        // the HUD's. The store is opened through the play scene's own call, not with the title's
        // button.
        using var h = new Tallyfold.Tests.Popups.PopupHost(d => d.coin.Value = 1000);
        var hud = h.Runtime.FindObject<PlayCanvasController>();
        PlaySceneManager.OpenStoreFromPlay();
        var store = StoreCanvasController.Instance;
        h.Host.RunFor(0.3f);
        Assert.True(store.IsShow);
        CoinsLandOnTheShownCounter(h.Host, store, hud._coinIcon, () => h.Tap(ButtonOf(store, "_coin1600Button")));
        Assert.Equal(2600, h.Data.coin.Value);
    }

    [Theory]
    [InlineData(StoreOffer.PACKAGE_NEWBIE, 3)]
    [InlineData(StoreOffer.PACKAGE_MASTER, 7)]
    public void A_package_lengthens_a_running_ad_free_period_and_starts_a_lapsed_one_afresh(StoreOffer offer, int days)
    {
        using var h = new MenuHost();
        // The 890 milliseconds give the clock a broken second, so the check on the saved date can
        // tell the stored form, which drops them, from the live one, which keeps them.
        var clock = new ManualClock(new DateTime(2030, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddMilliseconds(890));
        h.Host.Runtime.WallClock = clock;
        var runsUntil = clock.UtcNow.AddDays(10);
        // Ten days are still to run, so the package adds to that end: 10 + 3 = 13 days from now
        // for the newbie package and 17 for the master.
        h.Data.noAdsDay = runsUntil;
        h.Store.PaymentItem(offer);
        Assert.Equal(runsUntil.AddDays(days), h.Data.noAdsDay);
        Assert.True(UserDataManager.Instance.IsNoAds());

        // Lapsed four days ago, so the new period must count from now. Adding 3 days to the old
        // end would leave the newbie package a day in the past, with nothing gained.
        h.Data.noAdsDay = clock.UtcNow.AddDays(-4);
        Assert.False(UserDataManager.Instance.IsNoAds());
        h.Store.PaymentItem(offer);
        Assert.Equal(clock.UtcNow.AddDays(days), h.Data.noAdsDay);
        // The stored form keeps whole seconds.
        Assert.Equal(clock.UtcNow.AddDays(days).AddMilliseconds(-890), h.Saved().noAdsDay);

        // The period ends on its last tick.
        clock.Advance(TimeSpan.FromDays(days));
        Assert.False(UserDataManager.Instance.IsNoAds());
    }

    [Fact]
    public void The_piggy_bank_pays_its_whole_content_at_once_without_flying_coins_and_empties()
    {
        using var h = new MenuHost(d => { d.coin.Value = 300; d.piggyBank.Value = 2000; });
        var purchased = h.Data.piggyPurchaseTime;
        h.Store.PaymentItem(StoreOffer.PIGGY_BANK);

        Assert.Equal((2300, 0), (h.Data.coin.Value, h.Data.piggyBank.Value));
        Assert.Equal((2300, 0), (h.Saved().coin.Value, h.Saved().piggyBank.Value));
        // Paying the bank out leaves piggyPurchaseTime as it was; code that needs it moved has to
        // do so itself.
        Assert.Equal(purchased, h.Data.piggyPurchaseTime);
        // Gives a coin launched late, or a second credit, time to show up: the total must stay 300
        // + 2000 = 2300.
        h.Host.RunFor(1f);
        Assert.Equal(0, EffectCanvasController.Instance.CoinsInFlight);
        Assert.Equal(2300, h.Data.coin.Value);

        // An empty bank adds nothing.
        h.Store.PaymentItem(StoreOffer.PIGGY_BANK);
        Assert.Equal(2300, h.Data.coin.Value);
    }

    [Fact]
    public void No_ads_is_permanent_and_idempotent_and_the_store_button_goes_inert_at_once_and_stays_so()
    {
        // The two hosts share this folder, so what the second one knows of the purchase can only
        // have come from disk.
        var folder = Path.Combine(Path.GetTempPath(), "tf-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new MenuHost(dataFolder: folder))
            {
                var store = Open(h);
                Assert.True(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
                h.Tap(store._noAdsButton);
                Assert.True(h.Data.noAds);
                Assert.False(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
                // Everything another offer could have raised, kept so that the second press can be
                // shown to change none of it.
                var afterFirst = (h.Data.coin.Value, h.Data.noAdsDay, h.Data.itemHammer.Value);

                // Ad-free for good, the offer goes inert at once: pressing it again grants nothing and chimes nothing.
                h.Host.Step();
                Assert.False(store._noAdsButton.Interactable);
                int chimes = h.Host.Audio.Played.Count(c => c.StartsWith("_purchaed", StringComparison.Ordinal));
                h.Tap(store._noAdsButton);
                h.Host.RunFor(2f);
                Assert.True(h.Data.noAds);
                Assert.Equal(afterFirst, (h.Data.coin.Value, h.Data.noAdsDay, h.Data.itemHammer.Value));
                Assert.Equal(chimes, h.Host.Audio.Played.Count(c => c.StartsWith("_purchaed", StringComparison.Ordinal)));
            }
            using (var again = new MenuHost(dataFolder: folder))
            {
                Assert.True(again.Data.noAds);
                // The store has not been opened in this host, yet its button is already inert from
                // the loaded record.
                Assert.False(again.Store._noAdsButton.Interactable);
                Assert.False(again.Title._noAdsButton.Interactable);
            }
        }
        finally
        {
            // Both hosts are disposed by now, since their using blocks end inside the try, so
            // nothing writes to the folder after it is gone.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("title")]
    [InlineData("store")]
    [InlineData("boosts")]
    public void The_no_ads_button_pressed_on_its_own_screen_fades_as_on_the_pause(string screen)
    {
        using var h = new MenuHost();
        Button button = screen switch
        {
            "title" => h.Title._noAdsButton,
            "store" => Open(h)._noAdsButton,
            _ => OpenBoosts(h)._noAdsButton,
        };
        // Full opacity first, so that the inert value below is known to come from the press. The
        // half second gives a fade time to finish.
        Assert.Equal(1f, button.Alpha);
        h.Tap(button);
        h.Host.RunFor(0.5f);
        Assert.True(h.Data.noAds);
        Assert.False(button.Interactable);
        Assert.Equal(PopupKit.InertAlpha, button.Alpha);
    }

    private static BoostCanvasController OpenBoosts(MenuHost h)
    {
        h.Tap(h.Title._startButton);
        h.Host.RunFor(0.5f);
        Assert.True(h.Boost.IsShow);
        return h.Boost;
    }

    [Fact]
    public void A_package_ad_free_period_leaves_the_store_no_ads_offer_on_while_the_title_turns_its_off_and_no_banner_shows()
    {
        // Only the dated period is set and noAds stays false. The store's button follows the
        // permanent flag alone, while the title's also goes off for a dated period, so the two
        // must not share one condition.
        using var h = new MenuHost(d => d.noAdsDay = TestClock.Start.AddDays(3));
        Assert.True(h.Store._noAdsButton.Interactable);
        Assert.False(h.Title._noAdsButton.Interactable);
        Open(h);
        Assert.False(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
    }

    public enum AdEnd { Watched, Cancelled, Failed }

    [Theory]
    [InlineData(AdEnd.Watched, 100, null)]
    [InlineData(AdEnd.Cancelled, 0, null)]
    [InlineData(AdEnd.Failed, 0, "NoAdsError")]
    public void The_store_free_coins_share_the_title_cool_down_and_pay_only_a_watched_ad(AdEnd end, int paid, string alert)
    {
        using var h = new MenuHost(d => d.coin.Value = 10);
        var store = Open(h);
        // Hang leaves the ad open until the test closes it below, as watched or cancelled. Fail
        // gives no open ad to close, hence the check before Close.
        h.Ads.RewardedShow = end == AdEnd.Failed ? ScriptedOutcome.Fail : ScriptedOutcome.Hang;

        h.Tap(store._adsCoinButton);
        // Both buttons go off with the tap, before the ad has ended, so the cool-down also runs
        // after a cancelled or failed ad that pays nothing.
        Assert.False(store._adsCoinButton.Interactable);
        Assert.False(h.Title._adsCoinButton.Interactable);
        if (end != AdEnd.Failed) h.Ads.LastRewarded.Close(watchedToEnd: end == AdEnd.Watched);
        h.Host.Step(3);
        // Even a watched ad has not paid yet after three frames, as its coins fly first. After the
        // longer run the total is 10 + 100 = 110, or still 10 without a watched ad.
        Assert.Equal(10, h.Data.coin.Value);
        h.Host.RunFor(3f);

        Assert.Equal((10 + paid, 10 + paid), (h.Data.coin.Value, h.Saved().coin.Value));
        Assert.Equal(paid > 0 ? 1 : 0, h.Events("show_rewarded", "coin_store"));
        Assert.Equal(alert, h.AlertShown());

        // Hands the timer slightly more than the whole time left, which ends the cool-down in one
        // call instead of playing it through.
        h.FreeCoins.UpdateTimer(h.FreeCoins.cursor + 0.01f);
        Assert.True(store._adsCoinButton.Interactable);
        Assert.True(h.Title._adsCoinButton.Interactable);
    }

    [Fact]
    public void The_texts_are_filled_at_each_opening_so_a_language_change_shows_the_next_time()
    {
        using var h = new MenuHost();
        var store = Open(h);
        Assert.Equal(("Shop", "Master Pack", "7 days ad-free", "Starter Pack", "3 days ad-free", "Free"),
            (store._titleText.Content, store._masterPackageText.Content, store._masterPackageDaysText.Content,
             store._newbiePackageText.Content, store._newbiePackageDaysText.Content, store._adsFreeText.Content));
        Assert.StartsWith("Remove banner", store._tipText.Content);
        h.Tap(store._closeButton);

        // Changed while the store is closed, so the new texts below come from the next opening.
        LocalizationManager.instance.ChangeLanguage(Lang.Japanese);
        Open(h);
        Assert.Equal(("ショップ", "7日間広告なし", "3日間広告なし"),
            (store._titleText.Content, store._masterPackageDaysText.Content, store._newbiePackageDaysText.Content));
        Assert.Equal(LocalizationManager.LocalizationText("Noads_tip"), store._tipText.Content);
    }

    [Fact]
    public void The_close_button_runs_the_opener_close_action_once_hides_the_store_and_clicks_and_the_banner_stays()
    {
        using var h = new MenuHost();
        var store = Open(h);
        int closed = 0, clicks = h.Clicks;
        store.onCloseAction = () => closed++;

        h.Tap(store._closeButton);
        Assert.False(store.IsShow);
        Assert.Equal(1, closed);
        Assert.Equal(clicks + 1, h.Clicks);
        // The one entry left is the title's, so closing has taken the store's own back handler off
        // again. A leftover would make the next back press go to a hidden screen.
        Assert.Equal(1, BackButtonManager.Instance.Count);
        Assert.True(h.Host.Dump()["ads"]!["bottomBanner"]!.GetValue<bool>());
        // An opening's close action runs once: the next opening that brings none inherits nothing.
        store.Open(null);
        // Closes with the back key this time. The count stays at 1, so the action from the first
        // opening was dropped when it ran and Open(null) did not bring it back.
        h.Host.PressBack();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_store_exists_before_the_first_scene_and_stays_the_same_screen_across_scenes()
    {
        var host = new HeadlessHost();
        try
        {
            var atLoad = new List<(string Scene, StoreCanvasController Store)>();
            // Hooked up before the first frame runs, so the first scene is caught too. Looking the
            // store up inside the handler shows that it existed at the moment of loading, not
            // merely later.
            host.Runtime.Scenes.SceneLoaded += name => atLoad.Add((name, host.Runtime.FindObject<StoreCanvasController>()));
            // No finished tutorial: the first scene is the play scene.
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 10));
            host.Step(2);
            SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 5));

            Assert.Equal(new[] { GameBoot.PlaySceneName, GameBoot.TitleSceneName }, atLoad.Select(a => a.Scene));
            Assert.All(atLoad, a => Assert.Same(StoreCanvasController.Instance, a.Store));
            Assert.True(StoreCanvasController.Instance.IsPersistent);
        }
        finally
        {
            host.Dispose();
        }
        // Read after the dispose in the finally block, so that a destroy message written during
        // the host's teardown is included.
        Assert.True(host.Log.Contains("[[StoreCanvasController]] On Destroy"));
    }

    [Theory]
    [InlineData("Desktop", true)]
    [InlineData("Android", true)]
    [InlineData("IOS", false)]
    public void The_free_coins_button_takes_the_whole_row_except_on_ios(string platform, bool wholeRow)
    {
        using var h = new MenuHost();
        h.Host.Platform.PlatformKind = platform;
        // Built again for the platform now seen.
        StoreCanvasController.Instance.Destroy();
        h.Host.Step();
        var store = StoreCanvasController.Instance;
        // On iOS the button is 288 wide and moved 152 to the left, which leaves the rest of the
        // row free. Elsewhere it sits in the middle with the size of _adsCoinButton2.
        Assert.Equal(wholeRow ? Vector2.Zero : new Vector2(-152, 0), store._adsCoinButton.Position);
        Assert.Equal(wholeRow ? store._adsCoinButton2.Size : new Vector2(288, 88), store._adsCoinButton.Size);
    }

    [Fact]
    public void An_unknown_offer_is_logged_and_changes_nothing()
    {
        using var h = new MenuHost(d => d.coin.Value = 40);
        // A cast lets any int through as an enum value, so PaymentItem has to cope with numbers
        // that name no offer: it logs them and neither throws nor pays.
        h.Store.PaymentItem((StoreOffer)42);
        h.Host.RunFor(1f);
        Assert.Equal(40, h.Data.coin.Value);
        Assert.Contains(h.Host.Log.Lines, l => l.Message.Contains("no offer 42"));
    }

    [Fact]
    public void The_dump_tells_scripts_the_coins_boosts_and_ad_free_state()
    {
        using var h = new MenuHost(d => { d.coin.Value = 777; d.boost512.Value = 1; d.noAdsDay = TestClock.Start.AddDays(1); });
        var dump = h.Host.Dump();
        Assert.Equal(777, dump["coin"]!.GetValue<int>());
        Assert.Equal(1, dump["boost512"]!.GetValue<int>());
        Assert.Equal(0, dump["boostPreview"]!.GetValue<int>());
        // noAds is the permanent flag alone and isNoAds also counts a dated period, so one day
        // left gives false for the first and true for the second.
        Assert.False(dump["noAds"]!.GetValue<bool>());
        Assert.True(dump["isNoAds"]!.GetValue<bool>());
        Assert.True(dump["adsCoin100"]!.GetValue<bool>());
    }
}
