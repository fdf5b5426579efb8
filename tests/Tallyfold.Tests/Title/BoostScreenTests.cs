/*
 * Drives the boost pop-up that the title's start button opens, and checks the two ways to get a
 * boost, coins or a rewarded ad. Each test seeds a record in a MenuHost, opens the pop-up, taps
 * its buttons and compares live data, saved data, analytics events and sounds. Two small helpers
 * pick the buttons and the held count of either boost, so one theory covers both. The remaining
 * tests deal with closing the pop-up and with the no-ads button it has in common with the title
 * and the store.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Title;

public class BoostScreenTests
{
    /// <summary>The title's start button opens the boost pop-up.</summary>
    private static BoostCanvasController Open(MenuHost h)
    {
        h.Tap(h.Title._startButton);
        var boost = h.Boost;
        Assert.True(boost.IsShow);
        h.Host.RunFor(0.3f);
        return boost;
    }

    /// <summary>
    /// Called with !is512 it gives the other boost's controls, which is how a test shows that a
    /// purchase leaves them alone.
    /// </summary>
    private static (Button Coin, Button Ads, Node Selected) Offers(BoostCanvasController b, bool is512) =>
        is512 ? (b._item512CoinButton, b._item512AdsButton, b._selected512) : (b._itemPreviewCoinButton, b._itemPreviewAdsButton, b._selectedPreview);

    private static ObservableValue<int> Held(MenuHost h, bool is512) => is512 ? h.Data.boost512 : h.Data.boostPreview;

    [Theory]
    [InlineData(true, "boost_512")]
    [InlineData(false, "boost_preview")]
    public void With_exactly_100_coins_a_boost_costs_them_all_swaps_its_offers_for_the_marker_and_saves_both(bool is512, string type)
    {
        // The lower edge of what is enough: the price is 100, so 100 coins buy and leave 0, while
        // the next test shows that 99 do not.
        using var h = new MenuHost(d => d.coin.Value = 100);
        var boost = Open(h);
        var mine = Offers(boost, is512);
        var other = Offers(boost, !is512);
        int clicks = h.Clicks;

        h.Tap(mine.Coin);

        Assert.Equal((0, 1), (h.Data.coin.Value, Held(h, is512).Value));
        var saved = h.Saved();
        Assert.Equal((0, 1), (saved.coin.Value, is512 ? saved.boost512.Value : saved.boostPreview.Value));
        Assert.Equal((false, false, true), (mine.Coin.ActiveSelf, mine.Ads.ActiveSelf, mine.Selected.ActiveSelf));
        // The other boost keeps both offers although no coins are left, so buttons are hidden for
        // a held boost and not for an empty purse.
        Assert.Equal((true, true, false), (other.Coin.ActiveSelf, other.Ads.ActiveSelf, other.Selected.ActiveSelf));
        Assert.Equal(1, h.Events("use_coin", type));
        Assert.Equal(clicks + 1, h.Clicks);
    }

    [Fact]
    public void With_99_coins_nothing_is_bought_and_the_not_enough_alert_leads_to_the_store_on_yes()
    {
        using var h = new MenuHost(d => d.coin.Value = 99);
        var boost = Open(h);
        h.Tap(boost._item512CoinButton);

        Assert.Equal("NotEnough", h.AlertShown());
        Assert.Equal((99, 0), (h.Data.coin.Value, h.Data.boost512.Value));
        Assert.Equal(1, h.Played("_notEnoughCoin"));
        Assert.DoesNotContain(h.Host.Analytics.Events, e => e.Event == "use_coin");

        h.Tap(h.Alert._yesButton);
        Assert.True(h.Store.IsShow);
        // The store opens over the pop-up without closing it, so the player is back at the boosts
        // once the store is closed.
        Assert.True(boost.IsShow);

        // No: nothing opens.
        h.Tap(h.Store._closeButton);
        // Still 99 coins, so this tap brings the alert up again, and this time it is declined.
        h.Tap(boost._itemPreviewCoinButton);
        h.Tap(h.Alert._noButton);
        Assert.False(h.Store.IsShow);
        Assert.Equal(0, h.Data.boostPreview.Value);
    }

    public enum AdEnd { Watched, Cancelled, Failed }

    [Theory]
    [InlineData(true, AdEnd.Watched, 1, null)]
    [InlineData(true, AdEnd.Cancelled, 0, null)]
    [InlineData(true, AdEnd.Failed, 0, "NoAdsError")]
    [InlineData(false, AdEnd.Watched, 1, null)]
    [InlineData(false, AdEnd.Cancelled, 0, null)]
    [InlineData(false, AdEnd.Failed, 0, "NoAdsError")]
    public void An_ad_boost_comes_only_with_a_watched_ad_and_costs_no_coins(bool is512, AdEnd end, int held, string alert)
    {
        using var h = new MenuHost(d => d.coin.Value = 300);
        var boost = Open(h);
        // Hang keeps the ad open for the test to close as watched or cancelled; a failed ad leaves
        // none to close.
        h.Ads.RewardedShow = end == AdEnd.Failed ? ScriptedOutcome.Fail : ScriptedOutcome.Hang;
        int clicks = h.Clicks;

        h.Tap(Offers(boost, is512).Ads);
        Assert.Equal(clicks + 1, h.Clicks);
        if (end != AdEnd.Failed) h.Ads.LastRewarded.Close(watchedToEnd: end == AdEnd.Watched);
        h.Host.Step(3);

        Assert.Equal((300, held), (h.Data.coin.Value, Held(h, is512).Value));
        // held serves as the expected count of events as well: only a watched ad gives the boost,
        // and only then is the event sent, once.
        Assert.Equal(held, h.Events("show_rewarded", is512 ? "boost_512" : "boost_preview"));
        Assert.Equal(alert, h.AlertShown());
        Assert.Equal(held == 1, Offers(boost, is512).Selected.ActiveSelf);
        if (held == 1) Assert.Equal(1, is512 ? h.Saved().boost512.Value : h.Saved().boostPreview.Value);
        // The preview's ad logs how it closed.
        if (!is512 && end != AdEnd.Failed) Assert.True(h.Host.Log.Contains("close end " + (end == AdEnd.Watched)));
    }

    [Fact]
    public void A_boost_held_from_before_shows_only_its_marker()
    {
        // Two held, not one, so the marker has to go by any count above zero.
        using var h = new MenuHost(d => d.boost512.Value = 2);
        var boost = Open(h);
        Assert.Equal((false, false, true), (boost._item512CoinButton.ActiveSelf, boost._item512AdsButton.ActiveSelf, boost._selected512.ActiveSelf));
        Assert.Equal((true, true, false), (boost._itemPreviewCoinButton.ActiveSelf, boost._itemPreviewAdsButton.ActiveSelf, boost._selectedPreview.ActiveSelf));
        Assert.Equal(("Start Boosts", "Start with a 512 block", "Preview the next row", "Play", "No Ads", "Free"),
            (boost._titleText.Content, boost._512DescriptionText.Content, boost._previewDescriptionText.Content,
             boost._gamestartText.Content, boost._noadsText.Content, boost._previewAdsText.Content));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_and_the_close_button_both_hide_the_pop_up_without_a_click(bool byKey)
    {
        using var h = new MenuHost();
        var boost = Open(h);
        // One back handler for the title and one for the pop-up. Both ways of closing must remove
        // the latter, or a later back press would be spent on a hidden screen.
        Assert.Equal(2, BackButtonManager.Instance.Count);
        int clicks = h.Clicks;

        if (byKey) h.Host.PressBack();
        else h.Tap(boost._closeButton);

        Assert.False(boost.IsShow);
        Assert.Equal(1, BackButtonManager.Instance.Count);
        Assert.Equal(clicks, h.Clicks);
        Assert.Null(h.AlertShown());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_no_ads_button_is_off_while_ad_free_and_otherwise_grants_the_permanent_state(bool adFree, bool interactable)
    {
        // Ad-free by date only, so noAds starts out false in both cases. The tap sets it only when
        // the button is on, which is why interactable is also the expected value of the flag.
        using var h = new MenuHost(d => { if (adFree) d.noAdsDay = TestClock.Start.AddHours(5); });
        var boost = Open(h);
        Assert.Equal(interactable, boost._noAdsButton.Interactable);
        h.Tap(boost._noAdsButton);
        Assert.Equal(interactable, h.Data.noAds);
    }

    [Fact]
    public void Once_ad_free_for_good_every_no_ads_button_on_the_way_is_inert_and_a_second_press_grants_nothing()
    {
        using var h = new MenuHost();
        var boost = Open(h);
        int chimes = h.Played("_purchaed");
        h.Tap(boost._noAdsButton);
        Assert.True(h.Data.noAds);
        Assert.Equal(chimes + 1, h.Played("_purchaed"));
        // The buttons are read a frame after the purchase, the title's included, though it lies
        // under the pop-up.
        h.Host.Step();

        // This screen's button, the title's under it, and the store's when it opens next.
        Assert.False(boost._noAdsButton.Interactable);
        Assert.False(h.Title._noAdsButton.Interactable);
        h.Tap(boost._noAdsButton);
        h.Host.RunFor(1f);
        Assert.Equal(chimes + 1, h.Played("_purchaed"));
        // The pop-up has to go first, so that the title's store button can be reached.
        h.Host.PressBack();
        h.Tap(h.Title._storeButton);
        Assert.True(h.Store.IsShow);
        Assert.False(h.Store._noAdsButton.Interactable);
    }
}
