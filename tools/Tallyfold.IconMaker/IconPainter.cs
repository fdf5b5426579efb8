using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.IconMaker;

/// <summary>
/// Draws the app icon from the theme: the board panel with the game's name in three rows of block
/// tiles (T-A-L / L-Y-F / O-L-D), coloured like the title's tiles by exponent 1 to 9.
/// </summary>
public sealed class IconPainter
{
    public const string Letters = "TALLYFOLD";

    /// <summary>Below this side the letters would be a blur; the tiles alone carry the icon.</summary>
    public const int SmallestLettered = 48;

    private const int Samples = 4;
    private readonly GlyphRasterizer _glyphs;

    public IconPainter(GlyphRasterizer glyphs) => _glyphs = glyphs;

    /// <summary>Where tile <paramref name="index"/> (0..8, row by row) lies on an icon of <paramref name="size"/> pixels.</summary>
    public static (float X, float Y, float Side) TileRect(int size, int index)
    {
        float margin = size * 0.085f, gap = size * 0.035f;
        float side = (size - 2 * margin - 2 * gap) / 3f;
        int row = index / 3, col = index % 3;
        return (margin + col * (side + gap), margin + row * (side + gap), side);
    }

    /// <summary>The icon as straight-alpha RGBA bytes, row by row from the top.</summary>
    public byte[] Paint(int size)
    {
        var canvas = new Canvas(size);
        float plateRadius = size * 0.2f;
        float line = Math.Max(1f, size / 64f);
        canvas.Fill(RoundedRect(0, 0, size, size, plateRadius), Theme.BoardLine);
        canvas.Fill(RoundedRect(line, line, size - line, size - line, plateRadius - line), Theme.BoardPanel);

        for (int i = 0; i < Letters.Length; i++)
        {
            int exponent = i + 1;
            var (x, y, side) = TileRect(size, i);
            var tile = RoundedRect(x, y, x + side, y + side, side * Theme.BlockRadiusShare);
            var fill = Theme.BlockFill(exponent);
            canvas.Fill(tile, fill);
            // The darker bottom band that makes a block read as a tile.
            float band = y + side * 0.94f;
            canvas.Fill((px, py) => py >= band && tile(px, py), fill.Shade(0.85f));
            if (size >= SmallestLettered)
                canvas.Stamp(_glyphs.Render(Letters[i], side * 0.7f), x + side / 2f, y + side / 2f, Theme.BlockText(exponent));
        }
        return canvas.ToBytes();
    }

    private static Func<float, float, bool> RoundedRect(float x0, float y0, float x1, float y1, float r) => (px, py) =>
    {
        if (px < x0 || px > x1 || py < y0 || py > y1) return false;
        float dx = Math.Max(Math.Max(x0 + r - px, px - (x1 - r)), 0f);
        float dy = Math.Max(Math.Max(y0 + r - py, py - (y1 - r)), 0f);
        return dx * dx + dy * dy <= r * r;
    };

    /// <summary>Premultiplied float pixels; shapes are sampled on a 4 x 4 grid per pixel for smooth edges.</summary>
    private sealed class Canvas
    {
        private readonly int _size;
        private readonly float[] _px;

        public Canvas(int size)
        {
            _size = size;
            _px = new float[size * size * 4];
        }

        public void Fill(Func<float, float, bool> inside, Color4 c)
        {
            for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                    if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                if (hits > 0) Over(x, y, c, hits / (float)(Samples * Samples));
            }
        }

        /// <summary>Lays a glyph's coverage, centred on (cx, cy) by its ink, in colour <paramref name="c"/>.</summary>
        public void Stamp(Glyph g, float cx, float cy, Color4 c)
        {
            int left = (int)MathF.Round(cx - g.Width / 2f), top = (int)MathF.Round(cy - g.Height / 2f);
            for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                int px = left + x, py = top + y;
                if (px < 0 || py < 0 || px >= _size || py >= _size) continue;
                float cover = g.Coverage[y * g.Width + x] / 255f;
                if (cover > 0) Over(px, py, c, cover);
            }
        }

        private void Over(int x, int y, Color4 c, float cover)
        {
            int i = (y * _size + x) * 4;
            float a = c.A * cover, keep = 1f - a;
            _px[i] = c.R * a + _px[i] * keep;
            _px[i + 1] = c.G * a + _px[i + 1] * keep;
            _px[i + 2] = c.B * a + _px[i + 2] * keep;
            _px[i + 3] = a + _px[i + 3] * keep;
        }

        public byte[] ToBytes()
        {
            var bytes = new byte[_px.Length];
            for (int i = 0; i < _px.Length; i += 4)
            {
                float a = _px[i + 3];
                for (int k = 0; k < 3; k++) bytes[i + k] = a > 0 ? ToByte(_px[i + k] / a) : (byte)0;
                bytes[i + 3] = ToByte(a);
            }
            return bytes;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
