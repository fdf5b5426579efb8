using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;

namespace Tallyfold.Testing;

/// <summary>
/// The game without a window: the same runtime and scenes, stepped at a fixed time step with a seed.
/// Tests and benchmarks drive it frame by frame; it runs the same scripts as the desktop window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    public Runtime Runtime { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLogSink Log { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public float FixedDelta { get; }
    public string DataFolder { get; }
    public GameScriptTarget ScriptTarget { get; }

    /// <param name="dataFolder">null: a fresh temporary folder, removed on dispose.</param>
    /// <param name="boot">false: an empty runtime, for engine tests that build their own tree (the services are still the game's).</param>
    /// <param name="services">what the game is given; null: <see cref="ScriptedServices"/> with this host's analytics.</param>
    public HeadlessHost(string dataFolder = null, string language = "en", int seed = 1, float fixedDelta = 1f / 60f, bool boot = true,
                        GameServices services = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tallyfold-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Debug.ResetSinks();
        Debug.AddSink(Log);
        Platform = new HeadlessPlatform(DataFolder, language);
        FixedDelta = fixedDelta;
        services ??= ScriptedServices();
        if (services.Analytics == null) services = services with { Analytics = Analytics };
        Runtime = new Runtime(Platform, PreferenceStore.Open(Path.Combine(DataFolder, "prefs.json")), seed, Audio);
        ScriptTarget = new GameScriptTarget(Runtime);
        if (boot) GameBoot.Start(Runtime, services);
        else GameServices.Use(Runtime, services);
    }

    /// <summary>
    /// The services a test starts from: ads that load and close at once, no game service, no cloud. A test
    /// changes what it needs with <c>with</c>.
    /// </summary>
    public static GameServices ScriptedServices() => new()
    {
        Ads = () => new ScriptedAdService(),
        GameService = new OfflineGameService(),
    };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FixedDelta);
    }

    public void RunFor(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FixedDelta - 1e-4f)));

    /// <summary>Steps until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FixedDelta);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Runtime.Step(FixedDelta);
        }
        return done();
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, giving a real worker thread (a store, a server) a moment between
    /// frames. A bound on the count, not a time limit: false if it never held.
    /// </summary>
    public bool StepUntilWithWorkers(Func<bool> done, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
            if (i > 10) Thread.Sleep(1);
        }
        return done();
    }

    // ---- pointer, in canvas units (centre origin, y up) ----

    public void Down(Vector2 canvas) { Runtime.PointerDown(canvas); Step(); }
    public void Move(Vector2 canvas) { Runtime.PointerMove(canvas); Step(); }
    public void Up(Vector2 canvas) { Runtime.PointerUp(canvas); Step(); }

    /// <summary>Presses and releases at the centre of a UI element.</summary>
    public void Tap(Node node)
    {
        var c = node.WorldRect.Center;
        Runtime.PointerDown(c);
        Runtime.PointerUp(c);
        Step();
    }

    public void PressBack() { Runtime.KeyDown("Escape"); Step(); }

    /// <summary>Loses (true) or regains (false) the focus, as the window would; replays record it.</summary>
    public void SetFocusLost(bool lost) => Runtime.FocusChanged(lost, Platform.RaisePauseChanged);

    /// <summary>Presses on a board cell, slides to a lane over <paramref name="seconds"/> and releases, as a player would.</summary>
    public void Drag(int lane, int row, int toLane, float seconds = 0.3f)
    {
        if (!ScriptTarget.TryCellToCanvas(lane, row, out var from) || !ScriptTarget.TryCellToCanvas(toLane, row, out var to))
            throw new InvalidOperationException($"no board cell {lane},{row} or lane {toLane} to drag on");
        Runtime.PointerDown(from);
        Step();
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FixedDelta));
        for (int i = 1; i <= frames; i++)
        {
            Runtime.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Runtime.PointerUp(to);
        Step();
    }

    /// <summary>Runs a script to its end (or <paramref name="maxSeconds"/>); returns the runner for its error and shots.</summary>
    public ScriptRunner RunScript(string text, float maxSeconds = 120f)
    {
        var runner = new ScriptRunner(Script.Parse(text), Runtime, ScriptTarget, DataFolder);
        int frames = (int)MathF.Ceiling(maxSeconds / FixedDelta);
        for (int i = 0; i < frames && !runner.Finished; i++)
        {
            runner.BeforeFrame(FixedDelta);
            Runtime.Step(FixedDelta);
        }
        return runner;
    }

    public JsonObject Dump() => StateDump.Build(Runtime, ScriptTarget);

    public void Dispose()
    {
        GameBoot.Stop(Runtime);
        Debug.RemoveSink(Log);
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { /* a file still open on some systems; the temp folder is cleaned later */ }
        }
    }
}
