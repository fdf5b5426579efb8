using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

/// <summary>
/// The player's whole persistent record. Its JSON text is the stored form, both in the preference store
/// and in the cloud document, so the member names and their order are part of the saved file format.
/// </summary>
public class Userdata : ICloneable
{
    public ObservableValue<int> maxScore = new(0);
    public int playBeginCount;
    public int playEndCount;
    public int[] gotBlocks = new int[10];
    public bool noAds;
    public DateTime noAdsDay = DateTime.MinValue;
    public string noAdsDayString = "";
    public ObservableValue<int> coin = new(0);
    public ObservableValue<int> boost512 = new(0);
    public ObservableValue<int> boostPreview = new(0);
    public ObservableValue<int> itemHammer = new(3);
    public ObservableValue<int> itemMove1 = new(3);
    public ObservableValue<int> piggyBank = new(0);
    public DateTime piggyPurchaseTime = DateTime.MinValue;
    public string piggyPurchaseTimeString = "";
    public bool isReview;
    public string deviceOS = "";
    public string deviceModel = "";
    public string deviceName = "";
    public string deviceID = "";

    /// <summary>The record as JSON text: every field in declaration order, no white space.</summary>
    public string ToJsonString()
    {
        noAdsDayString = noAdsDay.ToString(CultureInfo.CurrentCulture);
        piggyPurchaseTimeString = piggyPurchaseTime.ToString(CultureInfo.CurrentCulture);
        return CompactJsonWriter.WriteObject(Members());
    }

    private List<KeyValuePair<string, object>> Members() => new()
    {
        new(nameof(maxScore), maxScore),
        new(nameof(playBeginCount), playBeginCount),
        new(nameof(playEndCount), playEndCount),
        new(nameof(gotBlocks), gotBlocks),
        new(nameof(noAds), noAds),
        new(nameof(noAdsDay), noAdsDay),
        new(nameof(noAdsDayString), noAdsDayString),
        new(nameof(coin), coin),
        new(nameof(boost512), boost512),
        new(nameof(boostPreview), boostPreview),
        new(nameof(itemHammer), itemHammer),
        new(nameof(itemMove1), itemMove1),
        new(nameof(piggyBank), piggyBank),
        new(nameof(piggyPurchaseTime), piggyPurchaseTime),
        new(nameof(piggyPurchaseTimeString), piggyPurchaseTimeString),
        new(nameof(isReview), isReview),
        new(nameof(deviceOS), deviceOS),
        new(nameof(deviceModel), deviceModel),
        new(nameof(deviceName), deviceName),
        new(nameof(deviceID), deviceID),
    };

