using System.Globalization;

namespace Tallyfold.Engine;

public enum ScriptOp { Wait, Down, Move, Up, Drag, Click, Key, Pad, Type, Shot, Dump, Quit, Lay, Until }

/// <summary>One step of an automation script, with the line it came from.</summary>
public sealed record ScriptStep(ScriptOp Op, int Line, float[] Numbers, string Argument);

public sealed class ScriptException : Exception
{
    public int Line { get; }

    public ScriptException(int line, string message) : base(line > 0 ? $"script line {line}: {message}" : message) { Line = line; }
}

/// <summary>
/// A text of steps, one a line; blank lines and lines starting with '#' are skipped. The steps, their arguments and
/// what each does are <see cref="ScriptSteps.All"/>, which the reader, the program's help and the README share.
/// </summary>
public sealed class Script
{
    public IReadOnlyList<ScriptStep> Steps { get; }

    private Script(List<ScriptStep> steps) { Steps = steps; }

    /// <summary>A "lay" step gives every cell of the board: five lanes of row 0, then row 1, up to row 6; 0 is empty.</summary>
    public const int LayCells = 35;

    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int no = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            var kind = ScriptSteps.Find(parts[0]) ?? throw new ScriptException(no, $"unknown step \"{parts[0]}\" in \"{line}\"");
            steps.Add(kind.Op switch
            {
                ScriptOp.Wait or ScriptOp.Down or ScriptOp.Move or ScriptOp.Up or ScriptOp.Drag or ScriptOp.Lay
                    => Numbers(kind.Op, parts, kind.Count, no, line),
                ScriptOp.Until => Until(parts, no, line),
                ScriptOp.Pad => PadButton(parts, no, line),
                ScriptOp.Type => parts.Length > 1 ? new ScriptStep(ScriptOp.Type, no, Array.Empty<float>(), line[parts[0].Length..].Trim())
                                                  : throw new ScriptException(no, $"\"type\" takes the text to type: \"{line}\""),
                ScriptOp.Quit => parts.Length == 1 ? new ScriptStep(ScriptOp.Quit, no, Array.Empty<float>(), null)
                                                   : throw new ScriptException(no, $"\"quit\" takes nothing: \"{line}\""),
                _ => Word(kind.Op, parts, no, line),
            });
        }
        return new Script(steps);
    }

    private static ScriptStep Numbers(ScriptOp op, string[] parts, int count, int no, string line)
    {
        if (parts.Length != count + 1)
            throw new ScriptException(no, $"\"{parts[0]}\" takes {count} number(s): \"{line}\"");
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                throw new ScriptException(no, $"\"{parts[i + 1]}\" is not a number: \"{line}\"");
        }
        if ((op == ScriptOp.Wait || op == ScriptOp.Drag) && values[^1] < 0)
            throw new ScriptException(no, $"a time cannot be negative: \"{line}\"");
        return new ScriptStep(op, no, values, null);
    }

    /// <summary>How long "until" waits for its element when the line gives no time, in game seconds.</summary>
    public const float UntilDefaultSeconds = 60f;

    // Waiting for an element rather than for a time: what a real-time worker loads (the cloud's record, say) can take
    // any number of frames, and a fixed step runs frames faster than the clock.
    private static ScriptStep Until(string[] parts, int no, string line)
    {
        if (parts.Length is < 2 or > 3) throw new ScriptException(no, $"\"until\" takes a field name and at most a time: \"{line}\"");
        float seconds = UntilDefaultSeconds;
        if (parts.Length == 3 && (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
                                  || !float.IsFinite(seconds) || seconds < 0))
            throw new ScriptException(no, $"\"{parts[2]}\" is not a time: \"{line}\"");
        return new ScriptStep(ScriptOp.Until, no, new[] { seconds }, parts[1]);
    }

    private static ScriptStep PadButton(string[] parts, int no, string line)
    {
        var step = Word(ScriptOp.Pad, parts, no, line);
        if (!NavBindings.IsPadButton(step.Argument))
            throw new ScriptException(no, $"\"{step.Argument}\" is not a pad button (one of {string.Join(", ", NavBindings.PadButtons)}): \"{line}\"");
        return step;
    }

    private static ScriptStep Word(ScriptOp op, string[] parts, int no, string line)
    {
        if (parts.Length != 2) throw new ScriptException(no, $"\"{parts[0]}\" takes one word: \"{line}\"");
        return new ScriptStep(op, no, Array.Empty<float>(), parts[1]);
    }
}
