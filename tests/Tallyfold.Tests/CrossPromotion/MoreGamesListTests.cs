/*
 * Checks how the bytes of a game list become a MoreGames object: what is read, what is cleared,
 * what is dropped and what makes the document give null. The tests on lists feed JSON through the
 * reader and look at both the result and the lines caught by a log sink. Damage to the document as
 * a whole gives null and an error line, while a bad field or game gives a warning and leaves the
 * rest in place. The last tests cover two helpers for icons: the naming of cached files and the
 * reading of picture headers.
 */
using System.Text;
using System.Text.Json;
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Services.CrossPromotion;

namespace Tallyfold.Tests.CrossPromotion;

public class MoreGamesListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty log of its
    /// own.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public MoreGamesListTests()
    {
        // The sinks are static and outlive a test, so the one added here has to be taken out again
        // in Dispose.
        Debug.ResetSinks();
        Debug.AddSink(_log);
    }

    public void Dispose() => Debug.RemoveSink(_log);

    private static MoreGames Read(string json) => MoreGames.FromJson(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_good_list_is_read_with_every_field_and_its_country_strings_split()
    {
        // The second game leaves out its country strings and ios_appid, to set absent fields
        // beside filled and empty ones.
        const string json = """
            {
              "deny_appid": "com.a|com.b",
              "rate": 35,
              "packages": [
                { "aos_allow_contry_code": "KR|JP", "aos_deny_contry_code": "", "ios_allow_contry_code": "US",
                  "ios_deny_contry_code": "HK|SP", "aos_package": "com.example.one", "ios_appid": "1234567",
                  "img_url": "https://cdn.example/one.png" },
                { "aos_package": "com.example.two", "img_url": "" }
              ]
            }
            """;
        var list = Read(json);

        Assert.Equal("com.a|com.b", list.deny_appid);
        Assert.Equal(35, list.rate);
        Assert.Equal(2, list.packages.Count);
        var one = list.packages[0];
        Assert.Equal(("com.example.one", "1234567", "https://cdn.example/one.png"), (one.aos_package, one.ios_appid, one.img_url));
        // The arrays are looked at after this call. "KR|JP" gives two entries, while an empty
        // string, as in aos_deny_contry_code here, and an absent field, as in the second game,
        // both give null rather than an empty array.
        one.SplitCountryCodes();
        Assert.Equal(new[] { "KR", "JP" }, one.aos_allows);
        Assert.Null(one.aos_denys);
        Assert.Equal(new[] { "US" }, one.ios_allows);
        Assert.Equal(new[] { "HK", "SP" }, one.ios_denys);
        var two = list.packages[1];
        two.SplitCountryCodes();
        Assert.Null(two.aos_allows);
        Assert.Equal("", two.img_url);
        // Absent fields and an empty img_url are allowed, so they must not cause a warning.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);

        // The same document through an independent reader gives the same names and values.
        using var doc = JsonDocument.Parse(json);
        // The spelling "contry" is part of the list's format. Correcting it in the class alone
        // would leave these fields unread.
        Assert.Equal(doc.RootElement.GetProperty("packages")[0].GetProperty("ios_deny_contry_code").GetString(), one.ios_deny_contry_code);
    }

    /// <summary>
    /// Each body fails as a whole: text that is not JSON or is cut off, nothing at all, or a root
    /// that is no object, null included. The last one has an unpaired surrogate in a property name,
    /// which cannot become a string, and gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>", "is not JSON")]
    [InlineData("", "the list is empty")]
    [InlineData("[1, 2, 3]", "not an object")]
    [InlineData("\"packages\"", "not an object")]
    [InlineData("null", "not an object")]
    [InlineData("{\"rate\": 100, \"packages\": [", "is not JSON")]
    [InlineData("{\"a\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "}", "is not JSON")]
    [InlineData("{\"rate\":100,\"packages\":[{\"aos_package\":\"com.x.y\",\"img_\\uDFFFurl\":\"\"}]}", "cannot be read")]
    public void A_document_that_is_no_list_gives_nothing_and_an_error_line(string body, string fragment)
    {
        Assert.Null(Read(body));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[[QMoreGamesManager]]") && l.Message.Contains(fragment));
    }

    [Fact]
    public void Bytes_that_are_not_text_give_nothing_and_an_error_line()
    {
        // The bytes 0xFF and 0xFE never occur in UTF-8. The null array below is the second case,
        // and one error line from each makes the count of 2.
        Assert.Null(MoreGames.FromJson(new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D }));
        Assert.Null(MoreGames.FromJson(null));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The columns are the JSON, the rate and number of games that remain, and a part of the
    /// warning. A rate of the wrong type becomes 0, but 250 is brought down to 100. The game whose
    /// aos_package is an array stays because its ios_appid still names a store page, and a bad
    /// country string does not cost a game its place either.
    /// </summary>
    [Theory]
    [InlineData("{\"rate\": \"50\", \"packages\": []}", 0, 0, "\"rate\" is not a whole number")]
    [InlineData("{\"rate\": 50.5, \"packages\": []}", 0, 0, "\"rate\" is not a whole number")]
    [InlineData("{\"rate\": 250, \"packages\": []}", 100, 0, "outside 0 to 100")]
    [InlineData("{\"rate\": 50, \"packages\": {\"aos_package\": \"com.x.y\"}}", 50, 0, "\"packages\" is a Object, not an array")]
    [InlineData("{\"rate\": 50, \"deny_appid\": 7, \"packages\": [{\"aos_package\": \"com.x.y\"}]}", 50, 1, "\"deny_appid\" is a Number, not text")]
    [InlineData("{\"rate\": 50, \"packages\": [3, \"x\", {\"aos_package\": \"com.x.y\"}]}", 50, 1, "game 0 is a Number")]
    [InlineData("{\"rate\": 50, \"packages\": [{\"aos_package\": [\"com.x.y\"], \"ios_appid\": \"12\"}]}", 50, 1, "\"aos_package\" is a Array")]
    [InlineData("{\"rate\": 50, \"packages\": [{\"aos_allow_contry_code\": 82, \"aos_package\": \"com.x.y\"}]}", 50, 1, "\"aos_allow_contry_code\" is a Number")]
    [InlineData("{\"deny_appid\":\"\\uD800\",\"rate\":100,\"packages\":[{\"aos_package\": \"com.x.y\", \"img_url\": \"\\uDFFF\"}]}", 100, 1, "\"deny_appid\" is not readable text")]
    public void Fields_of_the_wrong_type_are_logged_and_left_out_and_the_rest_is_kept(string json, int rate, int games, string fragment)
    {
        var list = Read(json);
        Assert.NotNull(list);
        Assert.Equal(rate, list.rate);
        Assert.Equal(games, list.packages.Count);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(fragment));
    }

    /// <summary>
    /// An icon address may be empty, but one that is filled in and is no web address costs the game
    /// its place.
    /// </summary>
    [Theory]
    [InlineData("../../prefs.json")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://cdn.example/icon.png")]
    [InlineData("C:\\Windows\\win.ini")]
    public void A_game_whose_icon_is_no_web_address_is_dropped_and_the_others_stay(string icon)
    {
        var json = CrossPromotionRig.List(100, "", CrossPromotionRig.Entry(1, icon: icon), CrossPromotionRig.Entry(2));
        var list = Read(json);
        // The dropped game is made with Entry(1) but stands first in the array, and the warning
        // names it by that position, counted from 0.
        Assert.Equal(new[] { "com.example.game2" }, list.packages.Select(p => p.aos_package));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("game 0:"));
    }

    /// <summary>
    /// The two ids are judged apart. The first game loses its ios_appid and keeps its package, the
    /// second loses its package and keeps "42", and the third loses both, so it has no page to open
    /// and goes.
    /// </summary>
    [Fact]
    public void Store_ids_that_are_not_ids_are_cleared_and_a_game_left_with_none_is_dropped()
    {
        const string json = """
            {"rate": 100, "packages": [
              {"aos_package": "com.example.ok", "ios_appid": "123?mt=8&x=javascript:", "img_url": ""},
              {"aos_package": "market://details?id=evil", "ios_appid": "42", "img_url": ""},
              {"aos_package": "../x", "ios_appid": "abc", "img_url": ""}
            ]}
            """;
        var list = Read(json);
        Assert.Equal(2, list.packages.Count);
        Assert.Equal(("com.example.ok", ""), (list.packages[0].aos_package, list.packages[0].ios_appid));
        Assert.Equal(("", "42"), (list.packages[1].aos_package, list.packages[1].ios_appid));
        Assert.True(_log.Contains("no store page to open, so the game is dropped"));
    }

    [Fact]
    public void A_huge_list_is_cut_to_the_most_a_pop_up_could_use()
    {
        // An overlong list is cut, not refused: of these 5000 games MAX_PACKAGES remain, and the
        // log tells that the later ones are left out.
        var games = Enumerable.Range(0, 5000).Select(i => CrossPromotionRig.Entry(i)).ToArray();
        var list = Read(CrossPromotionRig.List(100, "", games));
        Assert.Equal(MoreGames.MAX_PACKAGES, list.packages.Count);
        Assert.True(_log.Contains($"games after the first {MoreGames.MAX_PACKAGES}"));
    }

    /// <summary>
    /// Two separate reasons lead to the same clearing: 100,000 characters are too many, while three
    /// and a U+0001 are short enough but hold a control character. The game beside the field stays.
    /// </summary>
    [Theory]
    [InlineData(100_000, "")]
    [InlineData(3, "\u0001")]
    public void A_very_long_text_or_one_with_control_characters_is_left_empty(int length, string control)
    {
        var list = Read(CrossPromotionRig.List(100, new string('x', length) + control, CrossPromotionRig.Entry(1)));
        Assert.Equal("", list.deny_appid);
        Assert.Single(list.packages);
        Assert.True(_log.Contains("\"deny_appid\" is too long or holds control characters"));
    }

    /// <summary>
    /// The readable part comes from the last path segment, without query and fragment. A percent
    /// sign becomes an underscore, so "%2F" ends as "_2F", and "icon" is used when no segment is
    /// left, as after "/" or "a/..".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a/b/icon.jpg", "_icon.jpg")]
    [InlineData("https://cdn.example/icons/game.png?v=3#x", "_game.png")]
    [InlineData("https://cdn.example/..%2F..%2Fprefs.json", "_2F.._2Fprefs.json")]
    [InlineData("https://cdn.example/", "_icon")]
    [InlineData("https://cdn.example/a/..", "_icon")]
    [InlineData("https://cdn.example/CON", "_CON")]
    [InlineData("https://cdn.example/%E4%BD%A0%E5%A5%BD.png", ".png")]
    public void Cache_names_are_a_hash_and_the_last_segment_in_safe_characters(string url, string ending)
    {
        var name = QMoreGamesManager.CacheFileNameOf(url);
        Assert.EndsWith(ending, name);
        // This set of characters has no path separator, so the name stays a single file name
        // whatever the address holds.
        Assert.Matches("^[0-9a-f]{16}_[A-Za-z0-9._-]+$", name);
        // The hash has to cover the full address: with "game.png?v=3#x" the added 2 changes just
        // the fragment, and both names end in "_game.png".
        Assert.NotEqual(name, QMoreGamesManager.CacheFileNameOf(url + "2"));
        // The name must come out the same each time, or a later run would not find the file it
        // cached.
        Assert.Equal(name, QMoreGamesManager.CacheFileNameOf(url));
    }

    /// <summary>
    /// A PNG header holds width and height as four bytes each, highest first, so 0, 0, 1, 0 is 1 x
    /// 256. In the second row the top bit of the width is set, which goes beyond a signed int, and
    /// the header is refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0, 0, 0, 0, 128 }, ImageKind.Png, 256, 128)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0x80, 0, 0, 0, 0, 0, 0, 1 }, ImageKind.None, 0, 0)]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0, 1, 0 }, ImageKind.None, 0, 0)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, ImageKind.None, 0, 0)]
    public void The_header_check_reads_sizes_and_refuses_what_is_not_a_png_or_jpeg(byte[] data, ImageKind kind, int w, int h)
    {
        bool ok = ImageHeader.TryRead(data, out var k, out int width, out int height);
        Assert.Equal(kind != ImageKind.None, ok);
        if (ok) Assert.Equal((kind, w, h), (k, width, height));
    }

    [Fact]
    public void A_jpeg_header_gives_its_frame_size()
    {
        // A JPEG has no fixed place for its size; it stands in a frame segment, height before
        // width. Unequal sides make a swap of the two show up.
        Assert.True(ImageHeader.TryRead(TestImages.Jpeg(300, 200), out var kind, out int w, out int h));
        Assert.Equal((ImageKind.Jpeg, 300, 200), (kind, w, h));
    }
}
