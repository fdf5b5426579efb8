/*
 * Runs the tutorial script kept in the .ci folder on a headless host and checks what it leaves
 * behind. A callback at the end of each frame pairs every new screenshot with the tutorial's
 * state, and the list is compared with the expected steps once the script has ended. The dumped
 * state file and the stored key are checked last.
 */
using System.Text.Json.Nodes;
using Tallyfold.Game.Flow;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Tutorial;

public class TutorialScriptTests
{
    private static string ScriptPath()
    {
        // Climbs from the test binaries towards the root, so the depth of the output folder does
        // not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, ".ci", "tutorial.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no .ci/tutorial.txt above the test folder");
    }

    [Fact]
    public void The_ci_script_plays_the_whole_tutorial_with_a_shot_at_each_step()
    {
        using var host = new HeadlessHost(seed: 7, fixedDelta: 0.016666f);
        var stepAtShot = new List<(string Shot, int Step, bool Running)>();
        host.Runtime.FrameEnded += () =>
        {
            // The list grows with the screenshots, so equal counts mean there is no new one to
            // record.
            if (host.Platform.Screenshots.Count == stepAtShot.Count) return;
            var t = TutorialManager.Instance;
            // Without a tutorial instance the entry becomes -1 and false, which matches no
            // expected shot.
            stepAtShot.Add((Path.GetFileName(host.Platform.Screenshots[^1]), t?.TutorialStep ?? -1, t?.IsTuturial.Value ?? false));
        };

        var runner = host.RunScript(File.ReadAllText(ScriptPath()), 30);

        Assert.Null(runner.Error);
        Assert.True(runner.Finished && runner.QuitRequested);
        Assert.Equal(new[]
        {
            ("tutorial-1.png", 1, true), ("tutorial-1-back.png", 1, true), ("tutorial-2.png", 2, true), ("tutorial-3.png", 3, true),
            ("tutorial-4.png", 4, true), ("tutorial-5.png", 5, true), ("tutorial-6.png", 6, true), ("tutorial-done.png", 6, false),
        }, stepAtShot);
        Assert.Equal(8, runner.ScreenshotsTaken);
        var state = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, "tutorial-state.json")))!;
        Assert.Equal((6, false), (state["tutorialStep"]!.GetValue<int>(), state["isTutorial"]!.GetValue<bool>()));
        Assert.Equal(6, host.Runtime.Prefs.GetInt(TutorialManager.TUTORIAL_KEY));
    }
}
