using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tallyfold.Engine;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// The desktop as the game's platform. The window (<see cref="DesktopGame"/>) keeps the screen size up to
/// date, takes the screenshots that were asked for after it draws, and ends the program when asked.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly List<(string Path, Action<bool> Done)> _captures = new();
    private readonly string _deviceIdPath;
    private string _deviceId;

    public DesktopPlatform(DataFolders folders, string language)
    {
        DataFolder = folders.Data;
        _deviceIdPath = folders.DeviceIdPath;
        // An invariant culture has no name; the game's language rules then pick their default.
        SystemLanguage = LaunchLanguage.Resolve(language, CultureInfo.CurrentUICulture.Name, out var note);
        if (note != null) Debug.LogWarning(note);
    }

    public string PlatformKind => PlatformKinds.Desktop;
    public string SystemLanguage { get; }
    public string DataFolder { get; }

    /// <summary>The letterboxed game area in window pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(Layer.ReferenceWidth, Layer.ReferenceHeight);

    public Rect SafeArea => new(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>The system, its version and the processor, such as "Linux 6.1, x64": what support asks first.</summary>
    public string DeviceModel { get; } = DescribeSystem(SystemName(), Environment.OSVersion.Version, RuntimeInformation.OSArchitecture);
    public string DeviceName => Environment.MachineName;
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    private static string SystemName() =>
        System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : RuntimeInformation.OSDescription.Split(' ', 2)[0];

    /// <summary>"NAME MAJOR.MINOR, ARCH"; the version is left out when the system gives none.</summary>
    public static string DescribeSystem(string name, Version version, Architecture architecture)
    {
        var arch = architecture.ToString().ToLowerInvariant();
        bool known = version != null && (version.Major > 0 || version.Minor > 0);
        var v = known ? " " + version.Major.ToString(CultureInfo.InvariantCulture) + "." + Math.Max(0, version.Minor).ToString(CultureInfo.InvariantCulture) : "";
        return (string.IsNullOrWhiteSpace(name) ? "Unknown system" : name) + v + ", " + arch;
    }

    /// <summary>True once the game asked to end; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The application's pause event: true when the window loses focus, false when it gets it back.</summary>
    public event Action<bool> PauseChanged;

    public void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Keeps the last real size while the window is minimised, so the camera fit never sees zero.</summary>
    public void SetScreenSize(Letterbox box)
    {
        if (!box.IsEmpty) ScreenSize = box.Size;
    }

    public void Quit() => QuitRequested = true;

    public void CaptureScreenshot(string path, Action<bool> done)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogError("[[DesktopPlatform]] screenshot asked without a path");
            done?.Invoke(false);
            return;
        }
        _captures.Add((path, done));
    }

    public bool HasCaptures => _captures.Count > 0;

    /// <summary>The screenshots asked for since the last draw; the window writes them and reports back.</summary>
    public List<(string Path, Action<bool> Done)> TakeCaptures()
    {
        if (_captures.Count == 0) return null;
        var list = new List<(string, Action<bool>)>(_captures);
        _captures.Clear();
        return list;
    }

    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Debug.LogWarningFormat("[[DesktopPlatform]] refused to open \"{0}\": only http, https and mailto addresses and the game's own pages are opened", url);
            return false;
        }
        var address = uri.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (System.OperatingSystem.IsWindows())
            {
                // The shell's own association, without a command interpreter parsing the address.
                psi = new ProcessStartInfo(address) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            return p != null || System.OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogErrorFormat("[[DesktopPlatform]] could not open \"{0}\": {1}", address, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Only absolute http, https and mailto addresses and the pages the game ships; everything else (other files,
    /// scripts, other schemes) is refused.
    /// </summary>
    public static bool IsOpenable(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps
            ? !string.IsNullOrEmpty(u.Host)
            : u.Scheme == Uri.UriSchemeMailto || Tallyfold.Game.Services.GamePages.IsShippedPage(u);
        if (ok) uri = u;
        return ok;
    }

    private string LoadOrCreateDeviceId()
    {
        try
        {
            if (File.Exists(_deviceIdPath))
            {
                var text = File.ReadAllText(_deviceIdPath).Trim();
                if (Guid.TryParse(text, out var g)) return g.ToString("N");
                Debug.LogWarningFormat("[[DesktopPlatform]] {0} does not hold an id; making a new one", _deviceIdPath);
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(_deviceIdPath)!);
            var tmp = _deviceIdPath + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, _deviceIdPath, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("[[DesktopPlatform]] device id not kept: {0}", e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
