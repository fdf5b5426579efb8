namespace Tallyfold.Engine;

/// <summary>
/// Breaks text into lines no wider than a box. Latin and Korean break at spaces; Chinese and Japanese
/// between any two characters, except that no line starts with closing punctuation or small kana and
/// none ends with an opening bracket. A word wider than the box on its own is cut where it must be.
/// Given line breaks ("\n") always stay.
/// </summary>
public static class LineBreaker
{
    public static string[] Break(string text, Func<string, float> width, float boxWidth)
    {
        var lines = new List<string>();
        Break(text, width, boxWidth, lines);
        return lines.ToArray();
    }

    public static void Break(string text, Func<string, float> width, float boxWidth, List<string> into)
    {
        foreach (var paragraph in text.Split('\n')) BreakParagraph(paragraph, width, boxWidth, into);
    }

    private static void BreakParagraph(string p, Func<string, float> width, float boxWidth, List<string> into)
    {
        if (boxWidth <= 0 || width(p) <= boxWidth) { into.Add(p); return; }
        int start = 0;
        while (start < p.Length)
        {
            // The furthest break whose line still fits; widths grow with the line, so stop at the first miss.
            int best = -1;
            for (int at = NextBreak(p, start); ; at = NextBreak(p, at))
            {
                if (width(TrimSpaces(p, start, at)) > boxWidth) break;
                best = at;
                if (at == p.Length) break;
            }
            if (best < 0) best = CutWord(p, start, NextBreak(p, start), width, boxWidth);
            into.Add(TrimSpaces(p, start, best));
            start = best;
            while (start < p.Length && IsSpace(p[start])) start++;
        }
    }

    /// <summary>The first place after <paramref name="from"/> where a line may end (the text's end at the latest).</summary>
    private static int NextBreak(string p, int from)
    {
        for (int i = from + 1; i < p.Length; i++)
            if (CanBreakBefore(p, i)) return i;
        return p.Length;
    }

    private static bool CanBreakBefore(string p, int i)
    {
        char a = p[i - 1], b = p[i];
        if (IsSpace(b) || StaysWithPrevious(b) || NoLineStart(b) || NoLineEnd(a)) return false;
        if (IsSpace(a)) return true;
        if (BreaksAnywhere(a) || BreaksAnywhere(b)) return true;
        // "well-known" may break after its hyphen.
        return a == '-' && i >= 2 && char.IsLetter(p[i - 2]) && char.IsLetter(b);
    }

    /// <summary>A word too wide for the box alone: as many characters as fit, never fewer than one.</summary>
    private static int CutWord(string p, int start, int end, Func<string, float> width, float boxWidth)
    {
        int cut = Step(p, start, end);
        for (int next = Step(p, cut, end); cut < end && next <= end; next = Step(p, next, end))
        {
            if (width(p.Substring(start, next - start)) > boxWidth) break;
            cut = next;
            if (next == end) break;
        }
        return cut;
    }

    /// <summary>One character on, keeping surrogate pairs and combining marks with their base.</summary>
    private static int Step(string p, int i, int end)
    {
        i++;
        while (i < end && StaysWithPrevious(p[i])) i++;
        return i;
    }

    private static string TrimSpaces(string p, int start, int end)
    {
        while (end > start && IsSpace(p[end - 1])) end--;
        return p.Substring(start, end - start);
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\u3000';

    private static bool StaysWithPrevious(char c) =>
        char.IsLowSurrogate(c) || c is >= '\u0300' and <= '\u036F' or >= '\uFE00' and <= '\uFE0F'
            or '\u3099' or '\u309A' or '\u200D';

    /// <summary>Han, kana, CJK punctuation and full-width forms (and the supplementary planes); not Hangul.</summary>
    private static bool BreaksAnywhere(char c) =>
        c is >= '\u2E80' and <= '\u2FFF'      // radicals, ideographic description
          or >= '\u3000' and <= '\u30FF'      // CJK punctuation, hiragana, katakana
          or >= '\u31C0' and <= '\u31FF'      // strokes, katakana extensions
          or >= '\u3200' and <= '\u4DBF'      // enclosed, compatibility, extension A
          or >= '\u4E00' and <= '\u9FFF'
          or >= '\uF900' and <= '\uFAFF'
          or >= '\uFE30' and <= '\uFE4F'
          or >= '\uFF00' and <= '\uFF9F'      // full-width forms, half-width katakana
          || char.IsSurrogate(c);

    // Written as escapes: these only classify and are never drawn, so the font cuts need not carry them.
    // No line starts with: ）〕］｝〉》」』】〙〗〟’”｠»)]}、。，．,.：；:;？！?!‼⁇⁈⁉・･｡､｣ーｰ‐゠–〜～…‥ゝゞヽヾ々〻%％ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿｧｨｩｪｫｬｭｮｯ
    private const string NoStart =
        "\uFF09\u3015\uFF3D\uFF5D\u3009\u300B\u300D\u300F\u3011\u3019\u3017\u301F\u2019\u201D\uFF60\u00BB" +
        ")]}\u3001\u3002\uFF0C\uFF0E,.\uFF1A\uFF1B:;\uFF1F\uFF01?" +
        "!\u203C\u2047\u2048\u2049\u30FB\uFF65\uFF61\uFF64\uFF63\u30FC\uFF70\u2010\u30A0\u2013\u301C" +
        "\uFF5E\u2026\u2025\u309D\u309E\u30FD\u30FE\u3005\u303B%\uFF05\u3041\u3043\u3045\u3047\u3049" +
        "\u3063\u3083\u3085\u3087\u308E\u3095\u3096\u30A1\u30A3\u30A5\u30A7\u30A9\u30C3\u30E3\u30E5\u30E7" +
        "\u30EE\u30F5\u30F6\u31F0\u31F1\u31F2\u31F3\u31F4\u31F5\u31F6\u31F7\u31F8\u31F9\u31FA\u31FB\u31FC" +
        "\u31FD\u31FE\u31FF\uFF67\uFF68\uFF69\uFF6A\uFF6B\uFF6C\uFF6D\uFF6E\uFF6F";

    // No line ends with: （〔［｛〈《「『【〘〖〝‘“｟«([{｢
    private const string NoEnd = "\uFF08\u3014\uFF3B\uFF5B\u3008\u300A\u300C\u300E\u3010\u3018\u3016\u301D\u2018\u201C\uFF5F\u00AB([{\uFF62";

    private static bool NoLineStart(char c) => NoStart.Contains(c);
    private static bool NoLineEnd(char c) => NoEnd.Contains(c);
}
