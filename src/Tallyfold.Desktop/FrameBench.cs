using System.Diagnostics;
using System.Text.Json;

namespace Tallyfold.Desktop;

/// <summary>
/// The --bench measurements: the main thread's CPU time for each frame's update, draw and swap, what the
/// frame allocated and whether it was drawn at all; the time from the process's start to its first
/// presented frame and to the scenes it loads; the managed heap at every scene load, so that growth across
/// scenes shows. Frames go into a ring allocated up front, so that measuring never shows as growth.
/// </summary>
public sealed class FrameBench
{
    /// <summary>Frames kept: the latest ones, about nine minutes at 60 Hz.</summary>
    public const int Capacity = 1 << 15;

    // The first frames load fonts and build atlases; they are start-up, not play.
    private const int WarmUp = 30;

    private readonly double[] _update = new double[Capacity];
    private readonly double[] _draw = new double[Capacity];
    private readonly double[] _swap = new double[Capacity];
    private readonly long[] _allocated = new long[Capacity];
    private readonly bool[] _drawn = new bool[Capacity];
    private readonly List<(string Scene, double Ms, long Heap)> _scenes = new(64);
    private readonly DateTime _processStart;
    private readonly int _gcAtStart0, _gcAtStart1, _gcAtStart2;
    private long _frames;
    private int _slot;
    private double _mark;
    private long _allocStart;
    private double _firstFrameMs = double.NaN;
    private int _inducedCollections;
    // The last scene load (or the first frame): the start of the run's steady part.
    private (double Ms, double CpuMs, int Gen0) _settledAt = (double.NaN, 0, 0);

    public FrameBench()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
        (_gcAtStart0, _gcAtStart1, _gcAtStart2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    private double SinceStartMs => (DateTime.Now - _processStart).TotalMilliseconds;

    public void BeginUpdate()
    {
        _slot = (int)(_frames % Capacity);
        _draw[_slot] = _swap[_slot] = 0;
        _drawn[_slot] = false;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _mark = ThreadCpu.NowMs();
    }

    public void EndUpdate()
    {
        _update[_slot] = ThreadCpu.NowMs() - _mark;
        _allocated[_slot] = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _frames++;
    }

    public void BeginDraw()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _mark = ThreadCpu.NowMs();
    }

    public void EndDraw()
    {
        double now = ThreadCpu.NowMs();
        _draw[_slot] = now - _mark;
        _drawn[_slot] = true;
        _mark = now;
    }

    /// <summary>After the back buffer was presented.</summary>
    public void EndSwap()
    {
        _swap[_slot] = ThreadCpu.NowMs() - _mark;
        _allocated[_slot] += GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (double.IsNaN(_firstFrameMs))
        {
            _firstFrameMs = SinceStartMs;
            if (double.IsNaN(_settledAt.Ms)) _settledAt = (_firstFrameMs, ProcessCpuMs(), GC.CollectionCount(0));
        }
    }

    public void SceneLoaded(string scene)
    {
        double ms = SinceStartMs;
        int before = GC.CollectionCount(2);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        // The full collections asked for here are the benchmark's, not the game's.
        _inducedCollections += GC.CollectionCount(2) - before;
        _scenes.Add((scene, ms, heap));
        _settledAt = (ms, ProcessCpuMs(), GC.CollectionCount(0));
    }

    private static double ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Prints the summary and writes it as JSON to <paramref name="path"/>.</summary>
    public void Report(string path)
    {
        int kept = (int)Math.Min(_frames, Capacity);
        long firstKept = _frames - kept;
        var update = new List<double>(kept);
        var draw = new List<double>(kept);
        var swap = new List<double>(kept);
        var frame = new List<double>(kept);
        var bytes = new List<double>(kept);
        int drawn = 0;
        for (long f = Math.Max(firstKept, WarmUp); f < _frames; f++)
        {
            int i = (int)(f % Capacity);
            update.Add(_update[i]); draw.Add(_draw[i]); swap.Add(_swap[i]);
            frame.Add(_update[i] + _draw[i] + _swap[i]);
            bytes.Add(_allocated[i]);
            if (_drawn[i]) drawn++;
        }
        var summary = new Dictionary<string, object>
        {
            ["frames"] = _frames,
            ["frames_measured"] = update.Count,
            ["frames_drawn"] = drawn,
            ["clock"] = ThreadCpu.IsThreadTime ? "main-thread CPU" : "wall",
            // Null when the program quit inside its first frame (--frames 1): JSON has no NaN.
            ["first_frame_ms"] = double.IsNaN(_firstFrameMs) ? null : Math.Round(_firstFrameMs, 1),
            ["update_ms"] = Stats(update),
            ["draw_ms"] = Stats(draw),
            ["swap_ms"] = Stats(swap),
            ["frame_ms"] = Stats(frame),
            ["allocated_bytes_per_frame"] = Stats(bytes),
            // Gen 0, 1 and 2, without the full collections that measured the heap at scene loads.
            ["gc_collections"] = new[] { GC.CollectionCount(0) - _gcAtStart0 - _inducedCollections, GC.CollectionCount(1) - _gcAtStart1 - _inducedCollections, GC.CollectionCount(2) - _gcAtStart2 - _inducedCollections },
            ["peak_rss_mib"] = PeakRssMib(),
            ["since_last_scene"] = SinceSettled(),
            ["scenes"] = _scenes.Select(h => new Dictionary<string, object> { ["scene"] = h.Scene, ["ms"] = Math.Round(h.Ms, 1), ["heap_bytes"] = h.Heap }).ToList(),
        };
        var json = JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(json);
        try
        {
            File.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bench: {path} not written: {e.Message}");
        }
    }

    /// <summary>From the last scene load to now: seconds, the whole process's CPU in cores, and collections.</summary>
    private Dictionary<string, double> SinceSettled()
    {
        if (double.IsNaN(_settledAt.Ms)) return new Dictionary<string, double>();
        double seconds = (SinceStartMs - _settledAt.Ms) / 1000.0;
        double cores = seconds > 0 ? (ProcessCpuMs() - _settledAt.CpuMs) / 1000.0 / seconds : 0;
        return new Dictionary<string, double>
        {
            ["seconds"] = Math.Round(seconds, 2),
            ["process_cores"] = Math.Round(cores, 3),
            ["gc_collections"] = GC.CollectionCount(0) - _settledAt.Gen0,
        };
    }

    /// <summary>The process's peak resident memory so far, from the kernel's own count (Linux); -1 elsewhere.</summary>
    private static double PeakRssMib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return Math.Round(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return -1; }
        return -1;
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
