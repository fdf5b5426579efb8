using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

/// <summary>
/// A cloud document store that applies a computer's batch of changes itself, in one transaction, so that
/// batches of several computers of one player add up whatever their order (the desktop's game server).
/// </summary>
public interface ICloudChangeDocuments
{
    /// <summary>
    /// Applies the batch (<see cref="CloudChanges.Between"/>) to the document. Completes with the document as
    /// it then stands, or a snapshot that does not exist when there is no document to change. A batch whose
    /// sequence number this computer already had applied is not applied again.
    /// </summary>
    Task<CloudDocumentSnapshot> ApplyChangesAsync(string collection, string documentId, string device, long sequence, IDictionary<string, object> changes);
}

/// <summary>
/// What changed in the record between two copies, as the changes a document store applies (the groups of
/// the game server's batch), and how a copy is moved onto a newer document keeping the changes made on top.
///
/// The rule, member by member: run counts, big-block counters, coins, items, boosts and the piggy bank
/// ("add") travel as the net of what was earned and spent; the best score and the ad-free and piggy dates
/// ("max") as their new value, kept when larger; the no-ads and review flags ("set") only once they are on;
/// the device facts ("text") as their new value.
/// </summary>
public static class CloudChanges
{
    public static readonly string[] Added = { "playBeginCount", "playEndCount", "coin", "boost512", "boostPreview", "itemHammer", "itemMove1", "piggyBank" };
    private static readonly string[] Flags = { "noAds", "isReview" };
    private static readonly string[] Texts = { "deviceOS", "deviceModel", "deviceName", "deviceID" };

    /// <summary>The changes that lead from <paramref name="from"/> to <paramref name="to"/>; empty groups are left out, so no change is an empty map.</summary>
    public static Dictionary<string, object> Between(Userdata from, Userdata to)
    {
        var a = from.ToDictionary();
        var b = to.ToDictionary();
        var add = new Dictionary<string, object>();
        foreach (var name in Added)
        {
            long delta = (long)Count(b, name) - Count(a, name);
            if (delta != 0) add[name] = delta;
        }
        var blocks = new long[Math.Max(from.gotBlocks?.Length ?? 0, to.gotBlocks?.Length ?? 0)];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = (long)At(to.gotBlocks, i) - At(from.gotBlocks, i);
        if (blocks.Any(x => x != 0)) add["gotBlocks"] = blocks.Cast<object>().ToList();

        var max = new Dictionary<string, object>();
        if (to.maxScore.Value > from.maxScore.Value) max["maxScore"] = (long)to.maxScore.Value;
        if (to.noAdsDay > from.noAdsDay)
        {
            max["noAdsDay"] = b["noAdsDay"];
            max["noAdsDayString"] = b["noAdsDayString"];
        }
        if (to.piggyPurchaseTime > from.piggyPurchaseTime)
        {
            max["piggyPurchaseTime"] = b["piggyPurchaseTime"];
            max["piggyPurchaseTimeString"] = b["piggyPurchaseTimeString"];
        }

        var set = new Dictionary<string, object>();
        foreach (var name in Flags)
            if (b[name] is true && a[name] is not true) set[name] = true;

        var text = new Dictionary<string, object>();
        foreach (var name in Texts)
            if (!Equals(a[name], b[name])) text[name] = b[name] ?? "";

        var changes = new Dictionary<string, object>();
        if (add.Count > 0) changes["add"] = add;
        if (max.Count > 0) changes["max"] = max;
        if (set.Count > 0) changes["set"] = set;
        if (text.Count > 0) changes["text"] = text;
        return changes;
    }

