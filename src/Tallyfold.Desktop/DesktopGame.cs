using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;
using Debug = Tallyfold.Engine.Debug;
using NVector2 = System.Numerics.Vector2;

namespace Tallyfold.Desktop;

/// <summary>
/// The window: feeds time, the mouse and keys into the runtime, draws its layers into a target of the
/// letterboxed game area's own pixels (or of the 750 x 1334 reference size, scaled, when the settings ask)
/// and shows that. A frame is: script step, runtime step, draw, then the screenshots asked for during the frame.
/// </summary>
public sealed partial class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 3;
    public const int ExitScreenshotFailed = 4;

    private static readonly Color BarColor = new(0x16, 0x1C, 0x2B);

    private readonly LaunchOptions _options;
    private readonly DataFolders _folders;
    private readonly DesktopSettings _settings;
    private readonly Script _script;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private readonly HashSet<Keys> _keysHeld = new();

    private RenderTarget2D _target;
    private LayerCache _layerCache;
    private SpriteBatch _present;
    private ShapeTextures _shapes;
    private Task<ShapeTextures> _shapesDrawn;
    private Task<StbImageSharp.ImageResult> _iconDecoded;
    private readonly Task<FontLibrary> _fontsLoaded;
    private FontLibrary _fonts;
    private NodeRenderer _renderer;
    private DesktopTextures _textures;
    private DesktopCloud _cloud;
    private ServerCloud _serverCloud;
    private DesktopAudio _audio;
    private DesktopPlatform _platform;
    private Runtime _runtime;
    private ScriptRunner _runner;
    private FrameBench _bench;
    private ReplayRecorder _recorder;
    private ReplayPlayer _replayPlayer;
    private SdlButtonWatch _buttonWatch;
    private readonly GamePadReader _pad = new();

    private Letterbox _box;
    private (int W, int H) _windowedSize;
    // The size the window-state file holds: quitting writes it only when the size changed.
    private (int W, int H)? _keptSize;
    private bool _resizing;
    private bool _mouseDown;
    private NVector2 _mouseCanvas;
    private bool _wasActive;
    private int _frames;
    private int _targetFps;
    private bool _quitRequested;
    private int _updatesSinceQuit;
    private bool _finalShotDone;
    private bool _shutDown;
    private bool _buttonWatchTried;

    // Skipping frames that would draw what the window already shows.
    private readonly Stopwatch _sinceDrawn = new();
    private ulong _pictureToDraw;
    private ulong _pictureDrawn;
    private bool _hasDrawn;
    private bool _forceDraw;
    private bool _firstDrawAwaited;
    private bool _fixedTimeStep;
    private int _updateCalls;
    private Letterbox _drawnBox;
    // The target may not hold the last drawn frame (none drawn yet, the device reset): the next is drawn whole.
    private bool _targetStale = true;

    /// <summary>A frame is drawn at least this often, so a window uncovered by another gets its pixels back.</summary>
    private const double RedrawAtLeastEverySeconds = 1.0;

    public int ExitCode { get; private set; } = ExitOk;

    /// <summary>The run ended in an exception: the shutdown's log line carries the crash's exit code.</summary>
    public void MarkCrashed() => ExitCode = Program.ExitCrashed;

    public DesktopPlatform Platform => _platform;
    public Runtime Runtime => _runtime;

    /// <param name="settingsRead">the settings, read while the base class starts the window's library.</param>
    public DesktopGame(LaunchOptions options, DataFolders folders, Task<DesktopSettings> settingsRead, Script script)
    {
        var settings = settingsRead.GetAwaiter().GetResult();
        _options = options;
        _folders = folders;
        _settings = settings;
        _script = script;
        // Made on workers while the window and its graphics device come up: the shape atlas, the icon and the
        // faces (none of them logs unless an asset is missing).
        var saved = WindowState.Load(folders.WindowStatePath);
        if (saved != null) _keptSize = (saved.Width, saved.Height);
        var (w, h) = _windowedSize = FirstWindowSize(saved, settings);
        _shapeLevel = ShapeLevelFor(Letterbox.Fit(w, h));
        _shapesDrawn = ShapeTextures.DrawAsync(_shapeLevel);
        _iconDecoded = WindowIcon.DecodeAsync(AppContext.BaseDirectory);
        // The launch language's face is read here; another language's when the game first asks for it.
        _fontsLoaded = Task.Run(() => new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), loadNow: new[] { LaunchFace(options.Language) }));

        bool fixedStep = options.FixedDeltaTime.HasValue;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            HardwareModeSwitch = false,
            // With a fixed step the run is a test or a recording: as fast as the machine goes.
            SynchronizeWithVerticalRetrace = !fixedStep,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Real time steps at the frame rate, but not before the first frame: the framework's fixed step would
        // otherwise wait out a whole frame after its first update before it draws.
        _fixedTimeStep = !fixedStep;
        IsFixedTimeStep = false;
        _targetFps = 60;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / _targetFps);
        IsMouseVisible = true;
        Content.RootDirectory = AppContext.BaseDirectory;
    }

    private static string LaunchFace(string requested) =>
        LocalizationManager.FaceOf(LocalizationManager.FromSystemLanguage(LaunchLanguage.Resolve(requested, System.Globalization.CultureInfo.CurrentUICulture.Name, out _)));

    protected override void Initialize()
    {
        Window.Title = "Tallyfold";
        WindowIcon.Apply(Window, AppContext.BaseDirectory, _iconDecoded);
        // SDL keeps its own copy of the pixels.
        _iconDecoded = null;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += (_, e) => _keysHeld.Remove(e.Key);
        Window.TextInput += OnTextInput;
        Activated += (_, _) => OnFocus(true);
        Deactivated += (_, _) => OnFocus(false);
        Exiting += (_, _) => ShutDownGame();
        FitDisplay();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        GraphicsDevice.DeviceReset += (_, _) => _targetStale = true;
        _present = new SpriteBatch(GraphicsDevice);
        _layerCache = new LayerCache(GraphicsDevice);
        _shapes = _shapesDrawn.GetAwaiter().GetResult().Upload(GraphicsDevice);
        _shapesDrawn = null;
        // The atlas's drawn pixels (3 MiB) and the start's other garbage would stay resident until the heap's
        // budget next ran out, which the title never reaches: one background collection now lets them go (-3.5 MiB
        // at the title, the first frame no later).
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        _fonts = _fontsLoaded.GetAwaiter().GetResult();
        _textures = new DesktopTextures(GraphicsDevice);
        _renderer = new NodeRenderer(GraphicsDevice, _shapes, _fonts, _textures) { DrawsAll = _settings.DrawAll };
        _audio = new DesktopAudio();
        _platform = new DesktopPlatform(_folders, _options.Language);
        UpdateLetterbox();
        FitTarget();

        var replay = _options.Replay;
        // Every session has a seed, so that its replays can be played again.
        int seed = replay?.Seed ?? _options.Seed ?? Random.Shared.Next();
        var prefs = PreferenceStore.Open(_folders.PrefsPath);
        CrashTestHook.AttachTo(prefs, _folders);
        // A save's forced writes take a millisecond or more: the frame only takes the snapshot.
        prefs.WriteInBackground();
        _runtime = new Runtime(_platform, prefs, seed, _audio) { TextMeasurer = _fonts };
        Debug.LogFormat("[[DesktopGame]] {0} {1} x {2} drawn at {3} x {4}, language {5}, seed {6}, {7}",
            _platform.OperatingSystem, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight,
            _target.Width, _target.Height, _platform.SystemLanguage, seed,
            _options.FixedDeltaTime.HasValue ? $"fixed step {_options.FixedDeltaTime.Value} s" : "real time");
        // The desktop's cloud: a game server when one is set, else the SQLite store in the data folder;
        // each with its sign-in and the game service over it.
        var services = new GameServices
        {
            Textures = _textures,
            Analytics = new JsonLinesAnalytics(Path.Combine(_platform.DataFolder, "analytics.jsonl")),
            Build = _settings.Build,
        };
        // A replay has no cloud (ReplayPlayer.ServicesFor).
        var server = replay == null ? ServerCloud.ParseAddress(_settings.Build.Cloud?.Server) : null;
        if (server != null)
        {
            var serverCloud = new ServerCloud(server, _platform.DataFolder, _platform.DeviceName, clipboard: Clipboard.SetText);
            _serverCloud = serverCloud;
            services = services with
            {
                GameService = serverCloud.GameService,
                DeviceLink = serverCloud.GameService,
                Cloud = () => serverCloud.Services,
            };
        }
        else if (replay == null)
        {
            var cloud = _cloud = new DesktopCloud(_platform.DataFolder, _settings.Build.CloudStorePath, _settings.Build.PlayerName);
            services = services with { GameService = cloud.GameService, Cloud = () => cloud.Services };
        }
        // The desktop's own ad network, drawn in the window; its events come from a worker thread.
        if (replay != null)
        {
            services = ReplayPlayer.ServicesFor(replay) with { Textures = services.Textures, Analytics = services.Analytics };
            _replayPlayer = new ReplayPlayer(replay, _runtime, _platform.RaisePauseChanged);
        }
        else
        {
            services = services with { Ads = () => new SimulatedAdNetwork(_settings.Build.SimulatedAds, seed: seed) };
            var played = new Dictionary<string, string>();
            PlaySettings.Capture(_settings.Build, played);
            _recorder = new ReplayRecorder(_runtime, _platform.DataFolder, seed, _platform.SystemLanguage, played);
        }
        // The day's run and watching runs, beside the player's own game (not while a replay file plays).
        if (replay == null)
        {
            _sideGames = MakeSideGames(_runtime);
            services = services with { DailyHost = _sideGames, Replays = _sideGames };
        }
        GameBoot.Start(_runtime, services);
        CrashTestHook.ThrowFromEnvironment(_runtime);
        // A new scene redraws everything anyway; it is not worth comparing with the last.
        _runtime.Scenes.SceneLoaded += _ => _targetStale = true;
        if (_options.Bench)
        {
            _bench = new FrameBench();
            _runtime.Scenes.SceneLoaded += _bench.SceneLoaded;
        }
        // A pad that goes away in a run pauses it, as its Start button would.
        _pad.Unplugged += () => { if (_runtime != null && _replayPlayer == null) _runtime.PadDown("Start"); };
        if (_script != null)
        {
            long started = Stopwatch.GetTimestamp();
            _runner = new ScriptRunner(_script, _runtime, GameBoot.CreateScriptTarget(_runtime), Directory.GetCurrentDirectory(),
                () => Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
        _clock.Start();
    }

    // ---- the frame ----

    protected override void Update(GameTime gameTime)
    {
        _bench?.Tick();
        // The framework's first tick, which draws the first frame, has begun: from here on real time keeps the pace.
        if (_updateCalls < 2 && ++_updateCalls == 2) IsFixedTimeStep = _fixedTimeStep;
        if (_quitRequested)
        {
            // Normally the window closes right after drawing; a hidden window may never draw.
            if (++_updatesSinceQuit > 3) { _targetStale = true; RenderScene(); FinishCaptures(); CloseAfterLastFrame(); }
            return;
        }

        // After the first frame is on screen: until then the mouse is read once a frame.
        if (_hasDrawn && !_buttonWatchTried)
        {
            _buttonWatchTried = true;
            _buttonWatch = SdlButtonWatch.TryStart();
        }

        if (_replayPlayer != null) { PlayReplayFrames(); SkipDrawIfUnchanged(); base.Update(gameTime); return; }

        // The framework updates once before its loop and once more before the first draw: the first frame
        // shows what the first step made, and the next step comes after it (once only: a hidden window may never draw).
        if (_frames == 1 && !_hasDrawn && !_firstDrawAwaited)
        {
            _firstDrawAwaited = true;
            SkipDrawIfUnchanged();
            base.Update(gameTime);
            return;
        }

        float dt = _options.FixedDeltaTime ?? (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        FollowTargetFrameRate();
        if (_runner == null || _runner.Finished)
        {
            PollMouse();
            if (IsActive) _pad.Poll(dt, _runtime.PadDown);
        }

        if (_runner != null && !_runner.Finished) _runner.BeforeFrame(dt);
        _bench?.BeginStep();
        StepShown(dt);
        _bench?.EndStep();
        _frames++;

        if (_options.Frames.HasValue && _frames >= _options.Frames.Value)
        {
            // A script still going is a failure, answered below as any failing step is.
            _runner?.StopUnfinished($"the {_options.Frames.Value} frames of --frames ran out");
            RequestQuit();
        }
        if (_runner != null)
        {
            if (_runner.Error != null && ExitCode == ExitOk)
            {
                // The runner has logged the failing line already.
                ExitCode = ExitScriptFailed;
                RequestQuit();
            }
            if (_runner.QuitRequested) RequestQuit();
        }
        if (_platform.QuitRequested) RequestQuit();
        SkipDrawIfUnchanged();
        base.Update(gameTime);
    }

    /// <summary>
    /// Nothing on screen changed since the last drawn frame (no node moved, faded or changed its picture or
    /// text, no tween or follower is running, no screenshot is due and the window kept its size): the
    /// window keeps showing that frame and this one is neither drawn nor presented.
    /// </summary>
    private void SkipDrawIfUnchanged()
    {
        TakeRedrawnShapes();
        _pictureToDraw = _renderer.Collect(_runtime);
        bool unchanged = _hasDrawn && !_forceDraw && !_quitRequested && _pictureToDraw == _pictureDrawn
            && SameBox(_box, _drawnBox) && !_platform.HasCaptures
            && _sinceDrawn.Elapsed.TotalSeconds < RedrawAtLeastEverySeconds;
        if (unchanged) SuppressDraw();
    }

    private static bool SameBox(Letterbox a, Letterbox b) =>
        a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>A replay steps its recorded frames, several a window frame when it is sped up, and then says whether it ended on its digest.</summary>
    private void PlayReplayFrames()
    {
        for (int i = 0; i < _options.ReplaySpeed && !_replayPlayer.Finished; i++)
        {
            if (_options.Frames.HasValue && _frames >= _options.Frames.Value) break;
            _runtime.Step(_replayPlayer.BeforeFrame());
            _frames++;
        }
        bool capped = _options.Frames.HasValue && _frames >= _options.Frames.Value;
        if (!_replayPlayer.Finished && !capped) return;
        bool matched = _replayPlayer.Finished && _replayPlayer.EndedOnDigest;
        Console.WriteLine(ReplayReport.Describe(_replayPlayer.Finished, matched, _replayPlayer.FinalDigest, _replayPlayer.Replay));
        ExitCode = matched ? ReplayReport.ExitMatched : ReplayReport.ExitDiffered;
        RequestQuit();
    }

    protected override void Draw(GameTime gameTime)
    {
        _bench?.BeginDraw();
        UpdateLetterbox();
        // A resize or a change of focus draws the whole frame, however little changed.
        if (_forceDraw || !SameBox(_box, _drawnBox)) _targetStale = true;
        RenderScene();
        Present();
        FinishCaptures();
        _pictureDrawn = _pictureToDraw;
        _drawnBox = _box;
        _hasDrawn = true;
        _forceDraw = false;
        _sinceDrawn.Restart();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _bench?.EndSwap();
        // The last frame is on screen; then the window goes.
        if (_quitRequested) CloseAfterLastFrame();
    }

    private void RenderScene()
    {
        FitTarget();
        var bg = _runtime.MainCamera.Background;
        _renderer.Draw(_runtime, _target, new Color(bg.R, bg.G, bg.B, 1f), _layerCache, whole: _targetStale);
        _targetStale = false;
        // The frame's glyphs are all drawn: a face grown past its pages can let them go.
        _fonts.ReleaseOverfullPages(FontLibrary.PageBudgetFor(_renderer.PixelsPerUnit));
        GraphicsDevice.SetRenderTarget(null);
    }

    private void Present()
    {
        GraphicsDevice.Clear(BarColor);
        if (_box.IsEmpty) return;
        // Drawn at the game area's pixels, the target is copied texel for texel; the reference size is scaled.
        bool copy = _target.Width == _box.Width && _target.Height == _box.Height;
        _present.Begin(SpriteSortMode.Deferred, BlendState.Opaque, copy ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(_target, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), Color.White);
        _present.End();
    }

    private void FinishCaptures()
    {
        var captures = _platform.TakeCaptures();
        if (captures == null) return;
        foreach (var (path, done) in captures) done?.Invoke(SaveTarget(path));
    }

    private void RequestQuit()
    {
        _quitRequested = true;
    }

    private void CloseAfterLastFrame()
    {
        ShutDownGame();
        Exit();
    }

    /// <summary>
    /// The program ends normally: the window goes and what must not be lost is written (<see cref="ShutDownGame"/>);
    /// the device, the window's library and the sound are left to the process's end instead of being taken down
    /// one by one, which nothing needs.
    /// </summary>
    public void Finish() => ShutDownGame();

    /// <summary>The window goes from the screen first; then the last frame's picture, the preferences, the replay and the window size; then the game's objects go. Runs once, however the program ends.</summary>
    private void ShutDownGame()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (Window != null) SdlLibrary.HideWindow(Window.Handle);
        // What the writer was handed goes to the disk first, whatever fails below; the last saves are written here and now.
        _runtime?.Prefs.WriteInForeground();
        if (_options.ScreenshotPath != null && !_finalShotDone && _target != null && _runtime != null)
        {
            _finalShotDone = true;
            if (!SaveTarget(_options.ScreenshotPath) && ExitCode == ExitOk) ExitCode = ExitScreenshotFailed;
        }
        if (_runner != null && _runner.FailedShots.Count > 0 && ExitCode == ExitOk)
        {
            Console.Error.WriteLine("script: screenshot(s) not written: " + string.Join(", ", _runner.FailedShots));
            ExitCode = ExitScriptFailed;
        }
        if (_keptSize != _windowedSize && new WindowState { Width = _windowedSize.W, Height = _windowedSize.H }.Save(_folders.WindowStatePath))
            _keptSize = _windowedSize;
        // A side game shown (the day's run, a replay) ends first: the player's own game is the one that closes.
        CloseSideGame();
        if (_recorder != null && _recorder.WriteOnClose()) Debug.LogFormat("[[DesktopGame]] replay {0}", _recorder.LastWritten);
        if (_runtime != null)
        {
            if (!GameBoot.Stop(_runtime))
                Console.Error.WriteLine($"Tallyfold: your progress could not be saved in {Path.GetDirectoryName(_runtime.Prefs.FilePath)}: {_runtime.Prefs.LastFlushError}");
        }
        _cloud?.Dispose();
        _serverCloud?.Dispose();
        _bench?.Report(Path.Combine(_platform?.DataFolder ?? _folders.Data, "bench.json"));
        if (_fonts != null && _target != null) Debug.LogFormat("[[DesktopGame]] last drawn at {0} x {1}, {2} glyph pages held", _target.Width, _target.Height, _fonts.Pages);
        Debug.LogFormat("[[DesktopGame]] closed after {0} frames, exit code {1}", _frames, ExitCode);
    }

    private bool SaveTarget(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                _target.SaveAsPng(fs, _target.Width, _target.Height);
            File.Move(tmp, full, overwrite: true);
            Debug.LogFormat("[[DesktopGame]] screenshot {0}", full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogErrorFormat("[[DesktopGame]] screenshot {0} not written: {1}", path, e.Message);
            return false;
        }
    }

    private void FollowTargetFrameRate()
    {
        int fps = _runtime.Clock.TargetFrameRate;
        if (fps == _targetFps || fps <= 0 || fps > 1000) return;
        _targetFps = fps;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }

    protected override void UnloadContent()
    {
        DisposeContent();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ShutDownGame();
            DisposeContent();
        }
        base.Dispose(disposing);
    }

    private void DisposeContent()
    {
        _renderer?.Dispose(); _renderer = null;
        _textures?.Dispose(); _textures = null;
        _fonts?.Dispose(); _fonts = null;
        _shapes?.Dispose(); _shapes = null;
        DropRedrawnShapes();
        _present?.Dispose(); _present = null;
        _target?.Dispose(); _target = null;
        _layerCache?.Dispose(); _layerCache = null;
        _audio?.Dispose(); _audio = null;
        _buttonWatch?.Dispose(); _buttonWatch = null;
    }
}
