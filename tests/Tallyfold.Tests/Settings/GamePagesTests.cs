/*
 * Checks which page or address the settings open, and that the shipped pages are complete. The
 * first tests tap through a MenuHost and read the opened URLs from its platform. The next ones
 * call GamePages.Address, UrlOpener and DesktopPlatform directly to pin down what is accepted and
 * what is refused. The last one walks over Documents and Codes and reads the files in
 * GamePages.Folder, so a new language or document must be added to those arrays to be covered.
 */
using System.Text.RegularExpressions;
using Tallyfold.Desktop;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Settings;

/// <summary>The terms of service and the privacy policy the game ships, in its five languages, and the settings that name them.</summary>
public class GamePagesTests
{
    public static readonly string[] Codes = { "ko", "en", "ja", "zh-Hans", "zh-Hant" };
    public static readonly string[] Documents = { "terms", "privacy", "about" };

    /// <summary>
    /// A language without pages of its own, such as fr-FR, gets the English ones.
    /// </summary>
    [Theory]
    [InlineData("ko", "ko")]
    [InlineData("en", "en")]
    [InlineData("ja", "ja")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("zh-Hant", "zh-Hant")]
    [InlineData("fr-FR", "en")]
    public void The_settings_open_both_pages_in_the_language_in_use(string language, string code)
    {
        using var h = new MenuHost(language: language);
        var settings = SettingCanvasController.Instance;
        settings.Show(true);
        h.Host.Step(2);
        Assert.Equal(LocalizationManager.LocalizationText(GamePages.TermsTitleKey), ((Tallyfold.Engine.Text)settings._termsPageButton.Find("Label")).Content);
        h.Tap(settings._termsPageButton);
        h.Tap(settings._privacyPageButton);

        // Just the file names are compared, in the order of the taps, because the folder differs
        // from machine to machine.
        Assert.Equal(new[] { $"terms.{code}.html", $"privacy.{code}.html" }, h.Host.Platform.OpenedUrls.Select(u => Path.GetFileName(new Uri(u).LocalPath)));
        foreach (var url in h.Host.Platform.OpenedUrls)
        {
            Assert.True(DesktopPlatform.IsOpenable(url, out _), url);
            // The opened file itself is read, so a page with the right name but text marked as
            // another language fails.
            Assert.Contains($"<html lang=\"{code}\">", File.ReadAllText(new Uri(url).LocalPath));
        }
        Assert.False(h.Alert.IsShow);
    }

    /// <summary>A copy without a publisher's addresses still answers "Contact Us" and "More Games": with the about page.</summary>
    [Theory]
    [InlineData("zh-Hans")]
    [InlineData("ko")]
    public void Without_a_publishers_address_contact_and_more_games_open_the_about_page(string language)
    {
        using var h = new MenuHost(language: language);
        h.Tap(h.Title._moreGamesButton);
        SettingCanvasController.Instance.Show(true);
        h.Host.Step(2);
        // Contact is called directly, while More Games was tapped on the title. Both must end at
        // the same page, so the name is expected twice.
        SettingCanvasController.Instance.OnMail();
        Assert.Equal(new[] { $"about.{language}.html", $"about.{language}.html" }, h.Host.Platform.OpenedUrls.Select(u => Path.GetFileName(new Uri(u).LocalPath)));
    }

    /// <summary>
    /// {lang} is replaced by the language's code, so Japanese gives /ja/, and an https address
    /// without it stays unchanged. Thai has no pages and falls back to terms.en.html. A page name
    /// without a code, a path that climbs out of the folder, a file address and a blank setting all
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("https://publisher.example/{lang}/terms", LocalizationManager.LanguageType.Japanese, "https://publisher.example/ja/terms")]
    [InlineData("https://publisher.example/privacy", LocalizationManager.LanguageType.Korean, "https://publisher.example/privacy")]
    [InlineData("pages/terms.{lang}.html", LocalizationManager.LanguageType.Thai, "terms.en.html")]
    [InlineData("pages/privacy.html", LocalizationManager.LanguageType.Korean, null)]
    [InlineData("pages/../localization/{lang}.xml", LocalizationManager.LanguageType.English, null)]
    [InlineData("../../../etc/passwd", LocalizationManager.LanguageType.English, null)]
    [InlineData("file:///etc/passwd", LocalizationManager.LanguageType.English, null)]
    [InlineData("  ", LocalizationManager.LanguageType.English, null)]
    public void A_setting_is_the_publishers_address_or_a_page_the_game_ships_and_nothing_else(string setting, LocalizationManager.LanguageType language, string expected)
    {
        var address = GamePages.Address(setting, language);
        // Null and web addresses are compared as they stand. A shipped page comes back as a file
        // address, so its local path is compared with the page's place in GamePages.Folder.
        if (expected == null || expected.StartsWith("https:"))
        {
            Assert.Equal(expected, address);
            return;
        }
        Assert.Equal(Path.Combine(GamePages.Folder, expected), new Uri(address).LocalPath);
    }

    [Fact]
    public void Only_the_shipped_pages_are_files_the_game_opens()
    {
        var page = new Uri(Path.Combine(GamePages.Folder, "terms.ko.html")).AbsoluteUri;
        var table = new Uri(GameAssets.PathOf("localization", "ko.xml")).AbsoluteUri;
        Assert.True(UrlOpener.IsAllowed(page));
        Assert.True(DesktopPlatform.IsOpenable(page, out _));
        // The table belongs to the game but is not a page, and missing.html would lie in the right
        // folder but is not shipped. Both gates are asked about each address, since they must
        // agree.
        foreach (var refused in new[] { table, "file:///etc/passwd", new Uri(Path.Combine(GamePages.Folder, "missing.html")).AbsoluteUri })
        {
            Assert.False(UrlOpener.IsAllowed(refused), refused);
            Assert.False(DesktopPlatform.IsOpenable(refused, out _), refused);
        }
    }

    /// <summary>Each page in each language: its language marked, every section of the English one, links that lead somewhere.</summary>
    [Fact]
    public void Every_page_is_shipped_in_every_language_whole_and_linked()
    {
        Assert.True(File.Exists(Path.Combine(GamePages.Folder, "page.css")));
        foreach (var document in Documents)
        {
            // The English page sets the number of sections for its translations. The minimum of 3
            // keeps the comparison from passing with 0 against 0.
            int sections = Regex.Matches(File.ReadAllText(Path.Combine(GamePages.Folder, $"{document}.en.html")), "<h2>").Count;
            Assert.True(sections >= 3, document);
            foreach (var code in Codes)
            {
                var path = Path.Combine(GamePages.Folder, $"{document}.{code}.html");
                var html = File.ReadAllText(path);
                Assert.Contains($"<html lang=\"{code}\">", html);
                Assert.Equal(sections, Regex.Matches(html, "<h2>").Count);
                Assert.Contains("2027-", html);
                // The pattern catches stylesheet links as well as page links. Each target is
                // joined to the folder as a file name, so a web address or a bare #anchor in a
                // page would fail here.
                foreach (Match link in Regex.Matches(html, "href=\"([^\"]+)\""))
                    Assert.True(File.Exists(Path.Combine(GamePages.Folder, link.Groups[1].Value)), $"{path} links to {link.Groups[1].Value}");
            }
        }
    }
}
