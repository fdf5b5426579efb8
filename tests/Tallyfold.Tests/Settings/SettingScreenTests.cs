
/*
 * Checks the settings screen itself: what it shows on opening, how its switches act and when it
 * saves. A tapped switch changes the user's value and the toggle at once and marks the screen as
 * changed, but the preferences are written when the screen closes. Counters such as Saves, Clicks
 * and BottomBannerShows come from the SettingsHost. Where the starting count is not known to be
 * zero, a test notes it first and compares the difference.
 */
namespace Tallyfold.Tests.Settings;

public class SettingScreenTests
{
    [Fact]
    public void Opening_fills_the_labels_version_and_switches_shows_the_banner_and_closing_untouched_saves_nothing()
    {
        using var h = new SettingsHost();
        // Set on the user and not by a tap: the toggle must show it, yet closing must not store
        // it.
        h.User.isHaptic.Value = true;
        int depth = h.BackDepth, closed = 0;
        h.Settings.onCloseAction = () => closed++;
        int banners = h.BottomBannerShows;

        var s = h.Open();

        Assert.Equal(("Settings", "Vibration", "Sound Effects", "Cloud Save", "Language"),
            (s._titleText.Content, s._hapticText.Content, s._sfxText.Content, s._cloudSaveText.Content, s._languageText.Content));
        Assert.Equal(Release.RepoFiles.ReleaseLabel, s._versionText.Content);
        Assert.Equal((true, true, false), (s.HapticToggle.IsOn, s.SfxToggle.IsOn, s.CloudSaveToggle.IsOn));
        Assert.Equal(banners + 1, h.BottomBannerShows);
        Assert.True(s._copyIDButton.ActiveSelf, "the support mail is offered to every player");
        Assert.False(s._debugBar.ActiveSelf);
        Assert.Equal(depth + 1, h.BackDepth);
        var dump = h.Host.Dump()["settings"];
        Assert.Equal((Release.RepoFiles.ReleaseLabel, false, true), ((string)dump["version"], (bool)dump["debugBar"], (bool)dump["hapticToggle"]));

        int clicks = h.Clicks;
        h.Tap(s._closeButton);

        Assert.False(s.IsShow);
        Assert.Equal(1, closed);
        Assert.Equal(depth, h.BackDepth);
        Assert.Equal(0, h.Saves);
        // The value is on in memory, so a stored 1 would mean that the untouched screen had saved.
        Assert.NotEqual(1, h.Prefs.GetInt("isHaptic", -1));
        // The close button is quiet.
        Assert.Equal(clicks, h.Clicks);
    }

    [Theory]
    [InlineData("isHaptic", false)]
    [InlineData("isHaptic", true)]
    [InlineData("isSFX", false)]
    [InlineData("isSFX", true)]
    public void A_flipped_switch_acts_at_once_and_is_stored_as_1_or_0_when_the_screen_closes_by_button_or_back_key(string key, bool byBackKey)
    {
        using var h = new SettingsHost();
        var s = h.Open();
        var setting = key == "isHaptic" ? h.User.isHaptic : h.User.isSFX;
        bool before = setting.Value;

        h.Tap(key == "isHaptic" ? s._hapticButton : s._sfxButton);

        Assert.Equal(!before, setting.Value);
        Assert.Equal(!before, (key == "isHaptic" ? s.HapticToggle : s.SfxToggle).IsOn);
        // Nothing is stored yet. If the switch was on, its new value is 0, and the key must not
        // hold 0 before the close.
        Assert.NotEqual(before ? 0 : 1, h.Prefs.GetInt(key, -1));
        Assert.Equal(0, h.Saves);

        if (byBackKey) h.Back();
        else h.Tap(s._closeButton);

        Assert.False(s.IsShow);
        // Button and back key must both save, and just once.
        Assert.Equal(1, h.Saves);
        Assert.Equal(before ? 0 : 1, h.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void Flipping_haptics_twice_saves_once_with_the_value_it_had_and_the_next_opening_starts_clean()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        h.Tap(s._hapticButton);
        h.Tap(s._hapticButton);
        h.Tap(s._closeButton);
        // Two flips cancel out, but a tap counts as a change even so: the screen saves once and
        // writes 0.
        Assert.Equal(1, h.Saves);
        Assert.Equal(0, h.Prefs.GetInt("isHaptic", -1));

        h.Open();
        // The mark left by the last visit must be gone, or this untouched opening would save a
        // second time.
        Assert.False(s.IsChange);
        h.Back();
        Assert.Equal(1, h.Saves);
    }

    [Fact]
    public void A_switch_changed_elsewhere_moves_the_toggle_without_counting_as_a_change()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        // The toggle follows the user's value, while IsChange follows taps on this screen, so a
        // change from elsewhere causes no save.
        h.User.isSFX.Value = false;
        Assert.False(s.SfxToggle.IsOn);
        Assert.False(s.IsChange);
        h.Back();
        Assert.Equal(0, h.Saves);
    }

    [Fact]
    public void Sound_off_is_silent_and_sound_back_on_answers_with_a_click()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        int clicks = h.Clicks;
        // The setting changes before the click is played. Switching off therefore silences its own
        // click, and switching on is heard.
        h.Tap(s._sfxButton);
        Assert.Equal(clicks, h.Clicks);
        h.Tap(s._sfxButton);
        Assert.Equal(clicks + 1, h.Clicks);
    }

    [Fact]
    public void No_ads_keeps_the_banner_away()
    {
        using var h = new SettingsHost();
        // Must be set before opening, since that is when the banner is asked for.
        h.User.data.noAds = true;
        int banners = h.BottomBannerShows;
        h.Open();
        Assert.Equal(banners, h.BottomBannerShows);
    }

    [Fact]
    public void The_language_row_opens_the_language_screen_over_the_settings()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        h.Tap(s._languageButton);
        Assert.True(h.Language.IsShow);
        Assert.True(s.IsShow);
        // Both screens are open at once, so the sorting order decides which one lies on top.
        Assert.True(h.Language.SortingOrder > s.SortingOrder);
    }
}
