using System.Globalization;
using System.Net;

namespace Tallyfold.Game.Data;

/// <summary>Number and address formatting shared by the screens.</summary>
public static class Utility
{
    /// <summary>The number with the current culture's group separators and no decimals (12345 → "12,345" in English).</summary>
    public static string GetDecimalMarkNumber(long number) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);

    /// <summary>
    /// The text escaped for an address. The form escaping writes spaces as "+" (a real "+" becomes "%2B"),
    /// which mail programs show literally, so every "+" left is a space and becomes "%20".
    /// </summary>
    public static string EscapeURL(string url) => (WebUtility.UrlEncode(url ?? "") ?? "").Replace("+", "%20");
}
