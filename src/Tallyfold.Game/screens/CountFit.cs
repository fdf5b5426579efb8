using Tallyfold.Engine;

namespace Tallyfold.Game.Screens;

/// <summary>
/// A count in a fixed box (the coin counters): the full number while it fits at the text's smallest size,
/// else the board's K form (thousands, then "K"; millions and "M" past nine digits), so a long count never
/// runs into its neighbours.
/// </summary>
public static class CountFit
{
    public static string For(Text text, long value, string full)
    {
        if (Fits(text, full) || value <= 1000) return full;
        var thousands = value / 1000 + "K";
        // Ten digits do not fit in thousands either.
        return Fits(text, thousands) || value < 1_000_000 ? thousands : value / 1_000_000 + "M";
    }

    private static bool Fits(Text text, string content)
    {
        if (text.Size.X <= 0) return true;
        var measurer = text.Runtime?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var face = text.Face ?? text.Runtime?.FontFace ?? "kr";
        return measurer.Width(content, text.FontSize * text.MinScale, text.Bold, face) <= text.Size.X;
    }
}
