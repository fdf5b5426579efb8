using StbTrueTypeSharp;

namespace Tallyfold.IconMaker;

/// <summary>A glyph's coverage bitmap, cropped to its ink.</summary>
public sealed record Glyph(int Width, int Height, byte[] Coverage);

/// <summary>Rasterizes single letters of one font face on the CPU.</summary>
public sealed unsafe class GlyphRasterizer
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();

    public GlyphRasterizer(string fontPath)
    {
        var bytes = File.ReadAllBytes(fontPath);
        // The font info keeps a pointer into the data, so the data lives in unmoving memory for the run.
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        if (StbTrueType.stbtt_InitFont(_info, data, 0) == 0)
            throw new InvalidDataException($"\"{fontPath}\" is not a font this rasterizer can read");
    }

    /// <summary>The letter drawn so that its capital height is about <paramref name="capHeight"/> pixels.</summary>
    public Glyph Render(char letter, float capHeight)
    {
        {
            int x0, y0, x1, y1;
            // Scale by the ink of a capital H, so every letter shares one size.
            StbTrueType.stbtt_GetCodepointBox(_info, 'H', &x0, &y0, &x1, &y1);
            float scale = capHeight * 0.72f / (y1 - y0);
            int w, h, xoff, yoff;
            byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(_info, scale, scale, letter, &w, &h, &xoff, &yoff);
            if (bitmap == null || w == 0 || h == 0)
                throw new InvalidDataException($"the font has no glyph for '{letter}'");
            var coverage = new byte[w * h];
            for (int i = 0; i < coverage.Length; i++) coverage[i] = bitmap[i];
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
            return new Glyph(w, h, coverage);
        }
    }
}
