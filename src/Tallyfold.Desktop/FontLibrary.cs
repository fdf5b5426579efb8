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
/// with it the layout) is the same at every window size.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public static readonly string[] Faces = { "kr", "jp", "sc", "tc" };

    /// <summary>The pixel sizes glyphs are rendered at; the house type sizes are all among them.</summary>
    public static readonly int[] PixelSizes = { 10, 12, 14, 16, 18, 20, 24, 28, 30, 32, 34, 36, 40, 44, 48, 52, 56, 60, 64, 72, 80, 88, 96, 112, 128, 144, 160, 192, 224, 256 };

    /// <summary>Texts smaller than the smallest size (scene units in the world) are measured here and scaled.</summary>
    private const int ReferenceMeasureSize = 64;

    private readonly Dictionary<string, FontSystem> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Face, bool Bold), FontSystem> _faces = new();
    private FontSystem _icons;
    private readonly Dictionary<string, string> _iconGlyphs = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unknownIcons = new(StringComparer.OrdinalIgnoreCase);

    public bool HasText => _faces.Count > 0;
    public bool HasIcons => _icons != null && _iconGlyphs.Count > 0;

    /// <summary>Which file each face and weight was loaded from.</summary>
    public IReadOnlyDictionary<(string Face, bool Bold), string> Sources => _sources;
    private readonly Dictionary<(string Face, bool Bold), string> _sources = new();

    public FontLibrary(string fontsFolder, IEnumerable<string> systemFontFolders = null)
    {
        LoadFaces(fontsFolder, systemFontFolders ?? new[] { "/usr/share/fonts", "/usr/local/share/fonts" });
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

    private FontSystem SystemFor(string face, bool bold)
    {
        if (_faces.TryGetValue((face ?? "kr", bold), out var fs)) return fs;
        // An unknown face name reads as the Korean cut, which covers Latin and Hangul.
        return _faces.TryGetValue(("kr", bold), out fs) ? fs : null;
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

    private void LoadFaces(string fontsFolder, IEnumerable<string> systemFolders)
    {
        var missing = new List<string>();
        foreach (var face in Faces)
            foreach (var bold in new[] { false, true })
            {
                var weight = bold ? "Bold" : "Regular";
                var path = FindFile(fontsFolder, $"NotoSansCJK{face}-{weight}");
                if (path == null) { missing.Add($"NotoSansCJK{face}-{weight}.otf"); continue; }
                var fs = Load(path);
                if (fs == null) { missing.Add(Path.GetFileName(path)); continue; }
                _faces[(face, bold)] = fs;
                _sources[(face, bold)] = path;
            }
        if (missing.Count == 0) return;

        var fallbackRegular = FindFallback(fontsFolder, systemFolders, bold: false);
        var fallbackBold = FindFallback(fontsFolder, systemFolders, bold: true) ?? fallbackRegular;
        foreach (var face in Faces)
            foreach (var bold in new[] { false, true })
            {
                if (_faces.ContainsKey((face, bold))) continue;
                var path = bold ? fallbackBold : fallbackRegular;
                var fs = path != null ? Load(path) : null;
                if (fs == null) continue;
                _faces[(face, bold)] = fs;
                _sources[(face, bold)] = path;
            }
        if (fallbackRegular == null)
            Debug.LogErrorFormat("[[FontLibrary]] no text font found ({0} missing, nothing usable in {1} or the system folders); texts are not drawn",
                string.Join(", ", missing), fontsFolder);
        else
            Debug.LogWarningFormat("[[FontLibrary]] {0} missing in {1}; using {2} and {3} instead (glyphs it lacks will not show)",
                string.Join(", ", missing), fontsFolder, fallbackRegular, fallbackBold);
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
        try
        {
            var fs = new FontSystem(AtlasSettings());
            fs.AddFont(File.ReadAllBytes(path));
            _byPath[path] = fs;
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            Debug.LogErrorFormat("[[FontLibrary]] cannot load font {0}: {1}", path, e.Message);
            _byPath[path] = null;
            return null;
        }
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
