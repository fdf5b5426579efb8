using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// Where the fixed-aspect canvas sits in a window: one uniform scale, centred, bars on two sides.
/// Window pixels have their origin top-left, y down; canvas units have their origin at the centre, y up.
/// </summary>
public readonly struct Letterbox
{
    public readonly int WindowWidth, WindowHeight;

    /// <summary>The game area in window pixels.</summary>
    public readonly int X, Y, Width, Height;

    public readonly float CanvasWidth, CanvasHeight;

    private Letterbox(int ww, int wh, int x, int y, int w, int h, float cw, float ch)
    {
        WindowWidth = ww; WindowHeight = wh; X = x; Y = y; Width = w; Height = h; CanvasWidth = cw; CanvasHeight = ch;
    }

    /// <summary>A minimised window (or a zero canvas) has no game area.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public Vector2 Size => new(Width, Height);

    /// <summary>Window pixels per canvas unit (the same on both axes, up to rounding to whole pixels).</summary>
    public float Scale => IsEmpty ? 0f : Height / CanvasHeight;

    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth = Layer.ReferenceWidth, float canvasHeight = Layer.ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || !(canvasWidth > 0) || !(canvasHeight > 0))
            return new Letterbox(Math.Max(0, windowWidth), Math.Max(0, windowHeight), 0, 0, 0, 0, canvasWidth, canvasHeight);
        float scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        // The limiting side fills the window exactly; the other is rounded to whole pixels.
        int w = Math.Clamp((int)MathF.Round(canvasWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(canvasHeight * scale), 1, windowHeight);
        return new Letterbox(windowWidth, windowHeight, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h, canvasWidth, canvasHeight);
    }

    public bool Contains(Vector2 windowPixel) =>
        !IsEmpty && windowPixel.X >= X && windowPixel.X < X + Width && windowPixel.Y >= Y && windowPixel.Y < Y + Height;

    /// <summary>A window pixel as a canvas point; points in the bars map outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPixel)
    {
        if (IsEmpty) return Vector2.Zero;
        float u = (windowPixel.X - X) / Width, v = (windowPixel.Y - Y) / Height;
        return new Vector2((u - 0.5f) * CanvasWidth, (0.5f - v) * CanvasHeight);
    }

    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        if (IsEmpty) return Vector2.Zero;
        return new Vector2(X + (canvas.X / CanvasWidth + 0.5f) * Width, Y + (0.5f - canvas.Y / CanvasHeight) * Height);
    }

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y}) in {WindowWidth}x{WindowHeight}";
}
