using System.Text.Json;
using Tallyfold.Engine;

namespace Tallyfold.Game.Services;

/// <summary>Where analytics events go: one call per event, with one parameter name and value, all texts.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string eventName, string parameterName, string parameterValue);
}

/// <summary>The game's analytics: every Part sends its events through here.</summary>
public static class Analytics
{
    private static readonly NullAnalytics Nowhere = new();

    /// <summary>The sink of the game in use (its services' <see cref="GameServices.Analytics"/>); nowhere without one.</summary>
    public static IAnalyticsSink Sink => GameServices.Current.Analytics ?? Nowhere;

    public static void LogEvent(string eventName) => Send(eventName, null, null);

    public static void LogEvent(string eventName, string parameterName, string parameterValue) => Send(eventName, parameterName, parameterValue);

    private static void Send(string eventName, string parameterName, string parameterValue)
    {
        try
        {
            Sink.LogEvent(eventName, parameterName, parameterValue);
        }
        // Analytics must never stop the game: a full disk, a read-only or uncreatable folder, a broken sink.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarningFormat("[[Analytics]] event {0} not written: {1}", eventName, e.Message);
        }
    }

}

public sealed class NullAnalytics : IAnalyticsSink
{
    public void LogEvent(string eventName, string parameterName, string parameterValue) { }
}

/// <summary>Remembers the events; tests read them.</summary>
public sealed class RecordingAnalytics : IAnalyticsSink
{
    public readonly List<(string Event, string Parameter, string Value)> Events = new();

    public void LogEvent(string eventName, string parameterName, string parameterValue) => Events.Add((eventName, parameterName, parameterValue));
}

/// <summary>Appends each event as one JSON line to a file (the desktop's analytics).</summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink
{
    private readonly string _path;
    private readonly Func<DateTime> _now;

    public JsonLinesAnalytics(string path, Func<DateTime> now = null)
    {
        _path = path;
        _now = now ?? (() => DateTime.UtcNow);
    }

    public void LogEvent(string eventName, string parameterName, string parameterValue)
    {
        var line = new Dictionary<string, string> { ["time"] = _now().ToString("yyyy-MM-ddTHH:mm:ssZ"), ["event"] = eventName };
        if (parameterName != null)
        {
            line["parameter"] = parameterName;
            line["value"] = parameterValue;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        File.AppendAllText(_path, JsonSerializer.Serialize(line) + "\n");
    }
}
