/*
 * Gathers the names of the PNG shots found in any language's folder, then builds and saves one
 * sheet per name. Main works out the column layout and drives the rest: Load reads a shot or
 * returns null, Label writes the language code, and Canvas holds the pixels that Fill and Paste
 * change. Images and canvas both use four bytes per pixel, row by row from the top, and the index
 * arithmetic depends on it. Nothing is kept from one sheet to the next.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Tallyfold.ContactSheet;

/// <summary>
/// Lays the same screen of every language side by side: SHOTS/LANG/SCREEN.png becomes SHEETS/SCREEN.png,
/// one column per language in the order given, each at half size under a strip with the language's code.
/// A screen one language lacks leaves its column dark red, so a missing shot is seen, not skipped.
/// </summary>
public static class Program
{
    private const int Scale = 2;
    private const int Gap = 12;
    private const int Strip = 40;

    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Tallyfold.ContactSheet SHOTS SHEETS LANG...");
            return 1;
        }
        string shots = args[0], sheets = args[1];
        var languages = args[2..];
        Directory.CreateDirectory(sheets);
        // The union over all languages, so a screen that only one language has still gets a sheet.
        // A language without a folder adds no names but keeps its column. Ordinal sorting gives
        // the same order under any culture.
        var screens = languages
            .SelectMany(l => Directory.Exists(Path.Combine(shots, l)) ? Directory.GetFiles(Path.Combine(shots, l), "*.png") : Array.Empty<string>())
            .Select(Path.GetFileNameWithoutExtension).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        if (screens.Count == 0)
        {
            Console.Error.WriteLine($"no shots under {shots}");
            return 1;
        }
        foreach (var screen in screens)
        {
            var images = languages.Select(l => Load(Path.Combine(shots, l, screen + ".png"))).ToList();
            // Cannot come up empty, as the name was taken from a file of at least one language.
            // This image sets the cell size for the whole row, and shots of another size are
            // stretched to it.
            var first = images.First(i => i != null);
            int cw = first.Width / Scale, ch = first.Height / Scale;
            // One gap on each side of every column. Three languages with 750 x 1334 shots give
            // cells of 375 x 667 and a sheet of 3 * 375 + 4 * 12 = 1173 by 667 + 40 + 24 = 731.
            var sheet = new Canvas(languages.Length * cw + (languages.Length + 1) * Gap, ch + Strip + 2 * Gap);
            // The pixel array starts as transparent zeros, so the background has to be painted
            // before anything else.
            sheet.Fill(0, 0, sheet.Width, sheet.Height, 0x10, 0x12, 0x18);
            for (int i = 0; i < languages.Length; i++)
            {
                int x = Gap + i * (cw + Gap);
                // Glyphs are 5 * 4 = 20 pixels high, so from Gap + 6 they end within the 40-pixel
                // strip.
                Label.Draw(sheet, languages[i], x + 4, Gap + 6, 4);
                if (images[i] == null) sheet.Fill(x, Gap + Strip, cw, ch, 0x60, 0x10, 0x10);
                else sheet.Paste(images[i], x, Gap + Strip, cw, ch);
            }
            var path = Path.Combine(sheets, screen + ".png");
            // Disposed at the end of each pass, so every file is closed before the next sheet
            // begins.
            using var output = File.Create(path);
            new ImageWriter().WritePng(sheet.Pixels, sheet.Width, sheet.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
            Console.WriteLine(path);
        }
        return 0;
    }

    private static ImageResult Load(string path)
    {
        if (!File.Exists(path)) return null;
        using var input = File.OpenRead(path);
        // Asks for four channels whatever the PNG holds, because Paste steps through the data four
        // bytes at a time.
        return ImageResult.FromStream(input, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }
}

/// <summary>An RGBA picture to draw the sheet on.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Clips the rectangle to the canvas, so parts outside are ignored, and writes opaque pixels.
    /// </summary>
    public void Fill(int x0, int y0, int w, int h, byte r, byte g, byte b)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                int i = (y * Width + x) * 4;
                Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = 255;
            }
    }

    /// <summary>Draws <paramref name="image"/> shrunk into w x h by averaging each block of source pixels.</summary>
    public void Paste(ImageResult image, int x0, int y0, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The source span for this target pixel. From 750 to 375 wide, x = 10 covers
                // columns 20 and 21. The Max keeps at least one column when the source is narrower
                // than the target, so n is never 0 in the division below.
                int sx0 = x * image.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * image.Width / w);
                int sy0 = y * image.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * image.Height / h);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int s = (sy * image.Width + sx) * 4;
                        r += image.Data[s]; g += image.Data[s + 1]; b += image.Data[s + 2]; n++;
                    }
                int d = ((y0 + y) * Width + x0 + x) * 4;
                Pixels[d] = (byte)(r / n); Pixels[d + 1] = (byte)(g / n); Pixels[d + 2] = (byte)(b / n); Pixels[d + 3] = 255;
            }
    }
}

/// <summary>The language codes above the columns, in a 3 x 5 pixel font of the letters they use.</summary>
public static class Label
{
    /// <summary>
    /// Each string is 15 cells, three per row from the top, with '1' lit: 't' is 111 and then four
    /// rows of 010.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['a'] = "010101111101101", ['e'] = "111100111100111", ['j'] = "001001001101010", ['k'] = "101110100110101",
        ['n'] = "110101101101101", ['o'] = "111101101101111", ['s'] = "111100111001111", ['t'] = "111010010010010",
        ['z'] = "111001010100111", ['h'] = "101101111101101", ['-'] = "000000111000000", ['H'] = "101101111101101",
    };

    public static void Draw(Canvas canvas, string text, int x, int y, int pixel)
    {
        foreach (var c in text)
        {
            // A letter with no glyph of its own case falls back to lowercase, so 'K' draws as 'k'.
            // A character with no glyph at all draws nothing but still takes up its width.
            if (Glyphs.TryGetValue(char.ToLowerInvariant(c) == 'h' ? 'h' : c, out var g) || Glyphs.TryGetValue(char.ToLowerInvariant(c), out g))
                for (int i = 0; i < 15; i++)
                    if (g[i] == '1') canvas.Fill(x + (i % 3) * pixel, y + (i / 3) * pixel, pixel, pixel, 0xF5, 0xF7, 0xFF);
            // Three columns of glyph and one of space, so 16 pixels a letter at pixel size 4.
            x += 4 * pixel;
        }
    }
}
