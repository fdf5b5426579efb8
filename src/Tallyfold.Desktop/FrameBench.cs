using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tallyfold.Engine;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// The --bench measurements: how long each frame's update and draw take and what they allocate,
/// and the managed heap at every scene change, so that growth across scenes shows.
/// </summary>
public sealed class FrameBench
{
    private readonly List<double> _update = new();
    private readonly List<double> _draw = new();
    private readonly List<long> _allocated = new();
    private readonly List<(string Scene, long Heap)> _heapAtScene = new();
    private readonly Stopwatch _watch = new();
    private long _allocStart;

    public void BeginUpdate()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
    }

    public void EndUpdate() => _update.Add(_watch.Elapsed.TotalMilliseconds);

    public void BeginDraw() => _watch.Restart();

    public void EndDraw()
    {
        _draw.Add(_watch.Elapsed.TotalMilliseconds);
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _allocStart);
    }

    public void SceneLoaded(string scene) =>
        _heapAtScene.Add((scene, GC.GetTotalMemory(forceFullCollection: true)));

    /// <summary>Prints the summary and writes it as JSON beside the other data.</summary>
    public void Report(string path)
    {
        // The first frames load fonts and build atlases; they are start-up, not play.
        const int warmUp = 30;
        var summary = new Dictionary<string, object>
        {
            ["frames"] = _update.Count,
            ["update_ms"] = Stats(_update.Skip(warmUp).ToList()),
            ["draw_ms"] = Stats(_draw.Skip(warmUp).ToList()),
            ["frame_ms"] = Stats(_update.Zip(_draw, (u, d) => u + d).Skip(warmUp).ToList()),
            ["allocated_bytes_per_frame"] = Stats(_allocated.Skip(warmUp).Select(b => (double)b).ToList()),
            ["heap_bytes_at_scene_load"] = _heapAtScene.Select(h => new Dictionary<string, object> { ["scene"] = h.Scene, ["bytes"] = h.Heap }).ToList(),
        };
        var json = JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(json);
        try
        {
            File.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("[[FrameBench]] {0} not written: {1}", path, e.Message);
        }
    }

    private static Dictionary<string, double> Stats(List<double> values)
    {
        if (values.Count == 0) return new Dictionary<string, double>();
        var sorted = values.OrderBy(v => v).ToList();
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return new Dictionary<string, double>
        {
            ["mean"] = Math.Round(values.Average(), 4),
            ["p50"] = Math.Round(At(0.5), 4),
            ["p95"] = Math.Round(At(0.95), 4),
            ["p99"] = Math.Round(At(0.99), 4),
            ["max"] = Math.Round(sorted[^1], 4),
        };
    }
}
