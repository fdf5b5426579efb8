using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tallyfold.Engine;

public enum ReplayInputKind { Down, Move, Up, Key, Focus, Pad, Text }

/// <summary>One input a host handed to the runtime, with the frame it was handed in before.</summary>
public readonly record struct ReplayInput(long Frame, ReplayInputKind Kind, Vector2 Canvas, string Key, bool Paused)
{
    public static ReplayInput Pointer(long frame, ReplayInputKind kind, Vector2 canvas) => new(frame, kind, canvas, null, false);
    public static ReplayInput KeyPress(long frame, string name) => new(frame, ReplayInputKind.Key, default, name, false);
    public static ReplayInput PadPress(long frame, string button) => new(frame, ReplayInputKind.Pad, default, button, false);
    public static ReplayInput Focus(long frame, bool paused) => new(frame, ReplayInputKind.Focus, default, null, paused);
    /// <summary>Characters typed or pasted, kept in <see cref="Key"/>.</summary>
    public static ReplayInput Typed(long frame, string text) => new(frame, ReplayInputKind.Text, default, text, false);
}

/// <summary>A replay file that cannot be played: damaged, cut short, or not a replay at all.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}

/// <summary>
/// A recorded run: what the game started from (seed, language, screen, the play-changing settings and the
/// preferences as they were at start), the time step of every frame, every input with its frame, and the
/// digest of the board and score the run ended on. Its file is JSON.
/// </summary>
public sealed class Replay
{
    public const string FormatName = "tallyfold-replay";
    /// <summary>2 added typed text ("t"); files of version 1 have none and are read as they are.</summary>
    public const int FormatVersion = 2;

    public int Seed { get; set; }
    public string Language { get; set; } = "en";
    public Vector2 Screen { get; set; } = new(750, 1334);
    public SortedDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>The preference file's text when the game started.</summary>
    public string Prefs { get; set; } = "";
    /// <summary>The time step of each frame, run-length coded: (frames, seconds).</summary>
    public List<(int Count, float Seconds)> Steps { get; } = new();
    public List<ReplayInput> Inputs { get; } = new();
    /// <summary>Frames stepped when the digest was taken.</summary>
    public long Frames { get; set; }
    public string Digest { get; set; } = "";
    public int Score { get; set; }

    public void AddStep(float seconds)
    {
        if (Steps.Count > 0 && Steps[^1].Seconds == seconds) Steps[^1] = (Steps[^1].Count + 1, seconds);
        else Steps.Add((1, seconds));
    }