    /// <summary>
    /// Moves <paramref name="data"/>, which was <paramref name="from"/> plus changes made here since, onto
    /// <paramref name="to"/> (a newer document that already holds <paramref name="from"/>'s part): afterwards
    /// it is <paramref name="to"/> plus those same changes. Done in place, so every screen that shows a value
    /// sees it change.
    /// </summary>
    public static void Rebase(Userdata data, Userdata from, Userdata to)
    {
        data.playBeginCount = Add(data.playBeginCount, from.playBeginCount, to.playBeginCount);
        data.playEndCount = Add(data.playEndCount, from.playEndCount, to.playEndCount);
        Set(data.coin, Add(data.coin.Value, from.coin.Value, to.coin.Value));
        Set(data.boost512, Add(data.boost512.Value, from.boost512.Value, to.boost512.Value));
        Set(data.boostPreview, Add(data.boostPreview.Value, from.boostPreview.Value, to.boostPreview.Value));
        Set(data.itemHammer, Add(data.itemHammer.Value, from.itemHammer.Value, to.itemHammer.Value));
        Set(data.itemMove1, Add(data.itemMove1.Value, from.itemMove1.Value, to.itemMove1.Value));
        Set(data.piggyBank, Add(data.piggyBank.Value, from.piggyBank.Value, to.piggyBank.Value));
        var blocks = new int[Math.Max(10, Math.Max(data.gotBlocks?.Length ?? 0, to.gotBlocks?.Length ?? 0))];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = Add(At(data.gotBlocks, i), At(from.gotBlocks, i), At(to.gotBlocks, i));
        data.gotBlocks = blocks;

        Set(data.maxScore, data.maxScore.Value > from.maxScore.Value ? Math.Max(data.maxScore.Value, to.maxScore.Value) : to.maxScore.Value);
        if (!(data.noAdsDay > from.noAdsDay && data.noAdsDay >= to.noAdsDay))
        {
            data.noAdsDay = to.noAdsDay;
            data.noAdsDayString = to.noAdsDayString;
        }
        if (!(data.piggyPurchaseTime > from.piggyPurchaseTime && data.piggyPurchaseTime >= to.piggyPurchaseTime))
        {
            data.piggyPurchaseTime = to.piggyPurchaseTime;
            data.piggyPurchaseTimeString = to.piggyPurchaseTimeString;
        }
        data.noAds = to.noAds || (data.noAds && !from.noAds);
        data.isReview = to.isReview || (data.isReview && !from.isReview);
        if (data.deviceOS == from.deviceOS) data.deviceOS = to.deviceOS;
        if (data.deviceModel == from.deviceModel) data.deviceModel = to.deviceModel;
        if (data.deviceName == from.deviceName) data.deviceName = to.deviceName;
        if (data.deviceID == from.deviceID) data.deviceID = to.deviceID;
    }

    /// <summary>Puts every value of <paramref name="source"/> into <paramref name="target"/>, keeping its observable values (and their subscribers).</summary>
    public static void CopyInto(Userdata target, Userdata source) => Rebase(target, target, source);

    /// <summary>
    /// A computer that comes to a document without a copy of its own to count from (it never sent to this
    /// player, or it did so before batches were sent): the larger of each value, so that neither copy's
    /// progress is lost; what the record holds beyond the document is then sent as a change.
    /// </summary>
    public static void TakeLarger(Userdata data, Userdata document)
    {
        data.playBeginCount = Math.Max(data.playBeginCount, document.playBeginCount);
        data.playEndCount = Math.Max(data.playEndCount, document.playEndCount);
        foreach (var (mine, theirs) in Counters(data, document)) Set(mine, Math.Max(mine.Value, theirs.Value));
        var blocks = new int[Math.Max(10, Math.Max(data.gotBlocks?.Length ?? 0, document.gotBlocks?.Length ?? 0))];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = Math.Max(At(data.gotBlocks, i), At(document.gotBlocks, i));
        data.gotBlocks = blocks;
        if (document.noAdsDay > data.noAdsDay)
        {
            data.noAdsDay = document.noAdsDay;
            data.noAdsDayString = document.noAdsDayString;
        }
        if (document.piggyPurchaseTime > data.piggyPurchaseTime)
        {
            data.piggyPurchaseTime = document.piggyPurchaseTime;
            data.piggyPurchaseTimeString = document.piggyPurchaseTimeString;
        }
        data.noAds |= document.noAds;
        data.isReview |= document.isReview;
    }

    /// <summary>
    /// The record's progress beyond a new record, added to <paramref name="document"/> in place of it: what a
    /// computer linked to a player brings when the player says to add it.
    /// </summary>
    public static void AddProgress(Userdata data, Userdata document)
    {
        var fresh = new Userdata();
        // The device facts are this computer's either way.
        fresh.deviceOS = data.deviceOS;
        fresh.deviceModel = data.deviceModel;
        fresh.deviceName = data.deviceName;
        fresh.deviceID = data.deviceID;
        Rebase(data, fresh, document);
    }

    /// <summary>True when the record holds anything a new record does not: a run, a best, coins, a purchase.</summary>
    public static bool HasProgress(Userdata data) => RecordProgress.Compare(data, new Userdata()) is ProgressOrder.FirstAhead or ProgressOrder.Diverged;

    private static IEnumerable<(ObservableValue<int> Mine, ObservableValue<int> Theirs)> Counters(Userdata a, Userdata b)
    {
        yield return (a.maxScore, b.maxScore);
        yield return (a.coin, b.coin);
        yield return (a.boost512, b.boost512);
        yield return (a.boostPreview, b.boostPreview);
        yield return (a.itemHammer, b.itemHammer);
        yield return (a.itemMove1, b.itemMove1);
        yield return (a.piggyBank, b.piggyBank);
    }

    /// <summary>The document's part plus what changed here, never below zero (two computers spending the same coins apart leave none).</summary>
    private static int Add(int data, int from, int to) => (int)Math.Clamp((long)to + data - from, 0, int.MaxValue);

    private static void Set(ObservableValue<int> value, int v) => value.Value = v;

    private static int At(int[] values, int i) => values != null && i < values.Length ? values[i] : 0;

    private static int Count(Dictionary<string, object> map, string name) => map[name] switch
    {
        Dictionary<string, object> counter => Convert.ToInt32(counter["Value"]),
        var v => Convert.ToInt32(v),
    };
}
