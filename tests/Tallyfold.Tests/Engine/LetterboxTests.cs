using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class LetterboxTests
{
    [Theory]
    // window w, h -> game area x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: a hair too wide, width rounds back
    [InlineData(750, 1334, 0, 0, 750, 1334)]
    [InlineData(1280, 720, 437, 0, 405, 720)]   // landscape: bars left and right
    [InlineData(750, 2000, 0, 333, 750, 1334)]  // tall: bars above and below
    [InlineData(1500, 2668, 0, 0, 1500, 2668)]
    [InlineData(1, 1, 0, 0, 1, 1)]              // never an empty area for a real window
    public void Fits_the_canvas_centred_with_one_scale(int ww, int wh, int x, int y, int w, int h)
    {
        var lb = Letterbox.Fit(ww, wh);

        Assert.Equal((x, y, w, h), (lb.X, lb.Y, lb.Width, lb.Height));
        Assert.True(lb.X + lb.Width <= ww && lb.Y + lb.Height <= wh);
        // No stretching: the area keeps the canvas aspect to within one pixel of rounding.
        Assert.True(Math.Abs(lb.Width * 1334.0 - lb.Height * 750.0) <= 1334.0);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    public void Maps_window_pixels_to_canvas_and_back(int ww, int wh)
    {
        var lb = Letterbox.Fit(ww, wh);

        Assert.Equal(new Vector2(-375, 667), lb.WindowToCanvas(new Vector2(lb.X, lb.Y)));
        Assert.Equal(new Vector2(375, -667), lb.WindowToCanvas(new Vector2(lb.X + lb.Width, lb.Y + lb.Height)));
        Assert.Equal(Vector2.Zero, lb.WindowToCanvas(new Vector2(lb.X + lb.Width / 2f, lb.Y + lb.Height / 2f)));

        var p = new Vector2(123.5f, -400.25f);
        var back = lb.WindowToCanvas(lb.CanvasToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Points_in_the_bars_are_outside_the_game_area()
    {
        var lb = Letterbox.Fit(1280, 720);

        Assert.False(lb.Contains(new Vector2(10, 360)));
        Assert.True(lb.Contains(new Vector2(640, 360)));
        Assert.True(lb.WindowToCanvas(new Vector2(10, 360)).X < -375);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(-5, 100)]
    public void A_minimised_window_has_no_area_and_maps_without_nan(int ww, int wh)
    {
        var lb = Letterbox.Fit(ww, wh);

        Assert.True(lb.IsEmpty);
        Assert.Equal(Vector2.Zero, lb.WindowToCanvas(new Vector2(3, 4)));
        Assert.False(lb.Contains(Vector2.Zero));
        Assert.Equal(0f, lb.Scale);
    }
}
