using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game.Automation;

/// <summary>The platform of the headless host: a fixed 750 x 1334 screen, a data folder, and records of what was asked.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(string dataFolder, string systemLanguage = "en")
    {
        DataFolder = dataFolder;
        SystemLanguage = systemLanguage;
        Directory.CreateDirectory(dataFolder);
    }

    public string PlatformKind { get; set; } = PlatformKinds.Desktop;
    public string SystemLanguage { get; set; }
    public string DataFolder { get; }
    public Vector2 ScreenSize { get; set; } = new(750, 1334);
    public Rect SafeArea => new(0, 0, ScreenSize.X, ScreenSize.Y);
    public string DeviceModel => "Headless";
    public string DeviceName => "headless";
    public string OperatingSystem => "Headless host";
    public string DeviceUniqueIdentifier => "headless-0000";

    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public List<string> Screenshots { get; } = new();

    /// <summary>False: the system has no way to open a page (the address is still recorded).</summary>
    public bool CanOpenUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return CanOpenUrls;
    }

    public void Quit() => QuitRequested = true;

    public event Action<bool> PauseChanged;

    /// <summary>Sends the game to the background (true) or back (false), as losing and regaining the focus would.</summary>
    public void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>No pixels here: writes an empty marker file so that flows which share a screenshot can go on.</summary>
    public void CaptureScreenshot(string path, Action<bool> done)
    {
        Screenshots.Add(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, Array.Empty<byte>());
            done?.Invoke(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[[HeadlessPlatform]] screenshot failed: " + e.Message);
            done?.Invoke(false);
        }
    }
}
