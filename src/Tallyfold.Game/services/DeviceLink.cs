namespace Tallyfold.Game;

/// <summary>
/// Joining this device to a player of another device through a one-time code, where the platform's
/// game service offers it (the desktop with a game server). Callbacks run on the main loop.
/// </summary>
public interface IDeviceLink
{
    /// <summary>A new code another device can type to become this player; null when none could be had.</summary>
    void RequestLinkCode(Action<string> onCode);

    /// <summary>Makes this device the player whose code this is; false when the code was refused or the server not reached.</summary>
    void LinkWithCode(string code, Action<bool> onEnd);

    /// <summary>Puts the text on the system clipboard; false where there is none.</summary>
    bool CopyToClipboard(string text);
}

/// <summary>Where the game finds the device link; null where the platform offers none.</summary>
public static class DeviceLink
{
    public static IDeviceLink Current { get; set; }
}
