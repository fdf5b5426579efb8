/*
 * Runs one suite of HTTP tests against the server over SQLite and again over Postgres. The tests
 * live in the abstract ServerContract, and the two sealed classes only hand it a backend fixture.
 * A test registers players through Host, sends requests as a Device and reads the answers as JSON
 * through Body. Where an answer cannot show the result, such as what is stored of a token, the
 * test queries the database through SqlDialect. The batch test starts a second host with a higher
 * request limit.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tallyfold.Server;
using Tallyfold.Server.Api;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Tests;

/// <summary>
/// xUnit runs inherited tests in concrete classes only, so this class is what puts the suite on
/// SQLite. A test added to ServerContract runs here and on Postgres.
/// </summary>
public sealed class SqliteServerTests : ServerContract, IClassFixture<SqliteBackend>
{
    public SqliteServerTests(SqliteBackend backend) : base(backend) { }
}

/// <summary>
/// Adds no tests of its own; a failure here alone points to a difference between the two databases.
/// </summary>
public sealed class PostgresServerTests : ServerContract, IClassFixture<PostgresBackend>
{
    public PostgresServerTests(PostgresBackend backend) : base(backend) { }
}

/// <summary>The same behaviour on every backend: each test makes its own players and boards.</summary>
public abstract class ServerContract : BackendHostContract
{
    /// <summary>
    /// Other tests calculate from these numbers: 40 coins, a best of 120, one block in the second
    /// place and no playEndCount. Changing one of them changes the totals expected further down.
    /// </summary>
    private const string Record = "{\"maxScore\":{\"Value\":120},\"playBeginCount\":3,\"gotBlocks\":[0,1,0,0,0,0,0,0,0,0],\"noAds\":false," +
                                  "\"noAdsDay\":\"0001-01-01T00:00:00\",\"coin\":{\"Value\":40},\"deviceOS\":\"enc\"}";

    protected ServerContract(Backend backend) : base(backend) { }

    /// <summary>
    /// Reading a missing property with GetProperty throws, so an answer of the wrong shape fails
    /// the test without an assertion of its own.
    /// </summary>
    private static async Task<JsonElement> Body(HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();

    [BackendFact]
    public async Task Register_keeps_only_a_hash_of_the_token_and_the_token_signs_in()
    {
        var device = await Host.RegisterAsync("Ana");
        Assert.Matches("^[0-9a-f]{32}$", device.PlayerId);
        Assert.True(device.Token.Length >= 40);
        // Registering makes no document, so 404 is right. It also shows that the token signed in,
        // since an unknown one would get 401.
        Assert.Equal(HttpStatusCode.NotFound, (await device.Get()).StatusCode);

        var dialect = Host.Services.GetRequiredService<SqlDialect>();
        await using var c = await dialect.OpenAsync();
        await using var cmd = c.CreateCommand();
        // The table can hold devices of other tests, so all hashes are read and the right one is
        // looked for among them.
        cmd.CommandText = "SELECT token_hash FROM devices";
        var hashes = new List<byte[]>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) hashes.Add((byte[])r.GetValue(0));
        // The stored value must be the SHA-256 of the token's UTF-8 bytes; the next check makes
        // sure the token itself is not among the stored bytes.
        Assert.Contains(hashes, h => h.AsSpan().SequenceEqual(SHA256.HashData(Encoding.UTF8.GetBytes(device.Token))));
        Assert.DoesNotContain(hashes, h => Encoding.UTF8.GetString(h).Contains(device.Token));
    }

    /// <summary>
    /// A null sends no Authorization header and "" sends an empty one. The player "x" does not
    /// exist, yet the answer is 401 and not 404 or 403, so the token is judged before the path.
    /// </summary>
    [BackendTheory]
    [InlineData("GET", "/v1/leaderboards/best", null)]
    [InlineData("POST", "/v1/link-codes", null)]
    [InlineData("GET", "/v1/documents/users/x", "")]
    [InlineData("GET", "/v1/documents/users/x", "Bearer not-a-token")]
    [InlineData("GET", "/v1/documents/users/x", "Basic abc")]
    public async Task Every_call_but_register_needs_a_known_token(string method, string path, string authorization)
    {
        var client = Host.NewClient();
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Malformed values must reach the server as they are; the validating Add could reject them
        // in the client.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var r = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
    }

    [BackendFact]
    public async Task A_link_code_joins_a_second_device_once_and_only_within_ten_minutes()
    {
        var first = await Host.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await first.Put(0, Record)).StatusCode);
        var codeAnswer = await first.Http.PostAsync("/v1/link-codes", null);
        Assert.Equal(HttpStatusCode.Created, codeAnswer.StatusCode);
        var code = (await Body(codeAnswer)).GetProperty("code").GetString();
        Assert.Matches("^[A-HJ-NP-Z2-9]{8}$", code);

        var second = await Host.RegisterAsync();
        // "ABCD2345" becomes "abcd-2345", so the server has to undo both the case and the hyphen
        // before it looks the code up.
        var typed = code.ToLowerInvariant().Insert(4, "-"); // as a person might type it
        var linked = await second.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{typed}\"}}"));
        Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
        Assert.Equal(first.PlayerId, (await Body(linked)).GetProperty("playerId").GetString());
        // The device keeps its token, which now signs in the first player, so its document
        // requests have to name that player's id.
        second.PlayerId = first.PlayerId;
        var read = await Body(await second.Get());
        Assert.Equal(40, read.GetProperty("data").GetProperty("coin").GetProperty("Value").GetInt32());

        var third = await Host.RegisterAsync();
        // The code was used up by the second device, so the same text now answers 404 like an
        // unknown one.
        Assert.Equal(HttpStatusCode.NotFound, (await third.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{code}\"}}"))).StatusCode);

        var late = (await Body(await first.Http.PostAsync("/v1/link-codes", null))).GetProperty("code").GetString();
        // Moves the host's clock instead of waiting: one second past the ten minutes is enough to
        // end the code.
        Host.Clock.Offset += TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.NotFound, (await third.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{late}\"}}"))).StatusCode);
        // Text that cannot be a code gets 400, while a well-formed code that is used or expired
        // gets 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await third.Http.PostAsync("/v1/link", Device.Json("{\"code\":\"OI01\"}"))).StatusCode);
        // None of the failed attempts may have joined the third device to the first player.
        Assert.Equal(HttpStatusCode.Forbidden, (await third.Get(first.PlayerId)).StatusCode);
    }

    [BackendFact]
    public async Task Writes_carry_the_version_they_replace_and_a_stale_write_is_refused_with_the_stored_version()
    {
        var a = await Host.RegisterAsync();
        // The same player and token on a second client, which plays the device whose version falls
        // behind.
        var b = new Device(Host.NewClient(), a.PlayerId, a.Token);

        // Version 0 says that no document is expected yet; the first write makes version 1.
        Assert.Equal(1, (await Body(await a.Put(0, Record))).GetProperty("version").GetInt64());
        // The document now exists, so a second write at version 0 is refused, and the answer
        // carries the stored version 1.
        var stale = await b.Put(0, Record);
        Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
        Assert.Equal(1, (await Body(stale)).GetProperty("version").GetInt64());

        Assert.Equal(2, (await Body(await a.Patch(1, "{\"coin\":{\"Value\":55}}"))).GetProperty("version").GetInt64());
        // Both kinds of write at version 1 are refused, since the patch has moved the document to
        // 2.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Patch(1, "{\"coin\":{\"Value\":1}}")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await b.Put(1, Record)).StatusCode);

        var read = await Body(await b.Get());
        Assert.Equal(2, read.GetProperty("version").GetInt64());
        var data = read.GetProperty("data");
        Assert.Equal(55, data.GetProperty("coin").GetProperty("Value").GetInt32());
        Assert.Equal(120, data.GetProperty("maxScore").GetProperty("Value").GetInt32());
        // The patch changed coin where it stood: the members and their order are those of the
        // record first written.
        Assert.Equal(["maxScore", "playBeginCount", "gotBlocks", "noAds", "noAdsDay", "coin", "deviceOS"], data.EnumerateObject().Select(m => m.Name));

        // A put replaces the whole document where a patch merges, so only coin is left afterwards.
        Assert.Equal(3, (await Body(await b.Put(2, "{\"coin\":{\"Value\":7}}"))).GetProperty("version").GetInt64());
        Assert.Equal(["coin"], (await Body(await a.Get())).GetProperty("data").EnumerateObject().Select(m => m.Name));
    }

    [BackendFact]
    public async Task Another_players_document_is_refused_and_only_the_users_collection_exists()
    {
        var owner = await Host.RegisterAsync();
        var other = await Host.RegisterAsync();
        await owner.Put(0, Record);
        Assert.Equal(HttpStatusCode.Forbidden, (await other.Get(owner.PlayerId)).StatusCode);
        // Version 1 is the current one, so the refusal can only be about whose document it is and
        // not about a stale version.
        Assert.Equal(HttpStatusCode.Forbidden, (await other.Put(1, Record, owner.PlayerId)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await other.Patch(1, "{\"coin\":{\"Value\":0}}", owner.PlayerId)).StatusCode);
        // The owner asks with their own id here, so the 404 is for the collection.
        Assert.Equal(HttpStatusCode.NotFound, (await owner.Http.GetAsync($"/v1/documents/accounts/{owner.PlayerId}")).StatusCode);
        Assert.Equal(1, (await Body(await owner.Get())).GetProperty("version").GetInt64());
    }

    /// <summary>
    /// The first text alone fills MaxBytes, so the 15 bytes around it go over the limit. The others
    /// break one rule of form each: an unknown member, a bare number for an object, a fraction, an
    /// extra inner member, 4294967296 (2^32, too large for 32 bits), text in an array, text for a
    /// flag, and an array for the whole.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedDocuments => new()
    {
        { "{\"deviceOS\":\"" + new string('x', UserDocument.MaxBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "{\"cheat\":1}", HttpStatusCode.BadRequest },
        { "{\"coin\":5}", HttpStatusCode.BadRequest },
        { "{\"coin\":{\"Value\":1.5}}", HttpStatusCode.BadRequest },
        { "{\"coin\":{\"Value\":1,\"Other\":2}}", HttpStatusCode.BadRequest },
        { "{\"playEndCount\":4294967296}", HttpStatusCode.BadRequest },
        { "{\"gotBlocks\":[1,\"2\"]}", HttpStatusCode.BadRequest },
        { "{\"noAds\":\"yes\"}", HttpStatusCode.BadRequest },
        { "[1,2]", HttpStatusCode.BadRequest },
    };

    [BackendTheory]
    [MemberData(nameof(RefusedDocuments))]
    public async Task Documents_that_are_not_a_record_or_too_large_are_refused_and_change_nothing(string data, HttpStatusCode status)
    {
        var a = await Host.RegisterAsync();
        // Each document is tried as a first put and later as a patch, so both ways in must check
        // it. The 404 and the unchanged version 1 show that nothing was stored.
        Assert.Equal(status, (await a.Put(0, data)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get()).StatusCode);
        await a.Put(0, Record);
        Assert.Equal(status, (await a.Patch(1, data)).StatusCode);
        Assert.Equal(1, (await Body(await a.Get())).GetProperty("version").GetInt64());
    }

    [BackendFact]
    public async Task A_patch_that_would_grow_the_document_past_the_limit_is_refused()
    {
        var a = await Host.RegisterAsync();
        // Each half fits by itself, and so does the patch; the merged document holds both halves
        // plus the member names and is over the limit. The size therefore has to be checked after
        // the merge.
        var half = new string('x', UserDocument.MaxBytes / 2);
        await a.Put(0, $"{{\"deviceOS\":\"{half}\"}}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await a.Patch(1, $"{{\"deviceModel\":\"{half}\"}}")).StatusCode);
    }

    /// <summary>
    /// 2147483648 is one more than the largest 32-bit whole number. The last row has a valid score,
    /// so only its name of 33 characters can be the reason.
    /// </summary>
    [BackendTheory]
    [InlineData("1.5", "p")]
    [InlineData("-1", "p")]
    [InlineData("2147483648", "p")]
    [InlineData("1e3", "p")]
    [InlineData("\"12\"", "p")]
    [InlineData("null", "p")]
    [InlineData("10", "a name of thirty-three characters")]
    public async Task Scores_that_are_not_whole_numbers_in_range_and_long_names_are_refused(string score, string name)
    {
        var a = await Host.RegisterAsync();
        var r = await a.Report("refused", score, name);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.False(string.IsNullOrEmpty((await Body(r)).GetProperty("detail").GetString()));
        // The rows share the board "refused", so a score let through by one row could show up in
        // another as well.
        Assert.Equal(0, (await a.Board("refused")).GetProperty("top").GetArrayLength());
    }

    [BackendFact]
    public async Task Register_refuses_a_name_over_32_characters()
    {
        // 33 characters are refused and 32 accepted, so the limit itself is still allowed.
        var r = await Host.NewClient().PostAsJsonAsync("/v1/players", new { name = new string('n', 33) });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await Host.NewClient().PostAsJsonAsync("/v1/players", new { name = new string('n', 32) })).StatusCode);
    }

    [BackendFact]
    public async Task More_than_ten_requests_a_second_from_one_player_are_refused_and_others_go_on()
    {
        var busy = await Host.RegisterAsync();
        var calm = await Host.RegisterAsync();
        var answers = new List<HttpResponseMessage>();
        // Twelve requests are two over the limit. Exactly ten succeed, so the registration before
        // them takes nothing from the player's allowance.
        for (int i = 0; i < 12; i++) answers.Add(await busy.Http.GetAsync("/v1/leaderboards/busy"));
        Assert.Equal(10, answers.Count(r => r.StatusCode == HttpStatusCode.OK));
        var refused = answers.Last();
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        // Retry-After tells the client to wait one second.
        Assert.Equal("1", refused.Headers.RetryAfter?.ToString());
        // The other player is answered straight away, so the limit is counted per player and not
        // for the server as a whole.
        Assert.Equal(HttpStatusCode.OK, (await calm.Http.GetAsync("/v1/leaderboards/busy")).StatusCode);
    }

    [BackendFact]
    public async Task The_leaderboard_keeps_each_best_orders_ties_by_who_reached_them_first_and_shows_the_own_rank()
    {
        // Ranks are counted over the whole board, so it must start empty; a random name sees to
        // that.
        var board = "ties_" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<Device>();
        // Numbers 0 to 52 score 0 to 52 and numbers 53 to 104 score 0 to 51, so only p52 has 52.
        // The reports are awaited in turn, which fixes who reached a score first.
        for (int i = 0; i < 105; i++)
        {
            var p = await Host.RegisterAsync();
            players.Add(p);
            // Scores 0..52 twice over, so every score but one is tied; the earlier report of a tie ranks first.
            Assert.Equal(HttpStatusCode.OK, (await p.Report(board, (i % 53).ToString(), "p" + i)).StatusCode);
        }
        // A lower report is accepted, but the answer still gives the best, 52.
        var lower = await players[52].Report(board, "1", "p52");
        Assert.Equal(52, (await Body(lower)).GetProperty("best").GetInt64());

        var page = await players[0].Board(board);
        var top = page.GetProperty("top").EnumerateArray().ToList();
        // The page stops at 100 of the 105 players, and tied players still get ranks of their own,
        // from 1 to 100 without gaps.
        Assert.Equal(100, top.Count);
        Assert.Equal(Enumerable.Range(1, 100), top.Select(r => r.GetProperty("rank").GetInt32()));
        // 52 belongs to p52 alone, 51 to p51 and then p104, and 50 first to p50.
        Assert.Equal(["p52", "p51", "p104", "p50"], top.Take(4).Select(r => r.GetProperty("name").GetString()));
        // Pairs each row with the next one, so a single step upwards in score fails.
        Assert.True(top.Zip(top.Skip(1)).All(t => t.First.GetProperty("score").GetInt64() >= t.Second.GetProperty("score").GetInt64()));

        // Player 0 scored 0 first: rank 104 of 105, neighbours 102..105.
        var me = page.GetProperty("me");
        Assert.Equal(104, me.GetProperty("rank").GetInt32());
        Assert.Equal(players[0].PlayerId, me.GetProperty("playerId").GetString());
        // Two neighbours on each side would be 102 to 106, but the board ends at 105.
        Assert.Equal([102, 103, 104, 105], page.GetProperty("around").EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()));
        // p53 also scored 0 but later than player 0, so it comes last.
        Assert.Equal("p53", page.GetProperty("around")[3].GetProperty("name").GetString());

        // A player without a score has no rank, so me is null and there is nobody around them.
        var newcomer = await Host.RegisterAsync();
        var empty = await newcomer.Board(board);
        Assert.Equal(JsonValueKind.Null, empty.GetProperty("me").ValueKind);
        Assert.Equal(0, empty.GetProperty("around").GetArrayLength());
    }

    [BackendFact]
    public async Task Hostile_text_is_kept_as_text_and_the_schema_migrates_again_without_loss()
    {
        var a = await Host.RegisterAsync();
        // The quote would end a string literal if the text were pasted into SQL; it has to come
        // back unchanged.
        const string hostile = "x'); DROP TABLE documents; --";
        await a.Put(0, JsonSerializer.Serialize(new Dictionary<string, string> { ["deviceName"] = hostile }));
        Assert.Equal(HttpStatusCode.OK, (await a.Report("safe", "5", "'; DELETE FROM scores; --")).StatusCode);
        // Board names are restricted, unlike player and device names, so this one is refused
        // outright.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Http.GetAsync("/v1/leaderboards/x';--")).StatusCode);

        // The host is already in use, so this migration runs over tables with rows in them, and
        // both texts must still be there afterwards.
        await Host.Services.GetRequiredService<IGameStore>().MigrateAsync();
        Assert.Equal(hostile, (await Body(await a.Get())).GetProperty("data").GetProperty("deviceName").GetString());
        Assert.Equal("'; DELETE FROM scores; --", (await a.Board("safe")).GetProperty("me").GetProperty("name").GetString());
    }

    /// <summary>
    /// The device name here is free text in the batch, apart from the token that signs in. Together
    /// with the sequence number it identifies a batch, and changes is inserted as raw JSON.
    /// </summary>
    private static Task<HttpResponseMessage> Changes(Device d, string device, long sequence, string changes) =>
        d.Http.PostAsync(d.DocumentPath() + "/changes", Device.Json($"{{\"device\":\"{device}\",\"sequence\":{sequence},\"changes\":{changes}}}"));

    [SkippableFact]
    public async Task Batches_of_two_devices_sent_at_once_all_count_and_a_batch_sent_again_counts_once()
    {
        _ = Host;
        // The request limit is another test's: here eighty requests of one player come at once.
        using var unlimited = new ServerHost(Backend, requestsPerSecond: 1000);
        var a = await unlimited.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await a.Put(0, Record)).StatusCode);
        // Two devices at once, each sending its twenty batches one after another as a game does, each batch twice at once
        // (a retry that crosses the first try): +10 coins, a run, a block and a best each.
        async Task<int> SendInTurn(string device)
        {
            int applied = 0;
            for (int n = 1; n <= 20; n++)
            {
                var both = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ =>
                    Changes(a, device, n, $"{{\"add\":{{\"coin\":10,\"playEndCount\":1,\"gotBlocks\":[0,0,1]}},\"max\":{{\"maxScore\":{n * 100}}}}}")));
                foreach (var r in both)
                {
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                    // Both copies are answered 200, and applied tells which one counted. Were a
                    // batch to count twice, the total would pass 20.
                    if ((await Body(r)).GetProperty("applied").GetBoolean()) applied++;
                }
            }
            // A late copy of an early batch is not applied either.
            Assert.False((await Body(await Changes(a, device, 3, "{\"add\":{\"coin\":10}}"))).GetProperty("applied").GetBoolean());
            return applied;
        }
        // Both senders use the same token and the same numbers 1 to 20, so batch 3 of "left" must
        // not be taken for batch 3 of "right".
        var counts = await Task.WhenAll(SendInTurn("left"), SendInTurn("right"));
        Assert.Equal(new[] { 20, 20 }, counts);
        var data = (await Body(await a.Get())).GetProperty("data");
        // 2 devices times 20 batches times 10 coins is 400, on top of the 40 in the record.
        Assert.Equal(40 + 400, data.GetProperty("coin").GetProperty("Value").GetInt32());
        // The record has no playEndCount, so adding starts from 0 and 40 batches give 40.
        Assert.Equal(40, data.GetProperty("playEndCount").GetInt32());
        // Blocks are added place by place and the batch's array may be shorter than the stored
        // one: the third place gets 40, the stored 1 in the second stays and the rest stay 0.
        Assert.Equal(new[] { 0, 1, 40, 0, 0, 0, 0, 0, 0, 0 }, data.GetProperty("gotBlocks").EnumerateArray().Select(e => e.GetInt32()));
        // The highest best sent is 20 times 100, which beats the stored 120 in whatever order the
        // batches arrive.
        Assert.Equal(2000, data.GetProperty("maxScore").GetProperty("Value").GetInt32());
        // Members the batches did not name stay as they were.
        Assert.Equal("enc", data.GetProperty("deviceOS").GetString());
    }

    /// <summary>
    /// The expected text is a piece of the stored JSON. 50 does not beat 120, and 40 minus 100
    /// stops at 0 instead of -60. The date row ends at "coin", which shows that the date was
    /// replaced in its old place.
    /// </summary>
    public static TheoryData<string, string> Merges => new()
    {
        // A best lower than the stored one, a spend below zero, an earlier date, a flag and a text.
        { "{\"max\":{\"maxScore\":50}}", "\"maxScore\":{\"Value\":120}" },
        { "{\"add\":{\"coin\":-100}}", "\"coin\":{\"Value\":0}" },
        { "{\"max\":{\"noAdsDay\":\"2030-01-02T03:04:05Z\",\"noAdsDayString\":\"then\"}}", "\"noAdsDay\":\"2030-01-02T03:04:05Z\",\"coin\"" },
        { "{\"set\":{\"noAds\":true}}", "\"noAds\":true" },
        { "{\"text\":{\"deviceOS\":\"other\"}}", "\"deviceOS\":\"other\"" },
    };

    [SkippableTheory]
    [MemberData(nameof(Merges))]
    public async Task Each_member_merges_by_its_rule(string changes, string expected)
    {
        var a = await Host.RegisterAsync();
        await a.Put(0, Record);
        Assert.Equal(HttpStatusCode.OK, (await Changes(a, "d", 1, changes)).StatusCode);
        // The raw text keeps the order of the members, which the date row depends on.
        var json = (await Body(await a.Get())).GetProperty("data").GetRawText();
        Assert.Contains(expected, json);
    }

    /// <summary>
    /// The second value is a part of the message the server must give, so a batch refused for some
    /// other reason fails. The rows show that sequences start at 1, that a member belongs to one
    /// group, that noAds cannot be switched off, and that noAdsDayString needs its companion
    /// member.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"device\":\"d\",\"sequence\":0,\"changes\":{}}", "sequence")]
    [InlineData("{\"sequence\":1,\"changes\":{}}", "device")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"add\":{\"noAds\":true}}}", "belongs to the group")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"set\":{\"noAds\":false}}}", "can only be set")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"add\":{\"coin\":\"lots\"}}}", "whole number")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"add\":{\"gold\":1}}}", "not a member")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"max\":{\"noAdsDayString\":\"x\"}}}", "goes only with")]
    [InlineData("{\"device\":\"d\",\"sequence\":1,\"changes\":{\"take\":{}}}", "not a group")]
    public async Task A_batch_that_is_not_one_is_refused_and_changes_nothing(string body, string why)
    {
        var a = await Host.RegisterAsync();
        await a.Put(0, Record);
        var r = await a.Http.PostAsync(a.DocumentPath() + "/changes", Device.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(why, await r.Content.ReadAsStringAsync());
        // Still version 1, so the refused batch did not write the document.
        Assert.Equal(1, (await Body(await a.Get())).GetProperty("version").GetInt64());
        // Without a document there is nothing to change; another player's is not this one's.
        var b = await Host.RegisterAsync();
        // Empty changes are well formed, so the missing document is the only cause left for the
        // 404.
        Assert.Equal(HttpStatusCode.NotFound, (await Changes(b, "d", 1, "{}")).StatusCode);
        // The body is valid here too, which leaves the owner of the document as the cause of the
        // 403.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Http.PostAsync(a.DocumentPath() + "/changes", Device.Json("{\"device\":\"d\",\"sequence\":1,\"changes\":{}}"))).StatusCode);
    }

    [SkippableFact]
    public async Task Link_codes_are_kept_as_hashes_and_the_player_a_device_leaves_with_no_device_left_is_removed()
    {
        var first = await Host.RegisterAsync();
        await first.Put(0, Record);
        var code = (await Body(await first.Http.PostAsync("/v1/link-codes", null))).GetProperty("code").GetString();
        var dialect = Host.Services.GetRequiredService<SqlDialect>();
        async Task<List<object[]>> Rows(string sql, string player)
        {
            await using var c = await dialect.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var p = cmd.CreateParameter();
            p.ParameterName = "p";
            p.Value = player;
            cmd.Parameters.Add(p);
            var rows = new List<object[]>();
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                var row = new object[r.FieldCount];
                r.GetValues(row);
                rows.Add(row);
            }
            return rows;
        }
        var kept = Assert.Single(await Rows("SELECT code_hash FROM link_codes WHERE player_id = @p", first.PlayerId));
        // The hash is taken over the code as issued, upper case and without a hyphen, so typed
        // codes must be brought to that form before hashing.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(code)), (byte[])kept[0]);

        var second = await Host.RegisterAsync();
        // The second player gets a document and a score, so that there is something to remove.
        await second.Put(0, Record);
        await second.Report("best", "70");
        // This was the second player's only device, so the link leaves that player with none.
        Assert.Equal(HttpStatusCode.OK, (await second.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{code}\"}}"))).StatusCode);
        // A table name cannot be a parameter, so it is put into the query from this fixed list.
        foreach (var table in new[] { "players", "documents", "scores", "link_codes" })
            Assert.Empty(await Rows($"SELECT player_id FROM {table} WHERE player_id = @p", second.PlayerId));
        // The first player, who still has devices, keeps everything.
        Assert.Single(await Rows("SELECT player_id FROM documents WHERE player_id = @p", first.PlayerId));
    }
}
