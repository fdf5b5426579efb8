using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;
using Tallyfold.Game.Services;

namespace Tallyfold.Server.Api;

/// <summary>
/// The game's own pages for browsers: the files of assets/pages under /pages/, and /terms and /privacy, which lead to
/// the page in the language asked for (?lang=, else the browser's Accept-Language, else English).
/// </summary>
public static class Pages
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", GamePages.FolderName);

    public static void Map(WebApplication app)
    {
        if (!Directory.Exists(Folder))
        {
            app.Logger.LogWarning("no pages to serve: {Folder} is missing", Folder);
            return;
        }
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Folder), RequestPath = "/pages" });
        app.MapGet("/terms", (HttpRequest request, string lang) => Results.Redirect(PageOf("terms", request, lang)));
        app.MapGet("/privacy", (HttpRequest request, string lang) => Results.Redirect(PageOf("privacy", request, lang)));
    }

    /// <summary>The path of <paramref name="document"/>'s page in the language asked for.</summary>
    public static string PageOf(string document, HttpRequest request, string lang)
    {
        var asked = !string.IsNullOrWhiteSpace(lang) ? new[] { lang }
            : request.GetTypedHeaders().AcceptLanguage
                .Where(l => l.Quality is not 0)
                .OrderByDescending(l => l.Quality ?? 1)
                .Select(l => l.Value.Value ?? "")
                .ToArray();
        foreach (var name in asked)
        {
            var language = LocalizationManager.FromSystemLanguage(name);
            // Anything the game does not speak reads as English: only a name that asks for English is taken as such.
            if (language != LocalizationManager.LanguageType.English || name.StartsWith("en", StringComparison.OrdinalIgnoreCase))
                return $"/pages/{document}.{GamePages.CodeOf(language)}.html";
        }
        return $"/pages/{document}.{GamePages.FallbackCode}.html";
    }
}
