/*
 * Covers scripts of steps from text to outcome: Script.Parse turns lines into steps or throws with
 * the line number, and a ScriptRunner plays them against a headless host. A step that fails at run
 * time does not throw; it finishes the runner and leaves the line and reason in Error, so later
 * steps leave no trace. Files a script writes land in the host's data folder, where the tests look
 * for them.
 */
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Engine;

public class ScriptTests
{
    [Theory]
    [InlineData("wait 1\nwiat 2", 2, "unknown step")]
    [InlineData("down 10", 1, "takes 2 number(s)")]
    [InlineData("# note\n\ndrag 0 0 1 -1", 3, "cannot be negative")]
    [InlineData("wait x", 1, "is not a number")]
    [InlineData("shot", 1, "takes one word")]
    [InlineData("quit now", 1, "takes nothing")]
    [InlineData("type   ", 1, "takes the text to type")]
    [InlineData("until", 1, "takes a field name")]
    [InlineData("until _startButton -1", 1, "is not a time")]
    public void A_malformed_line_is_refused_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_type_step_keeps_the_rest_of_its_line_as_typed()
    {
        // Spaces before the step and around its text are dropped, while the one inside the text
        // stays.
        var step = Assert.Single(Script.Parse("  type  ab-12 cd  ").Steps);
        Assert.Equal(ScriptOp.Type, step.Op);
        Assert.Equal("ab-12 cd", step.Argument);
    }

    [Fact]
    public void A_click_on_nothing_shown_stops_the_run_naming_the_line_and_dump_writes_the_state()
    {
        using var host = new HeadlessHost(seed: 3);
        var runner = host.RunScript("wait 0.5\ndump state.json\nclick _noSuchButton\nshot never.png");
        Assert.True(runner.Finished);
        Assert.Contains("script line 3", runner.Error);
        Assert.Contains("_noSuchButton", runner.Error);
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "never.png")));

        var state = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, "state.json")))!.AsObject();
        foreach (var key in new[] { "scene", "board", "score", "turn", "isMoveable", "shown" })
            Assert.True(state.ContainsKey(key), key);
        // The board is dumped as five lanes of seven cells each.
        var board = state["board"]!.AsArray();
        Assert.Equal(5, board.Count);
        Assert.All(board, lane => Assert.Equal(7, lane!.AsArray().Count));
    }

    // A fixed step runs frames faster than the clock, so what a worker loads in real time is waited for by element.
    [Fact]
    public void Until_waits_for_the_element_to_be_shown_and_fails_naming_the_line_when_it_never_is()
    {
        using var host = new HeadlessHost();
        // With this set, start-up goes to the title, where the start button is; without it the
        // play scene would come first.
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        var runner = host.RunScript("until _startButton\nclick _startButton\nuntil _noSuchButton 2\nshot never.png");
        Assert.Equal(GameBoot.TitleSceneName, host.Runtime.Scenes.CurrentName);
        Assert.True(host.Runtime.FindObject<BoostCanvasController>().IsShow);
        Assert.Contains("script line 3", runner.Error);
        Assert.Contains("within 2 s", runner.Error);
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "never.png")));
    }

    // A server's answer comes on the clock: frames that outrun it must not give up on "until" early, and a host
    // whose frames run out mid-script reports a failure, not a run that went as written.
    [Fact]
    public void Until_with_a_wall_clock_waits_for_the_clock_too_and_a_host_that_stops_early_fails_the_script()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        double wall = 0;
        var runner = new ScriptRunner(Script.Parse("until _noSuchButton 1\nquit"), host.Runtime, host.ScriptTarget, host.DataFolder, () => wall);
        // 300 frames take game time to five times the 1 s limit, but the clock still reads 0, so
        // the step must go on waiting.
        for (int i = 0; i < 300; i++) { runner.BeforeFrame(host.FixedDelta); host.Runtime.Step(host.FixedDelta); }
        Assert.Null(runner.Error); // five game seconds, no time on the clock

        runner.StopUnfinished("the frames ran out");
        Assert.True(runner.Finished);
        Assert.Contains("script line 1", runner.Error);
        Assert.Contains("the frames ran out before the script was done", runner.Error);

        var timed = new ScriptRunner(Script.Parse("until _noSuchButton 1\nquit"), host.Runtime, host.ScriptTarget, host.DataFolder, () => wall);
        // One frame runs at clock 0 so that the wait begins there; the jump to 1.5 then passes the
        // 1 s limit, and up to 120 further frames let game time pass it too.
        timed.BeforeFrame(host.FixedDelta);
        wall = 1.5;
        for (int i = 0; i < 120 && !timed.Finished; i++) timed.BeforeFrame(host.FixedDelta);
        Assert.Contains("within 1 s", timed.Error);
        Assert.False(timed.QuitRequested);
    }
}
