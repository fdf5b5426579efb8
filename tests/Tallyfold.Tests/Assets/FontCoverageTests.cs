/*
 * Checks that the shipped fonts hold every character the game needs, by comparing sets of code
 * points with each font's cmap, the table from characters to glyphs. The wanted characters come
 * from printable ASCII and a fixed list, the localization tables, the string literals in the
 * source and the icon map. Drawable turns text into code points and Describe makes the missing
 * ones readable in a failure. The remaining tests check OpenTypeCmap itself against tiny fonts
 * that Font, Format4 and Format12 assemble byte by byte.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using Tallyfold.Game.Services;

namespace Tallyfold.Tests.Assets;

/// <summary>
/// FontStashSharp draws nothing for a character its face lacks, without a word, so every character
/// the game can show must be in the cut faces (tools/cut-fonts.sh makes them).
/// </summary>
public class FontCoverageTests
{
    /// <summary>
    /// Assets and the fixed list are read from beside the test binaries, whereas the source code is
    /// found by walking up to the solution.
    /// </summary>
    private static readonly string AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly string FontsFolder = Path.Combine(AssetsFolder, "fonts");
    private static readonly string[] Weights = { "Bold", "Regular" };

    /// <summary>
    /// Four faces in two weights give eight file names, each a test case of its own.
    /// </summary>
    public static TheoryData<string> FaceFiles()
    {
        var data = new TheoryData<string>();
        foreach (var face in new[] { "kr", "jp", "sc", "tc" })
            foreach (var weight in Weights)
                data.Add(FaceFile(face, weight));
        return data;
    }

    [Theory]
    [MemberData(nameof(FaceFiles))]
    public void Every_face_is_a_single_face_font_with_ascii_and_the_fixed_texts(string file)
    {
        var cmap = OpenTypeCmap.Load(Path.Combine(FontsFolder, file));
        // The second argument of Range is a count: 0x7F - 0x20 = 95 characters, from the space to
        // 0x7E.
        var wanted = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        foreach (var line in FixedTexts())
            wanted.UnionWith(Drawable(line));
        var missing = wanted.Where(c => !cmap.Contains(c)).ToList();
        Assert.True(missing.Count == 0,
            $"{file} lacks {Describe(missing)} (from printable ASCII or tools/fixed-chars.txt); rerun tools/cut-fonts.sh");
    }

    [Fact]
    public void Every_character_of_every_table_is_in_the_faces_of_its_language()
    {
        var folder = Path.Combine(AssetsFolder, "localization");
        var tables = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.xml").OrderBy(f => f, StringComparer.Ordinal).ToList() : new List<string>();
        // Faces are kept once loaded, so a font shared by several tables is parsed only once.
        var faces = new Dictionary<string, OpenTypeCmap>();
        var problems = new List<string>();

        foreach (var path in tables)
        {
            var name = Path.GetFileName(path);
            // The position in TableFileNames is cast to LanguageType below, so the array and the
            // enum must keep the same order. A file not in the array gives -1 and is reported, not
            // skipped in silence.
            int language = Array.IndexOf(LocalizationManager.TableFileNames, name);
            if (language < 0)
            {
                problems.Add($"{name}: no face is assigned to this table (the game reads {string.Join(", ", LocalizationManager.TableFileNames)})");
                continue;
            }
            string face = LocalizationManager.FaceOf((LocalizationManager.LanguageType)language);

            // The first key that holds each character, so that a failure says where to look.
            var keyOf = new SortedDictionary<int, string>();
            // TryAdd keeps the first key for a character. The sorted dictionary lists missing
            // characters by code point.
            foreach (var (key, text) in Texts(path))
                foreach (var c in Drawable(text))
                    keyOf.TryAdd(c, key);

            foreach (var weight in Weights)
            {
                var file = FaceFile(face, weight);
                if (!faces.TryGetValue(file, out var cmap))
                    faces[file] = cmap = OpenTypeCmap.Load(Path.Combine(FontsFolder, file));
                var missing = keyOf.Keys.Where(c => !cmap.Contains(c)).ToList();
                if (missing.Count > 0)
                    problems.Add($"{name}: {file} lacks " + string.Join(", ", missing.Select(c => $"{Describe(new[] { c })} in {keyOf[c]}")));
            }
        }

        // Problems are gathered over all tables and weights, so a single run shows everything that
        // has to be cut again.
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nrerun tools/cut-fonts.sh");
    }

    [Fact]
    public void Every_face_has_the_characters_the_game_writes_in_its_own_code()
    {
        // Fixed labels written in code (the terms screen's Korean, for one) bypass the tables.
        var src = Path.Combine(SourceRoot(), "src");
        var wanted = new SortedSet<int>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj and bin can contain generated sources, which are not the
            // game's own texts.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (var line in File.ReadLines(file))
            {
                if (line.TrimStart().StartsWith("//")) continue;
                // ASCII is dropped here because the face test above already requires it.
                foreach (System.Text.RegularExpressions.Match m in Literal.Matches(line))
                    wanted.UnionWith(Drawable(m.Value).Where(c => c > 0x7E));
            }
        }
        var problems = new List<string>();
        // A literal is shown whatever the language, so its characters are required in all eight
        // files and not just in one language's face.
        foreach (var file in new[] { "kr", "jp", "sc", "tc" }.SelectMany(face => Weights.Select(w => FaceFile(face, w))))
        {
            var cmap = OpenTypeCmap.Load(Path.Combine(FontsFolder, file));
            var missing = wanted.Where(c => !cmap.Contains(c)).ToList();
            if (missing.Count > 0) problems.Add($"{file} lacks {Describe(missing)}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nrerun tools/cut-fonts.sh");
    }

    /// <summary>
    /// Matches an optional @, then a quoted run in which a backslash takes the next character with
    /// it, so "a\"b" is one literal and does not end at the inner quote.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Literal = new(@"@?""(?:[^""\\\n]|\\.)*""");

    /// <summary>
    /// Climbs from the binaries' folder to the first one holding the solution file, and throws if
    /// there is none.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tallyfold.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tallyfold.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_icon_of_the_icon_map_is_in_the_icon_font()
    {
        // Maps each icon's name to its code point.
        var map = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(FontsFolder, "icons.json")));
        var cmap = OpenTypeCmap.Load(Path.Combine(FontsFolder, "icons.ttf"));
        Assert.NotEmpty(map);
        var missing = map.Where(p => !cmap.Contains(p.Value)).Select(p => $"{p.Key} (U+{p.Value:X4})").ToList();
        Assert.True(missing.Count == 0, "icons.ttf lacks " + string.Join(", ", missing) + "; rerun tools/cut-fonts.sh");
    }

    [Fact]
    public void The_cmap_reader_follows_format_4_deltas_and_glyph_arrays_and_skips_unmapped_codes()
    {
        // The first segment works by delta: 0x41 - 0x40 = 1, up to 3 for 0x43. The second reads
        // its glyph array, where the 0 leaves 0x4E01 unmapped. The last is the closing segment:
        // 0xFFFF + 1 wraps to glyph 0, so it adds no character.
        var format4 = Format4(
            (0x41, 0x43, -0x40, null),
            (0x4E00, 0x4E02, 0, new[] { 7, 0, 9 }),
            (0xFFFF, 0xFFFF, 1, null));
        var cmap = OpenTypeCmap.Read(Font((3, 1, format4)));

        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x4E00, 0x4E02 }, cmap.CodePoints.Order());
        Assert.Equal(new[] { 1, 2, 3, 7, 9 }, new[] { 0x41, 0x42, 0x43, 0x4E00, 0x4E02 }.Select(cmap.GlyphOf));
        Assert.False(cmap.Contains(0x4E01));
    }

    [Fact]
    public void The_cmap_reader_reads_format_12_beyond_the_basic_plane_and_ignores_other_platforms()
    {
        // Glyphs count up within a group, so 0xF03E5 gets 5 + 1 = 6. The group at 0x1F600 starts
        // at glyph 0, which means no glyph, and must be left out.
        var format12 = Format12((0xF03E4, 0xF03E5, 5), (0x1F600, 0x1F600, 0));
        // Placed under platform 1, so its 0x41 must not turn up in the result.
        var mac = Format12((0x41, 0x41, 1));
        var cmap = OpenTypeCmap.Read(Font((1, 0, mac), (3, 10, format12)));

        Assert.Equal(new[] { 0xF03E4, 0xF03E5 }, cmap.CodePoints.Order());
        Assert.Equal(6, cmap.GlyphOf(0xF03E5));
    }

    [Fact]
    public void The_cmap_reader_refuses_a_collection()
    {
        // Only the tag ttcf, which marks a file of several fonts, is filled in; the reader has to
        // refuse it with InvalidDataException.
        var collection = new byte[16];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(collection, 0);
        Assert.Throws<InvalidDataException>(() => OpenTypeCmap.Read(collection));
    }

    private static string FaceFile(string face, string weight) => $"NotoSansCJK{face}-{weight}.otf";

    private static IEnumerable<string> FixedTexts() =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "tools", "fixed-chars.txt"))
            .Where(line => !line.StartsWith('#'));

    /// <summary>(key, text) of every element of a table; keys are element names.</summary>
    private static List<(string Key, string Text)> Texts(string path)
    {
        // Assert.Fail throws, so the null never reaches the query below; it is there because the
        // compiler wants doc assigned on every path.
        XDocument doc = null;
        try
        {
            doc = XDocument.Load(path);
        }
        catch (XmlException e)
        {
            Assert.Fail($"{Path.GetFileName(path)} is not well-formed XML: {e.Message}");
        }
        // Takes only the text directly inside each element, so nested text is listed once, under
        // its innermost element.
        return doc.Descendants()
            .SelectMany(element => element.Nodes().OfType<XText>().Select(text => (element.Name.LocalName, text.Value)))
            .ToList();
    }

    /// <summary>
    /// Works in runes, so a surrogate pair counts as one character. Control characters such as line
    /// breaks need no glyph and are dropped.
    /// </summary>
    private static IEnumerable<int> Drawable(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsControl(r)).Select(r => r.Value);

    private static string Describe(IEnumerable<int> codePoints) =>
        string.Join(" ", codePoints.Select(c => $"U+{c:X4} ({char.ConvertFromUtf32(c)})"));

    // Minimal fonts for the reader: an sfnt header and a cmap table, nothing else.

    private static byte[] Font(params (int Platform, int Encoding, byte[] Subtable)[] subtables)
    {
        // The cmap header: version, number of subtables, then one 8-byte record for each.
        var cmap = new List<byte>();
        Put16(cmap, 0);
        Put16(cmap, subtables.Length);
        // Offsets count from the start of the cmap table: with two subtables the first begins at 4
        // + 16 = 20. Data must follow in the same order as the records.
        int offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, subtable) in subtables)
        {
            Put16(cmap, platform);
            Put16(cmap, encoding);
            Put32(cmap, offset);
            offset += subtable.Length;
        }
        foreach (var (_, _, subtable) in subtables)
            cmap.AddRange(subtable);

        var font = new List<byte>();
        Put32(font, 0x00010000);
        Put16(font, 1);
        Put16(font, 0); Put16(font, 0); Put16(font, 0);
        font.AddRange(Encoding.ASCII.GetBytes("cmap"));
        Put32(font, 0);
        // The cmap table starts after the 12-byte font header and its one 16-byte table record,
        // hence 28. The checksum before it is left at 0.
        Put32(font, 28);
        Put32(font, cmap.Count);
        font.AddRange(cmap);
        return font.ToArray();
    }

    private static byte[] Format4(params (int Start, int End, int Delta, int[] Glyphs)[] segments)
    {
        int n = segments.Length;
        var t = new List<byte>();
        Put16(t, 4);
        Put16(t, 0); // length, unread
        Put16(t, 0);
        // Format 4 stores twice the segment count; the three search fields after it stay 0.
        Put16(t, 2 * n);
        Put16(t, 0); Put16(t, 0); Put16(t, 0);
        foreach (var s in segments) Put16(t, s.End);
        // The padding word that the format puts between the end codes and the start codes.
        Put16(t, 0);
        foreach (var s in segments) Put16(t, s.Start);
        // A negative delta is stored modulo 65536: -0x40 becomes 0xFFC0, and 0x41 + 0xFFC0 wraps
        // round to 1.
        foreach (var s in segments) Put16(t, s.Delta & 0xFFFF);
        int arrayIndex = 0;
        for (int i = 0; i < n; i++)
        {
            var glyphs = segments[i].Glyphs;
            // The offset counts in bytes from its own slot to the segment's first glyph: past the
            // remaining n - i slots, then past glyphs already placed. For the second of three
            // segments it is 2 * 2 + 0 = 4. Zero means that the delta alone applies.
            Put16(t, glyphs == null ? 0 : 2 * (n - i) + 2 * arrayIndex);
            arrayIndex += glyphs?.Length ?? 0;
        }
        foreach (var s in segments)
            foreach (var g in s.Glyphs ?? Array.Empty<int>())
                Put16(t, g);
        return t.ToArray();
    }

    private static byte[] Format12(params (int Start, int End, int Glyph)[] groups)
    {
        var t = new List<byte>();
        Put16(t, 12);
        Put16(t, 0);
        // Total length: a 16-byte header and 12 bytes for each group.
        Put32(t, 16 + 12 * groups.Length);
        Put32(t, 0);
        Put32(t, groups.Length);
        foreach (var (start, end, glyph) in groups)
        {
            Put32(t, start);
            Put32(t, end);
            Put32(t, glyph);
        }
        return t.ToArray();
    }

    /// <summary>
    /// Fonts are big-endian whatever the machine. The cast keeps only the low 16 bits, so callers
    /// pass values that fit or mask them first.
    /// </summary>
    private static void Put16(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
        to.AddRange(b.ToArray());
    }

    private static void Put32(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        to.AddRange(b.ToArray());
    }
}
