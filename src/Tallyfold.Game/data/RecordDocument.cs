using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

/// <summary>
/// Reads a cloud document as a player record, strictly: a document may only stand in for the local record
/// when it reads as a whole, plausible record. A map that lacks a member (an empty document, a document cut
/// short), or holds a negative count, is refused, since taking it would hand the player a record that
/// no play could have produced.
/// </summary>
public static class RecordDocument
{
    /// <summary>The members every document must hold: all of the record's.</summary>
    private static readonly string[] Members = new Userdata().ToDictionary().Keys.ToArray();

    private static readonly string[] ObservableMembers =
        { "maxScore", "coin", "boost512", "boostPreview", "itemHammer", "itemMove1", "piggyBank" };

    /// <summary>The record the document holds; null, with an error line saying why, when it is not a whole, plausible record.</summary>
    public static Userdata Read(IDictionary<string, object> fields, string documentId = null)
    {
        var why = Missing(fields);
        var data = why == null ? Userdata.GetFromDic(fields) : null;
        if (why == null && data == null) why = "its fields do not read as a record";
        why ??= Implausible(data);
        if (why == null) return data;
        Debug.LogErrorFormat("[[RecordDocument]] the cloud document {0} is not a whole record: {1}", documentId ?? "(no id)", why);
        return null;
    }

    private static string Missing(IDictionary<string, object> fields)
    {
        if (fields == null) return "it has no fields";
        var absent = Members.Where(m => !fields.ContainsKey(m)).ToList();
        if (absent.Count > 0) return "it lacks " + string.Join(", ", absent);
        foreach (var name in ObservableMembers)
        {
            if (fields[name] is not IDictionary<string, object> map || !(map.ContainsKey("Value") || map.ContainsKey("value")))
                return "\"" + name + "\" holds no \"Value\"";
        }
        return null;
    }

    private static string Implausible(Userdata d)
    {
        var counts = new (string Name, int Value)[]
        {
            ("maxScore", d.maxScore.Value), ("playBeginCount", d.playBeginCount), ("playEndCount", d.playEndCount),
            ("coin", d.coin.Value), ("boost512", d.boost512.Value), ("boostPreview", d.boostPreview.Value),
            ("itemHammer", d.itemHammer.Value), ("itemMove1", d.itemMove1.Value), ("piggyBank", d.piggyBank.Value),
        };
        foreach (var (name, value) in counts)
            if (value < 0) return "\"" + name + "\" is negative (" + value + ")";
        if (d.gotBlocks == null || d.gotBlocks.Length != 10) return "\"gotBlocks\" does not hold ten counters";
        if (d.gotBlocks.Any(b => b < 0)) return "\"gotBlocks\" holds a negative counter";
        return null;
    }
}
