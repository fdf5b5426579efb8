using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Tests.Replays;

public class ReplayTests
{
    private const string TitlePrefs = "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{},\"texts\":{}}";

    /// <summary>A run played through the input from the title: start, a few moves, and the recorder's replay of it.</summary>
    internal static Replay RecordRun(int seed, int moves, bool keys = false, IDeviceLink link = null, Action<HeadlessHost> atTitle = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), TitlePrefs);
        try
        {
            var services = HeadlessHost.ScriptedServices() with { Ads = PlaySettings.RepeatableAds(new SimulatedAds(), seed), DeviceLink = link };
            using var host = new HeadlessHost(folder, "en", seed, boot: false, services: services);
            var settings = new Dictionary<string, string>();
            PlaySettings.Capture(new BuildSettings(), settings);
            using var recorder = new ReplayRecorder(host.Runtime, folder, seed, "en", settings);
            GameBoot.Start(host.Runtime, GameServices.Current);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 20), "start-up never reached the title");
            host.RunFor(1f);
            atTitle?.Invoke(host);
            host.Tap(host.Runtime.FindObject<TitleCanvasController>()._startButton);
            host.RunFor(1f);
            // The start boosts: straight on.
            if (host.Runtime.FindObject<BoostCanvasController>() is { IsShow: true } boost) host.Tap(boost._startButton);
            for (int i = 0; i < moves; i++)
            {
                Assert.True(host.RunUntil(() => BlockController.Instance is { } bc && bc.IsMoveable.Value && PlaySceneManager.Instance.IsPlaying.Value, 30), "the board never took a move");
                var from = new List<Tallyfold.Game.Index>();
                var to = new List<Tallyfold.Game.Index>();
                BlockController.Instance.FindMoveableBlocks(from, to);
                int k = i % from.Count;
                // With keys, the moves alternate between the keyboard and the pad.
                if (keys) Keys.KeysHost.MoveWithKeys(host, pad: i % 2 == 1, from[k].x, from[k].y, to[k].x);
                else host.Drag(from[k].x, from[k].y, to[k].x);
            }
            host.RunFor(2f);
            host.SetFocusLost(true);
            host.Step(5);
            host.SetFocusLost(false);
            host.RunFor(1f);
            var path = Path.Combine(folder, "check.json");
            Assert.True(recorder.WriteTo(path));
            Assert.NotEqual(0, PlaySceneManager.Instance.score.Value + BlockController.Instance.GetAllBlocks().Count);
            return Replay.Load(path);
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
        Assert.Contains(replay.Inputs, e => e.Kind == ReplayInputKind.Key);
        Assert.Contains(replay.Inputs, e => e.Kind == ReplayInputKind.Pad && e.Key == "X");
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
            var services = HeadlessHost.ScriptedServices() with { Ads = PlaySettings.RepeatableAds(PlaySettings.AdsOf(replay.Settings), replay.Seed), DeviceLink = played };
            using var host = new HeadlessHost(folder, replay.Language, replay.Seed, services: services);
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
        Assert.DoesNotContain("\"t\"", json);
        var first = json.Replace("\"version\":2", "\"version\":1", StringComparison.Ordinal);
        Assert.True(ReplayPlayer.PlayHeadless(Replay.Parse(first)).Matched);
        // A first-format file never held text: an entry of that kind there is damage.
        var typed = first.Replace("\"inputs\":[[", "\"inputs\":[[0,\"t\",\"ab\"],[", StringComparison.Ordinal);
        Assert.Contains("\"t\"", typed);
        Assert.Throws<ReplayException>(() => Replay.Parse(typed));
        Assert.Single(Replay.Parse(typed.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)).Inputs, e => e.Kind == ReplayInputKind.Text);
    }

    [Fact]
    public void The_recorder_writes_a_file_at_each_game_over_and_keeps_the_newest_twenty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-test-" + Guid.NewGuid().ToString("N"));
        var replays = Path.Combine(folder, ReplayRecorder.FolderName);
        Directory.CreateDirectory(replays);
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
        foreach (var cut in new[] { json.Length / 3, json.Length / 2, json.Length - 2 })
            Assert.Throws<ReplayException>(() => Replay.Parse(json[..cut]));
        // Inputs past the recorded end are damage too.
        var bad = json.Replace("\"inputs\":[[", "\"inputs\":[[99999999,\"k\",\"Escape\"],[", StringComparison.Ordinal);
        Assert.Throws<ReplayException>(() => Replay.Parse(bad));
    }
}
