using System.Text;

namespace Tallyfold.Engine;

/// <summary>One kind of script step: its word, what follows it, how many numbers it takes and what it does.</summary>
public sealed record ScriptStepKind(string Word, ScriptOp Op, string Arguments, int Count, string Meaning)
{
    /// <summary>The step as a line of a script shows it: "drag LANE ROW TOLANE SECONDS".</summary>
    public string Syntax => Arguments.Length == 0 ? Word : Word + " " + Arguments;
}

/// <summary>
/// Every step a script may hold, in the order the help and the README list them. The reader takes its words from
/// here, so a step cannot be read without being listed.
/// </summary>
public static class ScriptSteps
{
    public static IReadOnlyList<ScriptStepKind> All { get; } = new ScriptStepKind[]
    {
        new("wait", ScriptOp.Wait, "SECONDS", 1, "let SECONDS of game time pass"),
        new("until", ScriptOp.Until, "NAME [SECONDS]", 0,
            $"wait until a shown screen shows the element it holds in its field NAME, at most SECONDS ({Script.UntilDefaultSeconds:0} by default) of game time and, in the window, of the clock too, else stop naming the line: for what a worker or a server answers in real time, such as the cloud's record, since a fixed step runs faster than the clock"),
        new("down", ScriptOp.Down, "X Y", 2, "press at X Y, in units of the 750 x 1334 canvas from its top-left corner"),
        new("move", ScriptOp.Move, "X Y", 2, "move the pointer to X Y"),
        new("up", ScriptOp.Up, "X Y", 2, "release at X Y"),
        new("drag", ScriptOp.Drag, "LANE ROW TOLANE SECONDS", 4, "press on a board cell, slide to lane TOLANE over SECONDS, release"),
        new("click", ScriptOp.Click, "NAME", 0, "press and release the shown element a screen holds in its field NAME, such as _startButton"),
        new("key", ScriptOp.Key, "NAME", 0, "press a key: Escape, Enter, Space, Tab, Shift+Tab, Back (Backspace), Up, Down, Left, Right, W, A, S, D, 1, 2, 3, P, F1"),
        new("pad", ScriptOp.Pad, "BUTTON", 0, "press a pad button: " + string.Join(", ", NavBindings.PadButtons)),
        new("type", ScriptOp.Type, "TEXT", 0, "type the rest of the line into the focused text field"),
        new("shot", ScriptOp.Shot, "FILE", 0, "write a PNG of the frame, at the game area's pixels like --screenshot, to FILE (a relative path is taken from the working folder)"),
        new("dump", ScriptOp.Dump, "FILE", 0, "write the game's state as JSON to FILE (the same)"),
        new("lay", ScriptOp.Lay, "V1 ... V35", Script.LayCells, $"lay the board as it stands, for shots: {Script.LayCells} values, row 0 first, lanes left to right, 0 empty"),
        new("quit", ScriptOp.Quit, "", 0, "end the program"),
    };

    /// <summary>The kind of the step word <paramref name="word"/> (any case), or null.</summary>
    public static ScriptStepKind Find(string word)
    {
        foreach (var kind in All)
            if (string.Equals(kind.Word, word, StringComparison.OrdinalIgnoreCase)) return kind;
        return null;
    }

    /// <summary>The steps as the help prints them: one a line, indented, the syntax in a column of its own, the meaning wrapped.</summary>
    public static string PlainList(string indent, int lineWidth = 110)
    {
        int column = All.Max(k => k.Syntax.Length) + 2;
        var pad = new string(' ', indent.Length + column);
        var text = new StringBuilder();
        foreach (var kind in All)
        {
            var line = new StringBuilder(indent).Append(kind.Syntax.PadRight(column));
            bool first = true;
            foreach (var word in kind.Meaning.Split(' '))
            {
                if (!first && line.Length + 1 + word.Length > lineWidth)
                {
                    text.Append(line).Append('\n');
                    line.Clear().Append(pad);
                    first = true;
                }
                if (!first) line.Append(' ');
                line.Append(word);
                first = false;
            }
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The steps as the README's table of them.</summary>
    public static string MarkdownTable()
    {
        var text = new StringBuilder("| Step | What it does |\n|---|---|\n");
        foreach (var kind in All) text.Append("| `").Append(kind.Syntax).Append("` | ").Append(kind.Meaning).Append(" |\n");
        return text.ToString();
    }
}
