using Tallyfold.Engine;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Services.Platform;

/// <summary>
/// Opens the publisher's pages and mail and the game's own pages; only http, https and mailto addresses and the
/// pages the game ships (<see cref="GamePages"/>) are opened.
/// </summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto || GamePages.IsShippedPage(uri));

    /// <summary>The store app's own links, which only an Android device opens.</summary>
    public static bool IsStoreLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "market";

    /// <summary>
    /// Opens <paramref name="url"/>; where the system cannot, an alert titled with the text <paramref name="titleKey"/>
    /// shows its address, to be opened elsewhere.
    /// </summary>
    public static bool Open(IPlatform platform, string url, string titleKey)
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
        TellAddress(url, titleKey);
        return false;
    }

    /// <summary>A page the system could not open: the player sees its address, to open it elsewhere.</summary>
    private static void TellAddress(string url, string titleKey)
    {
        // A mail shows its address alone, not the subject and body the game filled in; a shipped page, its file.
        var address = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? url["mailto:".Length..].Split('?')[0]
            : Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath
            : url;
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
        Alerts.Show(LocalizationManager.LocalizationText(titleKey) ?? "", message, ALERT_TYPE.OK, null);
    }
}
