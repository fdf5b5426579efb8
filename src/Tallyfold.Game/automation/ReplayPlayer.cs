using Tallyfold.Engine;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Automation;

/// <summary>
/// Feeds a replay's inputs into a runtime that started as the recording did: before each frame it hands
/// in that frame's inputs and says how long the frame is. The host steps the runtime and, once
/// <see cref="Finished"/>, compares <see cref="FinalDigest"/> with the recorded digest.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private readonly Runtime _runtime;
    private readonly Action<bool> _raiseFocus;
    private readonly IEnumerator<float> _steps;
    private float _lastStep = 1f / 60f;
    private int _next;
    private string _leftDigest;
    private int _leftScore;

    /// <param name="raiseFocus">raises the platform's focus event, as the recording host did.</param>
    public ReplayPlayer(Replay replay, Runtime runtime, Action<bool> raiseFocus)
    {
        _replay = replay;
        _runtime = runtime;
        _raiseFocus = raiseFocus;
        _steps = replay.StepSeconds().GetEnumerator();
        runtime.Scenes.SceneLeaving += OnSceneLeaving;
    }

    // A recording that ended by leaving its run's scene took its digest just before the board went: so does the
    // replay, in that same last frame.
    private void OnSceneLeaving()
    {
        if (_runtime.Clock.FrameCount != _replay.Frames) return;
        _leftDigest = ReplayDigest.Current();
        _leftScore = ReplayDigest.CurrentScore();
    }

    /// <summary>The digest the replay ended on: the board its last frame left, or the board as it stands.</summary>
    public string FinalDigest => Finished && _leftDigest != null ? _leftDigest : ReplayDigest.Current();

    public int FinalScore => Finished && _leftDigest != null ? _leftScore : ReplayDigest.CurrentScore();

    public Replay Replay => _replay;

    public bool Finished => _runtime.Clock.FrameCount >= _replay.Frames;

    /// <summary>Hands in the inputs due before the coming frame; returns its time step.</summary>
    public float BeforeFrame()
    {
        long frame = _runtime.Clock.FrameCount;
        var inputs = _replay.Inputs;
        while (_next < inputs.Count && inputs[_next].Frame <= frame)
        {
            _runtime.Feed(inputs[_next++], _raiseFocus);
        }
        if (_steps.MoveNext()) _lastStep = _steps.Current;
        return _lastStep;
    }

    public bool EndedOnDigest => FinalDigest == _replay.Digest;

    /// <summary>
    /// What a replay plays on, in the window as on the headless host: the recorded ad network's answers, no game
    /// service and no cloud (a replay never reaches the player's own saves), and nothing that leaves the game.
    /// </summary>
    public static GameServices ServicesFor(Replay replay) => new()
    {
        Ads = PlaySettings.RepeatableAds(PlaySettings.AdsOf(replay.Settings), replay.Seed),
        GameService = new OfflineGameService(),
        IsReplay = true,
    };

    /// <summary>
    /// What a replay is played with: its services, the preferences it started from and its seed. A daily run
    /// starts from the day's clean start whatever the file claims: only its steps and inputs (and its language and
    /// screen) are taken.
    /// </summary>
    public static (GameServices Services, string Prefs, int Seed) SetupFor(Replay replay)
    {
        if (replay.Settings.TryGetValue(DailyChallenge.ReplaySetting, out var day) && DailyChallenge.TryParse(day, out var date))
            return (DailyServices(date, replay.Seed), DailyChallenge.CleanPrefs, replay.Seed);
        return (ServicesFor(replay), replay.Prefs, replay.Seed);
    }

    private static GameServices DailyServices(DateOnly date, int seed) => new()
    {
        Ads = PlaySettings.RepeatableAds(DailyChallenge.NoAds(), seed),
        GameService = new OfflineGameService(),
        IsReplay = true,
        Daily = new DailyRun(date, seed),
    };

    /// <summary>
    /// Plays <paramref name="replay"/> on a headless host in a fresh data folder that starts from the replay's
    /// preferences; nothing of the player's own folders is touched. Stops at the replay's end or after
    /// <paramref name="maxFrames"/>. A daily run is played as the server plays it (<see cref="PlayDaily"/>).
    /// </summary>
    /// <param name="afterFrame">run after each frame of the replay (a host stepping a game of its own beside it).</param>
    public static ReplayOutcome PlayHeadless(Replay replay, long? maxFrames = null, Action afterFrame = null)
    {
        var (services, prefs, seed) = SetupFor(replay);
        return Play(replay, prefs, seed, services, maxFrames, afterFrame);
    }

    /// <summary>Plays a daily run from the day's clean start with the day's <paramref name="seed"/>, whatever the file claims.</summary>
    public static ReplayOutcome PlayDaily(Replay replay, DateOnly date, int seed, long? maxFrames = null) =>
        Play(replay, DailyChallenge.CleanPrefs, seed, DailyServices(date, seed), maxFrames, null);

    private static ReplayOutcome Play(Replay replay, string prefs, int seed, GameServices services, long? maxFrames, Action afterFrame)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), prefs);
        try
        {
            services = services with { Analytics = new RecordingAnalytics() };
            var platform = new HeadlessPlatform(folder, replay.Language) { ScreenSize = replay.Screen };
            Runtime runtime;
            // The replay's game is its own: the game the caller has in use stays in use between the replay's frames.
            using (Runtime.KeepCurrent()) runtime = new Runtime(platform, PreferenceStore.Open(Path.Combine(folder, "prefs.json")), seed, new RecordingAudio());
            try
            {
                GameBoot.Start(runtime, services);
                var player = new ReplayPlayer(replay, runtime, platform.RaisePauseChanged);
                long limit = maxFrames ?? long.MaxValue;
                long played = 0;
                while (!player.Finished && played < limit)
                {
                    runtime.Step(player.BeforeFrame());
                    played++;
                    afterFrame?.Invoke();
                }
                using var inUse = runtime.MakeCurrent();
                bool over = PlaySceneManager.Instance?.IsGameOver == true;
                return new ReplayOutcome(player.Finished, player.FinalDigest, replay.Digest, player.FinalScore, played, platform.OpenedUrls.ToArray()) { GameOver = over };
            }
            finally
            {
                GameBoot.Stop(runtime);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { Debug.LogWarningFormat("[[ReplayPlayer]] {0} not removed: {1}", folder, e.Message); }
        }
    }
}

/// <summary>How a replay ended: whether it played to its end and on which digest, and what it asked the system to open (nothing, rightly).</summary>
public sealed record ReplayOutcome(bool PlayedToEnd, string Digest, string RecordedDigest, int Score, long Frames, IReadOnlyList<string> Opened)
{
    /// <summary>Whether the run stood at a game over when the replay ended.</summary>
    public bool GameOver { get; init; }

    public bool Matched => PlayedToEnd && Digest == RecordedDigest;
}
