namespace Tallyfold.Game.Services.Platform;

/// <summary>
/// Joining this device to a player of another device through a one-time code, where the platform's
/// game service offers it (the desktop with a game server). Callbacks run on the main loop.
/// </summary>
public interface IDeviceLink
{
    /// <summary>A new code another device can type to become this player; null when none could be had.</summary>
    void RequestLinkCode(Action<string> onCode);

    /// <summary>Makes this device the player whose code this is; says whether it did, the code was refused, or the server was not reached.</summary>
    void LinkWithCode(string code, Action<LinkResult> onEnd);

    /// <summary>Puts the text on the system clipboard; false where there is none.</summary>
    bool CopyToClipboard(string text);
}

/// <summary>How a link attempt ended.</summary>
public enum LinkResult
{
    Linked,
    /// <summary>The server does not know the code, it was used already or it expired.</summary>
    Refused,
    /// <summary>The server could not be reached (after retries); nothing changed.</summary>
    Unreachable,
}

/// <summary>Where the game finds the device link; null where the platform offers none.</summary>
public static class DeviceLink
{
    public static IDeviceLink Current => GameServices.Current.DeviceLink;

    /// <summary>A code is this many letters and digits.</summary>
    public const int CodeLength = 8;

    /// <summary>A code can be used this long after it was shown.</summary>
    public const int CodeMinutes = 10;

    /// <summary>What a typed character stands for in a code: letters and digits upper-cased; anything else (a dash, a blank) is dropped.</summary>
    public static char? CodeCharacter(char c) => c < 128 && char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : null;

    /// <summary>The code as shown to be read off and typed: two groups of four (a dash once the fifth character is typed).</summary>
    public static string Grouped(string code) => code is { Length: > 4 and <= CodeLength } ? code[..4] + "-" + code[4..] : code ?? "";
}
