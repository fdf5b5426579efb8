using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Services.Platform;

/// <summary>
/// Takes a screenshot of what the player sees and keeps it as "screenshot.png" in the data folder. On
/// Android it then opens the system's share sheet with the picture, a title and the game's link; on the
/// desktop it tells the player where the file is; on iOS the file is all.
/// </summary>
public class ShareManager : SingleNode<ShareManager>
{

    public const string SCREENSHOT_FILE_NAME = "screenshot.png";

    /// <summary>Frame ends to wait before the capture, so that the button's own press feedback has settled.</summary>
    public const int CAPTURE_FRAME_WAIT = 3;

    private string _title = "Tallyfold - Can you beat me?";
    private string _link;

    private readonly List<int> _capturesWaiting = new();
    private Runtime _runtime;

    public static ShareManager Instance
    {
        get => Made();
    }

    /// <summary>The service of <paramref name="runtime"/> if one was made; never makes one.</summary>
    public static ShareManager Existing(Runtime runtime) =>
        runtime?.Instances.Find<ShareManager>() is { IsDestroyed: false } live ? live : null;

    public ShareManager() : base("ShareManager")
    {
        _link = BuildSettings.Current.ShareLink ?? "";
    }

    public string Title => _title;
    public string Link => _link;

    /// <summary>Captures asked for and not yet taken.</summary>
    public int CapturesWaiting => _capturesWaiting.Count;

    /// <summary>Screenshots written since the service was made, and the last file written (null before the first).</summary>
    public int SavedCount { get; private set; }
    public string LastSavedPath { get; private set; }

    public static string ScreenshotPath(IPlatform platform) => Path.Combine(platform.DataFolder, SCREENSHOT_FILE_NAME);

    protected override void Awake()
    {
        _runtime = Runtime;
        _runtime.FrameEnded += OnFrameEnded;
        ShareDump.Register();
    }

    protected override void OnDestroy()
    {
        if (_runtime != null) _runtime.FrameEnded -= OnFrameEnded;
    }

    /// <summary>Shares a screenshot of the screen as it will be a few frames from now. Nothing comes back.</summary>
    public void ShareWithScreenshot()
    {
        // Each share captures on its own; two in a row write the file twice and the later one stays.
        _capturesWaiting.Add(CAPTURE_FRAME_WAIT);
    }

    private void OnFrameEnded()
    {
        if (_capturesWaiting.Count == 0) return;
        int due = 0;
        for (int i = _capturesWaiting.Count - 1; i >= 0; i--)
        {
            if (--_capturesWaiting[i] > 0) continue;
            _capturesWaiting.RemoveAt(i);
            due++;
        }
        for (int i = 0; i < due; i++) Capture();
    }

    private void Capture()
    {
        var platform = _runtime.Platform;
        var path = ScreenshotPath(platform);
        platform.CaptureScreenshot(path, ok => OnCaptured(platform, path, ok));
    }

    private void OnCaptured(IPlatform platform, string path, bool ok)
    {
        if (ok)
        {
            Debug.Log("saved " + path);
            SavedCount++;
            LastSavedPath = path;
        }
        else
        {
            Debug.LogErrorFormat("[[ShareManager]] the screenshot was not written to {0}", path);
        }

        switch (platform.PlatformKind)
        {
            case PlatformKinds.Android:
                // A missing picture still shares the title and the link.
                ShareAndroid(_title, _link, path);
                break;
            case PlatformKinds.Desktop:
                if (ok) TellWhereSaved(path);
                else TellNotSaved();
                break;
        }
    }

    /// <summary>The desktop's share: an alert with the file's place.</summary>
    private static void TellWhereSaved(string path)
    {
        var format = LocalizationManager.LocalizationText("Share_saved") ?? "{0}";
        string message;
        try
        {
            message = string.Format(format, path);
        }
        catch (FormatException e)
        {
            Debug.LogErrorFormat("[[ShareManager]] the text \"Share_saved\" is not a usable pattern ({0}); showing the path alone", e.Message);
            message = path;
        }
        Alerts.Show(LocalizationManager.LocalizationText("Share") ?? "", message, ALERT_TYPE.OK, null);
    }

    /// <summary>The desktop's share when the file could not be written: the player hears of it.</summary>
    private static void TellNotSaved()
    {
        var message = LocalizationManager.LocalizationText("Share_failed") ?? "The screenshot could not be saved.";
        Alerts.Show(LocalizationManager.LocalizationText("Share") ?? "", message, ALERT_TYPE.OK, null);
    }

    /// <summary>Sends the picture, the title and the link to the system's share sheet.</summary>
    public void ShareAndroid(string title, string linkUrl, string filePath)
    {
        if (GameServices.Current.IsReplay)
        {
            Debug.Log("[[ShareManager]] a replay opens nothing outside the game: the share sheet stays closed");
            return;
        }
        var bridge = AndroidBridge.Current;
        if (bridge == null)
        {
            Debug.LogError("[[ShareManager]] no Android bridge; nothing is shared");
            return;
        }
        const string Intent = "android.content.Intent";
        try
        {
            var intent = bridge.New(Intent);
            intent.Call("setAction", bridge.GetStatic(Intent, "ACTION_SEND"));
            intent.Call("setType", "image/*");
            intent.Call("putExtra", bridge.GetStatic(Intent, "EXTRA_TITLE"), title);
            intent.Call("putExtra", bridge.GetStatic(Intent, "EXTRA_TEXT"), linkUrl);

            var activity = bridge.CurrentActivity;
            var file = bridge.New("java.io.File", filePath);
            var uri = bridge.CallStatic("androidx.core.content.FileProvider", "getUriForFile",
                activity, BuildSettings.Current.FileProviderAuthority ?? "", file);

            bool exists = file.Call("exists") is true;
            Debug.Log("File exist : " + (exists ? "True" : "False"));
            if (exists) intent.Call("putExtra", bridge.GetStatic(Intent, "EXTRA_STREAM"), uri);

            activity.Call("startActivity", intent);
        }
        catch (AndroidBridgeException e)
        {
            Debug.LogErrorFormat("[[ShareManager]] the share sheet could not open: {0}", e.Message);
        }
    }
}

/// <summary>The share service's field of the state dump.</summary>
internal static class ShareDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var share = ShareManager.Existing(runtime);
        o["share"] = share == null ? null : new JsonObject
        {
            ["saved"] = share.SavedCount,
            ["waiting"] = share.CapturesWaiting,
            ["lastSaved"] = share.LastSavedPath,
        };
    }
}
