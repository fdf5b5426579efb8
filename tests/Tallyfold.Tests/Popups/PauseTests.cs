/*
 * Checks the pause screen on a popup host: the ways to resume, the middle banner, the sound and
 * vibration switches, and the ways out to the title. Open makes the screen with a close action
 * that notes whether the screen was still shown when it was called. Resuming must leave one such
 * note, while restart and home must leave none. The banner is read from the host's dump, since it
 * belongs to the ads and not to the screen.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

public class PauseTests
{
    /// <summary>
    /// The ad-free flag goes into the user data before the screen is made, so the screen opens
    /// already knowing it.
    /// </summary>
    private static (PopupHost Host, PauseCanvasController Screen, List<string> Heard) Open(bool noAds = false)
    {
        var h = new PopupHost(d => d.noAds = noAds);
        var screen = h.Make(PauseCanvasController.Create);
        var heard = new List<string>();
        screen.onCloseAction = () => heard.Add(screen.IsShow ? "close while shown" : "close after hide");
        screen.Show(true);
        h.Host.RunFor(0.3f);
        return (h, screen, heard);
    }

    /// <summary>
    /// A dump without the ads section or the banner entry counts as not shown, so a false is only
    /// telling after a true has been seen.
    /// </summary>
    private static bool MiddleBannerShown(PopupHost h) => h.Host.Dump()["ads"]?["middleBanner"]?.GetValue<bool>() == true;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_and_the_back_key_resume_the_run_once_and_take_the_middle_banner_away(bool backKey)
    {
        var (h, screen, heard) = Open();
        using var _ = h;
        int depth = h.BackDepth;
        // The banner may take a moment to come. Waiting for it here gives the later check that it
        // has gone something to prove.
        Assert.True(h.Host.RunUntil(() => MiddleBannerShown(h), 2), "the middle banner never showed");

        if (backKey) h.Back();
        else h.Tap(screen._closeButton);

        // The owner hears first, then the screen hides.
        Assert.Equal(new[] { "close while shown" }, heard);
        Assert.False(screen.IsShow);
        Assert.Equal(depth - 1, h.BackDepth);
        Assert.False(MiddleBannerShown(h));
    }

    [Fact]
    public void An_ad_free_player_gets_no_middle_banner_and_an_inert_no_ads_button()
    {
        var (h, screen, _) = Open(noAds: true);
        using var __ = h;
        h.Host.RunFor(1);
        Assert.False(MiddleBannerShown(h));
        Assert.False(screen._noAdsButton.Interactable);
        h.Tap(screen._resumeButton);
        Assert.False(screen.IsShow);
    }

    [Fact]
    public void Switching_sound_off_dims_the_switch_shows_the_off_picture_and_its_click_is_not_heard()
    {
        var (h, screen, _) = Open();
        using var __ = h;
        Assert.Equal(1f, screen._sfxButton.Alpha);
        int clicks = h.Clicks;

        h.Tap(screen._sfxButton);

        Assert.False(UserDataManager.Instance.isSFX.Value);
        Assert.Equal(PauseCanvasController.OFF_ALPHA, screen._sfxButton.Alpha);
        Assert.Equal(screen._icons[1], screen._images[0].Sprite);
        // The picture's first child carries the same sprite and has to change along with it. The
        // cast throws if that child is not an Image.
        Assert.Equal(screen._icons[1], ((Image)screen._images[0].GetChild(0)).Sprite);
        // Switching off stays silent while switching on is heard below: the setting has already
        // changed when the click would sound.
        Assert.Equal(clicks, h.Clicks);

        h.Tap(screen._sfxButton);
        Assert.Equal((1f, screen._icons[0]), (screen._sfxButton.Alpha, screen._images[0].Sprite));
        Assert.Equal(clicks + 1, h.Clicks);
    }

    [Fact]
    public void The_vibration_switch_flips_the_setting_with_its_pictures()
    {
        var (h, screen, _) = Open();
        using var __ = h;
        // The starting value is read and not assumed, and the expected picture and alpha follow
        // from the value after the tap: icon 4 for on, icon 5 for off.
        bool before = UserDataManager.Instance.isHaptic.Value;

        h.Tap(screen._mannerButton);

        bool on = UserDataManager.Instance.isHaptic.Value;
        Assert.Equal(!before, on);
        Assert.Equal(on ? 1f : PauseCanvasController.OFF_ALPHA, screen._mannerButton.Alpha);
        Assert.Equal(on ? screen._icons[4] : screen._icons[5], screen._images[2].Sprite);
        Assert.Equal(screen._images[2].Sprite, ((Image)screen._images[2].GetChild(0)).Sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_home_leave_for_the_title_without_resuming_and_only_restart_leaves_the_mark(bool restart)
    {
        var (h, screen, heard) = Open();
        using var _ = h;
        Assert.True(h.Host.RunUntil(() => MiddleBannerShown(h), 2));

        h.Tap(restart ? screen._restartButton : screen._homeButton);

        // No close action may run here, because it would resume a run that the player is leaving.
        Assert.Empty(heard);
        Assert.False(MiddleBannerShown(h));
        // The null default tells an absent key from a stored one: restart writes the mark, and
        // home must leave the key unset.
        Assert.Equal(restart ? "RESTART" : null, h.Runtime.Prefs.GetString(PrefKeys.RESTART, null));
        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 5));
    }

    [Fact]
    public void The_score_follows_the_run_with_separators_and_the_labels_speak_the_language()
    {
        // The culture is set before the screen is made, since both the labels and the thousands
        // separator depend on it. Declared first, it is also disposed last, after the host.
        using var culture = new CultureScope("en-US");
        var (h, screen, _) = Open();
        using var __ = h;
        // The score changes while the screen is open, so the text has to follow the observable and
        // not just read it on opening.
        h.Session.score.Value = 123456;
        Assert.Equal("123,456", screen._scoreText.Content);
        Assert.Equal(("Restart", "Resume"), (screen._restartText.Content, screen._resumeText.Content));
    }
}
