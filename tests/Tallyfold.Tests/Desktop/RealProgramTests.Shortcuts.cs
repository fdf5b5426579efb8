namespace Tallyfold.Tests.Desktop;

/// <summary>The window's drawing shortcuts against the same frames drawn whole, every item in them.</summary>
public partial class RealProgramTests
{
    [SkippableFact]
    public void Coins_flying_over_the_board_and_landing_look_the_same_drawn_with_the_shortcuts_as_drawn_whole()
    {
        NeedWindow();
        // Two packs bought in the store over the board: coins and their trails in the air over the hint's hand and
        // the counter going up, the store closing under them, then the landings' bursts.
        const string moments = "wait 3\nclick _startButton\nwait 1\nclick _startButton\nwait 3\nclick _plusButton\nwait 1.5\n"
            + "click _coin1600Button\nclick _coin3400Button\nwait 0.3\nkey Escape\n";
        string[] Shots(string name, params string[] more)
        {
            var data = Path.Combine(_dir, name);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
            var names = new[] { 1, 2, 3, 4 }.Select(i => $"{name}-{i}.png").ToArray();
            var script = moments + $"wait 0.2\nshot {names[0]}\nwait 0.3\nshot {names[1]}\nwait 0.4\nshot {names[2]}\nwait 0.8\nshot {names[3]}\nquit\n";
            using var p = Start(data, window: true, script: script, more: more.Append("--Game:SimulatedAds:FillRate=0").ToArray());
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err}");
            return names.Select(n => Path.Combine(_dir, n)).ToArray();
        }
        var shortcuts = Shots("shortcuts");
        var whole = Shots("whole", "--Window:DrawAll=true");
        for (int i = 0; i < shortcuts.Length; i++)
            Assert.True(File.ReadAllBytes(shortcuts[i]).AsSpan().SequenceEqual(File.ReadAllBytes(whole[i])), $"shot {i + 1} differs from the frame drawn whole");
    }
}
