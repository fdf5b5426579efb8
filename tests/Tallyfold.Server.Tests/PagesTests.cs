/*
 * Requests the legal pages as a browser would and follows the redirect to the file in the chosen
 * language, then checks that files outside the pages folder are not handed out. Each test case
 * gets its own ServerHost, disposed after it.
 */
using System.Net;

namespace Tallyfold.Server.Tests;

/// <summary>The server hands browsers the pages the game ships, in the language they ask for.</summary>
public sealed class PagesTests : IClassFixture<SqliteBackend>, IDisposable
{
    private readonly ServerHost _host;

    public PagesTests(SqliteBackend backend) { _host = new ServerHost(backend); }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows fix the order of choice: lang in the query beats the header, then the header's
    /// languages by weight, then English. In the third row French has no page, so zh-TW at 0.9 wins
    /// and leads to zh-Hant; q=0 rules a language out.
    /// </summary>
    [Theory]
    [InlineData("/terms", null, "/pages/terms.en.html")]
    [InlineData("/terms?lang=ja", "ko", "/pages/terms.ja.html")]
    [InlineData("/privacy", "fr-FR, zh-TW;q=0.9, en;q=0.5", "/pages/privacy.zh-Hant.html")]
    [InlineData("/privacy", "de, en-GB;q=0.8, ko;q=0.7", "/pages/privacy.en.html")]
    [InlineData("/terms", "zh-CN", "/pages/terms.zh-Hans.html")]
    [InlineData("/terms", "ko;q=0, fr", "/pages/terms.en.html")]
    public async Task A_page_leads_to_the_language_asked_for_and_is_served_as_a_page(string path, string acceptLanguage, string page)
    {
        var client = _host.NewClient();
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (acceptLanguage != null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        // The client follows the redirect to the page.
        var served = await client.SendAsync(request);
        // After a redirect RequestMessage is the last request sent, so its path is where the
        // client ended up.
        Assert.Equal(page, served.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("text/html", served.Content.Headers.ContentType!.MediaType);
        // "/pages/terms.zh-Hans.html" split at the dots gives "zh-Hans".
        var code = page.Split('.')[1];
        Assert.Contains($"<html lang=\"{code}\">", await served.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/pages/page.css", HttpStatusCode.OK)]
    [InlineData("/pages/../appsettings.json", HttpStatusCode.NotFound)]
    [InlineData("/pages/%2e%2e/appsettings.json", HttpStatusCode.NotFound)]
    [InlineData("/pages/terms.xx.html", HttpStatusCode.NotFound)]
    public async Task Only_the_pages_folder_is_served(string path, HttpStatusCode status)
    {
        Assert.Equal(status, (await _host.NewClient().GetAsync(path)).StatusCode);
    }
}
