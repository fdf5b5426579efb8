/*
 * Pins how a player record is stored and compared: its JSON text, its map form, its clone and its
 * change set. The JSON tests go through ToJsonString and GetFromJson, the map tests through
 * ToDictionary and GetFromDic, and the change-set test compares a record with an earlier Clone.
 * Records are mostly compared by their written JSON, so member order and number format count as
 * much as the values. The constructor attaches a memory sink to the static Debug class, and two
 * tests read that sink to check what was logged.
 */
using System.Text.Json;
using Tallyfold.Engine;
using Tallyfold.Game.Data;

namespace Tallyfold.Tests.Data;

public class UserdataTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the lines found here come
    /// from the case that is running.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    private readonly CultureScope _culture = new("");

    public UserdataTests()
    {
        // Debug is static, so sinks attached by an earlier test could still be there. The reset
        // has to come before the add, or it would drop _log as well.
        Debug.ResetSinks();
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _culture.Dispose();
    }

    /// <summary>
    /// The whole string is compared, so renaming, adding or moving a member of the record breaks
    /// this. A fresh record starts with 3 hammers, 3 itemMove1, ten zero blocks and empty rather
    /// than null device texts.
    /// </summary>
    private const string NewRecordJson =
        "{\"maxScore\":{\"Value\":0},\"playBeginCount\":0,\"playEndCount\":0,\"gotBlocks\":[0,0,0,0,0,0,0,0,0,0],"
        + "\"noAds\":false,\"noAdsDay\":\"0001-01-01T00:00:00\",\"noAdsDayString\":\"01/01/0001 00:00:00\","
        + "\"coin\":{\"Value\":0},\"boost512\":{\"Value\":0},\"boostPreview\":{\"Value\":0},"
        + "\"itemHammer\":{\"Value\":3},\"itemMove1\":{\"Value\":3},\"piggyBank\":{\"Value\":0},"
        + "\"piggyPurchaseTime\":\"0001-01-01T00:00:00\",\"piggyPurchaseTimeString\":\"01/01/0001 00:00:00\","
        + "\"isReview\":false,\"deviceOS\":\"\",\"deviceModel\":\"\",\"deviceName\":\"\",\"deviceID\":\"\"}";

    [Fact]
    public void A_new_record_is_written_in_the_stored_form_and_reads_back_the_same()
    {
        // Writing is checked against the literal before reading is tried, so a mistake shared by
        // writer and reader cannot cancel itself out in the round trip.
        Assert.Equal(NewRecordJson, new Userdata().ToJsonString());
        var read = Userdata.GetFromJson(NewRecordJson);
        Assert.Equal(NewRecordJson, read.ToJsonString());
        // The stored date has no trailing Z, so its kind stays Unspecified; a date with Z comes
        // back as Utc in the next test.
        Assert.Equal(DateTimeKind.Unspecified, read.noAdsDay.Kind);
    }

    [Fact]
    public void A_played_record_with_a_utc_end_and_a_non_ascii_device_reads_back_equal()
    {
        // The values sit at edges: the last slot of gotBlocks is used, maxScore is the largest
        // int, and the 0 hammers must overwrite the initial 3 when read back.
        var data = new Userdata
        {
            playBeginCount = 41,
            playEndCount = 40,
            gotBlocks = new[] { 12, 7, 3, 1, 0, 0, 0, 0, 0, 2 },
            noAdsDay = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddMilliseconds(456),
            piggyPurchaseTime = new DateTime(2030, 12, 31, 23, 59, 59, DateTimeKind.Utc),
            isReview = true,
            deviceName = "Jünger's 한글 폰 😀",
            deviceID = "id<1>\t\"x\"\\",
        };
        data.coin.Value = 123456;
        data.maxScore.Value = int.MaxValue;
        data.itemHammer.Value = 0;

        var json = data.ToJsonString();
        // Dates are written to the whole second, so the 456 milliseconds are lost, and the Z comes
        // from the Utc kind.
        Assert.Contains("\"noAdsDay\":\"2031-05-06T07:08:09Z\"", json);
        // Each UTF-16 unit outside ASCII becomes its own escape with uppercase digits, so the
        // emoji takes two: D83D and DE00.
        Assert.Contains("\"deviceName\":\"J\\u00FCnger's \\uD55C\\uAE00 \\uD3F0 \\uD83D\\uDE00\"", json);
        // The opening angle bracket is escaped but the closing one is not, while tab, quote and
        // backslash use their short forms.
        Assert.Contains("\"deviceID\":\"id\\u003C1>\\t\\\"x\\\"\\\\\"", json);
        Assert.All(json, c => Assert.InRange(c, ' ', '~'));

        var read = Userdata.GetFromJson(json);
        // The texts are compared, not the dates themselves, because the record read back is 456 ms
        // earlier than data.
        Assert.Equal(json, read.ToJsonString());
        // DateTime equality ignores the kind, which is why the kind has its own assertion next.
        Assert.Equal(new DateTime(2031, 5, 6, 7, 8, 9), read.noAdsDay);
        Assert.Equal(DateTimeKind.Utc, read.noAdsDay.Kind);
        Assert.Equal(data.deviceName, read.deviceName);
        Assert.Equal(data.gotBlocks, read.gotBlocks);
        // An independent reader sees the same texts.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(data.deviceID, doc.RootElement.GetProperty("deviceID").GetString());
    }

    /// <summary>
    /// Control characters with a short form use it; the others, 0x7F and everything tried beyond
    /// ASCII take four uppercase hex digits. Space and tilde, the two ends of the printable range,
    /// pass unchanged, as do the ampersand, apostrophe and slash.
    /// </summary>
    [Theory]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\u0001\u001f\u007f", "\\u0001\\u001F\\u007F")]
    [InlineData("<>&'/", "\\u003C>&'/")]
    [InlineData(" ~", " ~")]
    [InlineData("\u00e9\u2028", "\\u00E9\\u2028")]
    public void Texts_are_escaped_as_stored(string text, string written)
    {
        var json = new Userdata { deviceOS = text }.ToJsonString();
        // The closing quote is part of the expected text, so extra characters after the value
        // would fail too.
        Assert.Contains("\"deviceOS\":\"" + written + "\"", json);
        Assert.Equal(text, Userdata.GetFromJson(json).deviceOS);
    }

    /// <summary>
    /// Member names match by exact case, so "Coin" with 5 is skipped as unknown and coin stays 0.
    /// Unknown members are passed over even when nested, and of two equal names the later wins: 1
    /// then 2 gives 2.
    /// </summary>
    [Theory]
    [InlineData("{}", 3, 0)]
    [InlineData("{\"coin\":{\"Value\":5},\"futureField\":[1,{\"a\":null}]}", 3, 5)]
    [InlineData("{\"coin\":{}}", 3, 0)]
    [InlineData("{\"Coin\":{\"Value\":5},\"itemhammer\":{\"Value\":9}}", 3, 0)]
    [InlineData("{\"itemHammer\":{\"Value\":7,\"extra\":true}}", 7, 0)]
    [InlineData("{\"coin\":{\"Value\":1},\"coin\":{\"Value\":2}}", 3, 2)]
    public void Missing_and_unknown_members_keep_the_initial_values(string json, int hammers, int coins)
    {
        var read = Userdata.GetFromJson(json);
        Assert.Equal(hammers, read.itemHammer.Value);
        Assert.Equal(coins, read.coin.Value);
        // No row mentions itemMove1, so it must still hold its initial 3 whatever else was read.
        Assert.Equal(3, read.itemMove1.Value);
    }

    /// <summary>
    /// A member that is present with the wrong type rejects the whole record, whereas a missing one
    /// keeps its initial value. So null for gotBlocks or Value is refused, and 4294967296, which is
    /// 2 to the power 32, is refused rather than wrapped to 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"coin\":{\"Value\":1}")]
    [InlineData("{\"coin\":\"many\"}")]
    [InlineData("{\"coin\":5}")]
    [InlineData("{\"coin\":{\"Value\":null}}")]
    [InlineData("{\"playBeginCount\":1.5}")]
    [InlineData("{\"playBeginCount\":4294967296}")]
    [InlineData("{\"gotBlocks\":[1,\"a\"]}")]
    [InlineData("{\"gotBlocks\":null}")]
    [InlineData("{\"noAds\":1}")]
    [InlineData("{\"noAdsDay\":\"yesterday\"}")]
    [InlineData("{\"deviceName\":5}")]
    [InlineData("{\"deviceName\":\"\\uDFFF\"}")]          // a lone surrogate no string can hold
    [InlineData("{\"\\uD800\":{\"Value\":1}}")]           // the same in a member name
    public void Bad_text_gives_no_record_and_an_error_line(string json)
    {
        // Failure is reported by a null result, not by an exception, so callers have to test for
        // null.
        Assert.Null(Userdata.GetFromJson(json));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[[Userdata]]"));
    }

    /// <summary>
    /// The map holds boxed longs and a list of objects where the record has int and int[], so
    /// GetFromDic has to convert each one. The inner key is accepted as "value" or "Value".
    /// </summary>
    [Theory]
    [InlineData("value")]
    [InlineData("Value")]
    public void A_cloud_map_with_64_bit_numbers_reads_whichever_case_its_value_key_has(string valueKey)
    {
        var map = new Dictionary<string, object>
        {
            ["maxScore"] = new Dictionary<string, object> { [valueKey] = 98765L },
            ["playBeginCount"] = 7L,
            ["gotBlocks"] = new List<object> { 1L, 2L, 0L, 0L, 0L, 0L, 0L, 0L, 0L, 4L },
            ["noAdsDay"] = "2030-01-02T03:04:05Z",
            ["coin"] = new Dictionary<string, object> { [valueKey] = 1500L },
            ["deviceName"] = "é",
        };
        var read = Userdata.GetFromDic(map);
        Assert.Equal(98765, read.maxScore.Value);
        Assert.Equal(7, read.playBeginCount);
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 0, 0, 0, 0, 4 }, read.gotBlocks);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), read.noAdsDay);
        Assert.Equal(1500, read.coin.Value);
        // itemHammer is absent from the map, so it keeps its initial 3, just as with JSON text.
        Assert.Equal(3, read.itemHammer.Value);
        Assert.Equal("é", read.deviceName);
    }

    [Fact]
    public void A_map_is_the_json_read_back_and_turns_back_into_the_same_record()
    {
        var data = new Userdata { playEndCount = 4 };
        data.coin.Value = 77;
        var map = data.ToDictionary();
        // The keys are compared in sequence, so the map must list them in the same order as the
        // stored JSON.
        Assert.Equal(new[]
        {
            "maxScore", "playBeginCount", "playEndCount", "gotBlocks", "noAds", "noAdsDay", "noAdsDayString", "coin",
            "boost512", "boostPreview", "itemHammer", "itemMove1", "piggyBank", "piggyPurchaseTime",
            "piggyPurchaseTimeString", "isReview", "deviceOS", "deviceModel", "deviceName", "deviceID",
        }, map.Keys);
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 77 }, map["coin"]);
        // IsType wants the exact type, so a count boxed as long would fail here although
        // GetFromDic accepts one.
        Assert.IsType<int>(map["playEndCount"]);
        Assert.IsType<int[]>(map["gotBlocks"]);
        Assert.Equal(false, map["noAds"]);
        // Dates stay text in the map, in the same form as in the JSON.
        Assert.Equal("0001-01-01T00:00:00", map["noAdsDay"]);
        Assert.Equal(data.ToJsonString(), Userdata.GetFromDic(map).ToJsonString());
    }

    /// <summary>
    /// Each row holds a label, a change to make and the keys expected afterwards, in record order:
    /// playEndCount comes before gotBlocks, coin after it. Setting noAdsDay also reports
    /// noAdsDayString.
    /// </summary>
    public static TheoryData<string, Action<Userdata>, string[]> Changes => new()
    {
        { "nothing", _ => { }, new[] { "gotBlocks" } },
        { "coin", d => d.coin.Value += 100, new[] { "gotBlocks", "coin" } },
        { "count", d => d.playEndCount++, new[] { "playEndCount", "gotBlocks" } },
        { "blocks", d => d.gotBlocks[0]++, new[] { "gotBlocks" } },
        { "day", d => d.noAdsDay = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), new[] { "gotBlocks", "noAdsDay", "noAdsDayString" } },
        { "device", d => d.deviceName = "x", new[] { "gotBlocks", "deviceName" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_change_set_against_a_clone_holds_what_changed_and_always_gotBlocks(string _, Action<Userdata> change, string[] expected)
    {
        var data = new Userdata();
        data.coin.Value = 50;
        // The snapshot must be taken before the change runs, since it is the state the change is
        // measured against.
        var snap = (Userdata)data.Clone();
        change(data);
        var diff = data.GetDifferent(snap);
        Assert.Equal(expected, diff.Keys);
        foreach (var key in expected) Assert.Contains(_log.Lines, l => l.Message == "changed " + key);
        // The change set carries the new value, not the step: 50 plus 100 is sent as 150.
        if (diff.TryGetValue("coin", out var coin)) Assert.Equal(new Dictionary<string, object> { ["Value"] = 150 }, coin);
    }

    [Fact]
    public void A_clone_keeps_its_own_values_and_array()
    {
        var data = new Userdata { deviceName = "a", noAds = true };
        data.coin.Value = 10;
        var copy = (Userdata)data.Clone();
        // The changes come after cloning, so a coin object or array shared with the copy would
        // show up as 20 or 5 there.
        data.coin.Value = 20;
        data.gotBlocks[3] = 5;
        data.deviceName = "b";
        Assert.Equal(10, copy.coin.Value);
        Assert.Equal(0, copy.gotBlocks[3]);
        Assert.Equal("a", copy.deviceName);
        Assert.True(copy.noAds);
        Assert.NotSame(data.itemHammer, copy.itemHammer);
    }
}
