/*
 * Sends malformed text and out-of-range counts to the server's routes and checks that each is
 * answered with a 400 and a reason, while the values at the edge of the range are taken. The tests
 * live in the abstract contract and run once for each database through the two sealed classes,
 * whose fixture is shared by the tests of that class. Each row of `Hostile` names a method, a path
 * and a body. The test first stores a good document, then sends the row and reads the document and
 * the leaderboard back.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tallyfold.Server.Tests;

public sealed class SqliteHostileRequestTests : HostileRequestContract, IClassFixture<SqliteBackend>
{
    public SqliteHostileRequestTests(SqliteBackend backend) : base(backend) { }
}

public sealed class PostgresHostileRequestTests : HostileRequestContract, IClassFixture<PostgresBackend>
{
    public PostgresHostileRequestTests(PostgresBackend backend) : base(backend) { }
}

/// <summary>Texts that parse as JSON but are no Unicode, and counts the game never writes: each a 400 that changes nothing, never a 500.</summary>
public abstract class HostileRequestContract : BackendHostContract
{
    protected HostileRequestContract(Backend backend) : base(backend) { }

    /// <summary>
    /// The good document stored before each row; its 40 coins are looked for again afterwards.
    /// </summary>
    private const string Record = "{\"coin\":{\"Value\":40},\"playBeginCount\":3}";

    // The bodies as sent: JSON text with the escapes written out, as a hostile client would send them.
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "register name", "POST /v1/players", "{\"name\":\"Ana\\ud800\"}" },
        { "register name, lone low half", "POST /v1/players", "{\"name\":\"\\udc00\"}" },
        { "register, a member's name", "POST /v1/players", "{\"\\ud800\":1,\"name\":\"Ana\"}" },
        { "link code", "POST /v1/link", "{\"code\":\"\\ud800ABCDEFGH\"}" },
        { "score name", "POST /v1/leaderboards/hostile/scores", "{\"score\":5,\"name\":\"\\ud83d\"}" },
        { "document member name", "PUT DOC", "{\"version\":0,\"data\":{\"\\ud800\":1}}" },
        { "document text", "PUT DOC", "{\"version\":0,\"data\":{\"deviceName\":\"x\\udfff\"}}" },
        { "document, outside the data", "PUT DOC", "{\"\\ud800\":0,\"version\":0,\"data\":{}}" },
        { "patch member name", "PATCH DOC", "{\"version\":1,\"fields\":{\"\\udbff\":{\"Value\":1}}}" },
        { "negative coins", "PUT DOC", "{\"version\":0,\"data\":{\"coin\":{\"Value\":-2147483648}}}" },
        { "negative count", "PUT DOC", "{\"version\":0,\"data\":{\"playEndCount\":-1}}" },
        { "negative block counter", "PUT DOC", "{\"version\":0,\"data\":{\"gotBlocks\":[0,1,-5]}}" },
        { "negative patch", "PATCH DOC", "{\"version\":1,\"fields\":{\"itemHammer\":{\"value\":-1}}}" },
    };

    /// <summary>
    /// Needs a document at version 1 before the row is sent, because the PATCH rows name version 1
    /// and have to fail for their content and not for a stale version.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(Hostile))]
    public async Task A_text_that_is_no_unicode_or_a_negative_count_is_a_400_that_changes_nothing(string what, string route, string body)
    {
        var owner = await Host.RegisterAsync("owner");
        Assert.Equal(HttpStatusCode.OK, (await owner.Put(0, Record)).StatusCode);
        // A route is a method and a path, as in "PATCH DOC". DOC stands for the sender's own
        // document, whose path is known only after registering.
        var parts = route.Split(' ');
        var path = parts[1] == "DOC" ? owner.DocumentPath() : parts[1];
        // The document now stands at version 1: a PUT at 0 would be stale, so its hostile rows go to a fresh player.
        var sender = parts[0] == "PUT" ? await Host.RegisterAsync("fresh") : owner;
        // The path above was the owner's, so it has to follow the change of sender.
        if (parts[0] == "PUT") path = sender.DocumentPath();
        var request = new HttpRequestMessage(new HttpMethod(parts[0]), path) { Content = Device.Json(body) };
        var answer = await sender.Http.SendAsync(request);

        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        var detail = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString();
        // The 400 must also say what was wrong.
        Assert.False(string.IsNullOrEmpty(detail));
        var read = await (await owner.Get()).Content.ReadFromJsonAsync<JsonElement>();
        // Read as the owner in every row: still at version 1 and with its 40 coins.
        Assert.Equal(1, read.GetProperty("version").GetInt64());
        Assert.Equal(40, read.GetProperty("data").GetProperty("coin").GetProperty("Value").GetInt32());
        // Only the refused score is ever sent to this board, so it stays empty although the rows
        // share a database.
        Assert.Equal(0, (await owner.Board("hostile")).GetProperty("top").GetArrayLength());
    }

    /// <summary>
    /// The other side of the refusals: 0 is taken where -1 is not, and 2147483647, the largest int,
    /// still fits, both as a plain count and as an entry of a list.
    /// </summary>
    [BackendFact]
    public async Task Counts_at_zero_and_at_the_top_of_the_range_are_taken()
    {
        var a = await Host.RegisterAsync();
        var answer = await a.Put(0, "{\"coin\":{\"Value\":0},\"playEndCount\":2147483647,\"gotBlocks\":[0,0,0,0,0,0,0,0,0,2147483647]}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // A surrogate pair, escaped, is a real character and is kept.
        Assert.Equal(HttpStatusCode.OK, (await a.Patch(1, "{\"deviceName\":\"\\ud83c\\udfb2\"}")).StatusCode);
        var read = await (await a.Get()).Content.ReadFromJsonAsync<JsonElement>();
        // The halves d83c and dfb2 join to U+1F3B2: 0x10000 + 0x3C × 0x400 + 0x3B2. A check that
        // refused every escaped surrogate would fail here.
        Assert.Equal("🎲", read.GetProperty("data").GetProperty("deviceName").GetString());
    }
}
