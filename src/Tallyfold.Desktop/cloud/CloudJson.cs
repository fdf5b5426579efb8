/*
 * Turns field values into JSON text and JSON text back into plain objects, each direction by one
 * recursive walk over the value. DesktopCloudServices calls Write before it hands data to the
 * store, and turns a NotSupportedException from it into a failed task. The trip does not keep
 * every type: a DateTime comes back as text, and an ObservableValue<int> as a map with one "Value"
 * entry. No state is shared between calls.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallyfold.Engine;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// Document fields to JSON and back, as a cloud document database keeps them: maps, lists, texts,
/// booleans, null and numbers; integers read back as 64-bit numbers, other numbers as doubles.
/// </summary>
public static class CloudJson
{
    /// <summary>The value as JSON text; throws <see cref="NotSupportedException"/> for a value no document can hold.</summary>
    public static string Write(object value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            WriteValue(w, value, 0);
        // Read only after the writer's using block has ended, since disposing the writer flushes
        // its last bytes into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A JSON object as a string-keyed map.</summary>
    public static Dictionary<string, object> ReadMap(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"a document is a JSON object, not {doc.RootElement.ValueKind}");
        // The cast holds because Read returns a dictionary for every JSON object, and other roots
        // were refused above.
        return (Dictionary<string, object>)Read(doc.RootElement);
    }

    private const int MaxDepth = 20;

    private static void WriteValue(Utf8JsonWriter w, object value, int depth)
    {
        // The outermost value is depth 0, so depth 20 is still written and 21 throws; this also
        // ends a map that contains itself.
        if (depth > MaxDepth) throw new NotSupportedException("a document nests deeper than " + MaxDepth + " levels");
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            // Kept out of the Int64 conversion, which would overflow above long.MaxValue; such a
            // number reads back as a double.
            case ulong u: w.WriteNumberValue(u); break;
            // NaN and infinities fail the guard and end in the default case's exception. A whole
            // double such as 5.0 is written as 5 and reads back as a long.
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case decimal m: w.WriteNumberValue(m); break;
            case DateTime t: w.WriteStringValue(t.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture)); break;
            case ObservableValue<int> o:
                w.WriteStartObject();
                w.WriteNumber("Value", o.Value);
                w.WriteEndObject();
                break;
            case IDictionary<string, object> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, depth + 1);
                }
                w.WriteEndObject();
                break;
            // Must stay below the string and map cases, since both are enumerable too and would be
            // written as arrays.
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                throw new NotSupportedException($"a document cannot hold a {value.GetType().Name}");
        }
    }

    private static object Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object>();
                // A repeated name keeps its last value.
                foreach (var p in e.EnumerateObject()) map[p.Name] = Read(p.Value);
                return map;
            case JsonValueKind.Array:
                return e.EnumerateArray().Select(Read).ToList();
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                // Kept apart: a conditional would widen every integer to a double.
                if (e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }
}
