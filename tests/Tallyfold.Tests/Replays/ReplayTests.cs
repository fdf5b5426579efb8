/*
 * Records real sessions on a headless host and plays them back, expecting the same digest at the
 * end. AtTheTitle starts a game in its own temporary folder with a recorder attached and hands it
 * on at the title. RecordRun adds a fixed number of moves and saves the replay itself, while
 * RecordSession lets the caller play and takes the file that the recorder wrote. The tests then
 * parse the result or play it back. Moves are picked by count from the board's own list of legal
 * ones, so a seed and a move count settle a run.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// Saved preferences written before start-up, from which the game has to reach the title
    /// without input, as AtTheTitle waits for it to do.
    /// </summary>
    private const string TitlePrefs = "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{},\"texts\":{}}";

    /// <summary>A run played through the input from the title: start, a few moves, and the recorder's replay of it.</summary>
    internal static Replay RecordRun(int seed, int moves, bool keys = false, IDeviceLink link = null, Action<HeadlessHost> atTitle = null) =>
        AtTheTitle(seed, link, (host, recorder, folder) =>
        {
            atTitle?.Invoke(host);
            // The start boosts: straight on.
            StartRun(host);
            for (int i = 0; i < moves; i++)
            {
                Assert.True(host.RunUntil(() => BlockController.Instance is { } bc && bc.IsMoveable.Value && PlaySceneManager.Instance.IsPlaying.Value, 30), "the board never took a move");
                var from = new List<Tallyfold.Game.Board.Index>();
                var to = new List<Tallyfold.Game.Board.Index>();
                BlockController.Instance.FindMoveableBlocks(from, to);
                // Goes round the legal moves instead of taking the first each time: with three of
                // them, the fifth move (i = 4) takes number 1. The list must not be empty here.
                int k = i % from.Count;
                // With keys, the moves alternate between the keyboard and the pad.
                if (keys) Keys.KeysHost.MoveWithKeys(host, pad: i % 2 == 1, from[k].x, from[k].y, to[k].x);
                else host.Drag(from[k].x, from[k].y, to[k].x);
            }
            host.RunFor(2f);
            // Losing and regaining focus puts Focus entries into the replay, which the first test
            // looks for.
            host.SetFocusLost(true);
            host.Step(5);
            host.SetFocusLost(false);
            host.RunFor(1f);
            var path = Path.Combine(folder, "check.json");
            Assert.True(recorder.WriteTo(path));
            // An empty board with no score would make the digest comparison prove little.
            Assert.NotEqual(0, PlaySceneManager.Instance.score.Value + BlockController.Instance.GetAllBlocks().Count);
            // Loaded back from disk, so what the tests get has been through the file format; it is
            // read before AtTheTitle deletes the folder.
            return Replay.Load(path);
        });

    /// <summary>
    /// A recorded game started fresh in a folder of its own and brought to the title, handed to <paramref name="body"/>;
    /// the folder goes afterwards.
    /// </summary>
    private static Replay AtTheTitle(int seed, IDeviceLink link, Func<HeadlessHost, ReplayRecorder, string, Replay> body)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), TitlePrefs);
        try
        {
            // Ads are tied to the seed, so that playback meets the same answers as the recording.
            var services = HeadlessHost.ScriptedServices() with { Ads = PlaySettings.RepeatableAds(new SimulatedAds(), seed), DeviceLink = link };
            // Boot is held back so that the recorder exists before GameBoot.Start; attached later,
            // it would miss the first frames and the file would be no whole replay.
            using var host = new HeadlessHost(folder, "en", seed, boot: false, services: services);
            var settings = new Dictionary<string, string>();
            PlaySettings.Capture(new BuildSettings(), settings);
            using var recorder = new ReplayRecorder(host.Runtime, folder, seed, "en", settings);
            GameBoot.Start(host.Runtime, GameServices.Current);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 20), "start-up never reached the title");
            host.RunFor(1f);
            return body(host, recorder, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_recorded_run_played_back_ends_on_its_digest_and_a_changed_input_does_not()
    {
        var replay = RecordRun(seed: 11, moves: 6);
        Assert.Contains(replay.Inputs, e => e.Kind == ReplayInputKind.Focus);

        // Through JSON and back, so the text form alone must be enough to reproduce the run.
        var again = ReplayPlayer.PlayHeadless(Replay.Parse(replay.ToJson()));
        Assert.True(again.Matched, $"played {again.Digest}, recorded {replay.Digest}");

        // The same inputs from another seed make other rows: the digest must tell.
        var other = Replay.Parse(replay.ToJson());
        other.Seed = 12;
        Assert.False(ReplayPlayer.PlayHeadless(other).Matched);
    }

    [Fact]
    public void A_run_moved_by_keys_and_pad_buttons_replays_to_its_digest()
    {
        var replay = RecordRun(seed: 5, moves: 4, keys: true);
        // Moves 0 and 2 go through the keyboard, 1 and 3 through the pad, so four moves leave both
        // kinds in the recording.
        Assert.Contains(replay.Inputs, e => e.Kind == ReplayInputKind.Key);
        Assert.Contains(replay.Inputs, e => e.Kind == ReplayInputKind.Pad && e.Key == "X");
        // The taps that started the run come before the first key, so pointer input after that
        // frame would mean a move was dragged.
        Assert.DoesNotContain(replay.Inputs, e => e.Kind is ReplayInputKind.Down or ReplayInputKind.Up && e.Frame > replay.Inputs.First(i => i.Kind == ReplayInputKind.Key).Frame);
        var again = ReplayPlayer.PlayHeadless(Replay.Parse(replay.ToJson()));
        Assert.True(again.Matched, $"played {again.Digest}, recorded {replay.Digest}");
    }

    /// <summary>A device link that refuses every code and remembers what it was given.</summary>
    private sealed class RefusingLink : IDeviceLink
    {
        public List<string> Codes { get; } = new();
        public void RequestLinkCode(Action<string> onCode) => onCode(null);
        public void LinkWithCode(string code, Action<LinkResult> onEnd) { Codes.Add(code); onEnd(LinkResult.Refused); }
        public bool CopyToClipboard(string text) => false;
    }

    [Fact]
    public void A_session_that_types_a_link_code_replays_the_typed_text_to_the_same_code_and_digest()
    {
        var recorded = new RefusingLink();
        var replay = Replay.Parse(RecordRun(seed: 3, moves: 2, link: recorded, atTitle: host =>
        {
            host.Tap(host.Runtime.FindObject<TitleCanvasController>()._settingButton);
            host.RunFor(0.5f);
            host.Tap(SettingCanvasController.Instance._linkDeviceButton);
            host.RunFor(0.5f);
            // Typed in two pieces with a frame between, which makes the two Text entries counted
            // below; the game joins them and puts them in capitals before Enter sends the code.
            host.Runtime.TypeText("abcd");
            host.Step();
            host.Runtime.TypeText("2345");
            host.Runtime.KeyDown("Enter");
            host.RunFor(0.5f);
            // The refusal's alert, the link pop-up and the settings, each closed with Escape.
            for (int i = 0; i < 3; i++) { host.PressBack(); host.RunFor(0.5f); }
        }).ToJson());
        Assert.Equal(new[] { "ABCD2345" }, recorded.Codes);
        Assert.Equal(2, replay.Inputs.Count(e => e.Kind == ReplayInputKind.Text));

        // Played back on a game that has a device link too.
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), replay.Prefs);
        var played = new RefusingLink();
        try
        {
            // Built by hand instead of by PlayHeadless, so that a link can be passed in; ads come
            // from the recorded settings and seed.
            var services = HeadlessHost.ScriptedServices() with { Ads = PlaySettings.RepeatableAds(PlaySettings.AdsOf(replay.Settings), replay.Seed), DeviceLink = played };
            using var host = new HeadlessHost(folder, replay.Language, replay.Seed, services: services);
            // BeforeFrame is called once ahead of each step and returns the step to take, so the
            // frames keep their recorded lengths.
            var player = new ReplayPlayer(replay, host.Runtime, host.Platform.RaisePauseChanged);
            while (!player.Finished) host.Runtime.Step(player.BeforeFrame());
            Assert.Equal(recorded.Codes, played.Codes);
            Assert.True(player.EndedOnDigest, $"played {ReplayDigest.Current()}, recorded {replay.Digest}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_replay_of_the_first_format_without_typed_text_still_plays_and_typed_text_needs_the_second()
    {
        var json = RecordRun(seed: 5, moves: 1).ToJson();
        // Makes the change of version number fair: a run with typed text could not be a
        // first-format file.
        Assert.DoesNotContain("\"t\"", json);
        var first = json.Replace("\"version\":2", "\"version\":1", StringComparison.Ordinal);
        Assert.True(ReplayPlayer.PlayHeadless(Replay.Parse(first)).Matched);
        // A first-format file never held text: an entry of that kind there is damage.
        var typed = first.Replace("\"inputs\":[[", "\"inputs\":[[0,\"t\",\"ab\"],[", StringComparison.Ordinal);
        // Shows that the insertion took effect, since a Replace without a match would leave a
        // valid file and the next line would fail for the wrong reason.
        Assert.Contains("\"t\"", typed);
        Assert.Throws<ReplayException>(() => Replay.Parse(typed));
        // The same entry under version 2 is accepted, so the version decides and not the entry's
        // form.
        Assert.Single(Replay.Parse(typed.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)).Inputs, e => e.Kind == ReplayInputKind.Text);
    }

    [Fact]
    public void The_recorder_writes_a_file_at_each_game_over_and_keeps_the_newest_twenty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-test-" + Guid.NewGuid().ToString("N"));
        var replays = Path.Combine(folder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(replays);
        // The names sort before the one the recorder is about to write. With it there are 26
        // files, so keeping twenty drops the oldest six, numbers 000 to 005.
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(replays, $"run-20000101-000000-{i:D3}-000.json"), "{}");
        try
        {
            using var b = new Board.BoardHost(seed: 3);
            using var recorder = new ReplayRecorder(b.Host.Runtime, folder, 3, "en", null);
            SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
            b.Host.Step(3);
            Assert.True(b.Host.RunUntil(() => b.Board != null && b.Board.IsMoveable.Value, 20));
            PlayKitIntoGameOver(b);
            b.Host.Step(2);
            var files = Directory.GetFiles(replays, "run-*.json");
            Assert.Equal(ReplayRecorder.Kept, files.Length);
            Assert.DoesNotContain(files, f => f.EndsWith("-000-000.json", StringComparison.Ordinal));
            // Recorded from the middle of a session, it is no whole replay; its end is still the game over's.
            var written = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(recorder.LastWritten))!;
            Assert.Equal(PlaySceneManager.Instance.score.Value, (int)written["score"]);
            Assert.Equal(ReplayDigest.Current(), (string)written["digest"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void PlayKitIntoGameOver(Board.BoardHost b) => Play.PlayKit.PlayIntoGameOver(b);

    /// <summary>
    /// A whole session from a fresh start on the title, played through the input by <paramref name="play"/>, and
    /// the file the recorder itself wrote last (the newest in the replays folder).
    /// </summary>
    private static Replay RecordSession(int seed, Action<HeadlessHost, ReplayRecorder> play) =>
        AtTheTitle(seed, null, (host, recorder, folder) =>
        {
            play(host, recorder);
            var files = Directory.GetFiles(Path.Combine(folder, ReplayRecorder.FolderName), "run-*.json");
            // The names carry the time of the run from the left, so ordinal order is age order and
            // the last is the newest.
            Array.Sort(files, StringComparer.Ordinal);
            Assert.NotEmpty(files);
            Assert.Equal(recorder.LastWritten, files[^1]);
            return Replay.Load(files[^1]);
        });

    private static void StartRun(HeadlessHost host)
    {
        host.Tap(host.Runtime.FindObject<TitleCanvasController>()._startButton);
        host.RunFor(1f);
        // The start boosts do not have to appear; where they do, the run waits behind them for a
        // second tap.
        if (host.Runtime.FindObject<BoostCanvasController>() is { IsShow: true } boost) host.Tap(boost._startButton);
    }

    /// <summary>Drags moves the board allows until <paramref name="enough"/> holds; false when the run ended first.</summary>
    private static void Moves(HeadlessHost host, Func<int, bool> enough)
    {
        // enough is given the number of moves made so far, so i == 2 stops after two. The method
        // also returns when the game is over, without a word to the caller, and the cap of 400
        // moves turns an endless run into a failure.
        for (int i = 0; !enough(i); i++)
        {
            Assert.True(i < 400, "the run never ended");
            if (PlaySceneManager.Instance.IsGameOver) return;
            // The wait also ends on a game over, which can come while the last move plays out; the
            // check is then repeated before the board is asked for moves.
            Assert.True(host.RunUntil(() => PlaySceneManager.Instance.IsGameOver || BlockController.Instance.IsMoveable.Value && PlaySceneManager.Instance.IsPlaying.Value, 30), "the board never took a move");
            if (PlaySceneManager.Instance.IsGameOver) return;
            var from = new List<Tallyfold.Game.Board.Index>();
            var to = new List<Tallyfold.Game.Board.Index>();
            BlockController.Instance.FindMoveableBlocks(from, to);
            int k = i % from.Count;
            host.Drag(from[k].x, from[k].y, to[k].x);
        }
    }

    private static void PauseAndTap(HeadlessHost host, Func<PauseCanvasController, Button> button)
    {
        host.RunFor(2f);
        host.PressBack();
        host.RunFor(0.5f);
        var pause = host.Runtime.FindObject<PauseCanvasController>();
        Assert.True(pause.IsShow, "Escape opened no pause");
        host.Tap(button(pause));
        host.RunFor(2f);
    }

    private static void LoseTheRun(HeadlessHost host)
    {
        // The condition ignores the count, so this plays on to the game over. The revive offer may
        // open some time later and has to be up before a caller taps it.
        Moves(host, _ => PlaySceneManager.Instance.IsGameOver);
        Assert.True(host.RunUntil(() => PlaySceneManager.Instance._rebirthCanvasController.IsShow, 10), "no revive after the game over");
    }

    /// <summary>
    /// These names are the cases of the switch below. It has no default, so a name without a case
    /// would start a run and make no moves.
    /// </summary>
    public static TheoryData<string> WaysAReplayIsWritten => new() { "game over", "Home", "Restart", "scene change", "window close" };

    [Theory]
    [MemberData(nameof(WaysAReplayIsWritten))]
    public void The_replay_a_run_leaves_agrees_in_frames_and_steps_and_plays_back_to_its_digest_however_it_was_written(string way)
    {
        var replay = RecordSession(seed: 9, (host, recorder) =>
        {
            StartRun(host);
            switch (way)
            {
                case "game over":
                    LoseTheRun(host);
                    break;
                case "Home":
                    Moves(host, i => i == 2);
                    PauseAndTap(host, p => p._homeButton);
                    Assert.Equal(GameBoot.TitleSceneName, host.Runtime.Scenes.CurrentName);
                    break;
                case "Restart":
                    Moves(host, i => i == 2);
                    PauseAndTap(host, p => p._restartButton);
                    // The restart comes back through the start boosts.
                    var boost = host.Runtime.FindObject<BoostCanvasController>();
                    Assert.True(boost.IsShow, "the restart showed no start boosts");
                    host.Tap(boost._startButton);
                    Assert.True(host.RunUntil(() => BlockController.Instance is { } bc && bc.IsMoveable.Value, 20), "the restart began no run");
                    break;
                case "scene change":
                    // The end screens' own way out after the game over's file: the newest file is still that run's.
                    LoseTheRun(host);
                    // Closing the offer declines the revive; the result follows, with the
                    // new-record pop-up between them when it shows.
                    host.Tap(PlaySceneManager.Instance._rebirthCanvasController._closeButton);
                    host.RunFor(1f);
                    if (PlaySceneManager.Instance._maxScoreCanvasController.IsShow) host.Tap(PlaySceneManager.Instance._maxScoreCanvasController._freeCoinButton);
                    var result = PlaySceneManager.Instance._resultCanvasController;
                    // Home can be shown before it takes taps, so the wait is for both.
                    Assert.True(host.RunUntil(() => result.IsShow && result._homeButton.Interactable, 10), "no result screen");
                    host.RunFor(1f);
                    host.Tap(result._homeButton);
                    Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10), "the result's Home never reached the title");
                    break;
                case "window close":
                    Moves(host, i => i == 2);
                    host.RunFor(1f);
                    // No game over comes to trigger a write here, so the file has to come from the
                    // close itself.
                    Assert.True(recorder.WriteOnClose());
                    break;
            }
        });
        // Steps are runs of equal frames, so their counts must add up to the total; the sum is
        // made in long to stay clear of overflow.
        Assert.Equal(replay.Frames, replay.Steps.Sum(s => (long)s.Count));
        var again = ReplayPlayer.PlayHeadless(Replay.Parse(replay.ToJson()));
        Assert.True(again.Matched, $"{way}: played {again.Digest} (score {again.Score}), recorded {replay.Digest} (score {replay.Score})");
        // Home and Restart lead on to something new after the run, so this makes sure that the
        // saved file holds the played part, by a score or at least one pointer release.
        if (way is "Home" or "Restart") Assert.NotEqual(0, replay.Score + replay.Inputs.Count(e => e.Kind == ReplayInputKind.Up));
    }

    [Fact]
    public void Playing_back_a_session_that_opened_a_page_opens_nothing_outside_the_game()
    {
        var replay = RecordSession(seed: 4, (host, recorder) =>
        {
            host.Tap(host.Runtime.FindObject<TitleCanvasController>()._moreGamesButton);
            host.RunFor(1f);
            // The recording must really have opened a page, or the empty list at the end would
            // prove nothing.
            Assert.NotEmpty(host.Platform.OpenedUrls);
            StartRun(host);
            Moves(host, i => i == 1);
            host.RunFor(1f);
            Assert.True(recorder.WriteOnClose());
        });
        var again = ReplayPlayer.PlayHeadless(replay);
        Assert.True(again.Matched);
        Assert.Empty(again.Opened);
    }

    /// <summary>
    /// The rows get further into the reader one by one: JSON syntax, top-level shape, format name,
    /// version, then missing content.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[1,2]", "not a replay")]
    [InlineData("{\"format\":\"something-else\"}", "not a replay")]
    [InlineData("{\"format\":\"tallyfold-replay\",\"version\":9}", "version 9")]
    [InlineData("{\"format\":\"tallyfold-replay\",\"version\":1,\"seed\":1}", "damaged")]
    public void A_damaged_or_foreign_file_is_one_clear_error(string text, string says)
    {
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(text));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_short_replay_is_damaged_not_a_crash()
    {
        var json = RecordRun(seed: 5, moves: 1).ToJson();
        // The cuts are at a third, at half and two characters from the end, so the text breaks off
        // early, midway and just short of its close.
        foreach (var cut in new[] { json.Length / 3, json.Length / 2, json.Length - 2 })
            Assert.Throws<ReplayException>(() => Replay.Parse(json[..cut]));
        // Inputs past the recorded end are damage too.
        var bad = json.Replace("\"inputs\":[[", "\"inputs\":[[99999999,\"k\",\"Escape\"],[", StringComparison.Ordinal);
        Assert.Throws<ReplayException>(() => Replay.Parse(bad));
    }
}
