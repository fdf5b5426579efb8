/*
 * Supplies what the cross-promotion tests run on: small picture headers, a fake texture decoder,
 * and a rig that joins a scripted web client to the game's services. A test builds the rig, serves
 * a game list with ServeList, calls Start to create the manager and step its frames, and then
 * reads Shown. The last byte of a made PNG is a marker that the decoder looks at to decide whether
 * the picture counts as damaged.
 */
using System.Text;
using System.Text.Json.Nodes;
using QUELBRIX.QMoreGames;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.CrossPromotion;
using Tallyfold.Tests.Share;

namespace Tallyfold.Tests.CrossPromotion;

/// <summary>Picture headers good enough for the header check and the fake decoder.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, byte marker = 0)
    {
        // Only a header is built, with no picture data. Width and height follow the fixed start,
        // and the marker is the very last byte, where FakeTextures looks for it.
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BigEndian(width));
        b.AddRange(BigEndian(height));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0, marker });
        return b.ToArray();
    }

    /// <summary>
    /// Each size is stored in two bytes, height before width, so values above 65535 lose their
    /// upper bits.
    /// </summary>
    public static byte[] Jpeg(int width, int height) => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        0xFF, 0xD9,
    };

    /// <summary>
    /// Highest byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
}

/// <summary>A decoder that accepts what the header check accepts, unless a test marks bytes as damaged; JPEGs become PNG headers.</summary>
public sealed class FakeTextures : ITextureDecoder
{
    public Dictionary<string, byte[]> Loaded { get; } = new();
    /// <summary>
    /// A picture ending in one of these bytes passes the header check but fails to load. A test can
    /// add markers of its own.
    /// </summary>
    public HashSet<byte> DamagedMarkers { get; } = new() { 0xEE };

    public bool Load(string spriteName, byte[] encoded)
    {
        // The header check comes first, so the last byte is not looked at when the header is
        // rejected; indexing an empty array from the end would throw.
        if (!ImageHeader.TryRead(encoded, out _, out _, out _) || DamagedMarkers.Contains(encoded[^1])) return false;
        Loaded[spriteName] = encoded;
        return true;
    }

    public byte[] EncodePng(byte[] encoded)
    {
        if (!ImageHeader.TryRead(encoded, out var kind, out int w, out int h)) return null;
        // A PNG is returned as the same array, while a JPEG keeps only its size. Damaged markers
        // are not consulted here, just in Load.
        return kind == ImageKind.Png ? encoded : TestImages.Png(w, h);
    }

    public void Unload(string spriteName) => Loaded.Remove(spriteName);
}

/// <summary>The service rig with a scripted web and the fake decoder, and a way to make the manager.</summary>
public sealed class CrossPromotionRig : IDisposable
{
    public const string ListUrl = "https://games.example/list.json";
    public const string SelfId = "com.tallyfold.game";

    /// <summary>The store page whose id is the game's own.</summary>
    public const string SelfStorePage = "market://details?id=" + SelfId;

    public ServiceRig Rig { get; }
    public ScriptedWebClient Web { get; } = new();
    public FakeTextures Textures { get; } = new();

    public CrossPromotionRig(string listUrl = ListUrl, string language = "en", string dataFolder = null, string platformKind = "Desktop")
    {
        Rig = new ServiceRig(platformKind, language: language, dataFolder: dataFolder);
        // The factory hands out the one Web instance each time, so whatever a test serves on it
        // reaches the manager.
        Rig.Provide(s => s with
        {
            WebClient = () => Web,
            Textures = Textures,
            Build = new BuildSettings { CrossPromotionUrl = listUrl, AppStoreHost = "apps.apple.com", StorePageAndroid = SelfStorePage },
        });
    }

    /// <summary>
    /// Null until Start has run, so Shown cannot be used before that.
    /// </summary>
    public QMoreGamesManager Manager { get; private set; }

    /// <summary>Makes the manager and lets the web answer everything served.</summary>
    public QMoreGamesManager Start(int frames = 12)
    {
        Manager = QMoreGamesManager.Create(Rig.Runtime);
        Rig.Step(frames);
        return Manager;
    }

    public static string IconUrl(int i) => $"https://cdn.games.example/icons/game{i}.png";

    /// <summary>
    /// Entry(3) gives com.example.game3, app id 100003 and the icon game3.png. A country list left
    /// out is written as an empty string, so the key is still present.
    /// </summary>
    public static JsonObject Entry(int i, string allow = null, string deny = null, string iosAllow = null, string iosDeny = null, string icon = null) => new()
    {
        ["aos_package"] = $"com.example.game{i}",
        ["ios_appid"] = (100000 + i).ToString(),
        ["img_url"] = icon ?? IconUrl(i),
        ["aos_allow_contry_code"] = allow ?? "",
        ["aos_deny_contry_code"] = deny ?? "",
        ["ios_allow_contry_code"] = iosAllow ?? "",
        ["ios_deny_contry_code"] = iosDeny ?? "",
    };

    /// <summary>
    /// A JsonObject can have only one parent, so each list needs entries of its own; reusing one
    /// throws.
    /// </summary>
    public static string List(int rate, string deny, params JsonObject[] games) =>
        new JsonObject { ["deny_appid"] = deny, ["rate"] = rate, ["packages"] = new JsonArray(games) }.ToJsonString();

    /// <summary>Serves the list and an icon for each of its games.</summary>
    public void ServeList(string json)
    {
        Web.Serve(ListUrl, json);
        // Text that is not valid JSON throws here, so a test of a malformed list has to serve it
        // through Web directly.
        var doc = JsonNode.Parse(json);
        if (doc?["packages"] is not JsonArray games) return;
        // Counting up gives the icons different bytes, so they can be told apart. The 238th icon
        // would reach 0xEE, which FakeTextures treats as damaged by default.
        byte marker = 1;
        foreach (var g in games)
        {
            var url = (string)g?["img_url"];
            // A null entry or one without a picture address gets no icon and uses up no marker.
            if (!string.IsNullOrEmpty(url)) Web.Serve(url, TestImages.Png(64, 64, marker++));
        }
    }

    /// <summary>The games shown, by their Android id.</summary>
    public List<string> Shown() => Manager.Canvas.ActiveApps.Select(a => a._info.aos_package).ToList();

    public void Dispose() => Rig.Dispose();
}
