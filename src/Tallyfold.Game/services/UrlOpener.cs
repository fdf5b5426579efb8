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
        return platform.OpenUrl(url);
    }
}
