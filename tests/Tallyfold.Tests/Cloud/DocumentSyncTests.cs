/*
 * Checks how the shared UserDataManager exchanges the player's record with the document
 * users/user-1 of a scripted cloud: what a load uploads, takes over or turns down, and what an
 * update sends afterwards. The usual path is to create a CloudHost, put a document in its cloud,
 * switch cloud saving on through CloudOn, change local values and call LoadAndWait. The manager's
 * snapData is the last state on which record and document agreed. Updates are worked out as the
 * difference from it, so it stays null, and nothing is sent, until a load has succeeded.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Testing;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Tests.Cloud;

public class DocumentSyncTests
{
    /// <summary>
    /// Switches cloud saving on in the shared manager, without which Load leaves the document
    /// unread. Asking for the host makes sure that one has been created before the manager is
    /// fetched.
    /// </summary>
    private static UserDataManager CloudOn(CloudHost h)
    {
        var manager = UserDataManager.Instance;
        manager.isCloudSave.Value = true;
        return manager;
    }

    /// <summary>
    /// Runs one load to its end, giving up at a limit of 100, and checks that its callback ran
    /// exactly once.
    /// </summary>
    private static void LoadAndWait(CloudHost h, UserDataManager manager)
    {
        int ended = 0;
        manager.Load(() => ended++);
        Assert.True(h.StepUntil(() => ended > 0, 100), "the load never ended");
        // The extra steps give a repeated callback time to raise the count to 2, which the next
        // check would catch.
        h.Step(3);
        Assert.Equal(1, ended);
    }

    /// <summary>A whole record as another device wrote it and the database hands it back: 64-bit integers, lists, and the given key for observable values.</summary>
    private static Dictionary<string, object> CloudRecord(string valueKey) => new()
    {
        ["maxScore"] = new Dictionary<string, object> { [valueKey] = 98765L },
        ["playBeginCount"] = 40L,
        ["playEndCount"] = 38L,
        ["gotBlocks"] = new List<object> { 5L, 2L, 1L, 0L, 0L, 0L, 0L, 0L, 0L, 0L },
        ["noAds"] = true,
        ["noAdsDay"] = "2031-05-06T07:08:09Z",
        ["noAdsDayString"] = "5/6/2031 7:08:09 AM",
        ["coin"] = new Dictionary<string, object> { [valueKey] = 5000L },
        ["boost512"] = new Dictionary<string, object> { [valueKey] = 0L },
        ["boostPreview"] = new Dictionary<string, object> { [valueKey] = 1L },
        ["itemHammer"] = new Dictionary<string, object> { [valueKey] = 9L },
        ["itemMove1"] = new Dictionary<string, object> { [valueKey] = 4L },
        ["piggyBank"] = new Dictionary<string, object> { [valueKey] = 1200L },
        ["piggyPurchaseTime"] = "0001-01-01T00:00:00",
        ["piggyPurchaseTimeString"] = "",
        ["isReview"] = true,
        ["deviceOS"] = "",
        ["deviceModel"] = "",
        ["deviceName"] = "other device",
        ["deviceID"] = "",
    };

    /// <summary>
    /// With no document stored, the load reads first, finds nothing and then writes the local
    /// record whole. The comparison at the end turns the stored document back into a Userdata, so
    /// it covers whole records and not just the fields set here.
    /// </summary>
    [Fact]
    public void The_first_load_of_a_new_account_uploads_the_local_record_with_its_device_facts_encrypted()
    {
        using var h = new CloudHost();
        var manager = CloudOn(h);
        manager.data.coin.Value = 120;
        manager.data.maxScore.Value = 3456;
        LoadAndWait(h, manager);

        // The order counts: the read has to come before the write, or an existing document could
        // be overwritten unseen. Calls of other kinds are filtered out.
        Assert.Equal(new[] { "get users/user-1", "set users/user-1" }, h.Cloud.Calls.Where(c => c.StartsWith("get") || c.StartsWith("set")));
        var platform = h.Host.Platform;
        // The expected texts are made by encrypting the platform's facts again, so these checks
        // rely on EncryptAES giving equal output for equal input.
        Assert.Equal(Encoder.EncryptAES(platform.OperatingSystem), manager.data.deviceOS);
        Assert.Equal(Encoder.EncryptAES(platform.DeviceModel), manager.data.deviceModel);
        Assert.Equal(Encoder.EncryptAES(platform.DeviceName), manager.data.deviceName);
        Assert.Equal(Encoder.EncryptAES(platform.DeviceUniqueIdentifier), manager.data.deviceID);

        var document = h.Cloud.GetDocument("users", "user-1");
        Assert.Equal(Userdata.GetFromDic(document).ToJsonString(), manager.data.ToJsonString());
        // An observable value is stored as a map with one entry, and its number as a 64-bit
        // integer, so the local 120 is expected as 120L.
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 120L }, document["coin"]);
        // The copy of what the document holds equals the record: only gotBlocks, which always counts, differs.
        Assert.Equal(new[] { "gotBlocks" }, manager.data.GetDifferent(manager.snapData).Keys);
        Assert.True(h.Logged("[[UserDataManager]] LoadFromFirestore. id : user-1, exist : False"));
        Assert.True(h.Logged("[[UserDataManager]] SaveToFirestore True"));
    }

    /// <summary>
    /// The document counts 40 begun runs against 2 here, so it is ahead. Both spellings of the
    /// inner key must load, and to the same values.
    /// </summary>
    [Theory]
    [InlineData("Value")]
    [InlineData("value")]
    public void A_document_that_is_ahead_replaces_the_local_record_whole(string valueKey)
    {
        using var h = new CloudHost();
        h.Cloud.PutDocument("users", "user-1", CloudRecord(valueKey));
        var manager = CloudOn(h);
        // The local values differ from the document's so that a mix would show: adding them up
        // would give 5007 coins and 5 of itemMove1, where a replacement gives 5000 and 4.
        manager.data.coin.Value = 7;
        manager.data.itemMove1.Value = 1;
        manager.data.playBeginCount = 2;
        LoadAndWait(h, manager);

        var d = manager.data;
        Assert.Equal(98765, d.maxScore.Value);
        Assert.Equal(5000, d.coin.Value);
        Assert.Equal(9, d.itemHammer.Value);
        Assert.Equal(1200, d.piggyBank.Value);
        Assert.Equal(40, d.playBeginCount);
        Assert.Equal(new[] { 5, 2, 1, 0, 0, 0, 0, 0, 0, 0 }, d.gotBlocks);
        Assert.True(d.noAds && d.isReview);
        // The stored text ends in Z. DateTime equality compares ticks, so a value shifted to local
        // time would fail on a machine whose zone differs from UTC.
        Assert.Equal(new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc), d.noAdsDay);
        Assert.Equal("other device", d.deviceName);
        // Nothing is merged: the local record's own values are gone.
        Assert.Equal(4, d.itemMove1.Value);
        // The record has just been taken from the document, so there is nothing to write back.
        Assert.DoesNotContain(h.Cloud.Calls, c => c.StartsWith("set"));
        Assert.Equal(new[] { "gotBlocks" }, d.GetDifferent(manager.snapData).Keys);
        Assert.True(h.Logged("[[UserDataManager]] LoadFromFirestore. id : user-1, exist : True"));
    }

    /// <summary>
    /// The first two cases fail before a document is in hand; the others deliver one whose content
    /// has to be refused.
    /// </summary>
    public enum NoAnswer { SignInFails, ReadFails, NotARecord, EmptyDocument, MissingMember, NegativeCoins, NegativeItem, NegativeBlocks }

    /// <summary>
    /// Each case pairs a failure with part of the log line that explains it. For the empty document
    /// only the start of the list of lacking members is given.
    /// </summary>
    [Theory]
    [InlineData(NoAnswer.SignInFails, "not signed in; going on with the local record")]
    [InlineData(NoAnswer.ReadFails, "could not be read")]
    [InlineData(NoAnswer.NotARecord, "is not a record; going on with the local record")]
    [InlineData(NoAnswer.EmptyDocument, "is not a whole record: it lacks maxScore, playBeginCount")]
    [InlineData(NoAnswer.MissingMember, "is not a whole record: it lacks itemMove1")]
    [InlineData(NoAnswer.NegativeCoins, "is not a whole record: \"coin\" is negative (-5000)")]
    [InlineData(NoAnswer.NegativeItem, "is not a whole record: \"itemHammer\" is negative (-1)")]
    [InlineData(NoAnswer.NegativeBlocks, "is not a whole record: \"gotBlocks\" holds a negative counter")]
    public void Without_a_usable_answer_the_load_ends_with_the_local_record(NoAnswer case_, string logged)
    {
        // The sign-in and read outcomes are scripted in the callback handed to the host's
        // constructor, before the test makes any call of its own.
        using var h = new CloudHost((cloud, game) =>
        {
            if (case_ == NoAnswer.SignInFails) game.SignInOutcome = CloudOutcome.Fail;
            if (case_ == NoAnswer.ReadFails) cloud.Read = CloudOutcome.Fail;
        });
        // Each document is ahead of the local record in its runs, so only its form can keep it out.
        var bad = CloudRecord("Value");
        switch (case_)
        {
            case NoAnswer.NotARecord: bad["coin"] = "a great many"; break;
            case NoAnswer.EmptyDocument: bad.Clear(); break;
            case NoAnswer.MissingMember: bad.Remove("itemMove1"); break;
            case NoAnswer.NegativeCoins: bad["coin"] = new Dictionary<string, object> { ["Value"] = -5000L }; break;
            // The lower-case key is used here so that the check for negative values is also tried
            // on that spelling.
            case NoAnswer.NegativeItem: bad["itemHammer"] = new Dictionary<string, object> { ["value"] = -1L }; break;
            case NoAnswer.NegativeBlocks: bad["gotBlocks"] = new List<object> { 0L, -3L, 0L, 0L, 0L, 0L, 0L, 0L, 0L, 0L }; break;
        }
        // When the sign-in or the read fails, the content of a document would play no part, so
        // none is stored and the later comparison is skipped.
        bool stored = case_ is not (NoAnswer.SignInFails or NoAnswer.ReadFails);
        if (stored) h.Cloud.PutDocument("users", "user-1", bad);
        var manager = CloudOn(h);
        var local = manager.data;
        local.coin.Value = 42;
        LoadAndWait(h, manager);

        // The very same object has to remain: a refused document may neither replace the record
        // nor change its 42 coins. With snapData still null, there is no agreement from which a
        // later update could start.
        Assert.Same(local, manager.data);
        Assert.Equal(42, manager.data.coin.Value);
        Assert.Null(manager.snapData);
        Assert.DoesNotContain(h.Cloud.Calls, c => c.StartsWith("set"));
        Assert.True(h.Logged(logged), "expected a log line with: " + logged);
        // The document stays as it was: nothing is sent until a load agrees with it.
        if (stored) Assert.Equal(bad.Keys.OrderBy(k => k), h.Cloud.GetDocument("users", "user-1").Keys.OrderBy(k => k));
        // An ordinary save, with cloud saving on and 42 local coins, must not get round the
        // missing agreement.
        manager.Save();
        h.Step(5);
        Assert.Empty(h.Cloud.Updates);
    }

    /// <summary>
    /// Each case names a change and the keys expected in the update that follows it. "nothing" and
    /// "block" expect the same keys, because gotBlocks is sent whether or not it changed.
    /// </summary>
    [Theory]
    [InlineData("nothing", new[] { "gotBlocks" })]
    [InlineData("coins", new[] { "gotBlocks", "coin" })]
    [InlineData("block", new[] { "gotBlocks" })]
    [InlineData("noAds and hammer", new[] { "gotBlocks", "noAds", "itemHammer" })]
    public void An_update_sends_the_fields_changed_since_the_last_agreement_and_always_gotBlocks(string change, string[] sent)
    {
        using var h = new CloudHost();
        h.Cloud.PutDocument("users", "user-1", CloudRecord("Value"));
        var manager = CloudOn(h);
        LoadAndWait(h, manager);

        // A first update agrees on everything; the change after it is what the second one sends.
        manager.data.playEndCount += 1;
        manager.UpdateToFirestore();
        h.Step(3);
        // The sent keys are sorted before the comparison, so the expected array has to be written
        // in sorted order.
        Assert.Equal(new[] { "gotBlocks", "playEndCount" }, h.Cloud.Updates[^1].Keys.OrderBy(k => k));

        switch (change)
        {
            case "coins": manager.data.coin.Value += 250; break;
            case "block": manager.RecordBlock(2048); break;
            case "noAds and hammer":
                manager.data.noAds = false;
                manager.data.itemHammer.Value = 2;
                break;
        }
        manager.UpdateToFirestore();
        h.Step(3);

        var update = h.Cloud.Updates[^1];
        Assert.Equal(sent.OrderBy(k => k), update.Keys.OrderBy(k => k));
        // The counters are ints in the record but travel as a list of boxed 64-bit integers, hence
        // the cast to long before the one to object.
        Assert.Equal(manager.data.gotBlocks.Select(b => (object)(long)b), (List<object>)update["gotBlocks"]);
        // The document brought 5000 coins and the change added 250. The field is sent with its new
        // total, 5250, and not with the difference.
        if (change == "coins") Assert.Equal(new Dictionary<string, object> { ["Value"] = 5250L }, update["coin"]);
        // The document keeps what was not sent.
        var document = h.Cloud.GetDocument("users", "user-1");
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 98765L }, document["maxScore"]);
        // Comparing whole records shows that the partial updates, laid over the stored document,
        // add up to the local state. A changed field left out of an update would fail here.
        Assert.Equal(Userdata.GetFromDic(document).ToJsonString(), manager.data.ToJsonString());
        Assert.Contains(h.Host.Log.Lines, l => l.Message == "[[UserDataManager]] UpdateToFirestore True");
    }

    /// <summary>
    /// Without a sign-in there is no user to write for. With one but without a load, there is no
    /// snapData to compare with, so the 99 coins must stay on the device. Each reason has its own
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(false, "[[UserDataManager]] UpdateToFirestore user is null")]
    [InlineData(true, "[[UserDataManager]] UpdateToFirestore: the cloud document has not been read yet; nothing sent")]
    public void An_update_without_a_user_or_before_the_document_was_read_sends_nothing(bool signedIn, string warning)
    {
        using var h = new CloudHost();
        var manager = CloudOn(h);
        if (signedIn) h.SignIn();
        manager.data.coin.Value = 99;
        manager.UpdateToFirestore();
        h.Step(3);
        Assert.Empty(h.Cloud.Updates);
        Assert.Contains(h.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == warning);
    }

    /// <summary>
    /// The agreement may move on only when the database has accepted an update. Here 5000 coins
    /// become 5010 and the send fails; since snapData still says 5000, the second update finds the
    /// coins changed and sends them without any new change to the record.
    /// </summary>
    [Fact]
    public void A_failed_update_keeps_the_last_agreement_so_the_next_update_sends_its_fields_again()
    {
        using var h = new CloudHost();
        h.Cloud.PutDocument("users", "user-1", CloudRecord("Value"));
        var manager = CloudOn(h);
        LoadAndWait(h, manager);
        var agreed = manager.snapData;

        h.Cloud.Update = CloudOutcome.Fail;
        manager.data.coin.Value += 10;
        manager.UpdateToFirestore();
        h.Step(3);
        Assert.Same(agreed, manager.snapData);
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 5000L }, h.Cloud.GetDocument("users", "user-1")["coin"]);

        h.Cloud.Update = CloudOutcome.Succeed;
        manager.UpdateToFirestore();
        h.Step(3);
        Assert.Contains("coin", h.Cloud.Updates[^1].Keys);
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 5010L }, h.Cloud.GetDocument("users", "user-1")["coin"]);
    }

    /// <summary>
    /// With cloud saving off the load still has to call back once, which LoadAndWait checks, but it
    /// makes no read and leaves snapData null.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Load_reads_the_cloud_document_only_with_cloud_saving_on(bool cloudSave, bool read)
    {
        using var h = new CloudHost();
        var manager = UserDataManager.Instance;
        manager.isCloudSave.Value = cloudSave;
        LoadAndWait(h, manager);
        Assert.Equal(read, h.Cloud.Calls.Contains("get users/user-1"));
        Assert.Equal(read, manager.snapData != null);
    }
}
