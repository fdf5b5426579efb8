/*
 * Guards the committed icon files against drifting from the painter that makes them, and checks
 * the drawing itself. One test gathers the PNG images out of the loose files, the ICO and the
 * ICNS, decodes them and compares their pixels with a fresh Painter.Paint of the same size. The
 * other reads tile rectangles and sample pixels straight from the painter. The two container
 * readers are iterators, so their header assertions run when the caller enumerates them.
 */
using System.Buffers.Binary;
using StbImageSharp;
using Tallyfold.Game.Look;
using Tallyfold.IconMaker;

namespace Tallyfold.Tests.Release;

public class AppIconTests
{
    private static readonly IconPainter Painter =
        new(new GlyphRasterizer(RepoFiles.PathOf(Tallyfold.IconMaker.Program.FontFile)));

    private static string IconPath(string name) => RepoFiles.PathOf(Path.Combine(Tallyfold.IconMaker.Program.OutputFolder, name));

    [Fact]
    public void Every_committed_icon_image_is_what_the_tool_draws_from_the_theme_now()
    {
        var images = new List<(string Where, int Size, byte[] Png)>();
        foreach (var size in Tallyfold.IconMaker.Program.PngSizes)
            images.Add((Tallyfold.IconMaker.Program.PngName(size), size, File.ReadAllBytes(IconPath(Tallyfold.IconMaker.Program.PngName(size)))));
        images.AddRange(IcoEntries(File.ReadAllBytes(IconPath("tallyfold.ico"))).Select(e => ("tallyfold.ico", e.Size, e.Png)));
        images.AddRange(IcnsEntries(File.ReadAllBytes(IconPath("tallyfold.icns"))).Select(e => ("tallyfold.icns", e.Size, e.Png)));

        // Compared in order, so a container with a missing, extra or rearranged size fails before
        // pixels are looked at.
        Assert.Equal(Tallyfold.IconMaker.Program.IcoSizes, images.Where(i => i.Where == "tallyfold.ico").Select(i => i.Size));
        Assert.Equal(Tallyfold.IconMaker.Program.IcnsSizes, images.Where(i => i.Where == "tallyfold.icns").Select(i => i.Size));
        var stale = new List<string>();
        foreach (var (where, size, png) in images)
        {
            // Pixels are compared rather than PNG bytes, so a different compression of the same
            // picture still passes. Failures gather in stale so that one run names them together.
            var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            if (decoded.Width != size || decoded.Height != size) stale.Add($"{where} {size}: decodes as {decoded.Width} x {decoded.Height}");
            else if (!decoded.Data.AsSpan().SequenceEqual(Painter.Paint(size))) stale.Add($"{where} {size}: other pixels");
        }
        Assert.True(stale.Count == 0, string.Join("\n", stale) + "\nrerun: dotnet run --project tools/Tallyfold.IconMaker");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_nine_tiles_lie_inside_the_plate_apart_from_each_other_in_the_block_colours_one_to_nine(int size)
    {
        var rgba = Painter.Paint(size);
        for (int i = 0; i < 9; i++)
        {
            var (x, y, side) = IconPainter.TileRect(size, i);
            Assert.True(x > 0 && y > 0 && x + side < size && y + side < size, $"tile {i} leaves the icon");
            // Tiles run in rows of three: 2, 5 and 8 end a row and have no right neighbour to
            // measure against.
            if (i % 3 < 2) Assert.True(IconPainter.TileRect(size, i + 1).X - (x + side) >= 0.5f, $"tiles {i} and {i + 1} touch");
            // Clear of the rounded corners, the letter and the bottom band: near the top edge, or the middle of a letterless tile.
            int px = (int)(x + side * 0.5f), py = (int)(y + side * (size >= IconPainter.SmallestLettered ? 0.12f : 0.5f));
            var want = Theme.BlockFill(i + 1);
            // Four bytes a pixel, row by row: at size 16, pixel (3, 2) starts at byte (2 * 16 + 3)
            // * 4 = 140.
            int at = (py * size + px) * 4;
            Assert.Equal(((int)MathF.Round(want.R * 255), (int)MathF.Round(want.G * 255), (int)MathF.Round(want.B * 255), 255),
                ((int)rgba[at], (int)rgba[at + 1], (int)rgba[at + 2], (int)rgba[at + 3]));
        }
        Assert.Equal(0, rgba[3]); // the corner outside the rounded plate stays transparent
    }

    private static IEnumerable<(int Size, byte[] Png)> IcoEntries(byte[] ico)
    {
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The size field is one byte, so 256 does not fit and is stored as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            yield return (size, ico.AsSpan(offset, length).ToArray());
        }
    }

    private static IEnumerable<(int Size, byte[] Png)> IcnsEntries(byte[] icns)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Turned round to look sizes up by type code; a type missing from the tool's table throws
        // at sizeOf[type].
        var sizeOf = IconFiles.IcnsTypes.ToDictionary(p => p.Value, p => p.Key);
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length is big-endian and includes its own 8-byte header: a length of 108
            // means 100 bytes of PNG, and the next entry starts 108 further on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            yield return (sizeOf[type], icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }
    }
}
