/*
 * Boots the game to the title through MenuHost and checks the scene's flow: the boost pop-up
 * leading into play, a stored restart request, quitting by the back key, and the timed hiding of
 * the middle banner. A test creates its own host, acts by taps and key presses, and waits by
 * running that host's frames. Controllers are then read through their static instances, so a check
 * that follows a scene change has to wait until the new instance exists and is ready.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Title;

public class TitleSceneTests
{
    /// <summary>
    /// Compares the scene name alone, which says nothing about the board; callers wait for
    /// BlockController as a second step.
    /// </summary>
    private static bool InPlay(MenuHost h) => h.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName;

    [Fact]
    public void Boosts_bought_with_coins_and_with_an_ad_are_used_up_by_the_board_when_the_run_starts()
    {
        using var h = new MenuHost(d => d.coin.Value = 250);
        h.Tap(h.Title._startButton);
        var boost = h.Boost;
        h.Host.RunFor(0.3f);
        h.Tap(boost._item512CoinButton);
        h.Tap(boost._itemPreviewAdsButton);
        h.Host.Step(3);
        // 250 less 100 for the 512 boost leaves 150; the preview was paid for with the ad, so it
        // takes no coins.
        Assert.Equal((150, 1, 1), (h.Data.coin.Value, h.Data.boost512.Value, h.Data.boostPreview.Value));
        // The title's store opener leaves an empty close action; starting the run clears it.
        h.Store.onCloseAction = () => { };

        h.Tap(boost._startButton);
        Assert.True(h.Host.RunUntil(() => InPlay(h), 5));
        // The null check comes first because the scene can be current before its board exists; the
        // checks below need a board that takes moves.
        Assert.True(h.Host.RunUntil(() => BlockController.Instance != null && BlockController.Instance.IsMoveable.Value, 5));

        Assert.Null(h.Store.onCloseAction);
        Assert.Equal((0, 0), (h.Data.boost512.Value, h.Data.boostPreview.Value));
        // Saved() decodes the stored record, so this proves that the use was written and not just
        // changed in memory.
        Assert.Equal((0, 0), (h.Saved().boost512.Value, h.Saved().boostPreview.Value));
        Assert.Contains(BlockController.Instance.GetAllBlocks(), b => b.GetValue() == 512);
        Assert.True(BlockController.Instance.IsPreviewOn.Value);
        h.Host.RunFor(0.6f);
        Assert.True(BlockController.Instance.PreviewStrip.ActiveSelf);
        Assert.Equal(150, h.Data.coin.Value);
    }

    [Fact]
    public void A_run_without_boosts_starts_with_neither()
    {
        using var h = new MenuHost();
        h.Tap(h.Title._startButton);
        h.Host.RunFor(0.3f);
        h.Tap(h.Boost._startButton);
        Assert.True(h.Host.RunUntil(() => InPlay(h), 5));
        Assert.True(h.Host.RunUntil(() => BlockController.Instance != null && BlockController.Instance.IsMoveable.Value, 5));
        Assert.DoesNotContain(BlockController.Instance.GetAllBlocks(), b => b.GetValue() == 512);
        Assert.False(BlockController.Instance.IsPreviewOn.Value);
    }

    [Fact]
    public void A_restart_request_opens_the_boost_pop_up_as_the_title_loads_and_is_used_up()
    {
        using var h = new MenuHost();
        h.Runtime.Prefs.SetString(PrefKeys.RESTART, "RESTART");
        // The host already stands on the title, so the scene is loaded again for the key to be
        // noticed.
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        // The pattern is also false for null, which covers frames in which the pop-up cannot be
        // found.
        Assert.True(h.Host.RunUntil(() => h.Boost is { IsShow: true }, 3));
        Assert.False(h.Runtime.Prefs.HasKey(PrefKeys.RESTART));
        Assert.True(h.Title.IsShow);
        // One entry for the title and one for the pop-up on top of it.
        Assert.Equal(2, BackButtonManager.Instance.Count);
    }

    [Fact]
    public void The_back_key_on_the_title_asks_to_quit_any_number_of_times_and_yes_quits()
    {
        using var h = new MenuHost();
        // The second round shows that dismissing the alert leaves the back key ready to ask again.
        for (int i = 0; i < 2; i++)
        {
            h.Host.PressBack();
            Assert.Equal("Quit", h.AlertShown());
            h.Host.PressBack();
            Assert.Null(h.AlertShown());
            Assert.False(h.Host.Platform.QuitRequested);
            Assert.Equal(1, BackButtonManager.Instance.Count);
        }
        h.Host.PressBack();
        h.Tap(h.Alert._yesButton);
        Assert.True(h.Host.Platform.QuitRequested);
    }

    [Fact]
    public void The_middle_banner_is_hidden_once_a_second_for_the_first_ten_seconds_and_then_left_alone()
    {
        using var h = new MenuHost();
        var ads = AdsController.Instance;
        double start = h.Runtime.Clock.RealTime;
        bool Shown() => h.Host.Dump()["ads"]!["middleBanner"]!.GetValue<bool>();

        // A stray middle banner, shown again every second: it stays up for the half second after each show
        // and is gone after the next whole second, for the first ten seconds only.
        var seen = new List<string>();
        // A round lasts 1.05 s, slightly more than the hiding period, so each of the first ten
        // contains one hide, in its second half. The tenth ends at about 10.5 s, after the last
        // hide, and rounds eleven and twelve keep their banner.
        for (int i = 0; i < 12; i++)
        {
            ads.ShowMiddleBanner(true);
            h.Host.RunFor(0.5f);
            string mid = Shown() ? "+" : "-";
            h.Host.RunFor(0.55f);
            seen.Add(mid + (Shown() ? "+" : "-"));
        }
        Assert.Equal(Enumerable.Repeat("+-", 10).Concat(new[] { "++", "++" }), seen);

        // Filtered by ad unit so that hides of another banner are not counted; times are taken
        // relative to the start read above.
        var hides = h.Ads.CallsOf("banner.hide").Where(c => c.AdUnitId == ads.MiddleBanner.View.AdUnitId).Select(c => c.Time - start).ToArray();
        Assert.Equal(10, hides.Length);
        for (int i = 1; i < hides.Length; i++)
            Assert.Equal(1.0, hides[i] - hides[i - 1], 0.02);
        // The title had already run some frames when the start was read, so the first hide comes
        // in less than a full second.
        Assert.InRange(hides[0], 0.5, 1.0);
    }
}
