/*
 * Encodes raw pixels as PNG and packs finished PNGs into ICO or ICNS containers, all in memory and
 * returned as byte arrays. Png builds its file from chunks, each closed by a checksum from the CRC
 * table. Ico and Icns copy the PNG bytes unchanged and trust the size given with each image. PNG
 * and ICNS numbers are big-endian, while ICO numbers are little-endian as BinaryWriter writes
 * them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tallyfold.IconMaker;

/// <summary>The three containers an icon ships in: PNG, Windows ICO and Apple ICNS (both holding PNGs).</summary>
public static class IconFiles
{
    /// <summary>An 8-bit RGBA PNG of straight-alpha pixels.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must end before
        // raw is copied into IDAT.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row takes 1 + 4 * width bytes, so a 16 x 16 icon gives 16 * 65 = 1040 bytes
                // before compression.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>An ICO whose entries are PNGs (read by Windows since Vista); 256 is written as 0 in the directory.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and 16 bytes per entry; with 7 images the
        // first PNG lies at 118.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            if (size > 256) throw new ArgumentException($"an ICO entry is at most 256 pixels, not {size}");
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Same order as the directory loop, or the offsets written there would point at the wrong
        // images.
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>The ICNS type of each side we write (all PNG-coded).</summary>
    public static readonly IReadOnlyDictionary<int, string> IcnsTypes = new Dictionary<int, string>
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var body = new MemoryStream();
        foreach (var (size, png) in images)
        {
            if (!IcnsTypes.TryGetValue(size, out var type)) throw new ArgumentException($"no ICNS type for {size} pixels");
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            // The length counts its own 4 bytes and the 4-byte type, so a 100-byte PNG is written
            // as 108.
            WriteBigEndian(body, png.Length + 8);
            body.Write(png);
        }
        var icns = new MemoryStream();
        icns.Write("icns"u8);
        WriteBigEndian(icns, (int)body.Length + 8);
        body.WriteTo(icns);
        return icns.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        WriteBigEndian(s, data.Length);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        WriteBigEndian(s, (int)Crc32(typed));
    }

    private static void WriteBigEndian(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        s.Write(b);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        // One step per bit, lowest first, with the reflected CRC-32 polynomial. For n = 128, seven
        // shifts leave 1 and the eighth step gives 0xEDB88320.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        // Starting from all ones and inverting at the end is part of PNG's CRC-32; empty data
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
