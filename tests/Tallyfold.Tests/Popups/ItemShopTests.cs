/*
 * Checks the item shop on a popup host: its advertisement offer, its coin prices, the way to the
 * store, its pictures and its closing. Open builds the shop, stops the run and wires a close
 * action that starts the run again and notes whether the shop was still shown. The tests read that
 * list both for how often the shop closed and for the order of hiding and notifying. The
 * advertisement's outcome is set on the host's ad service before the offer is tapped.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Popups;

public class ItemShopTests
{
    /// <summary>
    /// The one items count goes to both the hammer and the move-one stock. The host is returned
    /// undisposed, so each caller puts it in a using of its own.
    /// </summary>
    private static (PopupHost Host, ItemCanvasController Shop, List<bool> Closed) Open(ITEM_CANVAS item, int coins, int items = 0)
    {
        var h = new PopupHost(d =>
        {
            d.coin.Value = coins;
            d.itemHammer.Value = items;
            d.itemMove1.Value = items;
        });
        var shop = h.Make(ItemCanvasController.Create);
        var closed = new List<bool>();
        // As the play session wires it: closing resumes the run.
        shop.onCloseAction = () =>
        {
            closed.Add(shop.IsShow);
            h.Session.IsPlaying.Value = true;
        };
        // The run is stopped by hand, as the shop is opened here without the play session's own
        // steps. A later true then shows that the close action has run.
        h.Session.IsPlaying.Value = false;
        shop.ShowWithType(item);
        h.Host.RunFor(0.3f);
        return (h, shop, closed);
    }

    /// <summary>
    /// Any value other than HAMMER reads the move-one stock. The result is the live observable and
    /// not a copy of its number.
    /// </summary>
    private static ObservableValue<int> Item(PopupHost h, ITEM_CANVAS item) => item == ITEM_CANVAS.HAMMER ? h.Data.itemHammer : h.Data.itemMove1;

    [Theory]
    [InlineData(ITEM_CANVAS.HAMMER, "item_magic_wand")]
    [InlineData(ITEM_CANVAS.MOVE1, "item_more_move1")]
    public void A_watched_advertisement_gives_one_item_and_its_offer_returns_600_seconds_of_play_later(ITEM_CANVAS item, string name)
    {
        var (h, shop, closed) = Open(item, coins: 0);
        using var _ = h;
        Assert.True(shop._goods1.button.Interactable);

        h.Tap(shop._goods1.button);
        h.Host.Step(3);

        Assert.Equal(1, Item(h, item).Value);
        Assert.Equal(1, h.Events("show_rewarded", "show_rewarded_type", name));
        // The enum value doubles as the index into PopItemAds.
        Assert.False(h.Session.PopItemAds[(int)item].Value);
        Assert.False(shop._goods1.button.Interactable);
        Assert.True(shop.IsShow);
        Assert.Empty(closed);

        // The other item's offer is untouched, and the countdown runs only while the run is played.
        Assert.True(h.Session.PopItemAds[1 - (int)item].Value);
        h.Host.RunFor(30);
        // The cursor still stands at the full 600 after 30 seconds, because the open shop holds
        // the run.
        Assert.Equal(600f, h.Session.PopItemAds[(int)item].cursor);
        h.Tap(shop._closeButton);
        // A tenth of a second over the 600 keeps the check clear of rounding in the summed frame
        // times.
        h.Host.RunFor(600.1f);
        Assert.True(h.Session.PopItemAds[(int)item].Value);
        // The offer is back in the session by now. The button is checked after showing the shop
        // again, which is when it is prepared anew.
        shop.ShowWithType(item);
        Assert.True(shop._goods1.button.Interactable);
    }

    [Fact]
    public void An_advertisement_closed_early_leaves_the_offer_inert_and_one_that_fails_raises_no_ads_error()
    {
        var (h, shop, _) = Open(ITEM_CANVAS.HAMMER, coins: 0);
        using var __ = h;
        // Hang keeps the advertisement open, so that the test can close it itself before its end.
        h.Ads.RewardedShow = ScriptedOutcome.Hang;
        h.Tap(shop._goods1.button);
        h.Ads.LastRewarded.Close(watchedToEnd: false);
        h.Host.Step(3);
        Assert.Equal(0, h.Data.itemHammer.Value);
        // The two states part here: the button is inert, yet the session's offer was not used up.
        // That is why preparing the shop again can bring it back.
        Assert.False(shop._goods1.button.Interactable);
        Assert.True(h.Session.PopItemAds[0].Value);

        // Prepared again, the offer is back; a failure raises the alert.
        shop.ShowWithType(ITEM_CANVAS.HAMMER);
        h.Ads.RewardedShow = ScriptedOutcome.Fail;
        h.Tap(shop._goods1.button);
        h.Host.Step(3);
        Assert.Equal("NoAdsError", h.AlertShown());
        Assert.Equal(0, h.Data.itemHammer.Value);
    }

    /// <summary>
    /// One item costs 100 and three cost 250. Each case starts with exactly the price, so a
    /// comparison that asked for more than the price would fail.
    /// </summary>
    [Theory]
    [InlineData(ITEM_CANVAS.HAMMER, 1, 100, "item_magic_wand_1")]
    [InlineData(ITEM_CANVAS.HAMMER, 3, 250, "item_magic_wand_3")]
    [InlineData(ITEM_CANVAS.MOVE1, 1, 100, "item_more_move1_1")]
    [InlineData(ITEM_CANVAS.MOVE1, 3, 250, "item_more_move1_3")]
    public void Exactly_the_price_buys_the_items_down_to_0_coins_and_closes_the_shop(ITEM_CANVAS item, int count, int price, string name)
    {
        var (h, shop, closed) = Open(item, coins: price);
        using var _ = h;
        // Baselines are taken after the shop has opened, so its own sounds and back entry do not
        // count towards the purchase.
        int chimes = h.Played("_purchaed"), clicks = h.Clicks, depth = h.BackDepth;

        h.Tap(count == 1 ? shop._goods2.button : shop._goods3.button);

        Assert.Equal((0, count), (h.Data.coin.Value, Item(h, item).Value));
        // Kept at once, coins and items in one save: a crash now loses neither.
        var stored = h.Saved();
        Assert.Equal((0, count), (stored.coin.Value, (item == ITEM_CANVAS.HAMMER ? stored.itemHammer : stored.itemMove1).Value));
        Assert.Equal(1, h.Events("use_coin", "use_coin_type", name));
        // A single false entry: the action ran once, and the shop was already hidden when it did.
        Assert.Equal(new[] { false }, closed);
        Assert.True(h.Session.IsPlaying.Value);
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.Equal((chimes + 1, clicks + 1), (h.Played("_purchaed"), h.Clicks));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Too_few_coins_raise_not_enough_and_yes_opens_the_store_over_the_shop_with_the_run_held(int count)
    {
        // With 99 coins the player is one short of the cheapest price, so both purchases must be
        // refused.
        var (h, shop, closed) = Open(ITEM_CANVAS.MOVE1, coins: 99);
        using var _ = h;

        h.Tap(count == 1 ? shop._goods2.button : shop._goods3.button);
        Assert.Equal("NotEnough", h.AlertShown());
        Assert.Equal((99, 0), (h.Data.coin.Value, h.Data.itemMove1.Value));
        h.Answer(true);

        var store = StoreCanvasController.Instance;
        Assert.True(store.IsShow);
        Assert.True(shop.IsShow);
        Assert.Empty(closed);
        // The shop still holds the run: neither the store's opening nor its closing plays it.
        Assert.False(h.Session.IsPlaying.Value);
        // The store lies on top and closes first. The run stays held until the shop beneath it
        // closes too, since the shop's close action is what resumes it.
        h.Tap(store._closeButton);
        Assert.False(store.IsShow);
        Assert.True(shop.IsShow);
        Assert.False(h.Session.IsPlaying.Value);
        h.Tap(shop._closeButton);
        Assert.True(h.Session.IsPlaying.Value);
    }

    [Fact]
    public void Turning_the_shop_to_the_other_item_swaps_every_picture_and_turning_it_to_the_same_item_does_not()
    {
        var (h, shop, _) = Open(ITEM_CANVAS.HAMMER, coins: 0);
        using var __ = h;
        Assert.All(shop._itemIcons, i => Assert.Equal("icon:hammer", i.Sprite));
        Assert.Equal("Hammer", shop._titleText.Content);
        h.Tap(shop._closeButton);

        // The play session opens it this way: the item, then Show.
        shop.SetItem(ITEM_CANVAS.MOVE1);
        shop.Show(true);
        Assert.All(shop._itemIcons.Append(shop._descriptionIcon), i => Assert.Equal("icon:gesture-swipe", i.Sprite));
        Assert.Equal((LocalizationManager.LocalizationText("Item_move1"), LocalizationManager.LocalizationText("Item_move1_tip")),
                     (shop._titleText.Content, shop._descriptionText.Content));
        Assert.Equal("Free", shop._adsFreeText.Content);

        // A picture put in by hand as a marker. If it survives the next call, the shop did not set
        // its pictures again for the same item.
        shop._itemIcons[0].Sprite = "icon:star";
        shop.ShowWithType(ITEM_CANVAS.MOVE1);
        Assert.Equal("icon:star", shop._itemIcons[0].Sprite);
    }

    [Fact]
    public void The_back_key_closes_the_shop_and_resumes_the_run()
    {
        var (h, shop, closed) = Open(ITEM_CANVAS.HAMMER, coins: 0);
        using var _ = h;
        h.Back();
        // Back has to take the same route as the close button: one call, made after hiding.
        Assert.Equal(new[] { false }, closed);
        Assert.True(h.Session.IsPlaying.Value);
    }
}
