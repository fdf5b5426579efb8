/*
 * Checks how coin amounts and prices are drawn in the store, the start boost pop-up and the coin
 * counters of the title and the HUD. Two tests compare colours; the third compares measured text
 * widths with the counters' boxes, in the play scene first and then on the title.
 */
using Tallyfold.Engine;
using Tallyfold.Game;
using Tallyfold.Tests.Popups;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Look;

public class PricesAndCountsTests
{
    /// <summary>
    /// Measures the text at font size times MinScale, so it asks whether shrinking can make it fit,
    /// not whether it fits at full size. A text without a face of its own is measured in the
    /// runtime's.
    /// </summary>
    private static bool FitsAtSmallest(Text t) =>
        ApproximateTextMeasurer.Instance.Width(t.Content, t.FontSize * t.MinScale, t.Bold, t.Face ?? t.Runtime.FontFace) <= t.Size.X;

    [Fact]
    public void Store_packages_show_their_coins_as_content_and_only_prices_sit_in_green_pills()
    {
        using var h = new MenuHost();
        h.Tap(h.Title._storeButton);
        h.Host.RunFor(0.3f);
        var store = h.Store;
        foreach (var (card, coins) in new[] { (store._newbiePackageButton, 500), (store._masterPackageButton, 1800) })
        {
            Assert.DoesNotContain(card.Descendants(), n => n is Image && n.Color == Theme.PrimaryButton);
            // Single also proves that the amount stands in just one text of the card.
            var amount = Assert.Single(card.Descendants().OfType<Text>(), t => t.Content.Contains(Utility.GetDecimalMarkNumber(coins)));
            Assert.NotEqual(Theme.PrimaryButtonText, amount.Color);
        }
    }

    [Fact]
    public void The_start_boosts_coin_buttons_are_green_like_the_other_coin_prices()
    {
        using var h = new MenuHost();
        h.Tap(h.Title._startButton);
        h.Host.RunFor(0.3f);
        var boost = h.Boost;
        var coinPrice = Ui.Fill(ButtonStyle.Primary);
        Assert.Equal(coinPrice, boost._item512CoinButton.Color);
        Assert.Equal(coinPrice, boost._itemPreviewCoinButton.Color);
    }

    /// <summary>
    /// Thousands are cut, not rounded: 999,999,999 gives 999999K and not 1000000K.
    /// </summary>
    [Theory]
    [InlineData(1_234, "1,234")]
    [InlineData(99_999, "99,999")]
    [InlineData(123_456_789, "123456K")]
    [InlineData(999_999_999, "999999K")]
    public void A_coin_count_fits_its_counter_on_the_title_and_the_hud_shrinking_first_then_in_thousands(int coins, string shown)
    {
        using var h = new PopupHost(d => d.coin.Value = coins);
        var hud = h.Runtime.FindObject<PlayCanvasController>();
        h.Host.Step();
        Assert.Equal(shown, hud._coinText.Content);
        Assert.True(FitsAtSmallest(hud._coinText), hud._coinText.Content + " overflows the HUD's counter");

        // No frame is stepped before the next check, so the counter has to fit as soon as the
        // value changes.
        h.Data.coin.Value = coins + 1;
        Assert.True(FitsAtSmallest(hud._coinText));

        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        Assert.True(h.Host.RunUntil(() => h.Runtime.FindObject<TitleCanvasController>() is { ActiveInHierarchy: true }, 10));
        h.Host.Step(2);
        var title = h.Runtime.FindObject<TitleCanvasController>();
        Assert.True(FitsAtSmallest(title._coinText), title._coinText.Content + " overflows the title's counter");
        // The count is now coins + 1, so the 99,999 case holds 100,000, still far below the values
        // that end in K.
        Assert.Equal(coins < 100_000_000, !title._coinText.Content.EndsWith('K'));
    }
}
