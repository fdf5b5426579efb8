/*
 * Checks what the player gets after asking for an outside page: no alert when the platform opens
 * it, or an alert with the address that closes on its OK button when it cannot. The request comes
 * from the title's button or from the settings screen's mail entry, and both then go through the
 * same checks.
 */
using Tallyfold.Game;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Look;

public class PageAlertTests
{
    public enum Opener { MoreGames, ContactUs }

    [Theory]
    [InlineData(Opener.MoreGames, "en", true)]
    [InlineData(Opener.MoreGames, "ja", false)]
    [InlineData(Opener.ContactUs, "zh-Hant", false)]
    public void A_page_the_system_cannot_open_is_shown_as_its_address_in_an_alert(Opener opener, string language, bool opens)
    {
        using var h = new MenuHost(language: language);
        h.Host.Platform.CanOpenUrls = opens;
        string address;
        if (opener == Opener.MoreGames)
        {
            address = BuildSettings.Current.DeveloperPageIOS;
            h.Tap(h.Title._moreGamesButton);
        }
        else
        {
            address = BuildSettings.Current.SupportMail;
            SettingCanvasController.Instance.Show(true);
            h.Host.Step(2);
            SettingCanvasController.Instance.OnMail();
            h.Host.Step();
        }

        // The request is recorded even when the platform refuses it, so one entry is expected in
        // every case.
        Assert.Single(h.Host.Platform.OpenedUrls);
        Assert.Equal(!opens, h.Alert.IsShow);
        if (opens) return;
        Assert.Equal(string.Format(LocalizationManager.LocalizationText("Page_unopened"), address), h.Alert._descriptionText.Content);
        Assert.Equal(LocalizationManager.LocalizationText("Ok"), h.Alert._okText.Content);
        h.Tap(h.Alert._okButton);
        Assert.False(h.Alert.IsShow);
    }
}
