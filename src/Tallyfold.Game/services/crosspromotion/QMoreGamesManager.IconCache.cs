using System.Security.Cryptography;
using System.Text;
using Tallyfold.Engine;
using Tallyfold.Game.Services.CrossPromotion;

namespace QUELBRIX.QMoreGames;

/// <summary>The icon cache: each icon's PNG kept in the data folder under a hash of its address, read before the web is asked.</summary>
public partial class QMoreGamesManager
{
    // ---- the icon cache ----

    public string CacheFolder => Path.Combine(Runtime.Platform.DataFolder, CACHE_FOLDER_NAME);

    /// <summary>The sprite name of an icon: derived from a hash of its address, never from the address itself.</summary>
    public static string SpriteOf(string url) => TextureSprites.Prefix + "moregames/" + HashOf(url);

    /// <summary>
    /// The cache file of an icon address, inside the cache folder: a hash of the whole address, then the
    /// address's last segment reduced to safe characters (so "a/b/icon.jpg" keeps "icon.jpg" in its name).
    /// </summary>
    public static string CacheFileNameOf(string url)
    {
        var path = url ?? "";
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri)) path = uri.AbsolutePath;
        int slash = path.LastIndexOf('/');
        var last = slash >= 0 ? path.Substring(slash + 1) : path;
        var safe = new StringBuilder();
        foreach (var ch in last)
        {
            if (safe.Length == 48) break;
            safe.Append(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_' ? ch : '_');
        }
        var name = safe.ToString().Trim('.');
        return HashOf(url) + "_" + (name.Length == 0 ? "icon" : name);
    }

    public string CacheFileOf(string url)
    {
        var folder = Path.GetFullPath(CacheFolder);
        var file = Path.GetFullPath(Path.Combine(folder, CacheFileNameOf(url)));
        if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Debug.LogErrorFormat("[[QMoreGamesManager]] the cache file of {0} would leave the cache folder; not cached", url);
            return null;
        }
        return file;
    }

    private static string HashOf(string url) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""))).Substring(0, 16).ToLowerInvariant();

    private static byte[] ReadCache(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MAX_ICON_BYTES * 4L) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] cannot read the cached icon {0}: {1}", file, e.Message);
            return null;
        }
    }

    private static void WriteCache(string file, byte[] png)
    {
        if (png == null || png.Length == 0)
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] no PNG for {0}; the icon is not cached", file);
            return;
        }
        var tmp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] the icon is not cached in {0}: {1}", file, e.Message);
        }
    }

    private static void DeleteCache(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] cannot remove {0}: {1}", file, e.Message);
        }
    }
}
