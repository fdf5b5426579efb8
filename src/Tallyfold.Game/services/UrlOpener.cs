using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Opens the publisher's pages and mail; only http, https and mailto addresses leave the game.</summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    /// <summary>The store app's own links, which only an Android device opens.</summary>
    public static bool IsStoreLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "market";

    public static bool Open(IPlatform platform, string url)
    {
        if (!IsAllowed(url) && !(platform.PlatformKind == PlatformKinds.Android && IsStoreLink(url)))
        {
            Debug.LogWarningFormat("[[UrlOpener]] refused to open \"{0}\"", url);
            return false;
        }
        if (GameServices.Current.IsReplay)
        {
            Debug.LogFormat("[[UrlOpener]] a replay opens nothing outside the game: \"{0}\" not opened", url);
            return true;
        }
        if (platform.OpenUrl(url)) return true;
        TellAddress(url);
        return false;
    }

    /// <summary>A page the system could not open: the player sees its address, to open it elsewhere.</summary>
    private static void TellAddress(string url)
    {
        // A mail shows its address alone, not the subject and body the game filled in.
        var address = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? url["mailto:".Length..].Split('?')[0] : url;
        var format = LocalizationManager.LocalizationText("Page_unopened") ?? "{0}";
        string message;
        try
        {
            message = string.Format(format, address);
        }
        catch (FormatException)
        {
            Debug.LogErrorFormat("[[UrlOpener]] the text \"Page_unopened\" is not a usable pattern; showing the address alone");
            message = address;
        }
        Alerts.Show("", message, ALERT_TYPE.OK, null);
    }
}
