using Tallyfold.Engine;

namespace Tallyfold.Game.Look;

/// <summary>
/// A label's colour on a fill: whichever of the light and the dark text contrasts more (WCAG 2 contrast);
/// where neither reaches <see cref="Minimum"/> the fill moves in lightness only (CIE LCh, hue and chroma kept
/// as far as sRGB allows) by the least that lets one of them reach it.
/// </summary>
public static class LabelContrast
{
    public const double Minimum = 4.5;

    /// <summary>The fill moved (if it had to) and the text colour that reads on it.</summary>
    public static (Color4 Fill, Color4 Text) Readable(Color4 fill, Color4 light, Color4 dark)
    {
        var text = Better(fill, light, dark);
        if (Contrast(fill, text) >= Minimum) return (fill, text);
        var (l, c, h) = Lch(fill);
        // Darker under the light text or lighter under the dark one, whichever needs the smaller step.
        for (double step = 0.25; step <= 100; step += 0.25)
        {
            foreach (var (towards, sign) in new[] { (light, -1.0), (dark, 1.0) })
            {
                double target = l + sign * step;
                if (target < 0 || target > 100) continue;
                var moved = Quantize(FromLch(target, c, h));
                if (Contrast(moved, towards) >= Minimum) return (moved, Better(moved, light, dark));
            }
        }
        return (fill, text);
    }

    public static Color4 Better(Color4 fill, Color4 light, Color4 dark) => Contrast(fill, light) >= Contrast(fill, dark) ? light : dark;

    public static double Contrast(Color4 a, Color4 b)
    {
        double x = Luminance(a), y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    public static double Luminance(Color4 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Gamma(double c) => c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    /// <summary>What the drawing holds: eight bits a channel.</summary>
    private static Color4 Quantize(Color4 c) => new(MathF.Round(c.R * 255) / 255f, MathF.Round(c.G * 255) / 255f, MathF.Round(c.B * 255) / 255f, c.A);

    private const double Xn = 0.95047, Zn = 1.08883;

    /// <summary>CIE LCh (D65) of an sRGB colour: lightness, chroma, hue in radians.</summary>
    public static (double L, double C, double H) Lch(Color4 c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        double fx = F(x / Xn), fy = F(y), fz = F(z / Zn);
        double l = 116 * fy - 16, a = 500 * (fx - fy), bb = 200 * (fy - fz);
        return (l, Math.Sqrt(a * a + bb * bb), Math.Atan2(bb, a));
    }

    /// <summary>The sRGB colour of an LCh: at this lightness and hue, the most of <paramref name="chroma"/> that sRGB holds.</summary>
    public static Color4 FromLch(double l, double chroma, double hue)
    {
        if (TryRgb(l, chroma, hue, out var rgb)) return rgb;
        double lo = 0, hi = chroma;
        for (int i = 0; i < 30; i++)
        {
            double mid = (lo + hi) / 2;
            if (TryRgb(l, mid, hue, out _)) lo = mid;
            else hi = mid;
        }
        TryRgb(l, lo, hue, out rgb);
        return rgb;
    }

    private static bool TryRgb(double l, double chroma, double hue, out Color4 rgb)
    {
        double a = chroma * Math.Cos(hue), b = chroma * Math.Sin(hue);
        double fy = (l + 16) / 116, fx = fy + a / 500, fz = fy - b / 200;
        double x = Xn * FInv(fx), y = FInv(fy), z = Zn * FInv(fz);
        double r = 3.2404542 * x - 1.5371385 * y - 0.4985314 * z;
        double g = -0.9692660 * x + 1.8760108 * y + 0.0415560 * z;
        double bl = 0.0556434 * x - 0.2040259 * y + 1.0572252 * z;
        const double e = 1e-9;
        bool inside = r >= -e && r <= 1 + e && g >= -e && g <= 1 + e && bl >= -e && bl <= 1 + e;
        rgb = new Color4((float)Gamma(Math.Clamp(r, 0, 1)), (float)Gamma(Math.Clamp(g, 0, 1)), (float)Gamma(Math.Clamp(bl, 0, 1)));
        return inside;
    }

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : t * (24389.0 / 27) / 116 + 16.0 / 116;

    private static double FInv(double f) => f * f * f > 216.0 / 24389 ? f * f * f : (116 * f - 16) / (24389.0 / 27);
}
