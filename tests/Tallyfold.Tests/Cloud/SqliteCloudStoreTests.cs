/*
 * Tests the SQLite-backed cloud store against real files, covering documents, field updates,
 * damaged files, authorization codes and leaderboards. Each test works on one database path in its
 * own temporary folder and gets its stores from Open, which remembers them so that Dispose can
 * close them before the folder is deleted. Documents go in as JSON text and come back as
 * dictionaries in which whole numbers are long, so expected values are written as 5L rather than
 * 5. Store calls are awaited under a time limit, which turns a call that never finishes into a
 * failed test.
 */
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;

namespace Tallyfold.Tests.Cloud;

public class SqliteCloudStoreTests : IDisposable
{
    /// <summary>
    /// WaitAsync throws a TimeoutException once this has passed; a call that completes sooner is
    /// not delayed by it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh Guid gives each test a
    /// folder and database of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Holds every store opened, including those a test has already closed, so disposing a store
    /// twice has to be harmless.
    /// </summary>
    private readonly List<SqliteCloudStore> _stores = new();

    public SqliteCloudStoreTests()
    {
        Directory.CreateDirectory(_folder);
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        // The stores go first because an open database file cannot be deleted on Windows, and the
        // folder goes last. The sink must be taken off as well, since Debug is static and would
        // keep it beyond this test.
        foreach (var s in _stores) s.Dispose();
        Debug.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    private string DbPath => Path.Combine(_folder, "cloud.sqlite");

    /// <summary>
    /// Each call makes a new store on the same file. That is how the tests reopen a database, or
    /// hold two stores on it at once.
    /// </summary>
    private SqliteCloudStore Open()
    {
        var store = new SqliteCloudStore(DbPath);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// A repeated key throws here, because ToDictionary does not accept duplicates.
    /// </summary>
    private static Dictionary<string, object> Map(params (string Key, object Value)[] members) => members.ToDictionary(m => m.Key, m => m.Value);

    /// <summary>
    /// A field travels as its name and the JSON text of its value, so a null value is still sent as
    /// a field and not left out.
    /// </summary>
    private static KeyValuePair<string, string> Field(string name, object value) => new(name, CloudJson.Write(value));

    [Fact]
    public async Task A_document_survives_closing_and_reopening_the_store_and_reads_back_as_the_database_keeps_it()
    {
        var first = new DesktopCloudServices(Open());
        Assert.Equal(CloudDependencyStatus.Available, await first.CheckDependenciesAsync().WaitAsync(Guard));
        var record = new Userdata();
        record.coin.Value = 777;
        record.gotBlocks[3] = 2;
        // The accent, apostrophe and angle brackets check that text survives both the JSON and the
        // database unchanged.
        record.deviceName = "Zoë's <PC>";
        await first.SetAsync("users", "u1", record.ToDictionary()).WaitAsync(Guard);
        // Closed before the next store opens, so what is read below must have come from the file.
        _stores[0].Dispose();

        var again = new DesktopCloudServices(Open());
        var snapshot = await again.GetSnapshotAsync("users", "u1").WaitAsync(Guard);
        Assert.True(snapshot.Exists);
        Assert.Equal("u1", snapshot.Id);
        var fields = snapshot.ToDictionary();
        // The types matter as much as the values: a nested map returns as a dictionary, a list as
        // List<object>, and whole numbers as long.
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 777L }, fields["coin"]);
        Assert.IsType<List<object>>(fields["gotBlocks"]);
        Assert.Equal(2L, ((List<object>)fields["gotBlocks"])[3]);
        // Comparing the whole record as JSON text also covers the fields not checked one by one
        // above.
        Assert.Equal(record.ToJsonString(), Userdata.GetFromDic(fields).ToJsonString());

        // A missing document is an ordinary result with Exists false and a null dictionary, not an
        // exception.
        var missing = await again.GetSnapshotAsync("users", "nobody").WaitAsync(Guard);
        Assert.False(missing.Exists);
        Assert.Null(missing.ToDictionary());
    }

