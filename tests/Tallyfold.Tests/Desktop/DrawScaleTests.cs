using Microsoft.Xna.Framework;
using Tallyfold.Desktop;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Desktop;

/// <summary>The window drawn at its own pixels: text rasterized at the size it shows, shapes from texels at least as fine.</summary>
public class DrawScaleTests
{
    private static readonly Lazy<FontLibrary> Fonts = new(() => new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Array.Empty<string>()));

    [Fact]
    public void A_label_measured_at_2x_is_drawn_from_glyphs_rasterized_at_2x_one_glyph_pixel_to_a_screen_pixel()
    {
        var fonts = Fonts.Value;
        var label = new Text("Label", "Score 1,234", 24f, new System.Numerics.Vector2(300, 60), bold: true);
        var fit = TextFitter.Fit(label, fonts, "kr");
        Assert.Equal(24f, fit.FontSize);

        // The label in the middle of the canvas, at the reference size and in a window twice as large.
        var one = NodeRenderer.TextFont(fonts, "kr", true, fit.FontSize, NodeRenderer.ScreenRoot(750, 1334, 1f), 1f, out float k1);
        var twoMap = NodeRenderer.ScreenRoot(1500, 2668, 2f);
        var two = NodeRenderer.TextFont(fonts, "kr", true, fit.FontSize, twoMap, 2f, out float k2);

        Assert.Equal(24f, one.FontSize);
        Assert.Equal(48f, two.FontSize);
        // One glyph pixel spans one screen pixel: the glyphs are drawn as rasterized, not scaled.
        var glyphs = NodeRenderer.GlyphMap(twoMap, 0, 0, k2);
        Assert.Equal(1f, glyphs.AxisX.Length(), 5);
        Assert.Equal(1f, glyphs.AxisY.Length(), 5);
        // And the glyphs themselves are twice the size (to a pixel of rounding), not the 1x bitmaps.
        var small = one.GetGlyphs(fit.Lines[0], Vector2.Zero);
        var large = two.GetGlyphs(fit.Lines[0], Vector2.Zero);
        Assert.Equal(small.Count, large.Count);
        for (int i = 0; i < small.Count; i++)
        {
            if (small[i].Bounds.Width == 0) continue;
            Assert.InRange(large[i].Bounds.Width, 2 * small[i].Bounds.Width - 2, 2 * small[i].Bounds.Width + 2);
            Assert.InRange(large[i].Bounds.Height, 2 * small[i].Bounds.Height - 2, 2 * small[i].Bounds.Height + 2);
        }
        // The layout does not move: the label measures the same in canvas units whatever the window.
        Assert.Equal(fonts.Width(fit.Lines[0], 24, true, "kr"), one.MeasureString(fit.Lines[0]).X * k1, 3);
    }

    [Theory]
    // Text units, pixels per unit, the size rasterized, screen pixels per glyph pixel.
    [InlineData(24f, 1f, 24, 1f)]
    [InlineData(24f, 2f, 48, 1f)]
    [InlineData(60f, 3f, 180, 1f)]
    // 1080 x 1920: a pixel size between whole ones is rasterized at the next whole pixel, a hair smaller on screen.
    [InlineData(24f, 1.44f, 35, 34.56f / 35)]
    // The default window of earlier versions: 24 units are 17.3 pixels, rasterized at 18 and not blown up.
    [InlineData(24f, 0.72f, 18, 17.28f / 18)]
    // Text shrunk to fit takes the fixed size above it, at every scale as at the reference size.
    [InlineData(27.3f, 1f, 28, 27.3f / 28)]
    [InlineData(27.3f, 2f, 56, 27.3f / 28)]
    // Glyphs never outgrow a page: past the largest raster size the text is scaled up from it.
    [InlineData(240f, 2f, FontLibrary.MaxRasterSize, 480f / FontLibrary.MaxRasterSize)]
    public void Text_is_rasterized_at_its_size_in_canvas_units_times_the_pixels_per_unit(float units, float pixelsPerUnit, int raster, float pixelsPerGlyphPixel)
    {
        var map = NodeRenderer.ScreenRoot((int)(750 * pixelsPerUnit), (int)(1334 * pixelsPerUnit), pixelsPerUnit);
        var font = NodeRenderer.TextFont(Fonts.Value, "jp", false, units, map, pixelsPerUnit, out float k);
        Assert.Equal(raster, font.FontSize);
        Assert.Equal(pixelsPerGlyphPixel, NodeRenderer.GlyphMap(map, 0, 0, k).AxisX.Length(), 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(750, 1334)]
    [InlineData(1080, 1920)]
    [InlineData(2160, 3840)]
    [InlineData(3000, 5336)]
    public async Task Every_window_draws_shapes_from_an_atlas_about_as_fine_as_they_show(int windowWidth, int windowHeight)
    {
        float scale = Letterbox.Fit(windowWidth, windowHeight).Scale;
        using var shapes = await ShapeTextures.DrawAsync(ShapeTextures.LevelFor(scale));
        // The sharp pictures on screen: discs and tiles up to 150 units never blown up, the achievement's 220-unit
        // tile by a third at most; the largest corner a 60-unit pill's.
        Assert.True(shapes.TryGet("circle", out var circle));
        Assert.True(shapes.TryGet("tile", out var tile));
        float finest = circle.Width / (150 * scale), largest = tile.Width / (220 * scale);
        Assert.True(finest >= 1f && largest >= 0.75f || shapes.Level == ShapeTextures.MaxLevel,
            $"{windowWidth} x {windowHeight}: {finest:0.00} and {largest:0.00} texels a pixel at level {shapes.Level}");
        Assert.True(shapes.Round(60 * scale).Border >= 60 * scale || shapes.Level == ShapeTextures.MaxLevel);
        // Every picture lies inside the atlas, the reference size keeps the width it always had.
        var pictures = new[] { "rect", "circle", "ring", "glow", "tile", "coin", "piece", "round:4", "round:128" };
        foreach (var name in pictures)
        {
            Assert.True(shapes.TryGet(name, out var r));
            Assert.InRange(r.X + r.Width, 1, shapes.Width);
            Assert.InRange(r.Y + r.Height, 1, shapes.Height);
        }
        if (scale <= 1.5f) Assert.Equal((1, ShapeTextures.AtlasSize), (shapes.Level, shapes.Width));
        // No row of the atlas lies below every picture.
        Assert.Equal(shapes.Height, pictures.Max(n => shapes.TryGet(n, out var r) ? r.Y + r.Height : 0));
    }

    [Theory]
    // Usable screen (without bars and docks) and the first window: 85 % of the height, the game's shape.
    [InlineData(1920, 1040, 497, 884)]
    [InlineData(2560, 1400, 669, 1190)]
    [InlineData(3840, 2100, 1004, 1785)]
    // A portrait screen too narrow for 85 % of its height: 95 % of its width instead.
    [InlineData(600, 1920, 570, 1013)]
    // The Xvfb screen of the tests.
    [InlineData(1280, 1280, 612, 1088)]
    // A tiny screen still gets a window that can be used.
    [InlineData(160, 120, 200, 200)]
    public void The_first_window_is_the_largest_of_the_games_shape_within_85_percent_of_the_usable_height(int usableWidth, int usableHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.FirstWindow(usableWidth, usableHeight));
        if (width > WindowState.MinSide) Assert.InRange(width / (float)height, 750f / 1334 - 0.002f, 750f / 1334 + 0.002f);
    }
}
