using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tallyfold.Server.Api;

/// <summary>
/// A batch of changes one computer made to a "users" document since its last acknowledged batch, and how
/// the server applies it, so that batches from several computers add up in any order:
/// "add" members (run counts, big-block counters, coins, items, boosts, the piggy bank) add the net change,
/// never going below zero; "max" members (the best score and the two dates) keep the larger, and a date's
/// text copy goes with its date; "set" flags (no-ads, review) only ever turn on; "text" members (the
/// device facts) are replaced.
/// </summary>
public sealed class DocumentChanges
{
    public const int MaxDeviceLength = 64;

    private enum Rule { Add, AddArray, MaxInteger, MaxDate, DateText, Flag, Text }

    private static readonly Dictionary<string, (string Group, Rule Rule)> Rules = new(StringComparer.Ordinal)
    {
        ["playBeginCount"] = ("add", Rule.Add),
        ["playEndCount"] = ("add", Rule.Add),
        ["gotBlocks"] = ("add", Rule.AddArray),
        ["coin"] = ("add", Rule.Add),
        ["boost512"] = ("add", Rule.Add),
        ["boostPreview"] = ("add", Rule.Add),
        ["itemHammer"] = ("add", Rule.Add),
        ["itemMove1"] = ("add", Rule.Add),
        ["piggyBank"] = ("add", Rule.Add),
        ["maxScore"] = ("max", Rule.MaxInteger),
        ["noAdsDay"] = ("max", Rule.MaxDate),
        ["noAdsDayString"] = ("max", Rule.DateText),
        ["piggyPurchaseTime"] = ("max", Rule.MaxDate),
        ["piggyPurchaseTimeString"] = ("max", Rule.DateText),
        ["noAds"] = ("set", Rule.Flag),
        ["isReview"] = ("set", Rule.Flag),
        ["deviceOS"] = ("text", Rule.Text),
        ["deviceModel"] = ("text", Rule.Text),
        ["deviceName"] = ("text", Rule.Text),
        ["deviceID"] = ("text", Rule.Text),
    };

    /// <summary>The members whose value in the document is a map {"Value": n}.</summary>
    private static readonly HashSet<string> Counters = new(StringComparer.Ordinal)
        { "maxScore", "coin", "boost512", "boostPreview", "itemHammer", "itemMove1", "piggyBank" };

    private static readonly string[] Groups = { "add", "max", "set", "text" };

    private readonly List<(string Name, Rule Rule, JsonElement Value)> _changes = new();
    private readonly Dictionary<string, JsonElement> _byName = new(StringComparer.Ordinal);

    private DocumentChanges(string device, long sequence)
    {
        Device = device;
        Sequence = sequence;
    }

    /// <summary>The computer that made the changes (its own id, not the player's).</summary>
    public string Device { get; }

    /// <summary>The batch's number on that computer: a batch whose number was already applied is not applied again.</summary>
    public long Sequence { get; }

    /// <summary>Reads a batch from a request body; null with the reason when it is not one.</summary>
    public static DocumentChanges Read(JsonElement body, out string why)
    {
        why = null;
        if (!JsonBody.TryGetText(body, "device", out var device) || string.IsNullOrEmpty(device) || device.Length > MaxDeviceLength
            || device.Any(char.IsControl))
        {
            why = $"\"device\" must be this computer's id, 1 to {MaxDeviceLength} characters";
            return null;
        }
        if (!JsonBody.TryGetLong(body, "sequence", out var sequence) || sequence < 1)
        {
            why = "\"sequence\" must be the batch's number on this computer, from 1";
            return null;
        }
        if (!body.TryGetProperty("changes", out var changes) || changes.ValueKind != JsonValueKind.Object)
        {
            why = "\"changes\" must be an object of the groups add, max, set and text";
            return null;
        }
        var batch = new DocumentChanges(device, sequence);
        foreach (var group in changes.EnumerateObject())
        {
            if (!Groups.Contains(group.Name))
            {
                why = $"\"{group.Name}\" is not a group of changes (add, max, set, text)";
                return null;
            }
            if (group.Value.ValueKind != JsonValueKind.Object)
            {
                why = $"the group \"{group.Name}\" is not an object";
                return null;
            }
            foreach (var m in group.Value.EnumerateObject())
            {
                if (!Rules.TryGetValue(m.Name, out var rule))
                {
                    why = $"\"{m.Name}\" is not a member of the player record";
                    return null;
                }
                if (rule.Group != group.Name)
                {
                    why = $"\"{m.Name}\" belongs to the group \"{rule.Group}\", not \"{group.Name}\"";
                    return null;
                }
                if (batch._byName.ContainsKey(m.Name))
                {
                    why = $"\"{m.Name}\" is given twice";
                    return null;
                }
                var wrong = Check(m.Value, rule.Rule);
                if (wrong != null)
                {
                    why = $"\"{m.Name}\" {wrong}";
                    return null;
                }
                batch._byName[m.Name] = m.Value;
                batch._changes.Add((m.Name, rule.Rule, m.Value));
            }
        }
        foreach (var (text, date) in new[] { ("noAdsDayString", "noAdsDay"), ("piggyPurchaseTimeString", "piggyPurchaseTime") })
        {
            if (batch._byName.ContainsKey(text) && !batch._byName.ContainsKey(date))
            {
                why = $"\"{text}\" goes only with \"{date}\"";
                return null;
            }
        }
        return batch;
    }

