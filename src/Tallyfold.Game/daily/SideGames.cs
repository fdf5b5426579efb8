using System.Collections.Concurrent;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Daily;

/// <summary>
/// A second game beside the player's own, shown while the player's is held (neither stepped nor drawn): the day's
/// run, booted from its clean start and sent to the server at its game over, or a replay being watched with its
/// controls. The player's game comes back as it was left. A host (the window, the headless host) steps and draws
/// <see cref="Shown"/> and hands it its input.
/// </summary>
public sealed class SideGames : IDailyHost, IReplayHost
{
    private readonly Runtime _own;
    private readonly IDailyServer _server;
    private readonly Func<IPlatform, PreferenceStore, int, Runtime> _makeRuntime;
    private readonly ConcurrentQueue<Action> _fromWorkers = new();
    private Side _side;
    private Action _afterStep;
    private (DateOnly Date, int Seed)? _serverDay;

    private sealed class Side
    {
        public Runtime Runtime;
        public ReplayRecorder Recorder;
        public DailyRun Daily;
        public bool Sent;
        public ReplayPlayer Player;
        public ReplayWatchOverlay Overlay;
        public string Folder;
        public int Speed = 1;
        public bool Paused;
    }

    /// <param name="own">the player's game.</param>
    /// <param name="server">the game server's daily calls; null: the day's run is kept here and the board says it needs a server.</param>
    /// <param name="makeRuntime">makes a side game's runtime (the host's audio and text measuring) from a platform, its preferences and seed.</param>
    public SideGames(Runtime own, IDailyServer server, Func<IPlatform, PreferenceStore, int, Runtime> makeRuntime)
    {
        _own = own;
        _server = server;
        _makeRuntime = makeRuntime;
        if (server != null)
            _ = Task.Run(async () =>
            {
                var day = await server.TodayAsync().ConfigureAwait(false);
                _fromWorkers.Enqueue(() => _serverDay = day);
            });
    }

    /// <summary>The game to step, draw and hand input to: a side game while one is shown, else the player's.</summary>
    public Runtime Shown => _side?.Runtime ?? _own;

    public bool ShowsSideGame => _side != null;
    public bool Watching => _side?.Player != null;
    public DailyRun Daily => _side?.Daily;
    public ReplayPlayer Player => _side?.Player;
    public ReplayWatchOverlay Overlay => _side?.Overlay;
    public (int Speed, bool Paused) WatchState => _side == null ? (1, false) : (_side.Speed, _side.Paused);

    /// <summary>Raised after the shown game changed (hosts redraw everything and point their scripts at it).</summary>
    public event Action ShownChanged;

    private void OnMainLoop(Action action) => _fromWorkers.Enqueue(action);

    /// <summary>One frame of what is shown: the player's game, the day's run, or the replay at its speed.</summary>
    public void Step(float dt)
    {
        while (_fromWorkers.TryDequeue(out var action)) action();
        if (_side?.Player != null) StepWatched();
        else Shown.Step(dt);
        var after = _afterStep;
        _afterStep = null;
        after?.Invoke();
    }

    // ---- the day's run ----

    public void StartDaily() => _afterStep += BeginDaily;

