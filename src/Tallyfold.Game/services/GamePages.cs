using Tallyfold.Game.Services.Platform;
namespace Tallyfold.Game.Services;

/// <summary>
/// The pages the game ships (the terms of service, the privacy policy and an about page, in each language, in assets/pages) and the
/// addresses the settings give for them. A setting's "{lang}" stands for the language's code (ko, en, ja, zh-Hans,
/// zh-Hant); an absolute http or https address is the publisher's page, a relative one names a shipped page.
/// </summary>
public static class GamePages
{
    public const string FolderName = "pages";
    public const string LanguagePlaceholder = "{lang}";
    public const string FallbackCode = "en";

    public const string TermsDefault = "pages/terms.{lang}.html";
    public const string PrivacyDefault = "pages/privacy.{lang}.html";
    /// <summary>Help, support and other games, for a copy whose publisher gives no support address or developer page.</summary>
    public const string AboutDefault = "pages/about.{lang}.html";

    /// <summary>The texts that name the two pages (a link's label, the title of the alert when a page cannot open).</summary>
    public const string TermsTitleKey = "Page_terms";
    public const string PrivacyTitleKey = "Page_privacy";

    public static string Folder => GameAssets.PathOf(FolderName);

    /// <summary>Opens the page a setting gives in the language in use; a setting that names no page is told in the log only.</summary>
    public static bool Open(Tallyfold.Engine.IPlatform platform, string setting, string titleKey)
    {
        var address = Address(setting, LocalizationManager.instance?.currentLanguage ?? LocalizationManager.LanguageType.English);
        return address != null && UrlOpener.Open(platform, address, titleKey);
    }

    /// <summary>The code a page's name carries for <paramref name="language"/>; English for languages without tables.</summary>
    public static string CodeOf(LocalizationManager.LanguageType language)
    {
        int i = (int)language;
        return i >= 0 && i < LocalizationManager.TableFileNames.Length
            ? Path.GetFileNameWithoutExtension(LocalizationManager.TableFileNames[i])
            : FallbackCode;
    }

    /// <summary>
    /// The address to open for a setting in <paramref name="language"/>: the publisher's with its "{lang}" filled in,
    /// or a shipped page as a file address (the English one when the language has none); null, with a warning, when
    /// a relative setting names no shipped page.
    /// </summary>
    public static string Address(string setting, LocalizationManager.LanguageType language)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        var code = CodeOf(language);
        var filled = setting.Trim().Replace(LanguagePlaceholder, code, StringComparison.Ordinal);
        if (Uri.TryCreate(filled, UriKind.Absolute, out var absolute) && !absolute.IsFile) return filled;
        foreach (var candidate in new[] { filled, setting.Trim().Replace(LanguagePlaceholder, FallbackCode, StringComparison.Ordinal) })
        {
            var path = Path.GetFullPath(Path.Combine(GameAssets.Folder, candidate));
            if (IsShippedPage(path)) return new Uri(path).AbsoluteUri;
        }
        Tallyfold.Engine.Debug.LogWarningFormat("[[GamePages]] \"{0}\" names no page the game ships (in {1})", setting, Folder);
        return null;
    }

    /// <summary>True for a file address of a page in the shipped pages folder, the only files the game opens.</summary>
    public static bool IsShippedPage(Uri uri) => uri.IsFile && IsShippedPage(uri.LocalPath);

    private static bool IsShippedPage(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal)
               && full.EndsWith(".html", StringComparison.OrdinalIgnoreCase)
               && File.Exists(full);
    }
}
