using System.Text.Json;

namespace Tallyfold.Server.Api;

/// <summary>
/// What a "users" document may hold: the player record's JSON members and nothing else, each of its
/// own kind. Counts are 32-bit integers from 0 up (the game never writes a negative one and refuses to load it), counters are maps with the one key "Value" ("value" is read
/// the same), gotBlocks is an array of integers, date-times travel as texts.
/// </summary>
public static class UserDocument
{
    public const string Collection = "users";
    /// <summary>
    /// Check does not measure this; the routes compare it with the UTF-8 size of the text to be
    /// stored.
    /// </summary>
    public const int MaxBytes = 16 * 1024;

    private enum Kind { Integer, Counter, IntegerArray, Boolean, Text }

    /// <summary>
    /// Names match by exact case, so "Coin" is refused. A new member of the record needs an entry
    /// here before a document holding it is accepted.
    /// </summary>
    private static readonly Dictionary<string, Kind> Members = new(StringComparer.Ordinal)
    {
        ["maxScore"] = Kind.Counter,
        ["playBeginCount"] = Kind.Integer,
        ["playEndCount"] = Kind.Integer,
        ["gotBlocks"] = Kind.IntegerArray,
        ["noAds"] = Kind.Boolean,
        ["noAdsDay"] = Kind.Text,
        ["noAdsDayString"] = Kind.Text,
        ["coin"] = Kind.Counter,
        ["boost512"] = Kind.Counter,
        ["boostPreview"] = Kind.Counter,
        ["itemHammer"] = Kind.Counter,
        ["itemMove1"] = Kind.Counter,
        ["piggyBank"] = Kind.Counter,
        ["piggyPurchaseTime"] = Kind.Text,
        ["piggyPurchaseTimeString"] = Kind.Text,
        ["isReview"] = Kind.Boolean,
        ["deviceOS"] = Kind.Text,
        ["deviceModel"] = Kind.Text,
        ["deviceName"] = Kind.Text,
        ["deviceID"] = Kind.Text,
    };

    public static IReadOnlyCollection<string> MemberNames => Members.Keys;

    /// <summary>Why <paramref name="fields"/> is not (part of) a record document, or null when it is.</summary>
    public static string Check(JsonElement fields)
    {
        if (fields.ValueKind != JsonValueKind.Object) return $"the document is a JSON {fields.ValueKind}, not an object";
        // JsonDocument keeps repeated names, and PUT stores the raw text, so a repeat has to be
        // caught here.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in fields.EnumerateObject())
        {
            if (!seen.Add(m.Name)) return $"\"{m.Name}\" is given twice";
            if (!Members.TryGetValue(m.Name, out var kind)) return $"\"{m.Name}\" is not a member of the player record";
            var why = CheckKind(m.Value, kind);
            if (why != null) return $"\"{m.Name}\" {why}";
        }
        return null;
    }

    private static string CheckKind(JsonElement v, Kind kind)
    {
        switch (kind)
        {
            case Kind.Integer:
                return IsCount(v) ? null : CountRule;
            case Kind.Boolean:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "is not true or false";
            case Kind.Text:
                return v.ValueKind is JsonValueKind.String or JsonValueKind.Null ? null : "is not a text";
            case Kind.IntegerArray:
                if (v.ValueKind != JsonValueKind.Array) return "is not an array";
                if (v.GetArrayLength() > 64) return "holds more than 64 numbers";
                return v.EnumerateArray().All(IsCount) ? null : "holds a value that " + CountRule;
            case Kind.Counter:
                if (v.ValueKind != JsonValueKind.Object) return "is not a map with \"Value\"";
                int count = 0;
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Name is not ("Value" or "value") || ++count > 1) return "is not a map with the one key \"Value\"";
                    if (!IsCount(p.Value)) return "holds a \"Value\" that " + CountRule;
                }
                return count == 1 ? null : "is not a map with \"Value\"";
            default:
                return "is of an unknown kind";
        }
    }

    private const string CountRule = "is not a count (a whole number from 0 to 2147483647)";

    private static bool IsCount(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0;
}
