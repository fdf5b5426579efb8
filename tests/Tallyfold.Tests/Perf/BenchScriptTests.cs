/*
 * Plays each benchmark script from the title to its quit and checks the scene it ends in and which
 * pop-ups appeared on the way.
 */
using Tallyfold.Game.Flow;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Perf;

/// <summary>The benchmark's scripts reach the moments they are meant to measure.</summary>
public class BenchScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the script, so the build output's
    /// depth does not matter.
    /// </summary>
    private static string Script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, ".ci", "bench", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("no .ci/bench/" + name + " above the test folder");
    }

    [Theory]
    [InlineData("idle-title.txt", GameBoot.TitleSceneName)]
    [InlineData("idle-board.txt", GameBoot.PlaySceneName)]
    [InlineData("store.txt", GameBoot.PlaySceneName)]
    [InlineData("pause.txt", GameBoot.PlaySceneName)]
    public void A_script_from_the_title_plays_to_its_end_in_the_scene_it_measures(string name, string scene)
    {
        using var h = new MenuHost();
        bool storeSeen = false, pauseSeen = false;
        // Sampled at each frame's end and latched, because a pop-up may have closed again before
        // the script quits; a null on the pause path counts as not shown.
        h.Runtime.FrameEnded += () =>
        {
            storeSeen |= h.Store.IsShow;
            pauseSeen |= PlaySceneManager.Instance?._pauseCanvasController?.IsShow == true;
        };
        var runner = h.Host.RunScript(Script(name));
        Assert.Null(runner.Error);
        Assert.True(runner.QuitRequested);
        Assert.Equal(scene, h.Runtime.Scenes.CurrentName);
        // Checked both ways: the idle scripts must open neither pop-up.
        Assert.Equal(name == "store.txt", storeSeen);
        Assert.Equal(name == "pause.txt", pauseSeen);
    }
}
