using System.Text.Json;

namespace Tallyfold.Server.Api;

/// <summary>Reads a request's JSON body up to a size, so an oversized or malformed body gets its own clear refusal.</summary>
public static class JsonBody
{
    /// <summary>The body's bytes, read with the bound: null as soon as it is over <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static async Task<(JsonDocument Body, IResult Refusal)> ReadAsync(HttpRequest request, int maxBytes)
    {
        var bytes = await ReadBytesAsync(request, maxBytes);
        if (bytes == null) return (null, Problems.TooLarge($"the body is over {maxBytes} bytes"));
        try
        {
            var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                return (null, Problems.BadRequest("the body is not a JSON object"));
            }
            if (!AllTextReads(doc.RootElement))
            {
                doc.Dispose();
                return (null, Problems.BadRequest("the body holds a text that is no Unicode text (a lone surrogate escape such as \"\\ud800\")"));
            }
            return (doc, null);
        }
        catch (JsonException e)
        {
            return (null, Problems.BadRequest("the body is not JSON: " + e.Message));
        }
    }

    /// <summary>
    /// Whether every name and text in <paramref name="e"/> reads as a string: an escaped lone surrogate parses as JSON
    /// but throws when read, which would answer 500 wherever a handler reads it.
    /// </summary>
    private static bool AllTextReads(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var m in e.EnumerateObject())
                    {
                        _ = m.Name;
                        if (!AllTextReads(m.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) if (!AllTextReads(item)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static bool TryGetLong(JsonElement body, string name, out long value)
    {
        value = 0;
        return body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    /// <summary>An optional text member: null when absent, the text when given; false when it is there but not a text.</summary>
    public static bool TryGetText(JsonElement body, string name, out string value)
    {
        value = null;
        if (!body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString();
        return true;
    }
}
