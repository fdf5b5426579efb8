/*
 * Replays the key script .ci/gameover-keys.txt on a HeadlessHost and then checks the JSON files
 * that run left in the host's data folder. Stored settings go in and the frame trace is hooked up
 * before RunScript, because the whole game plays inside that one call. The asserts afterwards
 * follow the run in order: the revive screen, the result, then the boost screen of the next game.
 * The coin count read at each stop shows whether a key press bought anything on the way.
 */
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Keys;

/// <summary>CI's keys-only game over, played on the headless host as the window plays it (the title's start, seed 7).</summary>
public class GameOverKeysScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first match, so
    /// the test does not depend on the working directory or the build's output depth.
    /// </summary>
    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, ".ci", "gameover-keys.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no .ci/gameover-keys.txt above " + AppContext.BaseDirectory);
    }

    /// <summary>The window offers the day's run and watching; this script uses neither.</summary>
    private sealed class NoSideGames : IDailyHost, IReplayHost
    {
        /// <summary>
        /// The actions throw, so a script that strays into them fails, while the two queries answer
        /// with empty lists and let the title build its screens. DayBoard calls back at once,
        /// before it returns.
        /// </summary>
        public void StartDaily() => throw new InvalidOperationException("the script started the day's run");
        public IReadOnlyList<KeptRun> OwnRuns() => Array.Empty<KeptRun>();
        public void DayBoard(Action<IReadOnlyList<BoardRun>, string> done) => done(Array.Empty<BoardRun>(), "");
        public bool Watch(KeptRun run) => throw new InvalidOperationException("the script watched a run");
        public void Watch(BoardRun run) => throw new InvalidOperationException("the script watched a run");
    }

    [Fact]
    public void Space_and_enter_pressed_through_a_game_over_spend_no_coin()
    {
        // The window's title: with the day's run and the watching list beside the start.
        var sides = new NoSideGames();
        using var host = new HeadlessHost(seed: 7, fixedDelta: 0.016666f, services: HeadlessHost.ScriptedServices() with { DailyHost = sides, Replays = sides });
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        // What took the keys, frame by frame: the message of a failure.
        var seen = new List<string>();
        host.Runtime.FrameEnded += () =>
        {
            // Either part may be empty, when no screen owns the keys or no button has the ring.
            var s = host.Runtime.Navigation.Owner?.GetType().Name + ":" + host.Runtime.Navigation.Focused?.Name;
            // An entry is the frame number, a space and the owner with its button, so the suffix
            // test ignores the number. The same pair at frames 12 and 13 is kept once, as frame
            // 12.
            if (seen.Count == 0 || !seen[^1].EndsWith(s, StringComparison.Ordinal)) seen.Add(host.Runtime.Clock.FrameCount + " " + s);
        };
        var runner = host.RunScript(File.ReadAllText(ScriptPath()), 200);
        string trace = string.Join("\n", seen);
        // Both halves matter: a script that ends without an error but never asks to quit fails as
        // well.
        Assert.True(runner.Error == null && runner.QuitRequested, runner.Error + "\n" + trace);

        JsonObject Dump(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, name)))!.AsObject();
        int Coins(JsonObject d) => d["coin"]!.GetValue<int>();
        var revive = Dump("gameover-revive.json");
        Assert.Contains("RebirthCanvasController", revive["shownScreens"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.True(revive["play"]!["isGameOver"]!.GetValue<bool>());
        // Exactly 600 here, since nothing may be spent before the revive offer. The later stops
        // accept more, as a result may add coins, but 599 would fail.
        Assert.True(Coins(revive) == 600, $"{Coins(revive)} coins at the revive\n{trace}");
        var result = Dump("gameover-result.json");
        Assert.Contains("ResultCanvasController", result["shownScreens"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.True(Coins(result) >= 600, $"{Coins(result)} coins at the result\n{trace}");
        var again = Dump("gameover-again.json");
        Assert.Contains("BoostCanvasController", again["shownScreens"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.True(Coins(again) >= 600);
    }
}
