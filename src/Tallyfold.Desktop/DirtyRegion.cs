using Microsoft.Xna.Framework;

namespace Tallyfold.Desktop;

/// <summary>A drawn item as frames are compared: its node and the fingerprint of everything its picture depends on.</summary>
public readonly record struct DrawKey(object Node, ulong Hash)
{
    public bool Same(DrawKey o) => ReferenceEquals(Node, o.Node) && Hash == o.Hash;
}

/// <summary>Where an item's triangles fell in the target, in pixels (y down); empty when it drew nothing.</summary>
public readonly struct PixelBounds
{
    public readonly float MinX, MinY, MaxX, MaxY;

    public PixelBounds(float minX, float minY, float maxX, float maxY) { MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY; }

    public static readonly PixelBounds Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>What something not finite (a node scaled to infinity, NaN) may cover.</summary>
    public static readonly PixelBounds Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public bool IsEmpty => !(MinX <= MaxX && MinY <= MaxY);

    public bool IsFinite => float.IsFinite(MinX) && float.IsFinite(MinY) && float.IsFinite(MaxX) && float.IsFinite(MaxY);

    public PixelBounds Union(PixelBounds o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(MinX, o.MinX), Math.Min(MinY, o.MinY), Math.Max(MaxX, o.MaxX), Math.Max(MaxY, o.MaxY));

    public bool Intersects(Rectangle r) => !IsEmpty && MaxX >= r.Left && MinX <= r.Right && MaxY >= r.Top && MinY <= r.Bottom;

    /// <summary>
    /// The whole pixels these bounds can touch, a pixel more on every side, clipped to the target: a
    /// pixel is filled when its centre is inside a triangle, so none outside can change.
    /// </summary>
    public Rectangle Pixels(int width, int height)
    {
        if (IsEmpty) return Rectangle.Empty;
        int x0 = (int)Math.Max(0, MathF.Floor(MinX) - 1), y0 = (int)Math.Max(0, MathF.Floor(MinY) - 1);
        int x1 = (int)Math.Min(width, MathF.Ceiling(MaxX) + 1), y1 = (int)Math.Min(height, MathF.Ceiling(MaxY) + 1);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }
}

/// <summary>
/// Which items of a frame are the same as in the last drawn one, in the same order among themselves: every
/// pixel outside the changed items' old and new bounds is then covered by the same items, drawn in the
/// same order, as it was, and keeps its colour.
/// </summary>
public static class DirtyRegion
{
    /// <summary>
    /// Sets <paramref name="nowToDrawn"/>[i] to the drawn item that item i of <paramref name="now"/> is the
    /// same as, or -1, and <paramref name="drawnKept"/>[j] to whether drawn item j is one of them. The runs
    /// the two frames start and end with are kept; between them, when both hold the same nodes in the same
    /// order, each node whose picture did not change is kept too, and otherwise (an item added, removed or
    /// moved in the order) none is.
    /// </summary>
    public static void Match(ReadOnlySpan<DrawKey> drawn, ReadOnlySpan<DrawKey> now, Span<int> nowToDrawn, Span<bool> drawnKept)
    {
        int head = 0;
        while (head < drawn.Length && head < now.Length && drawn[head].Same(now[head])) head++;
        int tail = 0;
        while (tail < drawn.Length - head && tail < now.Length - head && drawn[^(tail + 1)].Same(now[^(tail + 1)])) tail++;

        for (int i = 0; i < now.Length; i++) nowToDrawn[i] = -1;
        for (int j = 0; j < drawn.Length; j++) drawnKept[j] = false;
        for (int i = 0; i < head; i++) Keep(i, i, nowToDrawn, drawnKept);
        for (int k = 1; k <= tail; k++) Keep(now.Length - k, drawn.Length - k, nowToDrawn, drawnKept);

        int middle = now.Length - head - tail;
        if (middle != drawn.Length - head - tail) return;
        for (int i = head; i < head + middle; i++)
            if (!ReferenceEquals(drawn[i].Node, now[i].Node)) return;
        for (int i = head; i < head + middle; i++)
            if (drawn[i].Hash == now[i].Hash) Keep(i, i, nowToDrawn, drawnKept);
    }

    private static void Keep(int now, int drawn, Span<int> nowToDrawn, Span<bool> drawnKept)
    {
        nowToDrawn[now] = drawn;
        drawnKept[drawn] = true;
    }
}
