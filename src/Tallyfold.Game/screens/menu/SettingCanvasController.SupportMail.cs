using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>The mail to support, with the facts support needs to help.</summary>
public partial class SettingCanvasController
{
    /// <summary>Opens a mail to the support address with the facts support needs to help; without an address, the about page.</summary>
    public void OnMail()
    {
        AudioPlayManager.Instance?.PlayClick();
        if (string.IsNullOrWhiteSpace(BuildSettings.Current.SupportMail))
        {
            GamePages.Open(Runtime.Platform, GamePages.AboutDefault, "Support_mail");
            return;
        }
        var url = "mailto:" + BuildSettings.Current.SupportMail
                  + "?subject=" + Utility.EscapeURL(MAIL_SUBJECT)
                  + "&body=" + Utility.EscapeURL(MailBody());
        UrlOpener.Open(Runtime.Platform, url, "Support_mail");
    }

    /// <summary>Room to write at the top, then the facts between two rows of stars.</summary>
    public string MailBody()
    {
        var platform = Runtime.Platform;
        return string.Join("\n",
            "", "", "", "", "",
            "*********",
            "Version : " + _versionText.Content,
            "",
            "Device Model : " + platform.DeviceModel,
            "",
            "Device OS : " + platform.OperatingSystem,
            "",
            "Device ID : " + platform.DeviceUniqueIdentifier,
            "",
            "Cloud ID : " + _cloudId,
            "",
            "*********");
    }
}
