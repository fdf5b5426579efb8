/*
 * Checks how prices and coin counts look on the store, the boost screen, the play HUD and the
 * title. Each test builds its own host, drives the real screens and reads the resulting nodes'
 * text and colours. Fit is judged by measured width at the smallest allowed font scale, and
 * legibility by compositing translucent layers from the background up before comparing contrast.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Tests.Board;
using Tallyfold.Tests.Popups;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Look;

public class PricesAndCountsTests
{
    /// <summary>
    /// Measures at the font size times MinScale, the narrowest the label may shrink to; a text with
    /// no face of its own is measured in the runtime's.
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
            // Exactly one label on the card may contain the formatted amount, so a repeated count
            // fails as well as a missing one.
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
    /// Thousands are cut, not rounded: 999,999,999 reads 999999K, where rounding would give
    /// 1000000K.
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

        // One more coin can add a digit, as 99,999 becomes 100,000; no frame is stepped before the
        // fit is checked again.
        h.Data.coin.Value = coins + 1;
        Assert.True(FitsAtSmallest(hud._coinText));

        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        Assert.True(h.Host.RunUntil(() => h.Runtime.FindObject<TitleCanvasController>() is { ActiveInHierarchy: true }, 10));
        h.Host.Step(2);
        var title = h.Runtime.FindObject<TitleCanvasController>();
        Assert.True(FitsAtSmallest(title._coinText), title._coinText.Content + " overflows the title's counter");
        // The title now shows coins + 1, but no case crosses 100,000,000 by that one coin, so
        // comparing the old count still picks the right form.
        Assert.Equal(coins < 100_000_000, !title._coinText.Content.EndsWith('K'));
    }

    /// <summary>
    /// The result is made opaque so that it can serve as the backdrop of the next layer.
    /// </summary>
    private static Color4 Over(Color4 top, float alpha, Color4 under) => Color4.Lerp(under, top, alpha).WithAlpha(1f);

    /// <summary>What the eye gets of a node drawn over <paramref name="under"/>: its colour at its whole opacity.</summary>
    private static Color4 Seen(Node n, Color4 under) => Over(n.Color, n.WorldAlpha * n.Color.A, under);

    [Fact]
    public void Item_counts_on_buttons_the_tutorial_locks_read_at_3_to_1_while_the_buttons_look_faded()
    {
        using var b = new BoardHost(freshFlow: true);
        Assert.True(TutorialManager.Instance.IsTuturial.Value);
        var hud = b.Host.Runtime.FindObject<PlayCanvasController>();
        foreach (var (button, count) in new[] { (hud._hammerButton, hud._hammerCountText), (hud._move1Button, hud._move1CountText) })
        {
            Assert.False(button.Interactable);
            // Layers are resolved in drawing order, disc on background, badge on disc, then text
            // on badge, since each result is the next one's backdrop.
            var disc = Seen(button, Theme.Background);
            Assert.True(LabelContrast.Contrast(disc, Theme.Background) < LabelContrast.Contrast(Theme.SecondaryButton, Theme.Background), "the locked button does not look faded");
            var badge = Seen(count.Parent, disc);
            var text = Seen(count, badge);
            double c = LabelContrast.Contrast(text, badge);
            Assert.True(c >= 3, $"{count.Name}: {c:F2}:1");
        }
    }
}
