/*
 * Checks the offer to carry on after a game over, paid for with coins or a watched advertisement,
 * inside a booted game. Open seeds the record, sets the run's revive count and score, makes the
 * screen, hooks its answer callback and only then shows it. The tests tap a button or press back,
 * then read the outcome from the answer list, the coins, the back-stack depth, the sounds and the
 * analytics events. In that list true is a revive and false a decline, and it stays empty while
 * the offer is undecided.
 */
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

public class RebirthTests
{
    private static (PopupHost Host, RebirthCanvasController Screen, List<bool> Answers) Open(int coins, int rebirthCount = 0, int score = 12345, int best = 20000)
    {
        var h = new PopupHost(d =>
        {
            d.coin.Value = coins;
            d.maxScore.Value = best;
        });
        // Set before the screen is shown, because the price and the score text checked later
        // follow from the run's state at that point.
        h.Session.rebirthCount = rebirthCount;
        h.Session.score.Value = score;
        var screen = h.Make(RebirthCanvasController.Create);
        var answers = new List<bool>();
        screen.onRebirthAction = answers.Add;
        screen.Show(true);
        h.Host.RunFor(0.3f);
        return (h, screen, answers);
    }

    /// <summary>
    /// The price depends on how many revives the run has used. The player holds exactly that price,
    /// so a price of 500 on the third revive leaves 500 - 500 = 0 coins and proves that an equal
    /// balance is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 200)]
    [InlineData(2, 500)]
    public void Each_revive_of_a_run_costs_more_and_exactly_the_price_revives_down_to_0_coins(int revivesSoFar, int price)
    {
        using var culture = new CultureScope("en-US");
        var (h, screen, answers) = Open(coins: price, rebirthCount: revivesSoFar);
        // Open hands over a live host, so the test owns it and must dispose it.
        using var _ = h;
        Assert.Equal(price.ToString(), screen._coinText.Content);
        Assert.Equal(price, screen.GetRebirthPrice());
        Assert.Equal(("12,345", "20,000"), (screen._scoreText.Content, screen._titleText.Content));
        // Baselines are taken with the offer open, so its own back entry is already in depth and
        // closing must give depth - 1.
        int depth = h.BackDepth, revives = h.Played("_rebirth"), clicks = h.Clicks;

        h.Tap(screen._coinRebirthButton);

        Assert.Equal(new[] { true }, answers);
        Assert.False(screen.IsShow);
        Assert.Equal(0, h.Data.coin.Value);
        Assert.Equal(0, h.Saved().coin.Value);
        // Its back entry left without running: the decline did not follow.
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.Equal((revives + 1, clicks + 1), (h.Played("_rebirth"), h.Clicks));
    }

    [Fact]
    public void Too_few_coins_raise_not_enough_the_offer_stays_and_yes_opens_the_store()
    {
        // One revive already used makes the price 200, so 199 coins is one short.
        var (h, screen, answers) = Open(coins: 199, rebirthCount: 1);
        using var _ = h;

        h.Tap(screen._coinRebirthButton);

        Assert.Equal("NotEnough", h.AlertShown());
        Assert.Equal(199, h.Data.coin.Value);
        Assert.Empty(answers);
        h.Answer(true);
        Assert.True(StoreCanvasController.Instance.IsShow);
        Assert.True(screen.IsShow);
        Assert.Empty(answers);
        Assert.Equal(0, h.Played("_rebirth"));
    }

    [Fact]
    public void A_watched_advertisement_revives_once_per_run_and_then_only_coins_do()
    {
        var (h, screen, answers) = Open(coins: 0);
        using var _ = h;
        int depth = h.BackDepth;

        h.Tap(screen._adsRebirthButton);
        // A few frames let the scripted advertisement finish and its result reach the screen.
        h.Host.Step(3);

        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, h.Events("show_rewarded", "show_rewarded_type", "revive"));
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.Equal(1, h.Played("_rebirth"));

        // The next game over of the run offers the revive again, for coins only.
        h.Session.rebirthCount = 1;
        // The same screen instance is shown again, so it still knows its advertisement was used;
        // one revive so far makes the price 200.
        screen.Show(true);
        Assert.False(screen._adsRebirthButton.Interactable);
        Assert.Equal("200", screen._coinText.Content);
    }

    [Fact]
    public void An_advertisement_closed_early_grants_nothing_and_one_that_fails_raises_no_ads_error()
    {
        var (h, screen, answers) = Open(coins: 0);
        using var _ = h;
        // Hang keeps the advertisement open until the test closes it by hand, here before its end.
        h.Ads.RewardedShow = ScriptedOutcome.Hang;
        h.Tap(screen._adsRebirthButton);
        h.Ads.LastRewarded.Close(watchedToEnd: false);
        h.Host.Step(3);
        Assert.Empty(answers);
        Assert.True(screen.IsShow);
        Assert.True(screen._adsRebirthButton.Interactable);
        Assert.Null(h.AlertShown());

        h.Ads.RewardedShow = ScriptedOutcome.Fail;
        h.Tap(screen._adsRebirthButton);
        h.Host.Step(3);
        Assert.Equal("NoAdsError", h.AlertShown());
        Assert.Empty(answers);
        // Covers both attempts: neither the early close nor the failure may count as a rewarded
        // view.
        Assert.Equal(0, h.Events("show_rewarded", "show_rewarded_type", "revive"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Declining_by_the_back_key_or_the_close_button_answers_false_with_the_revive_sound(bool backKey)
    {
        // 1000 coins would cover the price, so an unchanged balance shows that declining costs
        // nothing.
        var (h, screen, answers) = Open(coins: 1000);
        using var _ = h;
        int depth = h.BackDepth;

        if (backKey) h.Back();
        else h.Tap(screen._closeButton);

        Assert.Equal(new[] { false }, answers);
        Assert.False(screen.IsShow);
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.Equal(1, h.Played("_rebirth"));
        Assert.Equal(1000, h.Data.coin.Value);
    }

    [Fact]
    public void The_offer_speaks_the_language_and_its_no_ads_button_is_inert_for_an_ad_free_player()
    {
        // The screen is made but not shown: its texts and the inert button must be ready after its
        // first frame.
        using var h = new PopupHost(d => d.noAds = true, language: "ja");
        var screen = h.Make(RebirthCanvasController.Create);
        Assert.Equal(LocalizationManager.LocalizationText("Rebirth_description"), screen._descriptionText.Content);
        Assert.Equal(("広告削除", "無料"), (screen._noadsText.Content, screen._adsFreeText.Content));
        Assert.False(screen._noAdsButton.Interactable);
    }
}