    private void BeginDaily()
    {
        var today = DailyChallenge.DateOf(_own.UtcNow);
        var (date, seed) = _serverDay is { } known && known.Date == today ? known : (today, DailyChallenge.SeedOf(today));
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.TUTORIAL, 6);
        prefs.SetInt(PrefKeys.TERMS, 1);
        var runtime = _makeRuntime(_own.Platform, prefs, seed);
        runtime.WallClock = _own.WallClock;
        var side = new Side { Runtime = runtime };
        side.Daily = new DailyRun(date, seed) { Leave = home => _afterStep += () => EndSide(home ? null : BeginDaily) };
        side.Recorder = new ReplayRecorder(runtime, _own.Platform.DataFolder, seed, _own.Platform.SystemLanguage,
            new Dictionary<string, string> { [DailyChallenge.ReplaySetting] = DailyChallenge.Text(date) });
        runtime.FrameEnded += () => SendWhenOver(side);
        Debug.LogFormat("[[SideGames]] the daily run of {0} begins (seed {1})", DailyChallenge.Text(date), seed);
        Show(side);
        GameBoot.Start(runtime, new GameServices
        {
            Ads = PlaySettings.RepeatableAds(DailyChallenge.NoAds(), seed),
            GameService = new OfflineGameService(),
            Daily = side.Daily,
        });
    }

    /// <summary>At the game over the recorder has written the run: it goes to the server, or stays here without one.</summary>
    private void SendWhenOver(Side side)
    {
        if (side.Sent || PlaySceneManager.Instance?.IsGameOver != true) return;
        side.Sent = true;
        var file = side.Recorder.LastWritten;
        if (_server == null || file == null)
        {
            side.Daily.Proof.Value = DailyProof.NoServer;
            return;
        }
        side.Daily.Proof.Value = DailyProof.Checking;
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException e)
        {
            Debug.LogErrorFormat("[[SideGames]] the daily run's replay {0} cannot be read: {1}", file, e.Message);
            side.Daily.Proof.Value = DailyProof.Unsent;
            return;
        }
        var run = side.Daily;
        _ = Task.Run(() => _server.SendAsync(run, text, OnMainLoop));
    }

    // ---- watching ----

    public IReadOnlyList<KeptRun> OwnRuns() => ReplayLibrary.List(_own.Platform.DataFolder);

    public void DayBoard(Action<IReadOnlyList<BoardRun>, string> done)
    {
        if (_server == null)
        {
            done(Array.Empty<BoardRun>(), LocalizationManager.LocalizationText("Watch_no_server"));
            return;
        }
        var day = _serverDay?.Date ?? DailyChallenge.DateOf(_own.UtcNow);
        _ = Task.Run(async () =>
        {
            var rows = await _server.BoardAsync(day).ConfigureAwait(false);
            OnMainLoop(() => done(rows ?? Array.Empty<BoardRun>(), rows == null ? LocalizationManager.LocalizationText("Watch_unreachable") : ""));
        });
    }

    public bool Watch(KeptRun run)
    {
        Replay replay;
        try { replay = Replay.Load(run.Path); }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[SideGames]] {0} cannot be watched: {1}", Path.GetFileName(run.Path), e.Message);
            return false;
        }
        var title = run.Began.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " · " + Utility.GetDecimalMarkNumber(run.Score);
        _afterStep += () => BeginWatch(replay, title);
        return true;
    }

    public void Watch(BoardRun run)
    {
        if (_server == null) return;
        _ = Task.Run(async () =>
        {
            var text = await _server.RunAsync(run.RunId).ConfigureAwait(false);
            if (text == null) return;
            Replay replay;
            try { replay = Replay.Parse(text); }
            catch (ReplayException e)
            {
                Debug.LogWarningFormat("[[SideGames]] the board's run {0} cannot be watched: {1}", run.RunId, e.Message);
                return;
            }
            var title = run.Rank + " · " + run.Name + " · " + Utility.GetDecimalMarkNumber(run.Score);
            OnMainLoop(() => BeginWatch(replay, title));
        });
    }

    private void BeginWatch(Replay replay, string title)
    {
        if (_side != null) return;
        var (services, prefsText, seed) = ReplayPlayer.SetupFor(replay);
        // Its own folder: a replay never writes the player's, and opens nothing outside the game.
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), prefsText);
        var platform = new HeadlessPlatform(folder, replay.Language) { ScreenSize = replay.Screen };
        var runtime = _makeRuntime(platform, PreferenceStore.Open(Path.Combine(folder, "prefs.json")), seed);
        runtime.HostInputClosed = true;
        var side = new Side { Runtime = runtime, Folder = folder };
        runtime.HostInputRefused += input => OnWatchInput(side, input);
        Show(side);
        GameBoot.Start(runtime, services);
        side.Player = new ReplayPlayer(replay, runtime, platform.RaisePauseChanged);
        var overlay = new ReplayWatchOverlay(title);
        overlay.DontDestroyOnLoad();
        side.Overlay = runtime.AddRoot(overlay);
        Debug.LogFormat("[[SideGames]] watching {0}", title);
    }

    private void StepWatched()
    {
        var side = _side;
        if (!side.Paused)
            for (int i = 0; i < side.Speed && !side.Player.Finished; i++) side.Runtime.Step(side.Player.BeforeFrame());
        long frames = Math.Max(1, side.Player.Replay.Frames);
        side.Overlay.Show(side.Speed, side.Paused, side.Runtime.Clock.FrameCount / (float)frames, side.Player.Finished);
    }

    private void OnWatchInput(Side side, ReplayInput input)
    {
        WatchAction? action = input.Kind switch
        {
            ReplayInputKind.Down => side.Overlay?.Hit(input.Canvas),
            ReplayInputKind.Key => input.Key switch
            {
                "Space" or "Enter" or "P" => WatchAction.PlayPause,
                "Escape" or "Back" => WatchAction.Exit,
                "D1" or "NumPad1" => WatchAction.Speed1,
                "D2" or "NumPad2" => WatchAction.Speed2,
                "D3" or "NumPad3" or "D4" or "NumPad4" => WatchAction.Speed4,
                _ => null,
            },
            ReplayInputKind.Pad => input.Key switch
            {
                "A" or "X" or "Start" => WatchAction.PlayPause,
                "B" or "Back" => WatchAction.Exit,
                "LeftShoulder" => side.Speed == 4 ? WatchAction.Speed2 : WatchAction.Speed1,
                "RightShoulder" => side.Speed == 1 ? WatchAction.Speed2 : WatchAction.Speed4,
                _ => null,
            },
            _ => null,
        };
        switch (action)
        {
            case WatchAction.PlayPause: side.Paused = !side.Paused; break;
            case WatchAction.Speed1: side.Speed = 1; break;
            case WatchAction.Speed2: side.Speed = 2; break;
            case WatchAction.Speed4: side.Speed = 4; break;
            case WatchAction.Exit: _afterStep += () => EndSide(null); break;
        }
    }

    // ---- switching ----

    private void Show(Side side)
    {
        _side = side;
        ShownChanged?.Invoke();
    }

    /// <summary>The side game shown ends now (its run's replay written): the host is closing, or the player left.</summary>
    public void Close() => EndSide(null);

    /// <summary>Ends the side game and brings the player's back; <paramref name="next"/> may start another side game.</summary>
    private void EndSide(Action next)
    {
        var side = _side;
        if (side == null) return;
        _side = null;
        // A day's run left before its end is kept, as a run left by Home is.
        side.Recorder?.WriteOnClose();
        side.Recorder?.Dispose();
        GameBoot.Stop(side.Runtime);
        ShownChanged?.Invoke();
        if (side.Folder != null)
        {
            try { Directory.Delete(side.Folder, recursive: true); }
            catch (IOException e) { Debug.LogWarningFormat("[[SideGames]] {0} not removed: {1}", side.Folder, e.Message); }
        }
        next?.Invoke();
    }
}
