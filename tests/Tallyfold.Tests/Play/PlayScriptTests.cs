/*
 * Plays the script at .ci/play.txt on a headless host with a fixed seed and time step, then checks
 * what stood on screen at each of six screenshots and what the script's JSON dump holds. A handler
 * on FrameEnded records one Frame per frame, so the assertions can look back at moments long gone
 * when the script ends. That handler has to be attached before RunScript, because the script has
 * run to its quit request by the time the call returns.
 */
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Play;

/// <summary>The play script of CI, played on the headless host as the window plays it (fresh data folder, seed 7).</summary>
public class PlayScriptTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the script, so the test
    /// works from whichever output folder it is built into. Above the root Parent is null, which
    /// ends the loop and leads to the throw.
    /// </summary>
    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, ".ci", "play.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no .ci/play.txt above " + AppContext.BaseDirectory);
    }

    private sealed record Frame(int Shots, string Alert, bool Bursting, string Banner, string[] Shown);

    [Fact]
    public void The_play_script_shows_the_hammer_at_work_the_game_over_banner_and_the_revive_offer_in_its_shots()
    {
        using var host = new HeadlessHost(seed: 7, fixedDelta: 0.016666f);
        var frames = new List<Frame>();
        host.Runtime.FrameEnded += () =>
        {
            var hud = host.Runtime.FindObject<PlayCanvasController>();
            var board = BlockController.Instance;
            var alert = AlertCanvasController.Instance;
            frames.Add(new Frame(
                host.Platform.Screenshots.Count,
                alert is { IsShow: true } ? AlertDefine.NameOf(alert.CurrentDefine) : null,
                board != null && board.Descendants().OfType<Block>().Any(b => b.Rotation != 0f),
                hud?.TextEffectShown,
                host.ScriptTarget.ShownScreens().Select(s => s.GetType().Name).ToArray()));
        };

        var runner = host.RunScript(File.ReadAllText(ScriptPath()));

        Assert.Null(runner.Error);
        Assert.True(runner.QuitRequested);
        Assert.Equal(6, runner.ScreenshotsTaken);
        // A shot is taken before its frame runs: the picture is the previous frame's state.
        Frame AtShot(int n) => frames[frames.FindIndex(f => f.Shots == n) - 1];
        // FindIndex gives the first frame that counts n shots, and one less is the frame pictured.
        // A shot never taken, or one taken before the first frame, gives a negative index and
        // throws.
        Assert.Null(AtShot(1).Alert);
        Assert.Equal("UseMagicWand", AtShot(2).Alert);
        Assert.True(AtShot(3).Bursting, "no block was bursting at the hammer's shot");
        Assert.Equal("GAME OVER", AtShot(4).Banner);
        Assert.Contains("RebirthCanvasController", AtShot(5).Shown);
        Assert.Contains("MaxScoreCanvasController", AtShot(6).Shown);

        var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, "play.json")))!.AsObject();
        var play = dump["play"]!.AsObject();
        Assert.False(play["isPlaying"]!.GetValue<bool>());
        Assert.True(play["isGameOver"]!.GetValue<bool>());
        Assert.Equal(2, play["itemHammer"]!.GetValue<int>());
        Assert.True(play["adsCoinOffer"]!.GetValue<bool>());
        // The dumped score is compared with the live scene's, so this has to run while the host is
        // still undisposed.
        Assert.Equal(PlaySceneManager.Instance.score.Value, dump["score"]!.GetValue<int>());
    }
}
