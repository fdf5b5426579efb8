/*
 * Holds the script step table in ScriptSteps to three other places: the ScriptOp enum, the text of
 * --help and the README. Help() runs the real command line parser and hands back what it printed,
 * and the tests look for the table's own renderings, PlainList in the help and MarkdownTable in
 * the README. A step added in one place alone therefore fails here.
 */
using Tallyfold.Desktop;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Release;

/// <summary>The help and the README tell what the program does; these catch the day they stop saying it.</summary>
public class HelpAndReadmeTests
{
    private static string Help()
    {
        var output = new StringWriter();
        // The launch callback throws, so asking for help must end with exit code 0 without
        // starting the game.
        Assert.Equal(0, CommandLine.Parse(new[] { "--help" }, _ => throw new InvalidOperationException("help launched the game"), new StringWriter(), output));
        return output.ToString();
    }

    [Fact]
    public void Every_step_the_reader_takes_is_listed_once_and_read_as_its_own()
    {
        // Both sides are sorted, so the table's order is free while a missing or doubled op fails.
        Assert.Equal(Enum.GetValues<ScriptOp>().Order(), ScriptSteps.All.Select(k => k.Op).Order());
        Assert.Equal(ScriptSteps.All.Count, ScriptSteps.All.Select(k => k.Word).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // The word the table lists is the word the reader takes (upper case too).
        foreach (var kind in ScriptSteps.All)
            Assert.Same(kind, ScriptSteps.Find(kind.Word.ToUpperInvariant()));
        Assert.Null(ScriptSteps.Find("fly"));
    }

    [Fact]
    public void The_help_lists_every_step_with_its_arguments_and_its_brackets_balance()
    {
        var help = Help();
        foreach (var kind in ScriptSteps.All)
            Assert.Contains("  " + kind.Syntax + "  ", help);
        // The help indents its description by two.
        var listed = string.Concat(ScriptSteps.PlainList("  ").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "  " + l + "\n"));
        Assert.Contains(listed, help.Replace("\r\n", "\n"));
        foreach (var (open, close) in new[] { ('(', ')'), ('[', ']'), ('<', '>') })
        {
            int depth = 0;
            foreach (var c in help)
            {
                if (c == open) depth++;
                // Fails at the first closer without an opener, which a final count of zero would
                // miss in text such as ")(".
                if (c == close) Assert.True(--depth >= 0, $"a {close} closes nothing in:\n{help}");
            }
            Assert.True(depth == 0, $"a {open} is left open in:\n{help}");
        }
        Assert.All(help.Split('\n'), line => Assert.True(line.TrimEnd().Length <= 120 || line.Contains("  --"), $"too wide for a terminal: {line}"));
    }

    [Fact]
    public void The_readme_lists_the_steps_as_the_help_does()
    {
        // Line endings are evened out first, so a checkout with CRLF compares equal.
        var readme = File.ReadAllText(RepoFiles.PathOf("README.md")).Replace("\r\n", "\n");
        Assert.True(readme.Contains(ScriptSteps.MarkdownTable()),
            "README.md's table of script steps differs from ScriptSteps; the table it should hold:\n" + ScriptSteps.MarkdownTable());
    }
}