    /// <summary>The time step of frame <paramref name="frame"/> (0-based); the last step goes on past the end.</summary>
    public IEnumerable<float> StepSeconds()
    {
        foreach (var (count, seconds) in Steps)
            for (int i = 0; i < count; i++) yield return seconds;
    }

    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) Write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Written straight to its stream: a session's replay grows with every run it holds, and a document of nodes,
    // then a string, then its bytes made three large copies of it at every run's end.
    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteNumber("seed", Seed);
        w.WriteString("language", Language);
        w.WriteStartArray("screen");
        w.WriteNumberValue(Screen.X);
        w.WriteNumberValue(Screen.Y);
        w.WriteEndArray();
        w.WriteStartObject("settings");
        foreach (var kv in Settings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteString("prefs", Prefs);
        w.WriteStartArray("steps");
        foreach (var (count, seconds) in Steps)
        {
            w.WriteStartArray();
            w.WriteNumberValue(count);
            w.WriteNumberValue(seconds);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("inputs");
        foreach (var e in Inputs)
        {
            w.WriteStartArray();
            w.WriteNumberValue(e.Frame);
            switch (e.Kind)
            {
                case ReplayInputKind.Key or ReplayInputKind.Pad or ReplayInputKind.Text:
                    w.WriteStringValue(KindLetter(e.Kind));
                    w.WriteStringValue(e.Key);
                    break;
                case ReplayInputKind.Focus:
                    w.WriteStringValue("f");
                    w.WriteNumberValue(e.Paused ? 1 : 0);
                    break;
                default:
                    w.WriteStringValue(KindLetter(e.Kind));
                    w.WriteNumberValue(e.Canvas.X);
                    w.WriteNumberValue(e.Canvas.Y);
                    break;
            }
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteNumber("frames", Frames);
        w.WriteNumber("score", Score);
        w.WriteString("digest", Digest);
        w.WriteEndObject();
    }

    private static string KindLetter(ReplayInputKind k) => k switch
    {
        ReplayInputKind.Down => "d",
        ReplayInputKind.Move => "m",
        ReplayInputKind.Up => "u",
        ReplayInputKind.Key => "k",
        ReplayInputKind.Pad => "p",
        ReplayInputKind.Text => "t",
        _ => "f",
    };

    /// <summary>Reads a replay; anything that is not a whole replay of this format throws <see cref="ReplayException"/>.</summary>
    public static Replay Parse(string text)
    {
        JsonNode node;
        try
        {
            node = JsonNode.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            throw new ReplayException("not a replay file (not JSON: " + e.Message + ")");
        }
        if (node is not JsonObject root || Str(root, "format", required: false) != FormatName)
            throw new ReplayException("not a replay file (no \"format\": \"" + FormatName + "\")");
        int version = Int(root, "version");
        if (version < 1 || version > FormatVersion) throw new ReplayException($"replay format version {version} is not supported (this game reads 1 to {FormatVersion})");

        var r = new Replay
        {
            Seed = Int(root, "seed"),
            Language = Str(root, "language"),
            Prefs = Str(root, "prefs"),
            Frames = Long(root, "frames"),
            Score = Int(root, "score"),
            Digest = Str(root, "digest"),
        };
        var screen = Arr(root, "screen");
        if (screen.Count != 2) throw Bad("screen", "needs two numbers");
        r.Screen = new Vector2(Num(screen[0], "screen"), Num(screen[1], "screen"));
        if (root["settings"] is not JsonObject settings) throw Bad("settings", "is missing");
        foreach (var kv in settings) r.Settings[kv.Key] = kv.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Bad("settings", kv.Key + " is not text");

        long frames = 0;
        foreach (var item in Arr(root, "steps"))
        {
            if (item is not JsonArray a || a.Count != 2) throw Bad("steps", "entries are [frames, seconds]");
            int count = (int)Num(a[0], "steps");
            float seconds = Num(a[1], "steps");
            if (count < 1 || !(seconds > 0f && seconds <= 1f)) throw Bad("steps", $"[{count}, {seconds}] is out of range");
            r.Steps.Add((count, seconds));
            frames += count;
        }
        if (r.Frames < 0 || r.Frames > frames) throw Bad("frames", $"{r.Frames} is more than the {frames} frames of its steps");

        long last = 0;
        foreach (var item in Arr(root, "inputs"))
        {
            if (item is not JsonArray a || a.Count < 3) throw Bad("inputs", "entries are [frame, kind, ...]");
            long frame = (long)Num(a[0], "inputs");
            if (frame < last || frame > r.Frames) throw Bad("inputs", $"frame {frame} is out of order or past the end");
            last = frame;
            var kind = a[1] is JsonValue kv && kv.TryGetValue<string>(out var k) ? k : throw Bad("inputs", "kind is not text");
            r.Inputs.Add(kind switch
            {
                "d" or "m" or "u" when a.Count == 4 => ReplayInput.Pointer(frame,
                    kind == "d" ? ReplayInputKind.Down : kind == "m" ? ReplayInputKind.Move : ReplayInputKind.Up,
                    new Vector2(Num(a[2], "inputs"), Num(a[3], "inputs"))),
                "k" when a[2] is JsonValue key && key.TryGetValue<string>(out var name) && name.Length > 0 => ReplayInput.KeyPress(frame, name),
                "p" when a[2] is JsonValue pad && pad.TryGetValue<string>(out var button) && button.Length > 0 => ReplayInput.PadPress(frame, button),
                "f" => ReplayInput.Focus(frame, Num(a[2], "inputs") != 0f),
                "t" when version >= 2 && a[2] is JsonValue typed && typed.TryGetValue<string>(out var chars) => ReplayInput.Typed(frame, chars),
                _ => throw Bad("inputs", $"entry of kind \"{kind}\" is malformed"),
            });
        }
        return r;
    }

    /// <summary>Writes the file crash-safe: a temporary file, flushed to disk, renamed over the old one.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs)) Write(w);
            fs.Flush(true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static Replay Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"cannot read \"{path}\": {e.Message}");
        }
        return Parse(text);
    }

    private static ReplayException Bad(string field, string what) => new($"damaged replay: \"{field}\" {what}");

    private static JsonArray Arr(JsonObject o, string name) => o[name] as JsonArray ?? throw Bad(name, "is missing or not a list");

    private static string Str(JsonObject o, string name, bool required = true)
    {
        if (o[name] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        if (!required) return null;
        throw Bad(name, "is missing or not text");
    }

    private static float Num(JsonNode n, string field)
    {
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw Bad(field, "holds something that is not a number");
    }

    private static long Long(JsonObject o, string name)
    {
        if (o[name] is JsonValue v && v.TryGetValue<long>(out var l)) return l;
        throw Bad(name, "is missing or not a whole number");
    }

    private static int Int(JsonObject o, string name)
    {
        long l = Long(o, name);
        if (l < int.MinValue || l > int.MaxValue) throw Bad(name, "is out of range");
        return (int)l;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"replay seed {Seed}, {Frames} frames, {Inputs.Count} inputs, score {Score}");
}
