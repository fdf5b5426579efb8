using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tallyfold.Desktop;

/// <summary>One picture in the shape atlas, in texels; <see cref="Border"/> &gt; 0 marks a nine-slice.</summary>
public readonly struct ShapeRegion
{
    public readonly int X, Y, Width, Height, Border;

    public ShapeRegion(int x, int y, int w, int h, int border = 0) { X = x; Y = y; Width = w; Height = h; Border = border; }
}

/// <summary>
/// The procedural pictures, drawn once with anti-aliased edges into one atlas texture so that shapes of
/// every kind batch together. White pictures take the node's tint; the coin carries its own colours.
/// Rounded rectangles come as nine-slices in a few corner sizes: the renderer takes the smallest corner
/// at least as large as it needs and scales it down, so edges stay crisp at any size. A large window
/// draws with an atlas of a higher <see cref="Level"/>: every picture that many texels larger, edges
/// still one texel soft, so shapes are scaled down there too rather than blown up.
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    /// <summary>The side of the level-1 atlas; a level-L atlas is L times as wide.</summary>
    public const int AtlasSize = 1024;
    public const int MaxLevel = 3;
    private const int ShapeSide = 256;
    private const int Gutter = 2;
    private static readonly int[] CornerSizes = { 4, 8, 16, 32, 64, 128, 256 };

    /// <summary>Share of the side taken by a tile's corner radius and by its darker bottom band.</summary>
    public const float TileRadiusShare = 0.22f;
    public const float TileBandShare = 0.06f;
    public const float TileBandShade = 0.85f;

    /// <summary>The "piece" picture: a square whose corners are rounded by this share of its side.</summary>
    public const float PieceRadiusShare = 1f / 6f;
    private const int PieceSide = 48;

    private readonly Dictionary<string, ShapeRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<ShapeRegion> _rounds = new();
    private readonly List<(string Name, int W, int H, Func<float, float, Color> Pixel, int Border)> _planned = new();
    private Color[] _pixels;
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>How many texels a level-1 texel is here (<see cref="LevelFor"/>).</summary>
    public int Level { get; }

    /// <summary>The atlas in texels.</summary>
    public int Width { get; }
    public int Height { get; }

    public Texture2D Texture { get; private set; }

    public ShapeTextures(GraphicsDevice device, int level = 1) : this(level) => Upload(device);

    /// <summary>
    /// Draws the pictures on a worker: they need no graphics device, so they are drawn while the window
    /// opens (or while a resized window goes on with the atlas it has); <see cref="Upload"/> then makes the
    /// texture on the graphics thread.
    /// </summary>
    public static Task<ShapeTextures> DrawAsync(int level = 1) => Task.Run(() => new ShapeTextures(level));

    /// <summary>
    /// The level for a canvas of <paramref name="pixelsPerUnit"/>: one more every 1.5, so that the discs, rings and
    /// tiles of the board and the buttons (up to 150 units) are always scaled down, and the largest (the
    /// achievement's 220-unit tile) up by a third at most, its one-texel edge then a third of a pixel softer.
    /// </summary>
    public static int LevelFor(float pixelsPerUnit) =>
        float.IsFinite(pixelsPerUnit) ? Math.Clamp((int)MathF.Ceiling(pixelsPerUnit / 1.5f - 1e-4f), 1, MaxLevel) : 1;

    private ShapeTextures(int level)
    {
        Level = Math.Clamp(level, 1, MaxLevel);
        int side = ShapeSide * Level;
        Plan("rect", 4, 4, (x, y) => Color.White);
        // Level 1 keeps the corners it always had; a larger atlas adds the next size up.
        foreach (var radius in CornerSizes)
            if (radius <= 128 * Level) PlanRound(radius);
        Plan("circle", side, side, (x, y) => Disc(x, y, side));
        Plan("ring", side, side, (x, y) => Ring(x, y, side));
        // A glow has no edge to keep sharp: the level-1 picture blown up looks the same.
        Plan("glow", ShapeSide, ShapeSide, (x, y) => Glow(x, y, ShapeSide));
        Plan("tile", side, side, (x, y) => Tile(x, y, side));
        Plan("coin", side, side, (x, y) => Coin(x, y, side));
        // Small rounded squares drawn by the hundred (a coin's burst): one quad each instead of a nine-slice.
        int piece = PieceSide * Level;
        Plan("piece", piece, piece, (x, y) => White(Coverage(RoundRectDistance(x - piece / 2f, y - piece / 2f, piece / 2f, piece / 2f, piece * PieceRadiusShare))));

        Width = AtlasSize * Level;
        foreach (var p in _planned) Place(p.Name, p.W, p.H, p.Border);
        // As tall as its shelves: the rows below them would be texture memory never sampled.
        Height = _shelfY + _shelfH;
        _pixels = new Color[Width * Height];
        foreach (var p in _planned) Draw(_regions[p.Name], p.Pixel);
        _planned.Clear();
        foreach (var radius in CornerSizes)
            if (_regions.TryGetValue("round:" + radius, out var r)) _rounds.Add(r);
    }

    /// <summary>Makes the atlas texture and lets go of the pixels drawn for it.</summary>
    public ShapeTextures Upload(GraphicsDevice device)
    {
        if (Texture != null) return this;
        Texture = new Texture2D(device, Width, Height, false, SurfaceFormat.Color) { Name = "shapes" };
        Texture.SetData(_pixels);
        _pixels = null;
        return this;
    }

    public bool TryGet(string name, out ShapeRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>
    /// For the glow, which fades out inside its square: how far from its middle any texel it samples is not
    /// clear, as a share of its half side (a texel more for the linear sampling, one for safety).
    /// </summary>
    public bool SoftReach(string name, out float share)
    {
        share = (ShapeSide / 2f + 2f) / (ShapeSide / 2f);
        return string.Equals(name, "glow", StringComparison.Ordinal);
    }

    /// <summary>
    /// For the coin and the disc, opaque in their middle: how far from it every texel they sample is wholly
    /// opaque, as a share of their half side (their edge is a texel soft; two are kept off).
    /// </summary>
    public bool OpaqueReach(string name, out float share)
    {
        float half = ShapeSide * Level / 2f;
        share = (half - 2f) / half;
        return string.Equals(name, "coin", StringComparison.Ordinal) || string.Equals(name, "circle", StringComparison.Ordinal);
    }

    /// <summary>The nine-slice with the smallest corner of at least <paramref name="pixelRadius"/> texels (the largest if none is).</summary>
    public ShapeRegion Round(float pixelRadius)
    {
        for (int i = 0; i < _rounds.Count; i++)
            if (_rounds[i].Border >= pixelRadius) return _rounds[i];
        return _rounds[^1];
    }

    public void Dispose() => Texture?.Dispose();

    // ---- drawing the pictures ----

    private void PlanRound(int radius)
    {
        int side = 2 * radius + 2;
        float half = side / 2f;
        Plan("round:" + radius, side, side, (x, y) => White(Coverage(RoundRectDistance(x - half, y - half, half, half, radius))), border: radius);
    }

    private static Color Disc(float x, float y, int side)
    {
        float c = side / 2f;
        return White(Coverage(Length(x - c, y - c) - c));
    }

    private static Color Ring(float x, float y, int side)
    {
        // A tenth of the diameter thick.
        float c = side / 2f, width = side * 0.1f;
        float d = MathF.Abs(Length(x - c, y - c) - (c - width / 2f)) - width / 2f;
        return White(Coverage(d));
    }

    private static Color Glow(float x, float y, int side)
    {
        float c = side / 2f;
        float t = Math.Clamp(1f - Length(x - c, y - c) / c, 0f, 1f);
        return White(t * t * (3f - 2f * t) * t);
    }

    private static Color Tile(float x, float y, int side)
    {
        float c = side / 2f;
        float a = Coverage(RoundRectDistance(x - c, y - c, c, c, side * TileRadiusShare));
        // The bottom band reads as the tile's edge; its top line is anti-aliased like the outline.
        float bandTop = side * (1f - TileBandShare);
        float band = Math.Clamp(y - bandTop + 0.5f, 0f, 1f);
        float shade = 1f + (TileBandShade - 1f) * band;
        return Premultiply(shade, shade, shade, a);
    }

    private static Color Coin(float x, float y, int side)
    {
        float c = side / 2f;
        float r = Length(x - c, y - c);
        var fill = new Vector3(0xFF, 0xC8, 0x3D) / 255f;
        var rim = new Vector3(0xE0, 0x9B, 0x00) / 255f;
        var shine = new Vector3(0xFF, 0xE2, 0x8A) / 255f;
        // Rim on the outer 14 %, a light ring inside it.
        float inRim = Coverage(-(r - c * 0.86f));
        float inRing = Coverage(MathF.Abs(r - c * 0.66f) - c * 0.035f);
        var col = Vector3.Lerp(rim, fill, inRim);
        col = Vector3.Lerp(col, shine, inRing);
        return Premultiply(col.X, col.Y, col.Z, Coverage(r - c));
    }

    private void Plan(string name, int w, int h, Func<float, float, Color> pixel, int border = 0) => _planned.Add((name, w, h, pixel, border));

    /// <summary>Shelves left to right, top to bottom, in the order the pictures were planned.</summary>
    private void Place(string name, int w, int h, int border)
    {
        if (_shelfX + w + Gutter > Width) { _shelfX = 0; _shelfY += _shelfH + Gutter; _shelfH = 0; }
        if (Level == 1 && _shelfY + h > AtlasSize) throw new InvalidOperationException($"shape atlas is full at \"{name}\"");
        _regions[name] = new ShapeRegion(_shelfX, _shelfY, w, h, border);
        _shelfX += w + Gutter;
        _shelfH = Math.Max(_shelfH, h);
    }

    private void Draw(ShapeRegion r, Func<float, float, Color> pixel)
    {
        var pixels = _pixels;
        int width = Width;
        // Rows are independent: the large pictures are drawn on every core, before the first frame.
        if (r.Width * r.Height >= 4096)
            Parallel.For(0, r.Height, y => Row(pixels, width, pixel, r.X, r.Y + y, r.Width, y));
        else
            for (int y = 0; y < r.Height; y++) Row(pixels, width, pixel, r.X, r.Y + y, r.Width, y);
    }

    private static void Row(Color[] pixels, int atlasWidth, Func<float, float, Color> pixel, int ox, int atlasY, int w, int y)
    {
        int at = atlasY * atlasWidth + ox;
        float py = y + 0.5f;
        for (int x = 0; x < w; x++) pixels[at + x] = pixel(x + 0.5f, py);
    }

    /// <summary>Signed distance to a rounded box centred at the origin (negative inside).</summary>
    private static float RoundRectDistance(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - (hx - r), qy = MathF.Abs(py) - (hy - r);
        float outside = Length(MathF.Max(qx, 0), MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Share of a pixel covered by a shape whose edge is <paramref name="distance"/> away from the pixel's centre.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static Color White(float a) => Premultiply(1, 1, 1, a);

    private static Color Premultiply(float r, float g, float b, float a) => new(r * a, g * a, b * a, a);
}
