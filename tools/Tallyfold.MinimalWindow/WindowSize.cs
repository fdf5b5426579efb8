namespace Tallyfold.MinimalWindow;

/// <summary>A reference window's size on the command line, "WxH", so that it opens at the game's first size.</summary>
public static class WindowSize
{
    public static bool TryParse(string text, out (int W, int H) size)
    {
        size = default;
        var parts = (text ?? "").Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
            return false;
        size = (w, h);
        return true;
    }
}