    [Fact]
    public async Task A_whole_document_set_replaces_the_document()
    {
        var store = Open();
        await store.SetDocumentAsync("users", "u1", CloudJson.Write(Map(("a", 1), ("b", 2)))).WaitAsync(Guard);
        await store.SetDocumentAsync("users", "u1", CloudJson.Write(Map(("c", 3)))).WaitAsync(Guard);
        // {a:1, b:2} followed by {c:3} leaves {c:3}; a merge would have left three fields.
        Assert.Equal(Map(("c", 3L)), await store.GetDocumentAsync("users", "u1").WaitAsync(Guard));
    }

    [Fact]
    public async Task A_field_update_replaces_only_the_named_fields_whole_and_keeps_the_rest()
    {
        var store = Open();
        // "extra" inside coin is what tells replacing from merging, while maxScore, name and note
        // are not named in the update and must come through untouched.
        var doc = Map(("coin", Map(("Value", 1), ("extra", 2))), ("maxScore", Map(("Value", 9))), ("name", "a"), ("note", null));
        await store.SetDocumentAsync("users", "u1", CloudJson.Write(doc)).WaitAsync(Guard);

        await store.UpdateFieldsAsync("users", "u1", new[]
        {
            Field("coin", Map(("Value", 5))),
            Field("isReview", true),
            Field("comment", null),
            Field("gotBlocks", new[] { 1, 0, 2 }),
        }).WaitAsync(Guard);

        var read = await store.GetDocumentAsync("users", "u1").WaitAsync(Guard);
        // json_set: the map is replaced, not merged (json_patch would keep "extra"), and a null is stored, not dropped.
        Assert.Equal(Map(("Value", 5L)), read["coin"]);
        Assert.Equal(Map(("Value", 9L)), read["maxScore"]);
        Assert.Equal("a", read["name"]);
        // ContainsKey is asked first because a stored null and a dropped field are different
        // outcomes, and indexing a missing key would throw instead of failing the assertion.
        Assert.True(read.ContainsKey("note") && read["note"] == null);
        Assert.True(read.ContainsKey("comment") && read["comment"] == null);
        Assert.Equal(true, read["isReview"]);
        Assert.Equal(new List<object> { 1L, 0L, 2L }, read["gotBlocks"]);
    }

    [Fact]
    public async Task Updating_a_document_that_does_not_exist_fails_and_creates_nothing()
    {
        var store = Open();
        // An update never creates its document: the error names it as collection/id, and the read
        // afterwards still finds nothing.
        var e = await Assert.ThrowsAsync<CloudDocumentNotFoundException>(() => store.UpdateFieldsAsync("users", "ghost", new[] { Field("coin", 1) }).WaitAsync(Guard));
        Assert.Contains("users/ghost", e.Message);
        Assert.Null(await store.GetDocumentAsync("users", "ghost").WaitAsync(Guard));
    }

    /// <summary>
    /// Each row spoils one name, the collection or the field, and keeps the other ordinary, so the
    /// refusal can be traced to that name.
    /// </summary>
    [Theory]
    [InlineData("users; DROP TABLE accounts", "coin")]
    [InlineData("users", "co\"in")]
    public async Task Names_that_cannot_be_quoted_safely_are_refused(string collection, string field)
    {
        var store = Open();
        await store.SetDocumentAsync("users", "u1", "{}").WaitAsync(Guard);
        await Assert.ThrowsAsync<ArgumentException>(() => store.UpdateFieldsAsync(collection, "u1", new[] { Field(field, 1) }).WaitAsync(Guard));
        // The document written beforehand is still there, so the refused call did not remove it.
        Assert.NotNull(await store.GetDocumentAsync("users", "u1").WaitAsync(Guard));
    }

