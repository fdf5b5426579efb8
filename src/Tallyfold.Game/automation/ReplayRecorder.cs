using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;

namespace Tallyfold.Game.Automation;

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
    // Past what a replay may hold: no reader would take the file, so none is written and the recording stops.
    private bool _overLong;
    // Told once that the folder cannot hold replays; told again only after a write has worked in between.
    private bool _toldUnwritable;
    // Frames whose time step is in the recording: a file written in the middle of a frame (a scene being left)
    // counts that frame too, so that its frame count and its steps always agree.
    private long _stepped;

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
        if (File.Exists(_folder)) TellUnwritable($"{_folder} is a file, not a folder");
        _stepped = runtime.Clock.FrameCount;
        // Real-time steps differ from frame to frame, one entry each: room for four and a half minutes at 60 Hz
        // (128 KB), so that an idle start does not grow the list every few seconds.
        _replay.Steps.Capacity = 1 << 14;
        runtime.InputQueued += OnInput;
        runtime.FrameEnded += OnFrameEnded;
        runtime.Scenes.SceneLeaving += OnSceneLeaving;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The recording so far (for tests and the bot).</summary>
    public Replay Recording => _replay;

    private void OnInput(ReplayInput input)
    {
        if (_overLong) return;
        if (_replay.Inputs.Count >= Replay.MaxInputs) { StopOverLong(); return; }
        _replay.Inputs.Add(input);
    }

    private void StepsThroughThisFrame()
    {
        for (; _stepped < _runtime.Clock.FrameCount; _stepped++) _replay.AddStep(_runtime.LastStepSeconds);
    }

    private void OnFrameEnded()
    {
        if (_overLong) return;
        if (_runtime.Clock.FrameCount > Replay.MaxFrames) { StopOverLong(); return; }
        StepsThroughThisFrame();
        var session = PlaySceneManager.Instance;
        bool over = session != null && session.IsGameOver;
        if (over && !_wasGameOver && _runFile != null) Write();
        _wasGameOver = over;
    }

    private void OnSceneLeaving()
    {
        // Leaving a run's scene without a game over still ends that run: written while its board still stands,
        // where a replay takes its digest in its last frame too (ReplayPlayer).
        if (_runFile != null && !_wasGameOver) Write();
        _runFile = null;
        _wasGameOver = false;
    }

    private void OnSceneLoaded(string name)
    {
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
        if (_overLong) return false;
        StepsThroughThisFrame();
        _replay.Frames = _runtime.Clock.FrameCount;
        _replay.Digest = ReplayDigest.Current();
        _replay.Score = ReplayDigest.CurrentScore();
        try
        {
            _replay.Save(path);
            LastWritten = path;
            _toldUnwritable = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellUnwritable(e.Message);
            return false;
        }
    }

    /// <summary>One warning for a folder that cannot hold replays, not one for every run that finds it so.</summary>
    private void TellUnwritable(string why)
    {
        if (_toldUnwritable) return;
        _toldUnwritable = true;
        Debug.LogWarningFormat("[[ReplayRecorder]] no replays are kept: {0} cannot hold them ({1}); the game goes on without them", _folder, why);
    }

    private void StopOverLong()
    {
        _overLong = true;
        _replay.Steps.Clear();
        _replay.Inputs.Clear();
        Debug.LogWarningFormat("[[ReplayRecorder]] this session is longer than a replay holds ({0:N0} frames, {1:N0} inputs); no more replays are written until the game starts again",
            Replay.MaxFrames, Replay.MaxInputs);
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
        _runtime.Scenes.SceneLeaving -= OnSceneLeaving;
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
