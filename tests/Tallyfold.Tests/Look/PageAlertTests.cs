/*
 * Opens one of three pages through its menu button or handler, with the headless platform told
 * whether it can open URLs, and checks what the player gets when it cannot. Each branch picks the
 * expected address and title key, and the shared assertions then compare the alert with them and
 * dismiss it.
 */
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Look;

public class PageAlertTests
{
    public enum Opener { MoreGames, ContactUs, Privacy }

    [Theory]
    [InlineData(Opener.MoreGames, "en", true)]
    [InlineData(Opener.MoreGames, "ja", false)]
    [InlineData(Opener.ContactUs, "zh-Hant", false)]
    [InlineData(Opener.Privacy, "ko", false)]
    public void A_page_the_system_cannot_open_is_shown_as_its_address_in_an_alert_titled_with_the_page(Opener opener, string language, bool opens)
    {
        using var h = new MenuHost(language: language);
        h.Host.Platform.CanOpenUrls = opens;
        string address, title;
        // The settings screen must be shown and stepped before its handlers are used; the title's
        // button needs no such step.
        if (opener == Opener.MoreGames)
        {
            // No publisher's page: the about page the game ships.
            address = Path.Combine(GamePages.Folder, $"about.{language}.html");
            title = "More_games";
            h.Tap(h.Title._moreGamesButton);
        }
        else
        {
            SettingCanvasController.Instance.Show(true);
            h.Host.Step(2);
            if (opener == Opener.ContactUs)
            {
                address = Path.Combine(GamePages.Folder, $"about.{language}.html");
                title = "Support_mail";
                SettingCanvasController.Instance.OnMail();
            }
            else
            {
                // A shipped page is told as its file, to be opened in any browser.
                address = Path.Combine(GamePages.Folder, "privacy.ko.html");
                // The file name is fixed to ko because the one Privacy case runs in that language.
                title = GamePages.PrivacyTitleKey;
                h.Tap(SettingCanvasController.Instance._privacyPageButton);
            }
            h.Host.Step();
        }

        // The attempt is recorded once whether or not it succeeds, so a refusal must not cause a
        // second try.
        Assert.Single(h.Host.Platform.OpenedUrls);
        Assert.Equal(!opens, h.Alert.IsShow);
        if (opens) return;
        Assert.Equal(string.Format(LocalizationManager.LocalizationText("Page_unopened"), address), h.Alert._descriptionText.Content);
        Assert.Equal(LocalizationManager.LocalizationText(title), h.Alert._titleText.Content);
        // Equality alone would also pass if the title's key gave empty text on both sides.
        Assert.NotEmpty(h.Alert._titleText.Content);
        Assert.Equal(LocalizationManager.LocalizationText("Ok"), h.Alert._okText.Content);
        h.Tap(h.Alert._okButton);
        Assert.False(h.Alert.IsShow);
    }
}
