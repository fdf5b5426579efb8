/*
 * Measures the block colours as numbers, so that a change to the theme cannot quietly make tiles
 * hard to tell apart or labels hard to read. In the first class a fill passes from Linear through
 * Simulate and Lab to DeltaE, and Table gathers the closest pairs for each kind of vision. The
 * second class checks each label against its fill, and how far the fill was moved from its
 * starting colour to reach the required contrast. Both count tiles by exponent k, where 20 stands
 * for everything beyond 2^19.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Xunit.Abstractions;

namespace Tallyfold.Tests.Look;

/// <summary>
/// The block colours as the four kinds of vision see them: each colour-vision deficiency simulated at full
/// severity with the matrices of Machado, Oliveira and Fernandes (2009) in linear RGB, then compared in
/// CIE L*a*b* (D65) by ΔE76; text contrast by the WCAG formula.
/// </summary>
public class BlockPaletteTests
{
    private readonly ITestOutputHelper _out;

    public BlockPaletteTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The order matters: the tests take deuteranopia as index 2 and match the expected figures by
    /// position. Matrix rows give the resulting red, green and blue, columns the source channels;
    /// null means no simulation.
    /// </summary>
    private static readonly (string Name, double[,] M)[] Visions =
    {
        ("normal", null),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    /// <summary>
    /// Undoes the sRGB curve for a channel from 0 to 1, with a straight piece near black: 0.5
    /// becomes about 0.214. The matrices and the luminance sums hold for such linear values, not
    /// for the stored ones.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] Simulate(Color4 c, double[,] m)
    {
        var l = new[] { Linear(c.R), Linear(c.G), Linear(c.B) };
        if (m == null) return l;
        var o = new double[3];
        // The negative coefficients can leave the displayable range: pure blue under protanopia
        // gives red -0.205 and blue 1.052, which become 0 and 1.
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return o;
    }

    /// <summary>
    /// Expects linear RGB. Dividing by the D65 white point puts white at L = 100 with A and B close
    /// to 0.
    /// </summary>
    private static (double L, double A, double B) Lab(double[] lin)
    {
        double x = 0.4124564 * lin[0] + 0.3575761 * lin[1] + 0.1804375 * lin[2];
        double y = 0.2126729 * lin[0] + 0.7151522 * lin[1] + 0.0721750 * lin[2];
        double z = 0.0193339 * lin[0] + 0.1191920 * lin[1] + 0.9503041 * lin[2];
        // The cube root is infinitely steep at zero, so a straight line replaces it below
        // (6/29)^3, about 0.0089, where the two pieces meet.
        static double F(double t) => t > Math.Pow(6.0 / 29, 3) ? Math.Cbrt(t) : t / (3 * Math.Pow(6.0 / 29, 2)) + 4.0 / 29;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// Both colours go through the same matrix before the straight-line distance is taken, so the
    /// result is the difference one viewer would see.
    /// </summary>
    private static double DeltaE(Color4 a, Color4 b, double[,] m)
    {
        var p = Lab(Simulate(a, m));
        var q = Lab(Simulate(b, m));
        return Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }

    private static double Luminance(Color4 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// The order of the arguments does not matter, as the lighter colour goes on top. Black on
    /// white gives 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    private static double Contrast(Color4 a, Color4 b)
    {
        double x = Luminance(a), y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    private sealed record Row(string Vision, double Smallest, int K1, int K2, int PairsUnder10, double SmallestNeighbours, double BeyondSmallest);

    /// <summary>One row per vision: the closest pair of exponents 1..19, how many pairs are under 10, the closest neighbours, and the closest fill to the tile beyond 2^19.</summary>
    private static List<Row> Table(BlockPalette palette)
    {
        var rows = new List<Row>();
        foreach (var (name, m) in Visions)
        {
            double smallest = double.MaxValue, neighbours = double.MaxValue, beyond = double.MaxValue;
            int k1 = 0, k2 = 0, under = 0;
            for (int i = 1; i <= 19; i++)
            {
                // The tile beyond 2^19 is compared here alone and stays out of the pair search, so
                // K1 and K2 never name it.
                beyond = Math.Min(beyond, DeltaE(Theme.BlockFill(i, palette), Theme.BlockFill(20, palette), m));
                // Starting at i + 1 visits each pair once, 171 in all, and keeps K1 below K2.
                for (int j = i + 1; j <= 19; j++)
                {
                    double d = DeltaE(Theme.BlockFill(i, palette), Theme.BlockFill(j, palette), m);
                    if (d < 10) under++;
                    if (j == i + 1) neighbours = Math.Min(neighbours, d);
                    // Being strict, this keeps the first pair found on a tie, so the reported
                    // exponents are stable.
                    if (d < smallest) (smallest, k1, k2) = (d, i, j);
                }
            }
            rows.Add(new Row(name, smallest, k1, k2, under, neighbours, beyond));
        }
        return rows;
    }

    /// <summary>
    /// Called before the table is asserted, so the measured figures are in the output when a check
    /// fails.
    /// </summary>
    private void Print(BlockPalette palette, List<Row> table)
    {
        _out.WriteLine(palette.ToString());
        foreach (var r in table)
            _out.WriteLine($"  {r.Vision,-13} smallest {r.Smallest,5:F1} (k = {r.K1} and {r.K2}), pairs under 10: {r.PairsUnder10}, neighbours {r.SmallestNeighbours,5:F1}, beyond 2^19 {r.BeyondSmallest,5:F1}");
    }

    [Fact]
    public void The_simulation_keeps_white_white_and_reproduces_the_standard_colours_measured_figures()
    {
        // Each matrix of the paper maps white to white: its rows sum to one.
        foreach (var (name, m) in Visions.Where(v => v.M != null))
            for (int i = 0; i < 3; i++)
                Assert.True(Math.Abs(m[i, 0] + m[i, 1] + m[i, 2] - 1) < 2e-6, $"{name} row {i}");

        // A reference pair: the deuteranope sees the standard 4 and 16 as the same.
        var deuteranopia = Visions[2].M;
        Assert.Equal(0.9, DeltaE(Theme.BlockFill(2), Theme.BlockFill(4), deuteranopia), 1);

        var table = Table(BlockPalette.Standard);
        Print(BlockPalette.Standard, table);
        // Measured figures in the order of Visions. The third says that a deuteranope's closest
        // pair is k = 2 and 4, the tiles 4 and 16, at 0.9, with seven pairs under 10. Changing a
        // standard fill can shift these, and they then have to be measured again.
        var expected = new (double Smallest, int K1, int K2, int Under)[] { (13.6, 1, 12, 0), (1.6, 3, 13, 4), (0.9, 2, 4, 7), (5.8, 1, 12, 5) };
        for (int v = 0; v < 4; v++)
        {
            Assert.Equal(expected[v].Smallest, table[v].Smallest, 1);
            Assert.Equal((expected[v].K1, expected[v].K2, expected[v].Under), (table[v].K1, table[v].K2, table[v].PairsUnder10));
        }
        Assert.Equal(3.0, table[2].SmallestNeighbours, 1);
    }

    [Fact]
    public void Colour_safe_blocks_are_apart_for_every_vision_and_their_numbers_readable()
    {
        var table = Table(BlockPalette.ColourSafe);
        Print(BlockPalette.ColourSafe, table);
        foreach (var r in table)
        {
            Assert.True(r.Smallest >= 10, $"{r.Vision}: 2^{r.K1} and 2^{r.K2} only {r.Smallest:F1} apart");
            // Consecutive powers must be further apart than other pairs, 15 against 10.
            Assert.True(r.SmallestNeighbours >= 15, $"{r.Vision}: neighbours only {r.SmallestNeighbours:F1} apart");
            Assert.True(r.BeyondSmallest >= 10, $"{r.Vision}: the tile beyond 2^19 is only {r.BeyondSmallest:F1} from a smaller value");
        }
        for (int k = 1; k <= 20; k++)
        {
            double c = Contrast(Theme.BlockFill(k, BlockPalette.ColourSafe), Theme.BlockText(k, BlockPalette.ColourSafe));
            Assert.True(c >= 4.5, $"2^{k}: text contrast {c:F2}");
        }
    }

    [Theory]
    [InlineData(BlockPalette.Standard)]
    [InlineData(BlockPalette.ColourSafe)]
    public void The_tile_beyond_2_19_alone_wears_a_gold_rim_that_every_vision_sees(BlockPalette palette)
    {
        // Pins the boundary from both sides: 19 is the last exponent without a rim, 20 the first
        // with one.
        Assert.False(Theme.BlockHasGoldRim(19));
        Assert.True(Theme.BlockHasGoldRim(20));
        var sprites = BlockTemplate.BlockSprites(palette);
        // The sprite list runs past k = 20, and index 29 must still carry the fill of exponent 20
        // together with the rim.
        Assert.Equal(Theme.BlockFill(20, palette), sprites[29].Fill);
        Assert.True(sprites[29].GoldRim && !sprites[18].GoldRim);
        foreach (var (name, m) in Visions)
            Assert.True(DeltaE(Theme.Gold, Theme.BlockFill(20, palette), m) >= 40, $"{name}: the rim does not stand out");
    }
}

/// <summary>Every block label reads at 4.5:1 on its fill, in both palettes: the table is printed, and each rule of it checked.</summary>
public class BlockLabelContrastTests
{
    private readonly ITestOutputHelper _out;

    public BlockLabelContrastTests(ITestOutputHelper output) => _out = output;

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Contrast(Color4 a, Color4 b)
    {
        double x = 0.2126 * Linear(a.R) + 0.7152 * Linear(a.G) + 0.0722 * Linear(a.B);
        double y = 0.2126 * Linear(b.R) + 0.7152 * Linear(b.G) + 0.0722 * Linear(b.B);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    /// <summary>
    /// Rounds to the nearest 8-bit step: a channel of 0.5 is 127.5, which rounds to the even 128
    /// and prints as 80.
    /// </summary>
    private static string Hex(Color4 c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>
    /// Compares colours exactly; one that is none of the three theme colours is printed as its hex
    /// code.
    /// </summary>
    private static string Label(Color4 c) => c == Theme.TextPrimary ? "white" : c == Theme.TextDark ? "dark" : c == Theme.Gold ? "gold" : Hex(c);

    /// <summary>
    /// The second argument is how many fills up to 2^18 must differ from their starting colour. It
    /// has to follow when a starting colour or a text colour changes.
    /// </summary>
    [Theory]
    [InlineData(BlockPalette.Standard, 3)]
    [InlineData(BlockPalette.ColourSafe, 0)]
    public void Each_label_takes_the_better_text_and_a_fill_too_weak_for_both_moves_in_lightness_only(BlockPalette palette, int moved)
    {
        int movedFills = 0;
        _out.WriteLine($"{palette}: k, start fill, fill, text, contrast (start fill with white / dark)");
        for (int k = 1; k <= 20; k++)
        {
            var start = Theme.BlockStartFill(k, palette);
            var fill = Theme.BlockFill(k, palette);
            var text = Theme.BlockText(k, palette);
            double c = Contrast(fill, text);
            // The starting fill is measured against both texts, because the better of the two
            // decides below whether the fill was allowed to move.
            double white = Contrast(start, Theme.TextPrimary), dark = Contrast(start, Theme.TextDark);
            _out.WriteLine($"  {k,2} {Hex(start)} {Hex(fill)} {Label(text),-5} {c,5:F2}   ({white:F2} / {dark:F2})");
            Assert.True(c >= 4.5, $"2^{k}: {Label(text)} on {Hex(fill)} is {c:F2}:1");
            // The two highest tiles wear gold text, so the choice between white and dark does not
            // apply. They have passed the 4.5 check above but are not counted as moved.
            if (k >= 19)
            {
                Assert.Equal(Theme.Gold, text);
                continue;
            }
            // Whichever of white and dark reads better on the fill drawn.
            Assert.Equal(Contrast(fill, Theme.TextPrimary) >= Contrast(fill, Theme.TextDark) ? Theme.TextPrimary : Theme.TextDark, text);
            // A start that already carries one of the texts must be left exactly as it was.
            if (Math.Max(white, dark) >= 4.5)
            {
                Assert.Equal(start, fill);
                continue;
            }
            movedFills++;
            // Lightness alone moved: the hue stays (within 8-bit rounding), the chroma only where sRGB ends.
            var (l0, c0, h0) = LabelContrast.Lch(start);
            var (l1, c1, h1) = LabelContrast.Lch(fill);
            // Hue is an angle in radians, so the difference is wrapped to the shorter way round:
            // 0.1 against 6.2 counts as about 10.5 degrees, not 349.5.
            double dh = Math.Abs(Math.IEEERemainder(h1 - h0, 2 * Math.PI)) * 180 / Math.PI;
            Assert.True(dh < 2.5, $"2^{k}: the hue moved {dh:F1}°");
            Assert.True(c1 <= c0 + 1.5, $"2^{k}: chroma grew from {c0:F1} to {c1:F1}");
            // By the least that works: half a unit less lightness change reaches neither text.
            double back = l1 + Math.Sign(l0 - l1) * 0.5;
            // Rebuilds the colour half a unit nearer the start, with the starting chroma and hue:
            // going from 50 down to 44, it tries 44.5. That colour must miss the target for both
            // texts, give or take 0.05.
            var nearer = LabelContrast.FromLch(back, c0, h0);
            Assert.True(Math.Max(Contrast(nearer, Theme.TextPrimary), Contrast(nearer, Theme.TextDark)) < 4.5 + 0.05,
                $"2^{k}: moved further than it needed ({l0:F1} to {l1:F1})");
        }
        Assert.Equal(moved, movedFills);
    }
}
