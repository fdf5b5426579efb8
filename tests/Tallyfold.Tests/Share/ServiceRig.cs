using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Share;

/// <summary>A platform whose kind, system and screenshots a test decides; it records what it was asked.</summary>
public sealed class TestPlatform : IPlatform
{
    public TestPlatform(string dataFolder) { DataFolder = dataFolder; }

    public string PlatformKind { get; set; } = "Desktop";
    public string SystemLanguage { get; set; } = "en";
    public string DataFolder { get; }
    public Vector2 ScreenSize { get; set; } = new(750, 1334);
    public Rect SafeArea => new(0, 0, ScreenSize.X, ScreenSize.Y);
    public string DeviceModel => "Test";
    public string DeviceName => "test";
    public string OperatingSystem { get; set; } = "Test OS";
    public string DeviceUniqueIdentifier => "test-0000";

    /// <summary>False: captures fail without writing.</summary>
    public bool CapturesSucceed { get; set; } = true;

    public List<string> OpenedUrls { get; } = new();
    public List<(string Path, int Frame)> Captures { get; } = new();
    public Func<int> Frame { get; set; } = () => 0;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() { }

    public event Action<bool> PauseChanged;

    public void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Writes the frame it was taken at, so a test can tell which of two captures a file holds.</summary>
    public void CaptureScreenshot(string path, Action<bool> done)
    {
        int frame = Frame();
        Captures.Add((path, frame));
        if (!CapturesSucceed)
        {
            done?.Invoke(false);
            return;
        }
        File.WriteAllText(path, "frame " + frame);
        done?.Invoke(true);
    }
}

/// <summary>
/// A bare runtime on a <see cref="TestPlatform"/> with the localization tables and the alert screen: enough
/// for the device services, without the scenes.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    private readonly bool _ownsFolder;

    public TestPlatform Platform { get; }
    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public string DataFolder { get; }

    public ServiceRig(string platformKind = "Desktop", string operatingSystem = "Test OS", string language = "en", string dataFolder = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tallyfold-rig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Debug.ResetSinks();
        Debug.AddSink(Log);
        Platform = new TestPlatform(DataFolder) { PlatformKind = platformKind, OperatingSystem = operatingSystem, SystemLanguage = language };
        Runtime = new Runtime(Platform, PreferenceStore.Open(Path.Combine(DataFolder, "prefs.json")), seed: 7);
        GameServices.Use(Runtime, HeadlessHost.ScriptedServices());
        Platform.Frame = () => (int)Runtime.Clock.FrameCount;
        Runtime.AddRoot(LocalizationManager.FromAssets());
        AlertCanvasController.Create(Runtime);
        Step();
    }

    public AlertCanvasController Alert => AlertCanvasController.Instance;

    /// <summary>Changes the services the game is given (a review service, a bridge); read when a manager is first made.</summary>
    public void Provide(Func<GameServices, GameServices> change) => GameServices.Use(Runtime, change(Runtime.Instances.Find<GameServices>()));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        return done();
    }

    public void Tap(Node node)
    {
        var c = node.WorldRect.Center;
        Runtime.PointerDown(c);
        Runtime.PointerUp(c);
        Step();
    }

    public bool Logged(string fragment) => Log.Contains(fragment);

    public int CountLogged(string fragment) => Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Runtime.Prefs.Flush();
        Runtime.Shutdown();
        Debug.RemoveSink(Log);
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { /* left for the system's temporary-file cleaning */ }
        }
    }
}

/// <summary>
/// An Android bridge that records every call and answers like the system would: intents and files are
/// objects that remember their calls, "exists" asks the real file system, launch intents exist for the
/// packages a test names.
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    public sealed class JavaObject : IAndroidObject
    {
        private readonly RecordingAndroidBridge _bridge;
        public string ClassName { get; }
        public object[] Arguments { get; }
        public List<(string Method, object[] Args)> Calls { get; } = new();

        public JavaObject(RecordingAndroidBridge bridge, string className, object[] args)
        {
            _bridge = bridge;
            ClassName = className;
            Arguments = args;
        }

        public object Call(string method, params object[] args)
        {
            Calls.Add((method, args));
            return _bridge.Answer(this, method, args);
        }
    }

    public List<JavaObject> Created { get; } = new();
    public HashSet<string> Installed { get; } = new();
    public bool PackageManagerThrows { get; set; }
    public JavaObject Activity { get; }

    public RecordingAndroidBridge() { Activity = new JavaObject(this, "activity", Array.Empty<object>()); }

    public IAndroidObject CurrentActivity => Activity;

    public IAndroidObject New(string className, params object[] args)
    {
        var o = new JavaObject(this, className, args);
        Created.Add(o);
        return o;
    }

    public object GetStatic(string className, string field) => className + "." + field;

    public object CallStatic(string className, string method, params object[] args) =>
        className == "androidx.core.content.FileProvider" && method == "getUriForFile"
            ? "content://" + args[1] + "/" + Path.GetFileName((string)((JavaObject)args[2]).Arguments[0])
            : null;

    private object Answer(JavaObject target, string method, object[] args)
    {
        if (target.ClassName == "java.io.File" && method == "exists") return File.Exists((string)target.Arguments[0]);
        if (target == Activity && method == "getPackageManager") return new JavaObject(this, "packageManager", Array.Empty<object>());
        if (target.ClassName == "packageManager" && method == "getLaunchIntentForPackage")
        {
            if (PackageManagerThrows) throw new AndroidBridgeException("package manager unavailable");
            return Installed.Contains((string)args[0]) ? new JavaObject(this, "android.content.Intent", Array.Empty<object>()) : null;
        }
        return null;
    }

    public JavaObject Intent => Created.LastOrDefault(o => o.ClassName == "android.content.Intent");

    /// <summary>The extras put on the last intent, by the name of their constant.</summary>
    public Dictionary<string, object> Extras() =>
        Intent.Calls.Where(c => c.Method == "putExtra").ToDictionary(c => (string)c.Args[0], c => c.Args[1]);
}