    private static string Check(JsonElement v, Rule rule) => rule switch
    {
        Rule.Add or Rule.MaxInteger => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && Math.Abs(n) <= int.MaxValue * 2L
            ? null : "is not a whole number",
        Rule.AddArray => v.ValueKind == JsonValueKind.Array && v.GetArrayLength() <= 64
                         && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var x) && Math.Abs(x) <= int.MaxValue * 2L)
            ? null : "is not an array of at most 64 whole numbers",
        Rule.MaxDate => v.ValueKind == JsonValueKind.String && TryDate(v.GetString(), out _) ? null : "is not a date-time",
        Rule.DateText or Rule.Text => v.ValueKind is JsonValueKind.String ? null : "is not a text",
        Rule.Flag => v.ValueKind == JsonValueKind.True ? null : "is a flag that can only be set (true)",
        _ => "is of an unknown kind",
    };

    /// <summary>The document after the batch: <paramref name="documentJson"/> with every change applied.</summary>
    public string ApplyTo(string documentJson)
    {
        var doc = JsonNode.Parse(documentJson)!.AsObject();
        foreach (var (name, rule, value) in _changes)
        {
            switch (rule)
            {
                case Rule.Add:
                    SetInteger(doc, name, Clamp(GetInteger(doc, name) + value.GetInt64()));
                    break;
                case Rule.AddArray:
                    doc[name] = AddArrays(doc[name] as JsonArray, value);
                    break;
                case Rule.MaxInteger:
                    SetInteger(doc, name, Clamp(Math.Max(GetInteger(doc, name), value.GetInt64())));
                    break;
                case Rule.MaxDate:
                    TryDate(doc[name]?.GetValueKind() == JsonValueKind.String ? doc[name]!.GetValue<string>() : null, out var stored);
                    TryDate(value.GetString(), out var given);
                    if (doc[name] != null && given.Ticks <= stored.Ticks) break;
                    doc[name] = value.GetString();
                    var textName = name + "String";
                    if (_byName.TryGetValue(textName, out var text)) doc[textName] = text.GetString();
                    break;
                case Rule.DateText:
                    // Written with its date, above.
                    break;
                case Rule.Flag:
                    doc[name] = true;
                    break;
                case Rule.Text:
                    doc[name] = value.GetString();
                    break;
            }
        }
        return doc.ToJsonString();
    }

    private static long GetInteger(JsonObject doc, string name)
    {
        var node = Counters.Contains(name) ? (doc[name] as JsonObject)?["Value"] ?? (doc[name] as JsonObject)?["value"] : doc[name];
        return node is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
    }

    private static void SetInteger(JsonObject doc, string name, int value)
    {
        if (Counters.Contains(name)) doc[name] = new JsonObject { ["Value"] = value };
        else doc[name] = value;
    }

    private static JsonArray AddArrays(JsonArray stored, JsonElement added)
    {
        int length = Math.Max(stored?.Count ?? 0, added.GetArrayLength());
        var sum = new JsonArray();
        for (int i = 0; i < length; i++)
        {
            long a = stored != null && i < stored.Count && stored[i] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
            long b = i < added.GetArrayLength() ? added[i].GetInt64() : 0;
            sum.Add(Clamp(a + b));
        }
        return sum;
    }

    /// <summary>Counts stay 32-bit and never go below zero: two computers spending the same coins apart leave none, not a debt.</summary>
    private static int Clamp(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    /// <summary>A date-time as the record writes it; one without a zone is taken as UTC, as the game writes UTC.</summary>
    private static bool TryDate(string text, out DateTime value)
    {
        value = DateTime.MinValue;
        if (text == null) return false;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out value);
    }
}
