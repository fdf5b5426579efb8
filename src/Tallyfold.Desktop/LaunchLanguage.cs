using System.Globalization;

namespace Tallyfold.Desktop;

/// <summary>
/// The system language the game is given: the one asked for on the command line when it names a
/// culture, otherwise the device's. A name that is no culture is answered with one line saying which
/// languages the game speaks, and the device language goes on as if nothing had been asked.
/// </summary>
public static class LaunchLanguage
{
    public const string Spoken = "ko, en, ja, zh-Hans, zh-Hant";

    /// <param name="note">the line to show for a name that is not a culture; null otherwise.</param>
    public static string Resolve(string requested, string device, out string note)
    {
        note = null;
        var fallback = string.IsNullOrWhiteSpace(device) ? "en" : device;
        if (string.IsNullOrWhiteSpace(requested)) return fallback;
        var name = requested.Trim().Replace('_', '-');
        if (IsCulture(name)) return name;
        note = $"--lang \"{requested.Trim()}\" is not a language name; the game speaks {Spoken} (or any culture name of them); going on with the device language ({fallback})";
        return fallback;
    }

    private static bool IsCulture(string name)
    {
        try
        {
            // Only cultures the system knows: any string would otherwise make a made-up culture.
            var culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return !string.IsNullOrEmpty(culture.Name);
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
