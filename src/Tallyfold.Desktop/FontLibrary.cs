using System.Globalization;
using System.Text.Json;
using FontStashSharp;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// The text faces (Korean, Japanese, Simplified and Traditional Chinese forms of Noto Sans CJK, each
/// Regular and Bold) and the icon font. Glyphs are rendered at a few fixed sizes only, in canvas units,
/// times the canvas's pixels per unit, and scaled from there: the glyph pages stay small however texts
/// shrink or animate, and a window twice the reference size rasterizes every glyph twice as large rather
/// than blowing it up. Measures in canvas units with the reference size's fonts, so text fitting (and
/// with it the layout) is the same at every window size. A face is read from its file when it is first
/// asked for (the faces given to the constructor at once): a player in one language never loads the others.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public static readonly string[] Faces = { "kr", "jp", "sc", "tc" };

    /// <summary>The pixel sizes glyphs are rendered at; the house type sizes are all among them.</summary>
    public static readonly int[] PixelSizes = { 10, 12, 14, 16, 18, 20, 24, 28, 30, 32, 34, 36, 40, 44, 48, 52, 56, 60, 64, 72, 80, 88, 96, 112, 128, 144, 160, 192, 224, 256 };

    /// <summary>Texts smaller than the smallest size (scene units in the world) are measured here and scaled.</summary>
    private const int ReferenceMeasureSize = 64;

    private readonly Dictionary<string, FontSystem> _byPath = new(StringComparer.Ordinal);
    // Faces read so far; null where the file could not be read and no other font stands in.
    private readonly Dictionary<(string Face, bool Bold), FontSystem> _faces = new();
    private readonly string _fontsFolder;
    private readonly IEnumerable<string> _systemFolders;
    private FontSystem _icons;
    private readonly Dictionary<string, string> _iconGlyphs = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unknownIcons = new(StringComparer.OrdinalIgnoreCase);

    public bool HasText => _sources.Count > 0;
    public bool HasIcons => _icons != null && _iconGlyphs.Count > 0;

    /// <summary>Which file each face and weight is read from.</summary>
    public IReadOnlyDictionary<(string Face, bool Bold), string> Sources => _sources;
    private readonly Dictionary<(string Face, bool Bold), string> _sources = new();

    /// <summary>The faces read so far, of each weight.</summary>
    public IEnumerable<(string Face, bool Bold)> Loaded => _faces.Keys;

    /// <param name="loadNow">the faces read here (both weights); the others when first asked for. Null: all.</param>
    public FontLibrary(string fontsFolder, IEnumerable<string> systemFontFolders = null, IEnumerable<string> loadNow = null)
    {
        _fontsFolder = fontsFolder;
        _systemFolders = systemFontFolders ?? new[] { "/usr/share/fonts", "/usr/local/share/fonts" };
        FindFaces();
        foreach (var face in loadNow ?? Faces)
        {
            FaceSystem(face, false);
            FaceSystem(face, true);
        }
        LoadIcons(fontsFolder);
    }

    // ---- sizes ----

    /// <summary>The fixed size to render <paramref name="pixelSize"/> at: the smallest at least as large, so glyphs are only scaled down.</summary>
    public static int PixelSizeFor(float pixelSize)
    {
        foreach (var s in PixelSizes) if (s >= pixelSize) return s;
        return PixelSizes[^1];
    }

    /// <summary>Glyphs are never rasterized larger than this (a page must hold one); larger text is scaled up from it.</summary>
    public const int MaxRasterSize = 384;

    /// <summary>
    /// The size to rasterize text of <paramref name="pixelSize"/> on-screen pixels at, on a canvas of
    /// <paramref name="pixelsPerUnit"/>: the fixed size at least as large as the text in canvas units, times
    /// the pixels per unit. At 1 that is <see cref="PixelSizeFor"/>; at 2 every size is twice that.
    /// </summary>
    public static int RasterSizeFor(float pixelSize, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit) || pixelsPerUnit == 1f) return PixelSizeFor(pixelSize);
        // A hair under, so that 24 units at 0.72 pixels per unit are 24 units again and not the next size up.
        float size = pixelsPerUnit * PixelSizeFor(pixelSize / pixelsPerUnit * 0.9999f);
        // Up to a hundredth of a pixel is rounding, not a size of its own.
        return Math.Clamp((int)MathF.Ceiling(size - 0.01f), 1, MaxRasterSize);
    }

    /// <summary>
    /// The font for a face and weight to draw <paramref name="pixelSize"/> on-screen pixels with on a canvas of
    /// <paramref name="pixelsPerUnit"/> (see <see cref="RasterSizeFor"/>), and the scale from its glyphs to the screen.
    /// </summary>
    public SpriteFontBase Font(string face, bool bold, float pixelSize, float pixelsPerUnit, out float scale)
    {
        scale = 1f;
        var fs = SystemFor(face, bold);
        if (fs == null || !(pixelSize > 0)) return null;
        int size = RasterSizeFor(pixelSize, pixelsPerUnit);
        scale = pixelSize / size;
        return fs.GetFont(size);
    }

    // ---- measuring ----

    public float Width(string text, float fontSize, bool bold, string face)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return 0f;
        var font = MeasureFont(face, bold, fontSize, out var scale);
        if (font == null) return ApproximateTextMeasurer.Instance.Width(text, fontSize, bold, face);
        return font.MeasureString(text).X * scale;
    }

    public float LineHeight(float fontSize, string face)
    {
        if (!(fontSize > 0)) return 0f;
        var font = MeasureFont(face, false, fontSize, out var scale);
        if (font == null) return ApproximateTextMeasurer.Instance.LineHeight(fontSize, face);
        return font.LineHeight * scale;
    }

    private SpriteFontBase MeasureFont(string face, bool bold, float fontSize, out float scale)
    {
        var fs = SystemFor(face, bold);
        scale = 1f;
        if (fs == null) return null;
        int size = fontSize >= PixelSizes[0] ? PixelSizeFor(fontSize) : ReferenceMeasureSize;
        scale = fontSize / size;
        return fs.GetFont(size);
    }

    // An unknown face name, or one whose file cannot be read, reads as the Korean cut, which covers Latin and Hangul.
    private FontSystem SystemFor(string face, bool bold) => FaceSystem(face ?? "kr", bold) ?? FaceSystem("kr", bold);

    /// <summary>The face's font, read from its file the first time; null for a face the library has no file for.</summary>
    private FontSystem FaceSystem(string face, bool bold)
    {
        var key = (face, bold);
        if (_faces.TryGetValue(key, out var fs)) return fs;
        if (!_sources.TryGetValue(key, out var path)) return null;
        fs = Load(path);
        if (fs == null)
        {
            // The file was found but is not a font: as for a missing one, the fallback stands in.
            var fallback = Fallback(bold);
            fs = fallback != null ? Load(fallback) : null;
            if (fs != null)
            {
                _sources[key] = fallback;
                Debug.LogWarningFormat("[[FontLibrary]] using {0} for the {1} face instead (glyphs it lacks will not show)", fallback, face);
            }
        }
        _faces[key] = fs;
        return fs;
    }

    // ---- icons ----

    /// <summary>The icon font and the glyph of icon <paramref name="name"/>; null when there is no such icon (logged once per name).</summary>
    public SpriteFontBase Icon(string name, float pixelSize, float pixelsPerUnit, out string glyph, out float scale)
    {
        glyph = null;
        scale = 1f;
        if (_icons == null || !(pixelSize > 0)) return null;
        if (!_iconGlyphs.TryGetValue(name ?? "", out glyph))
        {
            if (_unknownIcons.Add(name ?? "")) Debug.LogWarningFormat("[[FontLibrary]] no icon named \"{0}\"", name);
            return null;
        }
        int size = RasterSizeFor(pixelSize, pixelsPerUnit);
        scale = pixelSize / size;
        return _icons.GetFont(size);
    }

    // ---- loading ----

    /// <summary>Each face's file, or the fallback's where it is missing; nothing is read yet.</summary>
    private void FindFaces()
    {
        var missing = new List<(string Face, bool Bold, string File)>();
        foreach (var face in Faces)
            foreach (var bold in new[] { false, true })
            {
                var weight = bold ? "Bold" : "Regular";
                var path = FindFile(_fontsFolder, $"NotoSansCJK{face}-{weight}");
                if (path == null) missing.Add((face, bold, $"NotoSansCJK{face}-{weight}.otf"));
                else _sources[(face, bold)] = path;
            }
        if (missing.Count == 0) return;

        var fallbackRegular = Fallback(bold: false);
        var fallbackBold = Fallback(bold: true);
        foreach (var (face, bold, _) in missing)
            if ((bold ? fallbackBold : fallbackRegular) is { } path) _sources[(face, bold)] = path;
        var names = string.Join(", ", missing.Select(m => m.File));
        if (fallbackRegular == null)
            Debug.LogErrorFormat("[[FontLibrary]] no text font found ({0} missing, nothing usable in {1} or the system folders); texts are not drawn",
                names, _fontsFolder);
        else
            Debug.LogWarningFormat("[[FontLibrary]] {0} missing in {1}; using {2} and {3} instead (glyphs it lacks will not show)",
                names, _fontsFolder, fallbackRegular, fallbackBold);
    }

    private string _fallbackRegular, _fallbackBold;
    private bool _fallbacksFound;

    /// <summary>The font that stands in for a missing or unreadable face (a bold one falls back to the regular).</summary>
    private string Fallback(bool bold)
    {
        if (!_fallbacksFound)
        {
            _fallbacksFound = true;
            _fallbackRegular = FindFallback(_fontsFolder, _systemFolders, bold: false);
            _fallbackBold = FindFallback(_fontsFolder, _systemFolders, bold: true) ?? _fallbackRegular;
        }
        return bold ? _fallbackBold : _fallbackRegular;
    }

    /// <summary>
    /// Atlas pages of 512 x 512: a screen's glyphs fit one or two, and a face gets a page only once it draws,
    /// so the faces of the other languages and a title's few glyphs do not hold 4 MiB pages each.
    /// </summary>
    public const int AtlasPageSide = 512;

    private static FontSystemSettings AtlasSettings() => new() { TextureWidth = AtlasPageSide, TextureHeight = AtlasPageSide };

    /// <summary>
    /// The faces hold at most this many pages (24 MiB) between frames at the reference size, and as many more
    /// as the canvas has pixels per unit beyond it (a glyph's pixels grow with its square, a screen's glyphs
    /// need more room too): glyphs of sizes a resized window no longer draws do not pile up.
    /// </summary>
    public const int MaxPages = 24;

    public static int PageBudgetFor(float pixelsPerUnit) =>
        float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 1f ? (int)(MaxPages * Math.Min(pixelsPerUnit, 8f)) : MaxPages;

    /// <summary>Pages every face holds now.</summary>
    public int Pages
    {
        get
        {
            int n = 0;
            foreach (var fs in _byPath.Values) n += fs?.Atlases.Count ?? 0;
            return n;
        }
    }

    /// <summary>
    /// While the faces hold more than <paramref name="budget"/> pages (<see cref="PageBudgetFor"/>), lets go of
    /// every page of the face that holds the most; the glyphs still drawn are rasterized again as they are next
    /// drawn. Between frames only: the pages' textures are disposed.
    /// </summary>
    public void ReleaseOverfullPages(int budget)
    {
        for (int pages = Pages; pages > budget;)
        {
            FontSystem largest = null;
            foreach (var fs in _byPath.Values)
                if (fs != null && (largest == null || fs.Atlases.Count > largest.Atlases.Count)) largest = fs;
            int released = largest.Atlases.Count;
            Debug.LogFormat("[[FontLibrary]] {0} glyph pages held; the {1} of one face released", pages, released);
            foreach (var atlas in largest.Atlases) atlas.Texture?.Dispose();
            largest.Reset();
            largest.SetFontAtlas(null);
            pages -= released;
        }
    }

    private FontSystem Load(string path)
    {
        if (_byPath.TryGetValue(path, out var cached)) return cached;
        FontSystem fs = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // The rasterizer reads the file through raw pointers: a table outside the file would be read past its end.
            if (!TablesInside(bytes)) throw new InvalidDataException("it is not a font file, or it is cut short");
            fs = new FontSystem(AtlasSettings());
            fs.AddFont(bytes);
            _byPath[path] = fs;
            return fs;
        }
        // The rasterizer throws plain exceptions for what it cannot read.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogErrorFormat("[[FontLibrary]] cannot load font {0}: {1}", path, e.Message);
            fs?.Dispose();
            _byPath[path] = null;
            return null;
        }
    }

    /// <summary>A TrueType or OpenType file's signature, and its table directory with every table inside the file.</summary>
    public static bool TablesInside(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */)) return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + 16 * tables > file.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }

    /// <summary>A single-face font file (the atlas library cannot read collections) named <paramref name="stem"/>.otf or .ttf, any letter case.</summary>
    private static string FindFile(string folder, string stem)
    {
        if (!Directory.Exists(folder)) return null;
        foreach (var f in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if ((ext == ".otf" || ext == ".ttf") && string.Equals(name, stem, StringComparison.OrdinalIgnoreCase)) return f;
        }
        return null;
    }

    private static string FindFallback(string fontsFolder, IEnumerable<string> systemFolders, bool bold)
    {
        var candidates = new List<string>();
        candidates.AddRange(FontFiles(fontsFolder, recursive: false).Where(f => !Path.GetFileName(f).StartsWith("icons", StringComparison.OrdinalIgnoreCase)));
        foreach (var dir in systemFolders) candidates.AddRange(FontFiles(dir, recursive: true));
        bool IsBold(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        bool IsPlain(string f)
        {
            var n = Path.GetFileNameWithoutExtension(f);
            return !n.Contains("Italic", StringComparison.OrdinalIgnoreCase) && !n.Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                && !n.Contains("Condensed", StringComparison.OrdinalIgnoreCase) && !n.Contains("Mono", StringComparison.OrdinalIgnoreCase)
                && !n.Contains("Serif", StringComparison.OrdinalIgnoreCase) && !n.Contains("Light", StringComparison.OrdinalIgnoreCase)
                && !n.Contains("ExtraLight", StringComparison.OrdinalIgnoreCase);
        }
        // Prefer our own folder, then a plain sans face of the asked weight, then anything.
        return candidates.FirstOrDefault(f => IsPlain(f) && IsBold(f) == bold)
            ?? candidates.FirstOrDefault(f => IsBold(f) == bold)
            ?? candidates.FirstOrDefault();
    }

    private static IEnumerable<string> FontFiles(string dir, bool recursive)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFiles(dir, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".otf" or ".ttf")
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    private void LoadIcons(string fontsFolder)
    {
        var ttf = FindFile(fontsFolder, "icons");
        var mapPath = Path.Combine(fontsFolder, "icons.json");
        if (ttf == null || !File.Exists(mapPath))
        {
            Debug.LogWarningFormat("[[FontLibrary]] icon font or its map missing in {0}; icons are not drawn", fontsFolder);
            return;
        }
        _icons = Load(ttf);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(mapPath));
            ReadIconMap(doc.RootElement, _iconGlyphs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogErrorFormat("[[FontLibrary]] {0} is not readable: {1}; icons are not drawn", mapPath, e.Message);
            _iconGlyphs.Clear();
        }
        if (_icons != null && _iconGlyphs.Count == 0) Debug.LogWarningFormat("[[FontLibrary]] {0} names no icons", mapPath);
    }

    /// <summary>
    /// Reads a map of icon names to code points: an object of name to number or text ("F03E4", "U+F03E4",
    /// "0xF03E4" or the character itself), optionally under "icons" or "glyphs", or an array of objects with
    /// a name and a code point.
    /// </summary>
    public static void ReadIconMap(JsonElement root, IDictionary<string, string> into)
    {
        if (root.ValueKind == JsonValueKind.Object)
        {
            foreach (var key in new[] { "icons", "glyphs" })
                if (root.TryGetProperty(key, out var inner) && inner.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                {
                    ReadIconMap(inner, into);
                    return;
                }
            foreach (var p in root.EnumerateObject())
            {
                var cp = CodePoint(p.Value);
                if (cp.HasValue) into[p.Name] = char.ConvertFromUtf32(cp.Value);
                else Debug.LogWarningFormat("[[FontLibrary]] icon \"{0}\" has no usable code point", p.Name);
            }
        }
        else if (root.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                int? cp = null;
                foreach (var key in new[] { "codepoint", "code", "unicode", "char" })
                    if (item.TryGetProperty(key, out var v) && (cp = CodePoint(v)).HasValue) break;
                if (cp.HasValue) into[n.GetString()!] = char.ConvertFromUtf32(cp.Value);
            }
        }
    }

    private static int? CodePoint(JsonElement v)
    {
        int cp;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetInt32(out cp)) return null;
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var key in new[] { "codepoint", "code", "unicode", "char" })
                if (v.TryGetProperty(key, out var inner)) return CodePoint(inner);
            return null;
        }
        else if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString() ?? "";
            var hex = s.StartsWith("U+", StringComparison.OrdinalIgnoreCase) || s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? s[2..]
                : s.StartsWith("\\u", StringComparison.OrdinalIgnoreCase) ? s[2..] : s;
            if (hex.Length >= 2 && int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out cp)) { }
            else if (s.Length > 0 && char.IsSurrogatePair(s, 0) && s.Length == 2) cp = char.ConvertToUtf32(s, 0);
            else if (s.Length == 1 && !char.IsSurrogate(s[0])) cp = s[0];
            else return null;
        }
        else return null;
        bool valid = cp > 0 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF);
        return valid ? cp : null;
    }

    public void Dispose()
    {
        foreach (var fs in _byPath.Values.Distinct()) fs?.Dispose();
        _byPath.Clear();
        _faces.Clear();
        _icons = null;
    }
}
