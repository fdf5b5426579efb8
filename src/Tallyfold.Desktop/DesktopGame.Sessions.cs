using System.Net.Http.Json;
using System.Text.Json;
using Tallyfold.Engine;
using Tallyfold.Game;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// A second game beside the player's own, shown in the window while the player's is held (neither stepped nor
/// drawn): the day's run, booted from its clean start and sent to the server at its game over, or a replay being
/// watched with its controls. The player's game comes back as it was left.
/// </summary>
public sealed partial class DesktopGame : IDailyHost, IReplayHost
{
    /// <summary>The player's own game while a side game is shown; null otherwise.</summary>
    private Runtime _held;
    private SideGame _side;
    // Switches asked for during a step (a button of the game) are made after it.
    private Action _afterStep;
    private ServerDaily _serverDaily;
    private (DateOnly Date, int Seed)? _serverDay;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _fromWorkers = new();

    private sealed class SideGame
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

    /// <summary>True while the day's run or a replay is shown instead of the player's game.</summary>
    public bool ShowsSideGame => _side != null;

    private void StartSessions()
    {
        if (_serverCloud == null) return;
        _serverDaily = new ServerDaily(_serverCloud.Client);
        _ = Task.Run(async () =>
        {
            var day = await _serverDaily.TodayAsync().ConfigureAwait(false);
            _fromWorkers.Enqueue(() => _serverDay = day);
        });
    }

    private void OnMainLoop(Action action) => _fromWorkers.Enqueue(action);

    /// <summary>One frame of what is shown: the player's game, the day's run, or the replay at its speed.</summary>
    private void StepShown(float dt)
    {
        while (_fromWorkers.TryDequeue(out var action)) action();
        if (_side?.Player != null) StepWatched();
        else _runtime.Step(dt);
        var after = _afterStep;
        _afterStep = null;
        after?.Invoke();
    }

    // ---- the day's run ----

    public void StartDaily() => _afterStep += BeginDaily;

