/*
 * Turns a value tree into compact JSON text by walking it depth-first and appending to one
 * StringBuilder. Write accepts a value of any supported type, while WriteObject takes an ordered
 * member list; both end in WriteValue, which picks the form by runtime type. Containers call back
 * into WriteValue for their contents, so nesting follows the recursion, and parsed JsonElement
 * trees take the same route through WriteElement. No state outlives a call, and an unsupported
 * value ends the whole write with NotSupportedException instead of yielding partial text.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

/// <summary>
/// Writes the record's stored text form: no white space, plain integers, escaped texts (also "&lt;" and
/// everything outside printable ASCII, as upper-case \uXXXX), date-times to the second with Z for UTC,
/// observable values as {"Value":n}. The stored saves and the cloud documents depend on this exact form.
/// </summary>
internal static class CompactJsonWriter
{
    /// <summary>
    /// The quoted separators are literals, so no culture can replace them. Fractions of a second
    /// are cut, not rounded: 10:15:30.999 gives 10:15:30.
    /// </summary>
    private const string DateTimePattern = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    public static string Write(object value)
    {
        var sb = new StringBuilder(512);
        WriteValue(sb, value);
        return sb.ToString();
    }

    /// <summary>An object whose members come in the order given.</summary>
    public static string WriteObject(IEnumerable<KeyValuePair<string, object>> members)
    {
        var sb = new StringBuilder(512);
        WriteMembers(sb, members);
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the order of the sequence and does not merge repeated names. An empty sequence gives
    /// {}.
    /// </summary>
    private static void WriteMembers(StringBuilder sb, IEnumerable<KeyValuePair<string, object>> members)
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in members)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, kv.Key);
            sb.Append(':');
            WriteValue(sb, kv.Value);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Case order matters: a string is also an IEnumerable, and so are maps, so the list case must
    /// stay after them or they would come out as arrays. A boxed enum matches none of the integer
    /// cases and reaches the default.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int or long or short or sbyte or byte or ushort or uint or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case double d: WriteFloat(sb, d); break;
            // The float widens to double before formatting, so 0.1f is written as
            // 0.10000000149011612.
            case float f: WriteFloat(sb, f); break;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); break;
            case DateTime t: WriteDateTime(sb, t); break;
            case ObservableValue<int> o: sb.Append("{\"Value\":").Append(o.Value.ToString(CultureInfo.InvariantCulture)).Append('}'); break;
            case ObservableValue<long> o: sb.Append("{\"Value\":").Append(o.Value.ToString(CultureInfo.InvariantCulture)).Append('}'); break;
            case ObservableValue<bool> o: sb.Append("{\"Value\":").Append(o.Value ? "true" : "false").Append('}'); break;
            case JsonElement e: WriteElement(sb, e); break;
            case IEnumerable<KeyValuePair<string, object>> map: WriteMembers(sb, map); break;
            // Catches dictionaries with other type arguments, such as Dictionary<string, int>,
            // which are not sequences of string-object pairs. Keys become invariant text.
            case IDictionary dic:
                var members = new List<KeyValuePair<string, object>>();
                foreach (DictionaryEntry entry in dic) members.Add(new(Convert.ToString(entry.Key, CultureInfo.InvariantCulture), entry.Value));
                WriteMembers(sb, members);
                break;
            case IEnumerable list:
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, item);
                }
                sb.Append(']');
                break;
            default:
                throw new NotSupportedException($"cannot write a value of type {value.GetType().Name} as JSON");
        }
    }

    private static void WriteFloat(StringBuilder sb, double d)
    {
        // JSON has no notation for NaN or the infinities, so they are refused.
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new NotSupportedException($"cannot write {d} as JSON");
        sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void WriteDateTime(StringBuilder sb, DateTime t)
    {
        sb.Append('"');
        switch (t.Kind)
        {
            case DateTimeKind.Utc: sb.Append(t.ToString(DateTimePattern, CultureInfo.InvariantCulture)).Append('Z'); break;
            case DateTimeKind.Local: sb.Append(t.ToUniversalTime().ToString(DateTimePattern, CultureInfo.InvariantCulture)).Append('Z'); break;
            // An unspecified kind is written as it stands, with no Z and no conversion, because
            // its offset is unknown.
            default: sb.Append(t.ToString(DateTimePattern, CultureInfo.InvariantCulture)); break;
        }
        sb.Append('"');
    }

    private static void WriteElement(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                WriteMembers(sb, e.EnumerateObject().Select(p => new KeyValuePair<string, object>(p.Name, p.Value)));
                break;
            case JsonValueKind.Array:
                // Boxing each element gives a sequence of objects that lands in WriteValue's list
                // case, which returns here for each item.
                WriteValue(sb, e.EnumerateArray().Select(x => (object)x));
                break;
            case JsonValueKind.String: WriteString(sb, e.GetString()); break;
            // The raw text keeps the number's spelling, so 1.0 stays 1.0 and large values lose no
            // digits.
            case JsonValueKind.Number: sb.Append(e.GetRawText()); break;
            case JsonValueKind.True: sb.Append("true"); break;
            case JsonValueKind.False: sb.Append("false"); break;
            default: sb.Append("null"); break;
        }
    }

    /// <summary>
    /// Null gives an empty quoted text here, whereas a null value in WriteValue becomes null.
    /// </summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ' || c > '~' || c == '<') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
