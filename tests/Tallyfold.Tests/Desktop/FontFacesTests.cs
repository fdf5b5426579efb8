using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game.Services;

namespace Tallyfold.Tests.Desktop;

/// <summary>The faces of the languages not spoken at launch are read when first asked for, and the same text measures the same either way.</summary>
public class FontFacesTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public FontFacesTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var f in Directory.GetFiles(Shipped)) File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)));
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    private static string[] Loaded(FontLibrary fonts) => fonts.Loaded.Select(k => k.Face + (k.Bold ? "-bold" : "")).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_language_switch_reads_its_face_then_and_measures_as_a_library_that_read_every_face_at_once()
    {
        using var all = new FontLibrary(Shipped, Array.Empty<string>());
        using var fonts = new FontLibrary(Shipped, Array.Empty<string>(), loadNow: new[] { "kr" });
        Assert.Equal(new[] { "kr", "kr-bold" }, Loaded(fonts));

        // The game switches to Japanese: its texts name no face, the runtime's face becomes "jp".
        var face = LocalizationManager.FaceOf(LocalizationManager.LanguageType.Japanese);
        float width = fonts.Width("設定 スコア 1,234", 32f, bold: false, face);

        Assert.Equal(new[] { "jp", "kr", "kr-bold" }, Loaded(fonts));
        Assert.Equal(all.Width("設定 スコア 1,234", 32f, false, face), width);
        Assert.Equal(all.LineHeight(32f, "tc"), fonts.LineHeight(32f, "tc"));
        Assert.Contains("tc", Loaded(fonts));
        // A face the library has no file for reads as the Korean cut and reads nothing more.
        int before = fonts.Loaded.Count();
        Assert.Equal(fonts.Width("Score", 32f, true, "kr"), fonts.Width("Score", 32f, true, "no such face"));
        Assert.Equal(before, fonts.Loaded.Count());
    }

    [Theory]
    [InlineData("text")]
    [InlineData("cut short")]
    public void A_face_whose_file_turns_out_unreadable_at_first_use_is_logged_and_drawn_with_the_korean_cut(string damage)
    {
        var file = Path.Combine(_folder, "NotoSansCJKjp-Regular.otf");
        var font = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage == "text" ? "not a font, not even close to one"u8.ToArray() : font[..(font.Length / 2)]);
        using var fonts = new FontLibrary(_folder, Array.Empty<string>(), loadNow: new[] { "kr" });
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);

        float width = fonts.Width("Score", 32f, false, "jp");

        Assert.Equal(fonts.Width("Score", 32f, false, "kr"), width);
        Assert.True(width > 0);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot load font") && l.Message.Contains("NotoSansCJKjp-Regular.otf"));
        // Asked again, the file is not read again.
        int lines = _log.Lines.Count;
        fonts.Width("Score", 32f, false, "jp");
        Assert.Equal(lines, _log.Lines.Count);
    }
}
