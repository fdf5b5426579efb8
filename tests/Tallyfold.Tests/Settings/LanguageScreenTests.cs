/*
 * Checks the language screen, which is opened from the settings: what it marks, what a choice does
 * and what closing leaves behind. A choice is stored at once and raises an alert in the new
 * language. Answering that alert, by button or back key, closes both screens and builds a new
 * title. Toggles and buttons are addressed by the number of the LanguageType value, so their order
 * on the screen must follow the enum.
 */
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Lang = Tallyfold.Game.Services.LocalizationManager.LanguageType;

namespace Tallyfold.Tests.Settings;

public class LanguageScreenTests
{
    /// <summary>
    /// The host is passed through and returned, so the caller's using still disposes it.
    /// </summary>
    private static SettingsHost OpenLanguage(SettingsHost h)
    {
        h.Tap(h.Open()._languageButton);
        return h;
    }

    /// <summary>
    /// Returns all marked languages, so a second toggle left on makes the comparison fail.
    /// </summary>
    private static Lang[] Marked(LanguageCanvasController l) =>
        Enumerable.Range(0, l._toggles.Length).Where(i => l._toggles[i].IsOn).Select(i => (Lang)i).ToArray();

    /// <summary>
    /// Marking the device's language is not a choice, so no key is written. fr-FR is not offered
    /// and marks English.
    /// </summary>
    [Theory]
    [InlineData("en", Lang.English)]
    [InlineData("ja-JP", Lang.Japanese)]
    [InlineData("fr-FR", Lang.English)]
    public void Before_any_choice_the_device_language_is_marked_and_nothing_is_stored(string device, Lang marked)
    {
        using var h = OpenLanguage(new SettingsHost(language: device));
        Assert.Equal(new[] { marked }, Marked(h.Language));
        Assert.False(h.Prefs.HasKey("LocalizationIndex"));
    }

    /// <summary>
    /// A null label means that the expected text is looked up in the table instead of being spelled
    /// out.
    /// </summary>
    [Theory]
    [InlineData(Lang.Korean, "게임 시작", false)]
    [InlineData(Lang.Japanese, "ゲームスタート", true)]
    [InlineData(Lang.Chinese_Traditional, null, false)]
    public void Choosing_a_language_stores_it_alerts_in_it_and_rebuilds_the_title_in_it(Lang choice, string startLabel, bool answerWithBackKey)
    {
        using var h = OpenLanguage(new SettingsHost());
        var title = h.Title;
        var settings = h.Settings;
        int clicks = h.Clicks;

        h.Tap(h.Language._buttons[(int)choice]);

        Assert.Equal((int)choice, h.Prefs.GetInt("LocalizationIndex", -1));
        Assert.Equal(new[] { choice }, Marked(h.Language));
        Assert.Same(AlertDefine.AuthorizeSuccess, h.Alert.CurrentDefine);
        // The text is looked up after the choice, so it is already the new language that the alert
        // must show.
        Assert.Equal(LocalizationManager.LocalizationText("Success"), h.Alert._titleText.Content);
        Assert.Equal(LocalizationManager.LocalizationText("Return_to_main"), h.Alert._descriptionText.Content);
        // The title is not replaced until the alert has been answered.
        Assert.Same(title, h.Title);

        if (answerWithBackKey) h.Back();
        else h.Tap(h.Alert._okButton);
        h.WaitForNewTitle(title);

        Assert.False(h.Language.IsShow);
        Assert.False(settings.IsShow);
        Assert.Equal(1, h.BackDepth);
        var start = h.Runtime.FindObject<TitleCanvasController>()._gameStartText.Content;
        Assert.Equal(startLabel ?? LocalizationManager.LocalizationText("Game_start"), start);
        // Needed for the row with a null label: if the lookup still gave English, both sides above
        // would be equal.
        Assert.NotEqual("Start Game", start);
        // The language screen is silent: only the alert's answer clicked.
        Assert.Equal(clicks + 1, h.Clicks);

        // The settings opened afresh speak the new language.
        h.Open();
        // This is the settings object taken before the change, so opening it must fill its labels
        // again.
        Assert.Equal(LocalizationManager.LocalizationText("Setting"), settings._titleText.Content);
        Assert.NotEqual("Settings", settings._titleText.Content);
    }

    [Fact]
    public void Choosing_the_language_in_use_does_nothing()
    {
        using var h = OpenLanguage(new SettingsHost());
        var title = h.Title;
        h.Tap(h.Language._buttons[(int)Lang.English]);
        // A few frames give a late alert or a new title the chance to show up.
        h.Host.Step(5);
        Assert.False(h.Alert.IsShow);
        Assert.False(h.Prefs.HasKey("LocalizationIndex"));
        Assert.Same(title, h.Title);
        Assert.True(h.Language.IsShow);
    }

    [Fact]
    public void Closing_the_language_screen_leaves_the_settings_open_on_top_of_the_stack()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        int depth = h.BackDepth, clicks = h.Clicks;
        h.Tap(s._languageButton);
        // Counted again after the tap on the language row, so that what follows measures the close
        // button alone.
        clicks = h.Clicks;

        h.Tap(h.Language._closeButton);
        Assert.False(h.Language.IsShow);
        Assert.True(s.IsShow);
        Assert.Equal(depth, h.BackDepth);
        Assert.Equal(clicks, h.Clicks);

        h.Tap(s._languageButton);
        h.Back();
        // The first back key closes the language screen, the second the settings, which takes the
        // stack one below the depth noted with the settings open.
        h.Back();
        Assert.False(h.Language.IsShow);
        Assert.False(s.IsShow);
        Assert.Equal(depth - 1, h.BackDepth);
    }

    [Fact]
    public void A_switch_flipped_before_a_language_change_is_not_lost_with_the_dropped_close()
    {
        using var h = new SettingsHost();
        var s = h.Open();
        h.Tap(s._hapticButton);
        h.Tap(s._languageButton);
        h.Tap(h.Language._buttons[(int)Lang.Korean]);
        h.Tap(h.Alert._okButton);
        // Haptics start off, so the flip must be stored as 1. It has to be there when the tap on
        // OK returns, as no new title is awaited.
        Assert.Equal(1, h.Prefs.GetInt("isHaptic", -1));
    }
}