    /// <summary>A new record read from JSON text; null (with an error line) when the text is not a record.</summary>
    public static Userdata GetFromJson(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Debug.LogError("[[Userdata]] cannot read a record from an empty text");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the text is a JSON {doc.RootElement.ValueKind}, not an object");
            var data = new Userdata();
            foreach (var member in doc.RootElement.EnumerateObject()) data.ReadMember(member.Name, member.Value);
            return data;
        }
        // Anyone can write the stored text (the key is published), so every failure of the reader, such as
        // an escaped lone surrogate that no .NET string can hold, means the same: there is no record here.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogErrorFormat("[[Userdata]] cannot read the record: {0}", e.Message);
            return null;
        }
    }

    /// <summary>Cloud documents may carry "value" where the record writes "Value".</summary>
    public static string FixJson(string json) => json?.Replace("\"value\"", "\"Value\"");

    /// <summary>A new record from a map of members (a cloud document's fields); null when the map is not a record.</summary>
    public static Userdata GetFromDic(IDictionary<string, object> dic)
    {
        if (dic == null)
        {
            Debug.LogError("[[Userdata]] cannot read a record from an absent map");
            return null;
        }
        string json;
        try
        {
            json = CompactJsonWriter.Write(dic);
        }
        catch (NotSupportedException e)
        {
            Debug.LogErrorFormat("[[Userdata]] cannot read the record from its map: {0}", e.Message);
            return null;
        }
        return GetFromJson(FixJson(json));
    }

    /// <summary>The record as a map: observable values as {"Value": n}, gotBlocks as an int array, date-times as texts.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        using var doc = JsonDocument.Parse(ToJsonString());
        return (Dictionary<string, object>)ToPlain(doc.RootElement);
    }

    /// <summary>The top-level members of this record that differ from <paramref name="targetData"/>, with this record's values.</summary>
    public Dictionary<string, object> GetDifferent(Userdata targetData)
    {
        var mine = ToDictionary();
        var theirs = targetData?.ToDictionary() ?? new Dictionary<string, object>();
        var result = new Dictionary<string, object>();
        foreach (var (key, value) in mine)
        {
            theirs.TryGetValue(key, out var other);
            bool differs = value switch
            {
                Dictionary<string, object> nested => other is not Dictionary<string, object> otherNested
                                                     || nested.Any(m => !otherNested.TryGetValue(m.Key, out var o) || !Equals(m.Value, o)),
                // Arrays are compared as objects, and the two maps never share one: gotBlocks is always sent.
                IList => true,
                _ => !Equals(value, other),
            };
            if (!differs) continue;
            Debug.Log("changed " + key);
            result[key] = value;
        }
        return result;
    }

    /// <summary>A copy with observable values and an array of its own.</summary>
    public virtual object Clone()
    {
        var copy = (Userdata)MemberwiseClone();
        copy.maxScore = Copy(maxScore);
        copy.coin = Copy(coin);
        copy.boost512 = Copy(boost512);
        copy.boostPreview = Copy(boostPreview);
        copy.itemHammer = Copy(itemHammer);
        copy.itemMove1 = Copy(itemMove1);
        copy.piggyBank = Copy(piggyBank);
        copy.gotBlocks = (int[])gotBlocks?.Clone();
        return copy;
    }

    private static ObservableValue<int> Copy(ObservableValue<int> o) => o == null ? null : new ObservableValue<int>(o.Value);

    // ---- reading ----

    private void ReadMember(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(maxScore): maxScore = ReadObservable(name, v); break;
            case nameof(playBeginCount): playBeginCount = ReadInt(name, v); break;
            case nameof(playEndCount): playEndCount = ReadInt(name, v); break;
            case nameof(gotBlocks): gotBlocks = ReadIntArray(name, v); break;
            case nameof(noAds): noAds = ReadBool(name, v); break;
            case nameof(noAdsDay): noAdsDay = ReadDateTime(name, v); break;
            case nameof(noAdsDayString): noAdsDayString = ReadText(name, v); break;
            case nameof(coin): coin = ReadObservable(name, v); break;
            case nameof(boost512): boost512 = ReadObservable(name, v); break;
            case nameof(boostPreview): boostPreview = ReadObservable(name, v); break;
            case nameof(itemHammer): itemHammer = ReadObservable(name, v); break;
            case nameof(itemMove1): itemMove1 = ReadObservable(name, v); break;
            case nameof(piggyBank): piggyBank = ReadObservable(name, v); break;
            case nameof(piggyPurchaseTime): piggyPurchaseTime = ReadDateTime(name, v); break;
            case nameof(piggyPurchaseTimeString): piggyPurchaseTimeString = ReadText(name, v); break;
            case nameof(isReview): isReview = ReadBool(name, v); break;
            case nameof(deviceOS): deviceOS = ReadText(name, v); break;
            case nameof(deviceModel): deviceModel = ReadText(name, v); break;
            case nameof(deviceName): deviceName = ReadText(name, v); break;
            case nameof(deviceID): deviceID = ReadText(name, v); break;
            default: break; // members of later or other versions
        }
    }

    private static int ReadInt(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.Number) throw new FormatException($"\"{name}\" holds {v.GetRawText()}, which is not a 32-bit integer");
        throw new FormatException($"\"{name}\" holds a {v.ValueKind}, not an integer");
    }

    private static ObservableValue<int> ReadObservable(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" holds a {v.ValueKind}, not an object with \"Value\"");
        var o = new ObservableValue<int>(0);
        foreach (var m in v.EnumerateObject())
            if (m.Name == "Value") o.Value = ReadInt(name + ".Value", m.Value);
        return o;
    }

    private static int[] ReadIntArray(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" holds a {v.ValueKind}, not an array");
        var values = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray()) values[i++] = ReadInt(name, item);
        return values;
    }

    private static bool ReadBool(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{name}\" holds a {v.ValueKind}, not true or false"),
    };

    /// <summary>A trailing Z gives UTC, no zone the unspecified kind.</summary>
    private static DateTime ReadDateTime(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && v.TryGetDateTime(out var t)) return t;
        throw new FormatException($"\"{name}\" holds {v.GetRawText()}, not a date-time");
    }

    private static string ReadText(string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => "",
        _ => throw new FormatException($"\"{name}\" holds a {v.ValueKind}, not a text"),
    };

    private static object ToPlain(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object>();
                foreach (var m in e.EnumerateObject()) map[m.Name] = ToPlain(m.Value);
                return map;
            case JsonValueKind.Array:
                var items = e.EnumerateArray().Select(ToPlain).ToList();
                return items.All(x => x is int) ? items.Cast<int>().ToArray() : items;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt32(out var i)) return i;
                if (e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }
}
