/*
 * Turns the downloaded bytes of the game list into checked objects. FromJson passes them through
 * gates in order (not empty, strict UTF-8, JSON, an object at the root) and answers null when one
 * fails. Past those gates a fault costs a field or a game, except a member name that cannot be
 * read, which still refuses the whole list. The readers below it share one list of problems,
 * logged at the end as a single warning. Country strings stay unsplit here: SplitCountryCodes has
 * to run on a package before its four lists hold anything.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tallyfold.Engine;
using Tallyfold.Game.Services.CrossPromotion;

namespace QUELBRIX.QMoreGames;

/// <summary>One of the maker's games as the server lists it.</summary>
public class Package
{
    public string aos_allow_contry_code = "";
    public string aos_deny_contry_code = "";
    public string ios_allow_contry_code = "";
    public string ios_deny_contry_code = "";
    public string aos_package = "";
    public string ios_appid = "";
    public string img_url = "";

    /// <summary>The country strings split at "|"; null where the string is empty.</summary>
    public List<string> aos_allows;
    public List<string> aos_denys;
    public List<string> ios_allows;
    public List<string> ios_denys;

    /// <summary>
    /// Reading a package leaves the four lists null; the manager calls this on each package once
    /// the list has loaded. Changing a code string later does not update its list until this runs
    /// again.
    /// </summary>
    public void SplitCountryCodes()
    {
        aos_allows = Split(aos_allow_contry_code);
        aos_denys = Split(aos_deny_contry_code);
        ios_allows = Split(ios_allow_contry_code);
        ios_denys = Split(ios_deny_contry_code);
    }

    /// <summary>
    /// "KR|US" gives two entries. Null rather than an empty list marks "no codes given", so readers
    /// must test for it; empty pieces are kept, so "KR|" gives "KR" and "".
    /// </summary>
    private static List<string> Split(string codes) => string.IsNullOrEmpty(codes) ? null : codes.Split('|').ToList();
}

/// <summary>
/// The server's list: who must not show it, how often it shows, and the games. Read defensively: the
/// document comes from the network, so anything unusable in it is logged and left out.
/// </summary>
public class MoreGames
{
    public string deny_appid = "";
    /// <summary>
    /// A percentage from 0 to 100: the manager shows the list when a draw from 0 to 99 is below it,
    /// so 0 never passes and 100 always does.
    /// </summary>
    public int rate;
    public List<Package> packages = new();

    /// <summary>More games than a pop-up ever shows, so a longer list is cut here.</summary>
    public const int MAX_PACKAGES = 64;
    /// <summary>
    /// Counted in UTF-16 units. A longer text is replaced by "" and reported, not cut, since half
    /// an address or id would be useless.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 2048;

    /// <summary>
    /// Needs at least two parts joined by dots, each starting with a letter: "com.example" passes,
    /// "example" does not. "$" alone would also match before a final newline, but Text has already
    /// refused control characters.
    /// </summary>
    private static readonly Regex AndroidPackageName = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);
    private static readonly Regex AppStoreId = new(@"^[0-9]{1,15}$", RegexOptions.CultureInvariant);

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };
    /// <summary>
    /// Throws on bad bytes, which the check in FromJson relies on; Encoding.UTF8 would quietly put
    /// replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The list in <paramref name="body"/>, or null (logged) when the document is not a usable list at all.</summary>
    public static MoreGames FromJson(byte[] body)
    {
        if (body == null || body.Length == 0)
        {
            Debug.LogError("[[QMoreGamesManager]] the list is empty; no games are listed");
            return null;
        }
        var bytes = new ReadOnlyMemory<byte>(body);
        // A byte order mark is legal UTF-8, so it would pass the next check, but the JSON parser
        // rejects it.
        if (bytes.Span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) bytes = bytes.Slice(3);
        try
        {
            // The reader would only trip over bad bytes when a text is read; checked here, once, for all of them.
            StrictUtf8.GetCharCount(bytes.Span);
        }
        catch (DecoderFallbackException)
        {
            Debug.LogError("[[QMoreGamesManager]] the list is not UTF-8 text; no games are listed");
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            Debug.LogErrorFormat("[[QMoreGamesManager]] the list is not JSON ({0}); no games are listed", e.Message);
            return null;
        }
        // Elements are views into the document and die with it, so everything kept must be copied
        // into strings and numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogErrorFormat("[[QMoreGamesManager]] the list is a JSON {0}, not an object; no games are listed", root.ValueKind);
                return null;
            }
            var problems = new List<string>();
            var list = new MoreGames();
            try
            {
                list.deny_appid = Text(root, "deny_appid", problems);
                list.rate = Rate(root, problems);
                ReadPackages(root, list.packages, problems);
            }
            catch (InvalidOperationException e)
            {
                // A member name that no .NET string can hold (an escaped lone surrogate) trips every look-up.
                Debug.LogErrorFormat("[[QMoreGamesManager]] the list cannot be read ({0}); no games are listed", e.Message);
                // The partly filled list is discarded, so a caller gets either a finished list or
                // null.
                return null;
            }
            if (problems.Count > 0)
                Debug.LogWarningFormat("[[QMoreGamesManager]] the list has faults, left out: {0}", string.Join("; ", problems));
            return list;
        }
    }

    private static void ReadPackages(JsonElement root, List<Package> into, List<string> problems)
    {
        if (!root.TryGetProperty("packages", out var array) || array.ValueKind == JsonValueKind.Null)
        {
            problems.Add("no \"packages\"");
            return;
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"\"packages\" is a {array.ValueKind}, not an array");
            return;
        }
        // Counts skipped items too, so the number in a message is the item's zero-based position
        // in the document.
        int index = -1;
        foreach (var item in array.EnumerateArray())
        {
            index++;
            // Compares accepted games, not positions: unusable items do not use up the limit.
            if (into.Count == MAX_PACKAGES)
            {
                problems.Add($"games after the first {MAX_PACKAGES}");
                break;
            }
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"game {index} is a {item.ValueKind}, not an object");
                continue;
            }
            var p = ReadPackage(item, index, problems);
            if (p != null) into.Add(p);
        }
    }

    private static Package ReadPackage(JsonElement item, int index, List<string> problems)
    {
        // Collects this game's faults apart, so they reach the shared list as one entry under its
        // index.
        var own = new List<string>();
        var p = new Package
        {
            aos_allow_contry_code = Text(item, "aos_allow_contry_code", own),
            aos_deny_contry_code = Text(item, "aos_deny_contry_code", own),
            ios_allow_contry_code = Text(item, "ios_allow_contry_code", own),
            ios_deny_contry_code = Text(item, "ios_deny_contry_code", own),
            aos_package = Text(item, "aos_package", own),
            ios_appid = Text(item, "ios_appid", own),
            img_url = Text(item, "img_url", own),
        };
        bool dropped = false;
        // An empty address passes: the manager counts a game without an icon address as loaded and
        // makes no request for it.
        if (p.img_url.Length > 0 && !HttpWebClient.IsWebAddress(p.img_url, out _))
        {
            own.Add($"\"img_url\" \"{Shorten(p.img_url)}\" is not an http or https address, so the game is dropped");
            dropped = true;
        }
        // A bad id is only blanked, because the game can still be opened through its other store.
        if (p.aos_package.Length > 0 && !AndroidPackageName.IsMatch(p.aos_package))
        {
            own.Add($"\"aos_package\" \"{Shorten(p.aos_package)}\" is not an application id");
            p.aos_package = "";
        }
        if (p.ios_appid.Length > 0 && !AppStoreId.IsMatch(p.ios_appid))
        {
            own.Add($"\"ios_appid\" \"{Shorten(p.ios_appid)}\" is not a number");
            p.ios_appid = "";
        }
        // Has to follow both id checks, since they may have blanked the last id: with "mygame" as
        // aos_package and no ios_appid, nothing is left and the game goes.
        if (!dropped && p.aos_package.Length == 0 && p.ios_appid.Length == 0)
        {
            own.Add("no store page to open, so the game is dropped");
            dropped = true;
        }
        if (own.Count > 0) problems.Add($"game {index}: {string.Join(", ", own)}");
        return dropped ? null : p;
    }

    private static string Text(JsonElement o, string name, List<string> problems)
    {
        // A missing or null member is normal and yields "" without a report; only a wrong kind or
        // unusable text is recorded.
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String)
        {
            problems.Add($"\"{name}\" is a {v.ValueKind}, not text");
            return "";
        }
        string s;
        try
        {
            s = v.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate: valid JSON, but no .NET string can hold it.
            problems.Add($"\"{name}\" is not readable text");
            return "";
        }
        if (s.Length > MAX_TEXT_LENGTH || s.Any(char.IsControl))
        {
            problems.Add($"\"{name}\" is too long or holds control characters");
            return "";
        }
        return s;
    }

    private static int Rate(JsonElement o, List<string> problems)
    {
        if (!o.TryGetProperty("rate", out var v) || v.ValueKind == JsonValueKind.Null)
        {
            problems.Add("no \"rate\" (the list never shows)");
            return 0;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number, and
        // FromJson would then refuse the whole list. 50.5 and 3000000000 are numbers but fail the
        // conversion, giving 0.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var rate))
        {
            problems.Add($"\"rate\" is not a whole number (the list never shows)");
            return 0;
        }
        if (rate < 0 || rate > 100)
        {
            problems.Add($"\"rate\" {rate} is outside 0 to 100");
            // Out of range is still usable: 150 becomes 100 and -5 becomes 0, whereas an
            // unreadable rate becomes 0.
            return Math.Clamp(rate, 0, 100);
        }
        return rate;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s.Substring(0, 80) + "...";
}
