using System.Globalization;

namespace Tallyfold.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's one log. Every line goes to every sink of the flow that writes it; nothing is filtered and nothing
/// reads it back. Sinks belong to the thread that adds them and the work it starts (its runtime's workers), so
/// two games in one process (two tests, two bot runs) each log to their own.
/// </summary>
public static class Debug
{
    private static readonly AsyncLocal<ILogSink[]> Sinks = new();

    private static ILogSink[] Current => Sinks.Value ?? Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink) => Sinks.Value = [.. Current, sink];

    public static void RemoveSink(ILogSink sink) => Sinks.Value = Current.Where(s => s != sink).ToArray();

    /// <summary>Hosts call this when they start so that no sink survives from one host (or test) to the next.</summary>
    public static void ResetSinks()
    {
        foreach (var s in Current) (s as IDisposable)?.Dispose();
        Sinks.Value = null;
    }

    public static void Log(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object[] args) => Write(LogLevel.Info, Format(format, args));
    public static void LogWarning(object message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogWarningFormat(string format, params object[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void LogError(object message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogErrorFormat(string format, params object[] args) => Write(LogLevel.Error, Format(format, args));

    private static string Format(string format, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format ?? "", args ?? Array.Empty<object>());
        }
        catch (FormatException)
        {
            // A bad format string must not take the game down; keep what we have.
            return (format ?? "") + " [" + string.Join(", ", args ?? Array.Empty<object>()) + "]";
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var sinks = Sinks.Value;
        if (sinks == null) return;
        for (int i = 0; i < sinks.Length; i++)
        {
            // A game's workers log beside its main loop: one line at a time per sink.
            lock (sinks[i])
            {
                try { sinks[i].Write(level, message); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }
}

/// <summary>
/// Writes to the console: by default warnings and errors only (on standard error), so that a player who
/// starts the game from a terminal sees what went wrong and not the game's chatter; verbose adds the
/// information lines (on standard output).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _error;

    public ConsoleLogSink(bool verbose = false, TextWriter output = null, TextWriter error = null)
    {
        Verbose = verbose;
        _out = output;
        _error = error;
    }

    public bool Verbose { get; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            if (Verbose) (_out ?? Console.Out).WriteLine(message);
            return;
        }
        (_error ?? Console.Error).WriteLine($"{level.ToString().ToUpperInvariant()}: {message}");
    }
}

/// <summary>Appends to a log file; the file is opened once and flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        // Not interpolated: the handler's generic formatting of the date and the level is compiled at the first line.
        _writer.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " [" + Name(level) + "] " + message);
    }

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
