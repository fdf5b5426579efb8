/*
 * Checks the records screen opened from the title scene, without starting a run. Each test seeds
 * the record through the host, makes the screen, shows it and reads its texts, the bottom banner,
 * the back-stack depth or the alert. The block counters are filled when the screen is made,
 * whereas the best score and the number of runs are expected on opening, so the order of seeding,
 * making and showing matters.
 */
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

public class RecordTests
{
    /// <summary>
    /// A dump with no ads section or no banner entry yields null, and null == true is false, so a
    /// missing entry reads as not shown.
    /// </summary>
    private static bool BottomBannerShown(PopupHost h) => h.Host.Dump()["ads"]?["bottomBanner"]?.GetValue<bool>() == true;

    [Fact]
    public void The_record_shows_each_block_from_1K_up_with_its_count_and_the_best_score_and_runs_when_opened()
    {
        using var culture = new CultureScope("en-US");
        using var h = new PopupHost(d =>
        {
            // One count per block value, lowest first: 1234 belongs to 1024 and the final 1 to the
            // tenth value.
            d.gotBlocks = new[] { 1234, 56, 7, 0, 0, 0, 0, 0, 0, 1 };
            d.maxScore.Value = 4567890;
            d.playBeginCount = 42;
        }, play: false);
        var screen = h.Make(RecordCanvasController.Create);

        Assert.Equal(10, screen._blocks.Count);
        // Each value doubles the one before: 1024 << 0 is 1024 and 1024 << 9 is 524288, which is
        // captioned in whole thousands as 524K.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 1024 << i), screen._blocks.Select(b => b.GetValue()));
        Assert.Equal(("1K", "524K"), (screen._blocks[0].ValueText.Content, screen._blocks[9].ValueText.Content));
        Assert.Equal(new[] { "x 1,234", "x 56", "x 7", "x 0", "x 0", "x 0", "x 0", "x 0", "x 0", "x 1" }, screen._blockCounters.Select(t => t.Content));
        Assert.Equal(("Records", "Best Score", "Games Played", "Blocks Made", "Share"),
                     (screen._titleText.Content, screen._maxScoreTitleText.Content, screen._playCountTitleText.Content, screen._gotBlocksTitleText.Content, screen._shareText.Content));

        screen.Show(true);
        Assert.Equal(("4,567,890", "42"), (screen._maxScoreText.Content, screen._playCountText.Content));

        // The counters were written when the screen started; the figures are read at each opening.
        h.Data.gotBlocks[0] = 2000;
        h.Data.playBeginCount = 43;
        h.Tap(screen._closeButton);
        screen.Show(true);
        // The first counter keeps 1,234 although the record now says 2000, while the run count has
        // moved from 42 to 43.
        Assert.Equal(("x 1,234", "43"), (screen._blockCounters[0].Content, screen._playCountText.Content));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_record_brings_the_bottom_banner_with_it_and_closes_by_the_button_or_the_back_key(bool backKey)
    {
        using var h = new PopupHost(play: false);
        var screen = h.Make(RecordCanvasController.Create);
        int depth = h.BackDepth;
        screen.Show(true);
        Assert.Equal(depth + 1, h.BackDepth);
        // The banner may take some frames to appear, hence the wait; after closing it must be gone
        // without one.
        Assert.True(h.Host.RunUntil(() => BottomBannerShown(h), 2), "the bottom banner never showed");

        if (backKey) h.Back();
        else h.Tap(screen._closeButton);

        Assert.False(screen.IsShow);
        Assert.Equal(depth, h.BackDepth);
        Assert.False(BottomBannerShown(h));
    }

    [Fact]
    public void An_ad_free_player_sees_no_banner_and_sharing_sends_its_event()
    {
        using var h = new PopupHost(d => d.noAds = true, play: false);
        var screen = h.Make(RecordCanvasController.Create);
        screen.Show(true);
        // Gives a banner a second to appear, so that its absence means something.
        h.Host.RunFor(1);
        Assert.False(BottomBannerShown(h));
        h.Tap(screen._shareButton);
        Assert.Equal(1, h.Events("share", "share_type", "record"));
    }

    [Fact]
    public void A_share_whose_screenshot_cannot_be_written_says_so_and_the_screen_goes_on()
    {
        using var h = new PopupHost(play: false);
        var screen = h.Make(RecordCanvasController.Create);
        screen.Show(true);
        h.Host.RunFor(0.5f);
        // A folder where the picture should go: the file cannot be written.
        Directory.CreateDirectory(ShareManager.ScreenshotPath(h.Host.Platform));

        h.Tap(screen._shareButton);
        h.Host.Step(5);
        Assert.True(h.Alert.IsShow);
        Assert.Equal(LocalizationManager.LocalizationText("Share_failed"), h.Alert._descriptionText.Content);
        // Answer falls back to the OK button when the alert has no visible yes button.
        h.Answer(true);
        Assert.True(screen.IsShow);
        h.Tap(screen._closeButton);
        Assert.False(screen.IsShow);
    }
}