    private void BeginDaily()
    {
        var utc = _runtime.UtcNow;
        var (date, seed) = _serverDay ?? (DailyChallenge.DateOf(utc), DailyChallenge.SeedOf(DailyChallenge.DateOf(utc)));
        if (_serverDay is { } known && known.Date != DailyChallenge.DateOf(utc)) (date, seed) = (DailyChallenge.DateOf(utc), DailyChallenge.SeedOf(DailyChallenge.DateOf(utc)));
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.TUTORIAL, 6);
        prefs.SetInt(PrefKeys.TERMS, 1);
        var runtime = new Runtime(_platform, prefs, seed, _audio) { TextMeasurer = _fonts };
        var side = new SideGame { Runtime = runtime };
        side.Daily = new DailyRun(date, seed) { Leave = home => _afterStep += () => EndSide(home ? null : BeginDaily) };
        side.Recorder = new ReplayRecorder(runtime, _platform.DataFolder, seed, _platform.SystemLanguage,
            new Dictionary<string, string> { [DailyChallenge.ReplaySetting] = DailyChallenge.Text(date) });
        runtime.FrameEnded += () => SendWhenOver(side);
        Debug.LogFormat("[[DesktopGame]] the daily run of {0} begins (seed {1})", DailyChallenge.Text(date), seed);
        Show(side);
        GameBoot.Start(runtime, new GameServices
        {
            Ads = PlaySettings.RepeatableAds(DailyChallenge.NoAds(), seed),
            GameService = new OfflineGameService(),
            Daily = side.Daily,
        });
    }

    /// <summary>At the game over the recorder has written the run: it goes to the server, or stays here without one.</summary>
    private void SendWhenOver(SideGame side)
    {
        if (side.Sent || PlaySceneManager.Instance?.IsGameOver != true) return;
        side.Sent = true;
        var file = side.Recorder.LastWritten;
        if (_serverDaily == null || file == null)
        {
            side.Daily.Proof.Value = DailyProof.NoServer;
            return;
        }
        side.Daily.Proof.Value = DailyProof.Checking;
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException e)
        {
            Debug.LogErrorFormat("[[DesktopGame]] the daily run's replay {0} cannot be read: {1}", file, e.Message);
            side.Daily.Proof.Value = DailyProof.Unsent;
            return;
        }
        var run = side.Daily;
        _ = Task.Run(() => _serverDaily.SendAsync(run, text, OnMainLoop));
    }

    // ---- watching ----

    public IReadOnlyList<KeptRun> OwnRuns() => ReplayLibrary.List(_platform.DataFolder);

    public void DayBoard(Action<IReadOnlyList<BoardRun>, string> done)
    {
        if (_serverCloud == null)
        {
            done(Array.Empty<BoardRun>(), LocalizationManager.LocalizationText("Watch_no_server"));
            return;
        }
        var day = DailyChallenge.Text(_serverDay?.Date ?? DailyChallenge.DateOf(_runtime.UtcNow));
        _ = Task.Run(async () =>
        {
            try
            {
                using var answer = await _serverCloud.Client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{day}/board"), signed: false).ConfigureAwait(false);
                var body = await answer.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
                var rows = body.GetProperty("top").EnumerateArray()
                    .Select(r => new BoardRun(r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("score").GetInt64(), day + "/" + r.GetProperty("runId").GetString()))
                    .ToList();
                OnMainLoop(() => done(rows, ""));
            }
            catch (Exception e) when (e is GameServerException or HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Debug.LogWarningFormat("[[DesktopGame]] the day's board could not be read: {0}", e.Message);
                OnMainLoop(() => done(Array.Empty<BoardRun>(), LocalizationManager.LocalizationText("Watch_unreachable")));
            }
        });
    }

    public bool Watch(KeptRun run)
    {
        Replay replay;
        try { replay = Replay.Load(run.Path); }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[DesktopGame]] {0} cannot be watched: {1}", Path.GetFileName(run.Path), e.Message);
            return false;
        }
        var title = run.Began.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " · " + Utility.GetDecimalMarkNumber(run.Score);
        _afterStep += () => BeginWatch(replay, title);
        return true;
    }

    public void Watch(BoardRun run)
    {
        if (_serverCloud == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var parts = run.RunId.Split('/');
                using var answer = await _serverCloud.Client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{parts[0]}/runs/{parts[1]}"), signed: false).ConfigureAwait(false);
                var replay = Replay.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
                var title = run.Rank + " · " + run.Name + " · " + Utility.GetDecimalMarkNumber(run.Score);
                OnMainLoop(() => BeginWatch(replay, title));
            }
            catch (Exception e) when (e is GameServerException or HttpRequestException or TaskCanceledException or ReplayException or IndexOutOfRangeException)
            {
                Debug.LogWarningFormat("[[DesktopGame]] the board's run {0} cannot be watched: {1}", run.RunId, e.Message);
            }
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
        var runtime = new Runtime(platform, PreferenceStore.Open(Path.Combine(folder, "prefs.json")), seed, _audio)
        {
            TextMeasurer = _fonts,
            HostInputClosed = true,
        };
        var side = new SideGame { Runtime = runtime, Folder = folder };
        runtime.HostInputRefused += input => OnWatchInput(side, input);
        Show(side);
        GameBoot.Start(runtime, services);
        side.Player = new ReplayPlayer(replay, runtime, platform.RaisePauseChanged);
        var overlay = new ReplayWatchOverlay(title);
        overlay.DontDestroyOnLoad();
        side.Overlay = runtime.AddRoot(overlay);
        Debug.LogFormat("[[DesktopGame]] watching {0}", title);
    }

    private void StepWatched()
    {
        var side = _side;
        if (!side.Paused)
            for (int i = 0; i < side.Speed && !side.Player.Finished; i++) side.Runtime.Step(side.Player.BeforeFrame());
        long frames = Math.Max(1, side.Player.Replay.Frames);
        side.Overlay.Show(side.Speed, side.Paused, side.Runtime.Clock.FrameCount / (float)frames, side.Player.Finished);
    }

    private void OnWatchInput(SideGame side, ReplayInput input)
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
                "D4" or "NumPad4" or "D3" or "NumPad3" => WatchAction.Speed4,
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

    private void Show(SideGame side)
    {
        _held = _runtime;
        _side = side;
        _runtime = side.Runtime;
        _targetStale = true;
        _runner?.Follow(_runtime, GameBoot.CreateScriptTarget(_runtime));
    }

    /// <summary>Ends the side game and brings the player's back; <paramref name="next"/> may start another side game.</summary>
    private void EndSide(Action next)
    {
        var side = _side;
        if (side == null) return;
        _side = null;
        side.Recorder?.Dispose();
        GameBoot.Stop(side.Runtime);
        _runtime = _held;
        _held = null;
        _targetStale = true;
        _runner?.Follow(_runtime, GameBoot.CreateScriptTarget(_runtime));
        if (side.Folder != null)
        {
            try { Directory.Delete(side.Folder, recursive: true); }
            catch (IOException e) { Debug.LogWarningFormat("[[DesktopGame]] {0} not removed: {1}", side.Folder, e.Message); }
        }
        next?.Invoke();
    }
}
