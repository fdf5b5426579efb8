using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>The size of the first window on a screen: the game's shape, as large as fits comfortably.</summary>
public static class WindowFit
{
    /// <summary>Share of the usable height the first window takes.</summary>
    public const float HeightShare = 0.85f;

    /// <summary>Share of the usable width it may take at most (a narrow portrait screen).</summary>
    public const float WidthShare = 0.95f;

    /// <summary>
    /// The largest window of the reference canvas's proportions whose height is at most <see cref="HeightShare"/>
    /// of <paramref name="usableHeight"/> and whose width is at most <see cref="WidthShare"/> of
    /// <paramref name="usableWidth"/>, never under <see cref="WindowState.MinSide"/> on a side.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int usableWidth, int usableHeight)
    {
        const float aspect = Layer.ReferenceWidth / Layer.ReferenceHeight;
        float h = Math.Max(0, usableHeight) * HeightShare;
        float w = h * aspect;
        float maxW = Math.Max(0, usableWidth) * WidthShare;
        if (w > maxW) { w = maxW; h = w / aspect; }
        int height = Math.Clamp((int)h, WindowState.MinSide, WindowState.MaxSide);
        int width = Math.Clamp((int)MathF.Round(height * aspect), WindowState.MinSide, WindowState.MaxSide);
        return (width, height);
    }
}
