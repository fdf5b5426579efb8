using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>
/// Records what a session hands the runtime (time steps, pointer, keys, pad, typed text, focus) from its first frame, and
/// writes one replay file per run into the data folder's "replays" folder: at the run's end (each game
/// over, the latest one winning), when the run's scene is left, and when the program closes. A replay
/// holds the whole session up to its run's end, so that playing it from the same start lands on the same
/// board. The newest <see cref="Kept"/> files are kept.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const int Kept = 20;
    public const string FolderName = "replays";

    private readonly Runtime _runtime;
    private readonly Replay _replay;
    private readonly string _folder;
    private string _runFile;
    private int _runNumber;
    private bool _wasGameOver;
    private bool _disposed;

    /// <summary>Where the latest replay was written, or null.</summary>
    public string LastWritten { get; private set; }

    /// <summary>Starts recording; call before the game boots, so that the preferences are as the session found them.</summary>
    public ReplayRecorder(Runtime runtime, string dataFolder, int seed, string language, IReadOnlyDictionary<string, string> settings)
    {
        _runtime = runtime;
        _folder = Path.Combine(dataFolder, FolderName);
        _replay = new Replay
        {
            Seed = seed,
            Language = language ?? "",
            Screen = runtime.Platform?.ScreenSize ?? new Vector2(750, 1334),
            Prefs = runtime.Prefs.Snapshot(),
        };
        if (settings != null) foreach (var kv in settings) _replay.Settings[kv.Key] = kv.Value;
        // Real-time steps differ from frame to frame, one entry each: room for four and a half minutes at 60 Hz
        // (128 KB), so that an idle start does not grow the list every few seconds.
        _replay.Steps.Capacity = 1 << 14;
        runtime.InputQueued += OnInput;
        runtime.FrameEnded += OnFrameEnded;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The recording so far (for tests and the bot).</summary>
    public Replay Recording => _replay;

    private void OnInput(ReplayInput input) => _replay.Inputs.Add(input);

    private void OnFrameEnded()
    {
        _replay.AddStep(_runtime.LastStepSeconds);
        var session = PlaySceneManager.Instance;
        bool over = session != null && session.IsGameOver;
        if (over && !_wasGameOver && _runFile != null) Write();
        _wasGameOver = over;
    }

    private void OnSceneLoaded(string name)
    {
        // Leaving a run's scene without a game over still ends that run.
        if (_runFile != null && !_wasGameOver) Write();
        _runFile = null;
        _wasGameOver = false;
        if (name != GameBoot.PlaySceneName) return;
        _runNumber++;
        var stamp = _runtime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        _runFile = Path.Combine(_folder, $"run-{stamp}-{_runNumber:D3}.json");
    }

    /// <summary>Writes the current run's replay now (the program is closing); false when no run is under way.</summary>
    public bool WriteOnClose()
    {
        if (_runFile == null) return false;
        return Write();
    }

    /// <summary>Writes the recording as it stands to <paramref name="path"/>, ending on the game as it stands.</summary>
    public bool WriteTo(string path)
    {
        _replay.Frames = _runtime.Clock.FrameCount;
        _replay.Digest = ReplayDigest.Current();
        _replay.Score = ReplayDigest.CurrentScore();
        try
        {
            _replay.Save(path);
            LastWritten = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("[[ReplayRecorder]] replay {0} not written: {1}", path, e.Message);
            return false;
        }
    }

    private bool Write()
    {
        bool ok = WriteTo(_runFile);
        if (ok) Prune();
        return ok;
    }

    /// <summary>Keeps the newest files (their names sort by time).</summary>
    private void Prune()
    {
        try
        {
            var files = Directory.GetFiles(_folder, "run-*.json");
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length - Kept; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[ReplayRecorder]] old replays not pruned: {0}", e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.InputQueued -= OnInput;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
