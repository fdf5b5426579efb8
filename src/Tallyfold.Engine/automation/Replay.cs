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
    /// <summary>
    /// Ordinal sorting makes the order of settings in the file independent of insertion order and
    /// culture.
    /// </summary>
    public SortedDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>The preference file's text when the game started.</summary>
    public string Prefs { get; set; } = "";
    /// <summary>The time step of each frame, run-length coded: (frames, seconds).</summary>
    public List<(int Count, float Seconds)> Steps { get; } = new();
    /// <summary>
    /// Must be filled in frame order, with no frame past Frames, or Parse refuses the saved file.
    /// Several inputs may share a frame.
    /// </summary>
    public List<ReplayInput> Inputs { get; } = new();
    /// <summary>Frames stepped when the digest was taken.</summary>
    public long Frames { get; set; }
    public string Digest { get; set; } = "";
    public int Score { get; set; }

    /// <summary>
    /// Extends the last run when the time is exactly equal, otherwise starts a new one: 0.5, 0.5,
    /// 0.25 becomes (2, 0.5), (1, 0.25). Pass times above 0 and up to 1 second, the range Parse
    /// accepts. Frames is not touched and must be set separately.
    /// </summary>
    public void AddStep(float seconds)
    {
        if (Steps.Count > 0 && Steps[^1].Seconds == seconds) Steps[^1] = (Steps[^1].Count + 1, seconds);
        else Steps.Add((1, seconds));
    }

    /// <summary>The time step of frame <paramref name="frame"/> (0-based); the last step goes on past the end.</summary>
    public IEnumerable<float> StepSeconds()
    {
        // Expands the runs lazily and ends after the last one, so (2, 0.5), (1, 0.25) yields three
        // values.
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

    /// <summary>A day of one session at 60 frames a second: more frames than that no real session records.</summary>
    public const long MaxFrames = 24L * 60 * 60 * 60;
    /// <summary>More inputs than a day of one session hands in (about one on every frame of the day).</summary>
    public const int MaxInputs = 5_000_000;
    /// <summary>A replay file is read whole: one larger than this is none of ours, and reading it could exhaust memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>Longest name of a key, pad button, language, digest or setting.</summary>
    public const int MaxNameLength = 256;
    /// <summary>Longest piece of text typed or pasted at once.</summary>
    public const int MaxTypedLength = 64 * 1024;
    public const int MaxSettings = 1024;
    /// <summary>The largest side a recorded screen may have.</summary>
    public const float MaxScreenSide = 65536;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    /// <summary>Reads a replay; anything that is not a whole replay of this format throws <see cref="ReplayException"/>.</summary>
    public static Replay Parse(string text)
    {
        try
        {
            return ParseTree(text);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // A text with a lone surrogate escape ("\ud800") cannot be read as a string, in a value or a member's name.
            throw new ReplayException("damaged replay: " + e.Message);
        }
    }

    private static Replay ParseTree(string text)
    {
        JsonNode node;
        try
        {
            node = JsonNode.Parse(text ?? "", null, ReadOptions);
        }
        catch (JsonException e)
        {
            // A member given twice is refused here too: which of the two would count is anyone's guess.
            throw new ReplayException("not a replay file (not JSON: " + e.Message + ")");
        }
        if (node is not JsonObject root || Str(root, "format", required: false) != FormatName)
            throw new ReplayException("not a replay file (no \"format\": \"" + FormatName + "\")");
        int version = Int(root, "version");
        if (version < 1 || version > FormatVersion) throw new ReplayException($"replay format version {version} is not supported (this game reads 1 to {FormatVersion})");

        var r = new Replay
        {
            Seed = Int(root, "seed"),
            Language = Name(Str(root, "language"), "language"),
            Prefs = Str(root, "prefs"),
            Frames = Long(root, "frames"),
            Score = Int(root, "score"),
            Digest = Name(Str(root, "digest"), "digest"),
        };
        if (r.Prefs.Length > PreferenceStore.MAX_FILE_BYTES) throw Bad("prefs", $"is longer than the {PreferenceStore.MAX_FILE_BYTES} bytes a preferences file can hold");
        if (r.Frames < 0) throw Bad("frames", $"{r.Frames} is negative");
        if (r.Frames > MaxFrames) throw Bad("frames", $"{r.Frames} is more than a real session holds ({Limits})");
        var screen = Arr(root, "screen");
        if (screen.Count != 2) throw Bad("screen", "needs two numbers");
        r.Screen = new Vector2(Num(screen[0], "screen"), Num(screen[1], "screen"));
        if (!(r.Screen.X >= 1 && r.Screen.Y >= 1 && r.Screen.X <= MaxScreenSide && r.Screen.Y <= MaxScreenSide))
            throw Bad("screen", $"{r.Screen.X} x {r.Screen.Y} is no screen (each side 1 to {MaxScreenSide})");
        if (root["settings"] is not JsonObject settings) throw Bad("settings", "is missing");
        if (settings.Count > MaxSettings) throw Bad("settings", $"holds more than {MaxSettings} entries");
        foreach (var kv in settings)
            r.Settings[Name(kv.Key, "settings")] = kv.Value is JsonValue v && v.TryGetValue<string>(out var s) ? Name(s, "settings") : throw Bad("settings", kv.Key + " is not text");

        var steps = Arr(root, "steps");
        if (steps.Count > MaxFrames) throw Bad("steps", $"hold {steps.Count} entries, more than a real session holds ({Limits})");
        long frames = 0;
        foreach (var item in steps)
        {
            if (item is not JsonArray a || a.Count != 2) throw Bad("steps", "entries are [frames, seconds]");
            long count = Whole(a[0], "steps");
            float seconds = Num(a[1], "steps");
            if (count < 1 || !(seconds > 0f && seconds <= 1f)) throw Bad("steps", $"[{count}, {seconds}] is out of range");
            frames += count;
            if (frames > MaxFrames) throw Bad("steps", $"add up to more frames than a real session holds ({Limits})");
            r.Steps.Add(((int)count, seconds));
        }
        if (r.Frames > frames) throw Bad("frames", $"{r.Frames} is more than the {frames} frames of its steps");

        var inputs = Arr(root, "inputs");
        if (inputs.Count > MaxInputs) throw Bad("inputs", $"hold {inputs.Count} entries, more than a real session hands in ({MaxInputs})");
        long last = 0;
        foreach (var item in inputs)
        {
            if (item is not JsonArray a || a.Count < 3) throw Bad("inputs", "entries are [frame, kind, ...]");
            long frame = Whole(a[0], "inputs");
            if (frame < last || frame > r.Frames) throw Bad("inputs", $"frame {frame} is out of order or past the end");
            last = frame;
            var kind = a[1] is JsonValue kv && kv.TryGetValue<string>(out var k) ? k : throw Bad("inputs", "kind is not text");
            r.Inputs.Add(kind switch
            {
                "d" or "m" or "u" when a.Count == 4 => ReplayInput.Pointer(frame,
                    kind == "d" ? ReplayInputKind.Down : kind == "m" ? ReplayInputKind.Move : ReplayInputKind.Up,
                    new Vector2(Num(a[2], "inputs"), Num(a[3], "inputs"))),
                "k" when a[2] is JsonValue key && key.TryGetValue<string>(out var name) && name.Length is > 0 and <= MaxNameLength => ReplayInput.KeyPress(frame, name),
                "p" when a[2] is JsonValue pad && pad.TryGetValue<string>(out var button) && button.Length is > 0 and <= MaxNameLength => ReplayInput.PadPress(frame, button),
                "f" => ReplayInput.Focus(frame, Num(a[2], "inputs") != 0f),
                "t" when version >= 2 && a[2] is JsonValue typed && typed.TryGetValue<string>(out var chars) && chars.Length <= MaxTypedLength => ReplayInput.Typed(frame, chars),
                _ => throw Bad("inputs", $"entry of kind \"{Shorten(kind)}\" is malformed"),
            });
        }
        return r;
    }

    private static readonly string Limits = string.Create(CultureInfo.InvariantCulture, $"at most {MaxFrames:N0} frames, a day at 60 frames a second");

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

    /// <summary>Reads a replay file, at most <see cref="MaxFileBytes"/> of it; one that cannot be read or is larger throws <see cref="ReplayException"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.CanSeek && fs.Length > MaxFileBytes)
                throw new ReplayException($"not a replay file ({fs.Length} bytes, over the {MaxFileBytes} a replay can have)");
            // Bounded even where the length says nothing (a device, a pipe, a file still growing).
            bytes = ReadAtMost(fs, MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes) throw new ReplayException($"not a replay file (over the {MaxFileBytes} bytes a replay can have)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"cannot read \"{path}\": {e.Message}");
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayException("not a replay file (not UTF-8 text)");
        }
        return Parse(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static byte[] ReadAtMost(Stream stream, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static ReplayException Bad(string field, string what) => new($"damaged replay: \"{field}\" {what}");

    private static JsonArray Arr(JsonObject o, string name) => o[name] as JsonArray ?? throw Bad(name, "is missing or not a list");

    private static string Str(JsonObject o, string name, bool required = true)
    {
        // Empty text counts as present, which lets empty preferences load.
        if (o[name] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        if (!required) return null;
        throw Bad(name, "is missing or not text");
    }

    private static float Num(JsonNode n, string field)
    {
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && float.IsFinite((float)d)) return (float)d;
        throw Bad(field, "holds something that is not a number a float can hold");
    }

    /// <summary>A whole number from 0 to <see cref="MaxFrames"/> (a frame or a count of frames).</summary>
    private static long Whole(JsonNode n, string field)
    {
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= 0)
        {
            if (d > MaxFrames) throw Bad(field, $"holds {d.ToString(CultureInfo.InvariantCulture)}, more frames than a real session holds ({Limits})");
            return (long)d;
        }
        throw Bad(field, "holds something that is not a whole number of frames");
    }

    private static string Name(string text, string field) =>
        text.Length <= MaxNameLength ? text : throw Bad(field, $"holds a text of {text.Length} characters; at most {MaxNameLength}");

    private static string Shorten(string text) => text.Length <= 16 ? text : text[..16] + "…";

    private static long Long(JsonObject o, string name)
    {
        // A fraction such as 1.5 is refused here, unlike in Num.
        if (o[name] is JsonValue v && v.TryGetValue<long>(out var l)) return l;
        throw Bad(name, "is missing or not a whole number");
    }

    private static int Int(JsonObject o, string name)
    {
        long l = Long(o, name);
        // Checked before the cast, which would otherwise wrap 3000000000 to a negative number.
        if (l < int.MinValue || l > int.MaxValue) throw Bad(name, "is out of range");
        return (int)l;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"replay seed {Seed}, {Frames} frames, {Inputs.Count} inputs, score {Score}");
}
