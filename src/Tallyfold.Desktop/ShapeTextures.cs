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
/// at least as large as it needs and scales it down, so edges stay crisp at any size.
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    public const int AtlasSize = 1024;
    private const int ShapeSide = 256;
    private const int Gutter = 2;
    private static readonly int[] CornerSizes = { 4, 8, 16, 32, 64, 128 };

    /// <summary>Share of the side taken by a tile's corner radius and by its darker bottom band.</summary>
    public const float TileRadiusShare = 0.22f;
    public const float TileBandShare = 0.06f;
    public const float TileBandShade = 0.85f;

    /// <summary>The "piece" picture: a square whose corners are rounded by this share of its side.</summary>
    public const float PieceRadiusShare = 1f / 6f;
    private const int PieceSide = 48;

    private readonly Dictionary<string, ShapeRegion> _regions = new(StringComparer.Ordinal);
    private readonly ShapeRegion[] _rounds = new ShapeRegion[CornerSizes.Length];
    private Color[] _pixels = new Color[AtlasSize * AtlasSize];
    private int _shelfX, _shelfY, _shelfH;

    public Texture2D Texture { get; private set; }

    public ShapeTextures(GraphicsDevice device) : this() => Upload(device);

    /// <summary>
    /// Draws the pictures on a worker: they need no graphics device, so they are drawn while the window
    /// opens; <see cref="Upload"/> then makes the texture on the graphics thread.
    /// </summary>
    public static Task<ShapeTextures> DrawAsync() => Task.Run(() => new ShapeTextures());

    private ShapeTextures()
    {
        Add("rect", 4, 4, (x, y) => Color.White);
        for (int i = 0; i < CornerSizes.Length; i++) _rounds[i] = AddRound(CornerSizes[i]);
        Add("circle", ShapeSide, ShapeSide, Disc);
        Add("ring", ShapeSide, ShapeSide, Ring);
        Add("glow", ShapeSide, ShapeSide, Glow);
        Add("tile", ShapeSide, ShapeSide, Tile);
        Add("coin", ShapeSide, ShapeSide, Coin);
        // Small rounded squares drawn by the hundred (a coin's burst): one quad each instead of a nine-slice.
        Add("piece", PieceSide, PieceSide, (x, y) => White(Coverage(RoundRectDistance(x - PieceSide / 2f, y - PieceSide / 2f, PieceSide / 2f, PieceSide / 2f, PieceSide * PieceRadiusShare))));
    }

    /// <summary>Makes the atlas texture and lets go of the pixels drawn for it.</summary>
    public ShapeTextures Upload(GraphicsDevice device)
    {
        if (Texture != null) return this;
        Texture = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color) { Name = "shapes" };
        Texture.SetData(_pixels);
        _pixels = null;
        return this;
    }

    public bool TryGet(string name, out ShapeRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>The nine-slice with the smallest corner of at least <paramref name="pixelRadius"/> texels (the largest if none is).</summary>
    public ShapeRegion Round(float pixelRadius)
    {
        for (int i = 0; i < CornerSizes.Length; i++)
            if (CornerSizes[i] >= pixelRadius) return _rounds[i];
        return _rounds[^1];
    }

    public void Dispose() => Texture?.Dispose();

    // ---- drawing the pictures ----

    private ShapeRegion AddRound(int radius)
    {
        int side = 2 * radius + 2;
        float half = side / 2f;
        Add("round:" + radius, side, side, (x, y) => White(Coverage(RoundRectDistance(x - half, y - half, half, half, radius))), border: radius);
        return _regions["round:" + radius];
    }

    private static Color Disc(float x, float y)
    {
        float c = ShapeSide / 2f;
        return White(Coverage(Length(x - c, y - c) - c));
    }

    private static Color Ring(float x, float y)
    {
        // A tenth of the diameter thick.
        float c = ShapeSide / 2f, width = ShapeSide * 0.1f;
        float d = MathF.Abs(Length(x - c, y - c) - (c - width / 2f)) - width / 2f;
        return White(Coverage(d));
    }

    private static Color Glow(float x, float y)
    {
        float c = ShapeSide / 2f;
        float t = Math.Clamp(1f - Length(x - c, y - c) / c, 0f, 1f);
        return White(t * t * (3f - 2f * t) * t);
    }

    private static Color Tile(float x, float y)
    {
        float c = ShapeSide / 2f;
        float a = Coverage(RoundRectDistance(x - c, y - c, c, c, ShapeSide * TileRadiusShare));
        // The bottom band reads as the tile's edge; its top line is anti-aliased like the outline.
        float bandTop = ShapeSide * (1f - TileBandShare);
        float band = Math.Clamp(y - bandTop + 0.5f, 0f, 1f);
        float shade = 1f + (TileBandShade - 1f) * band;
        return Premultiply(shade, shade, shade, a);
    }

    private static Color Coin(float x, float y)
    {
        float c = ShapeSide / 2f;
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

    private void Add(string name, int w, int h, Func<float, float, Color> pixel, int border = 0)
    {
        if (_shelfX + w + Gutter > AtlasSize) { _shelfX = 0; _shelfY += _shelfH + Gutter; _shelfH = 0; }
        if (_shelfY + h > AtlasSize) throw new InvalidOperationException($"shape atlas is full at \"{name}\"");
        int ox = _shelfX, oy = _shelfY;
        var pixels = _pixels;
        // Rows are independent: the large pictures are drawn on every core, before the first frame.
        if (w * h >= 4096)
            Parallel.For(0, h, y => Row(pixels, pixel, ox, oy + y, w, y));
        else
            for (int y = 0; y < h; y++) Row(pixels, pixel, ox, oy + y, w, y);
        _regions[name] = new ShapeRegion(ox, oy, w, h, border);
        _shelfX += w + Gutter;
        _shelfH = Math.Max(_shelfH, h);
    }

    private static void Row(Color[] pixels, Func<float, float, Color> pixel, int ox, int atlasY, int w, int y)
    {
        int at = atlasY * AtlasSize + ox;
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
