/*
 * Turns the bytes of a font file into a dictionary from code point to glyph number. Read finds the
 * cmap table through the table directory, then passes each distinct Unicode subtable to
 * ReadFormat4 or ReadFormat12, which add to the same dictionary. Where subtables overlap, the
 * first mapping read stays. Glyph 0 is not stored, so the presence of a key alone answers
 * Contains.
 */
using System.Buffers.Binary;

namespace Tallyfold.Tests.Assets;

/// <summary>
/// The character map of a single-face OpenType font (TrueType or CFF outlines alike), read from its
/// Unicode cmap subtables of format 4 and 12. Written here so that the coverage tests do not trust
/// the same tool that cut the fonts.
/// </summary>
public sealed class OpenTypeCmap
{
    private readonly Dictionary<int, int> _glyphs;

    private OpenTypeCmap(Dictionary<int, int> glyphs) => _glyphs = glyphs;

    /// <summary>Code points that map to a real glyph (not .notdef).</summary>
    public IReadOnlyCollection<int> CodePoints => _glyphs.Keys;

    public bool Contains(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>
    /// Returns 0, the number of .notdef, for a code point without a mapping.
    /// </summary>
    public int GlyphOf(int codePoint) => _glyphs.TryGetValue(codePoint, out var g) ? g : 0;

    public static OpenTypeCmap Load(string path) => Read(File.ReadAllBytes(path));

    public static OpenTypeCmap Read(byte[] font)
    {
        var data = font.AsSpan();
        uint version = U32(data, 0);
        // Tested before the general version check so that a collection gets a message of its own.
        if (version == Tag("ttcf"))
            throw new InvalidDataException("a font collection, not a single face");
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            throw new InvalidDataException($"not an OpenType font (version 0x{version:X8})");

        int numTables = U16(data, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records of 16 bytes follow the 12-byte header; the table's offset from the
            // file start is at byte 8 of a record.
            int record = 12 + 16 * i;
            if (U32(data, record) == Tag("cmap")) { cmap = (int)U32(data, record + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");

        var glyphs = new Dictionary<int, int>();
        // Several encoding records may point to one subtable, which then needs reading only once.
        var seen = new HashSet<int>();
        int encodings = U16(data, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            int offset = cmap + (int)U32(data, record + 4);
            // Platform 0 is Unicode; platform 3 is Windows, with encoding 1 for the basic plane
            // and 10 for the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || !seen.Add(offset)) continue;
            switch (U16(data, offset))
            {
                case 4: ReadFormat4(data, offset, glyphs); break;
                case 12: ReadFormat12(data, offset, glyphs); break;
                // Format 14 (variation sequences) and the legacy formats add nothing the game draws.
            }
        }
        return new OpenTypeCmap(glyphs);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> data, int table, Dictionary<int, int> glyphs)
    {
        // The field stores twice the segment count.
        int segCount = U16(data, table + 6) / 2;
        int ends = table + 14;
        // The extra 2 skips the padding after the end codes.
        int starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount;
        int rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(data, ends + 2 * s);
            int start = U16(data, starts + 2 * s);
            int delta = U16(data, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(data, rangeOffsetAt);
            // 0xFFFF belongs to the closing segment and is not a character, so it is left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Deltas wrap at 16 bits: 0x41 + 0xFFC0 = 0x10001, which gives glyph 1.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the idRangeOffset entry itself into glyphIdArray.
                    glyph = U16(data, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // A 0 in the array means no glyph; adding the delta would turn it into a false
                    // mapping.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphs.TryAdd(c, glyph);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> data, int table, Dictionary<int, int> glyphs)
    {
        uint groups = U32(data, table + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = table + 16 + (int)(12 * g);
            uint start = U32(data, group);
            uint end = U32(data, group + 4);
            uint glyph = U32(data, group + 8);
            // Rejecting ends above the Unicode limit also bounds the loop below and keeps the
            // casts of code points to int exact.
            if (end > 0x10FFFF || start > end) throw new InvalidDataException($"bad cmap group {start:X}-{end:X}");
            // The glyph number advances even when the entry is skipped, so in a group that starts
            // at glyph 0 only the first code is left out.
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0) glyphs.TryAdd((int)c, (int)glyph);
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));

    /// <summary>
    /// Packs four ASCII characters with the first in the highest byte, matching how U32 reads a tag
    /// from the file.
    /// </summary>
    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
