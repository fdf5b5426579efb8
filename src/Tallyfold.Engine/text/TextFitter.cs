namespace Tallyfold.Engine;

/// <summary>Measures text in a face; the desktop measures with the real fonts, the headless host approximates.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, bool bold, string face);
    float LineHeight(float fontSize, string face);
}

/// <summary>Latin about half an em wide, CJK a full em; close enough for layout tests on the headless host.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Width(string text, float fontSize, bool bold, string face)
    {
        float w = 0;
        foreach (var ch in text) w += ch < 0x1100 ? 0.56f : 1f;
        return w * fontSize * (bold ? 1.04f : 1f);
    }

    public float LineHeight(float fontSize, string face) => fontSize * 1.25f;
}

public readonly struct TextFit
{
    public readonly string[] Lines;
    public readonly float FontSize;

    public TextFit(string[] lines, float fontSize) { Lines = lines; FontSize = fontSize; }
}

/// <summary>The rule for text in a box: shrink to fit down to the text's minimum scale, then wrap at that size.</summary>
public static class TextFitter
{
    public static TextFit Fit(Text text, ITextMeasurer m, string face) =>
        Fit(text.Content, text.FontSize, text.Bold, text.Size.X, text.Size.Y, text.MinScale, text.Wrap, m, face);

    public static TextFit Fit(string content, float fontSize, bool bold, float boxWidth, float boxHeight,
                              float minScale, bool wrap, ITextMeasurer m, string face)
    {
        var given = content.Split('\n');
        if (boxWidth <= 0) return new TextFit(given, fontSize);

        float widest = 0;
        foreach (var l in given) widest = Math.Max(widest, m.Width(l, fontSize, bold, face));
        float size = fontSize;
        if (widest > boxWidth) size = Math.Max(fontSize * minScale, fontSize * boxWidth / widest);
        // Height counts too: several given lines in a short box shrink as well.
        if (boxHeight > 0)
        {
            float h = m.LineHeight(size, face) * given.Length;
            if (h > boxHeight) size = Math.Max(fontSize * minScale, size * boxHeight / h);
        }
        if (!wrap) return new TextFit(given, size);

        var lines = new List<string>();
        foreach (var l in given) WrapLine(l, size, bold, boxWidth, m, face, lines);
        if (boxHeight > 0)
        {
            // Wrapped lines that still overflow the height shrink further rather than spill out.
            float h = m.LineHeight(size, face) * lines.Count;
            while (h > boxHeight && size > fontSize * 0.4f)
            {
                size *= 0.92f;
                lines.Clear();
                foreach (var l in given) WrapLine(l, size, bold, boxWidth, m, face, lines);
                h = m.LineHeight(size, face) * lines.Count;
            }
        }
        return new TextFit(lines.ToArray(), size);
    }

    private static void WrapLine(string line, float size, bool bold, float width, ITextMeasurer m, string face, List<string> into) =>
        LineBreaker.Break(line, t => m.Width(t, size, bold, face), width, into);
}
