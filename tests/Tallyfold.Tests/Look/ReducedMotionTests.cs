using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Look;

/// <summary>
/// With reduced motion on, nothing drawn scales, bounces or blinks on any screen the contact sheets open:
/// every drawn node is watched at the end of every frame.
/// </summary>
public class ReducedMotionTests
{
    private static string Script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tools", "contact-sheets", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("no tools/contact-sheets/" + name);
    }

    /// <summary>After a script's screens: a block held for three seconds, so that the board's highlights have time to blink.</summary>
    private const string HoldABlock = "lay 2 0 0 0 8 4 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0\nwait 0.5\ndrag 0 0 3 3\nwait 2\nquit\n";

    public static TheoryData<string, bool, bool> Scripts => new()
    {
        // script, starts on the title (else the guided first run), reduced motion
        { "menus.txt", true, true }, { "menus.txt", true, false },
        { "palettes.txt", true, true },
        { "run.txt", false, true }, { "run.txt", false, false },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Nothing_scales_or_blinks_with_reduced_motion_on_and_the_watch_sees_both_with_it_off(string script, bool fromTitle, bool reduced)
    {
        using var host = new HeadlessHost(seed: 7, fixedDelta: 0.016666f);
        if (fromTitle) host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        AccessibilityOptions.Current.SetReducedMotion(reduced);
        var watch = new MotionWatch(host.Runtime);

        var text = Script(script);
        if (script == "menus.txt") text = text.Replace("\nquit", "\n" + HoldABlock);
        var runner = host.RunScript(text, maxSeconds: 200);

        Assert.Null(runner.Error);
        Assert.True(runner.QuitRequested);
        if (reduced)
        {
            Assert.True(watch.Scaled.Count == 0, "scaled: " + string.Join(", ", watch.Scaled.Take(12)));
            Assert.True(watch.Blinked.Count == 0, "blinked: " + string.Join(", ", watch.Blinked.Take(12)));
            return;
        }
        // Off, the same watch sees the pop-ups' zoom and the board's blinking.
        Assert.True(watch.Scaled.Any(p => p.EndsWith("/Window", StringComparison.Ordinal)), "scaled: " + string.Join(", ", watch.Scaled));
        Assert.True(watch.Blinked.Any(p => p.Contains("Highlight", StringComparison.Ordinal)), "blinked: " + string.Join(", ", watch.Blinked));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_link_code_fields_caret_stays_lit_with_reduced_motion(bool reduced)
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        AccessibilityOptions.Current.SetReducedMotion(reduced);
        var screen = LinkDeviceCanvasController.Instance;
        screen.Show(true);
        screen._codeEntry.Focus();
        host.RunFor(0.5f);
        var watch = new MotionWatch(host.Runtime);
        host.RunFor(3f);
        Assert.True(screen._codeEntry.HasFocus);
        Assert.Equal(!reduced, watch.Blinked.Any(p => p.Contains("_codeEntry", StringComparison.Ordinal)));
    }
}
