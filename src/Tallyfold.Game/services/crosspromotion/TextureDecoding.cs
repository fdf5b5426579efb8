namespace Tallyfold.Game.Services.CrossPromotion;

/// <summary>
/// Turns downloaded picture bytes into a texture that the renderer draws for an <see cref="Tallyfold.Engine.Image"/>
/// whose sprite is the given name (names start with <see cref="TextureSprites.Prefix"/>). The host implements
/// it: the desktop with textures of its graphics device. Called on the main loop only.
/// </summary>
public interface ITextureDecoder
{
    /// <summary>Decodes PNG or JPEG bytes and keeps the picture under <paramref name="spriteName"/> (replacing one of that name); false when they are no picture.</summary>
    bool Load(string spriteName, byte[] encoded);

    /// <summary>The picture in <paramref name="encoded"/> as PNG bytes (PNG input may come back as it is); null when it is no picture.</summary>
    byte[] EncodePng(byte[] encoded);

    void Unload(string spriteName);
}

public static class TextureSprites
{
    /// <summary>Sprite names of decoded textures start so; every other name is a built-in shape or an icon.</summary>
    public const string Prefix = "tex:";
}

public enum ImageKind { None, Png, Jpeg }

/// <summary>
/// Reads the kind and pixel size from the first bytes of a picture, so that a small file that claims
/// a huge picture is refused before anything is decoded.
/// </summary>
public static class ImageHeader
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryRead(byte[] data, out ImageKind kind, out int width, out int height)
    {
        kind = ImageKind.None;
        width = height = 0;
        if (data == null) return false;
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            // The first chunk is IHDR: length, type, then width and height big-endian.
            if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return false;
            width = BigEndian(data, 16);
            height = BigEndian(data, 20);
            kind = ImageKind.Png;
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out kind, out width, out height);
        return false;
    }

    private static bool TryReadJpeg(byte[] data, out ImageKind kind, out int width, out int height)
    {
        kind = ImageKind.None;
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false; // end or scan data before any frame header
            int length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2) return false;
            // Start-of-frame markers, except the ones that share the range (DHT, JPG, DAC).
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (i + 9 > data.Length) return false;
                height = (data[i + 5] << 8) | data[i + 6];
                width = (data[i + 7] << 8) | data[i + 8];
                kind = ImageKind.Jpeg;
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }

    private static int BigEndian(byte[] d, int at)
    {
        long v = ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];
        return v > int.MaxValue ? -1 : (int)v;
    }
}