    [Fact]
    public async Task Two_connections_writing_the_same_file_at_once_lose_nothing()
    {
        var a = Open();
        var b = Open();
        // The shared document has to exist before the loop, because updating a missing one fails.
        await a.SetDocumentAsync("users", "shared", "{}").WaitAsync(Guard);
        const int n = 60;
        var writes = new List<Task>();
        // The writes are started without being awaited, so up to 240 of them (60 rounds of four)
        // are outstanding across the two stores.
        for (int i = 0; i < n; i++)
        {
            writes.Add(a.UpdateFieldsAsync("users", "shared", new[] { Field("a" + i, i) }));
            writes.Add(b.UpdateFieldsAsync("users", "shared", new[] { Field("b" + i, i) }));
            writes.Add(a.SetDocumentAsync("users", "a" + i, CloudJson.Write(Map(("n", i)))));
            writes.Add(b.SetDocumentAsync("users", "b" + i, CloudJson.Write(Map(("n", i)))));
        }
        await Task.WhenAll(writes).WaitAsync(Guard);

        var fresh = Open();
        var shared = await fresh.GetDocumentAsync("users", "shared").WaitAsync(Guard);
        // 60 fields from each store make 120. If one store wrote back a stale copy of the
        // document, fields added by the other would vanish and the count would fall short.
        Assert.Equal(2 * n, shared.Count);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal((long)i, shared["a" + i]);
            Assert.Equal((long)i, shared["b" + i]);
            Assert.Equal(Map(("n", (long)i)), await fresh.GetDocumentAsync("users", "b" + i).WaitAsync(Guard));
        }
    }

    [Fact]
    public async Task A_damaged_file_is_reported_clearly_left_untouched_and_every_call_fails_with_the_reason()
    {
        // 24 characters repeated 400 times give 9,600 bytes of plain text.
        var garbage = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
        File.WriteAllBytes(DbPath, garbage);
        var store = Open();

        // Damage visible at the start is reported as a status, so awaiting Opened does not throw;
        // the calls made later do.
        Assert.Equal(CloudDependencyStatus.UnavailableDamaged, await store.Opened.WaitAsync(Guard));
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[[CloudStore]]") && l.Message.Contains(DbPath));
        Assert.Contains("it is not a SQLite database", line.Message);
        Assert.Contains("the file is left as it is", line.Message);

        var e = await Assert.ThrowsAsync<CloudStoreUnavailableException>(() => store.GetDocumentAsync("users", "u1").WaitAsync(Guard));
        Assert.Contains(DbPath, e.Message);
        await Assert.ThrowsAsync<CloudStoreUnavailableException>(() => store.RedeemAuthCodeAsync("4/x").WaitAsync(Guard));
        // Closing before the comparison means that anything written while closing would be caught
        // too.
        store.Dispose();
        Assert.Equal(garbage, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public async Task Damage_inside_a_database_whose_header_holds_is_found_at_the_first_call_and_reported_as_at_the_start()
    {
        var made = Open();
        // 40 names of 400 characters come to 16,000 bytes, so the data must spread well beyond the
        // first 4,096 bytes, which are the part left intact below.
        for (int i = 0; i < 40; i++) await made.SetDocumentAsync("users", "u" + i, "{\"name\":\"" + new string('x', 400) + "\"}").WaitAsync(Guard);
        // Closed first, so that the bytes read are those of a finished database and no connection
        // holds the file while it is overwritten.
        made.Dispose();
        var bytes = File.ReadAllBytes(DbPath);
        // Every page but the first (the header and the schema's root) overwritten.
        for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(DbPath, bytes);

        var store = Open();
        // The header alone cannot tell: the store says it is usable until SQLite itself reads it.
        Assert.Equal(CloudDependencyStatus.Available, await store.Opened.WaitAsync(Guard));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);

        var e = await Assert.ThrowsAsync<CloudStoreUnavailableException>(() => store.GetDocumentAsync("users", "u1").WaitAsync(Guard));
        Assert.Contains("damaged", e.Message);
        // Single shows that the failed read logged the damage once.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[[CloudStore]]") && l.Message.Contains(DbPath));
        Assert.Contains("the file is left as it is", line.Message);
        // A different kind of call now fails with the same exception, so the damage found by the
        // first call holds for the whole store.
        await Assert.ThrowsAsync<CloudStoreUnavailableException>(() => store.ReportScoreAsync("b", "p", "n", 5).WaitAsync(Guard));
        store.Dispose();
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public async Task The_file_is_made_at_the_first_call_not_when_the_store_is_made()
    {
        var store = Open();
        Assert.Equal(CloudDependencyStatus.Available, await store.Opened.WaitAsync(Guard));
        // Being reported as available does not mean the file exists; the score report below is the
        // call that creates it.
        Assert.False(File.Exists(DbPath));
        Assert.True(await store.ReportScoreAsync("b", "p", "n", 5).WaitAsync(Guard));
        Assert.True(File.Exists(DbPath));
    }

    [Fact]
    public async Task An_authorization_code_is_redeemed_once_for_the_same_user_of_its_player_across_reopening()
    {
        var store = Open();
        await store.IssueAuthCodeAsync("4/one", "player-a", "Ann").WaitAsync(Guard);
        // A second code for the same player is kept unused until the store has been reopened.
        await store.IssueAuthCodeAsync("4/two", "player-a", "Ann").WaitAsync(Guard);
        await store.IssueAuthCodeAsync("4/three", "player-b", "Bo").WaitAsync(Guard);

        var ann = await store.RedeemAuthCodeAsync("4/one").WaitAsync(Guard);
        Assert.Equal("Ann", ann.DisplayName);
        Assert.Equal(28, ann.UserId.Length);
        // A spent code and one never issued are refused with the same exception type.
        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => store.RedeemAuthCodeAsync("4/one").WaitAsync(Guard));
        await Assert.ThrowsAsync<UnauthorizedAccessException>(() => store.RedeemAuthCodeAsync("4/never-issued").WaitAsync(Guard));
        store.Dispose();

        var reopened = Open();
        // The user id belongs to the player and is kept in the file: another code for player-a,
        // redeemed through a new store, gives Ann's id again, while player-b gets a different one.
        Assert.Equal(ann.UserId, (await reopened.RedeemAuthCodeAsync("4/two").WaitAsync(Guard)).UserId);
        Assert.NotEqual(ann.UserId, (await reopened.RedeemAuthCodeAsync("4/three").WaitAsync(Guard)).UserId);
    }

    [Fact]
    public async Task A_leaderboard_keeps_each_players_best_ranks_ties_together_and_finds_the_player()
    {
        var store = Open();
        const string board = "tallyfold_best_score";
        Assert.True(await store.ReportScoreAsync(board, "p1", "One", 500).WaitAsync(Guard));
        Assert.True(await store.ReportScoreAsync(board, "p2", "Two", 900).WaitAsync(Guard));
        Assert.True(await store.ReportScoreAsync(board, "p3", "Three", 500).WaitAsync(Guard));
        // The result tells whether the report became the player's best. 100 after 900 does not,
        // nor does 500 after an equal 500, but a player's first score does.
        Assert.False(await store.ReportScoreAsync(board, "p2", "Two", 100).WaitAsync(Guard));
        Assert.False(await store.ReportScoreAsync(board, "p1", "One", 500).WaitAsync(Guard));
        Assert.True(await store.ReportScoreAsync(board, "p4", "Four", 50).WaitAsync(Guard));
        // A far higher score on another board must not affect p4's place on this one.
        await store.ReportScoreAsync("another_board", "p4", "Four", 99999).WaitAsync(Guard);

        var (top, me) = await store.GetLeaderboardAsync(board, "p4", 3).WaitAsync(Guard);
        // Equal scores share a rank and still use up places: 900 is rank 1, both 500s are rank 2,
        // and 50 is rank 4 because three players are ahead. The limit of 3 cuts the top list but
        // not the search for the player's own row.
        Assert.Equal(new[] { (1, "p2", 900L), (2, "p1", 500L), (2, "p3", 500L) }, top.Select(r => (r.Rank, r.PlayerId, r.Score)));
        Assert.Equal((4, 50L), (me.Rank, me.Score));
        Assert.Null((await store.GetLeaderboardAsync(board, "nobody", 3).WaitAsync(Guard)).Me);
    }

    [Fact]
    public async Task Calls_after_closing_fail_instead_of_hanging()
    {
        var store = Open();
        await store.Opened.WaitAsync(Guard);
        store.Dispose();
        // If the call hung, the time limit would raise a TimeoutException, which is not the
        // expected type, and the test would fail.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.GetDocumentAsync("users", "u1").WaitAsync(Guard));
    }
}
