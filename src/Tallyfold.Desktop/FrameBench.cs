using System.Diagnostics;
using System.Text.Json;

namespace Tallyfold.Desktop;

/// <summary>
/// The --bench measurements. A tick is everything the main thread does from one update to the next: the
/// framework's event pump, input polling, the script runner, the game's step, the renderer's collect, and the
/// draw and the swap when the frame is drawn at all. Each tick's main-thread CPU time and the bytes it
/// allocated (the renderer's and the text library's too) are kept, with whether it was drawn, and the two kinds
/// are reported apart: a skipped tick costs a fraction of a drawn one, so percentiles over both hide the drawn
/// frames. Also the time from the process's start to its first presented frame and to the scenes it loads, and
/// the managed heap (live and committed) and the resident memory at every scene load. Ticks go into a ring allocated up front, so that measuring never shows
/// as growth.
/// </summary>
public sealed class FrameBench
{
    /// <summary>Ticks kept: the latest ones, about nine minutes at 60 Hz.</summary>
    public const int Capacity = 1 << 15;

    // The first ticks load fonts and build atlases; they are start-up, not play.
    private const int WarmUp = 30;

    /// <summary>Ticks this far past the last scene's load count as that scene's own: the load and its first draws are left out.</summary>
    public const int SceneSettleTicks = 60;

    /// <summary>The run's last ticks, reported on their own: the idle scripts end on at least this long a wait.</summary>
    public const int LastTicks = 600;

    private readonly double[] _tick = new double[Capacity];
    private readonly double[] _step = new double[Capacity];
    private readonly double[] _draw = new double[Capacity];
    private readonly long[] _allocated = new long[Capacity];
    private readonly bool[] _drawn = new bool[Capacity];
    // The tick each tick's scene was loaded at: how far into its scene a slow tick fell.
    private readonly long[] _sceneTick = new long[Capacity];
    private long _lastSceneTick;
    private readonly List<(string Scene, double Ms, long Heap, double Committed, double Rss)> _scenes = new(64);
    private readonly DateTime _processStart;
    private readonly int _gcAtStart0, _gcAtStart1, _gcAtStart2;
    private long _ticks;
    private bool _ticking;
    private double _tickStart, _stepStart, _drawStart;
    private double _stepMs, _drawMs;
    private bool _drewThisTick;
    private long _allocStart;
    private double _firstFrameMs = double.NaN;
    private int _inducedCollections;
    // The last scene load (or the first frame): the start of the run's steady part.
    private (double Ms, double CpuMs, int Gen0, long AllBytes) _settledAt = (double.NaN, 0, 0, 0);

    public FrameBench()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
        (_gcAtStart0, _gcAtStart1, _gcAtStart2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    private double SinceStartMs => (DateTime.Now - _processStart).TotalMilliseconds;

    /// <summary>First thing in every update: ends the tick that the last update began and begins the next.</summary>
    public void Tick()
    {
        double now = ThreadCpu.NowMs();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_ticking)
        {
            int slot = (int)(_ticks % Capacity);
            _tick[slot] = now - _tickStart;
            _allocated[slot] = bytes - _allocStart;
            _step[slot] = _stepMs;
            _draw[slot] = _drawMs;
            _drawn[slot] = _drewThisTick;
            _sceneTick[slot] = _lastSceneTick;
            _ticks++;
        }
        _ticking = true;
        _stepMs = _drawMs = 0;
        _drewThisTick = false;
        // Read last, so that the tick's own bookkeeping above is not counted in the next.
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _tickStart = ThreadCpu.NowMs();
    }

    /// <summary>Around the game's own step, a part of the tick reported on its own.</summary>
    public void BeginStep() => _stepStart = ThreadCpu.NowMs();

    public void EndStep() => _stepMs += ThreadCpu.NowMs() - _stepStart;

    public void BeginDraw() => _drawStart = ThreadCpu.NowMs();

    /// <summary>After the back buffer was presented: the tick was drawn.</summary>
    public void EndSwap()
    {
        _drawMs += ThreadCpu.NowMs() - _drawStart;
        _drewThisTick = true;
        if (double.IsNaN(_firstFrameMs))
        {
            _firstFrameMs = SinceStartMs;
            if (double.IsNaN(_settledAt.Ms)) _settledAt = (_firstFrameMs, ProcessCpuMs(), GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
        }
    }

    public void SceneLoaded(string scene)
    {
        double ms = SinceStartMs;
        int before = GC.CollectionCount(2);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        // The full collections asked for here are the benchmark's, not the game's.
        _inducedCollections += GC.CollectionCount(2) - before;
        _lastSceneTick = _ticks;
        _scenes.Add((scene, ms, heap, Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1), RssMib()));
        _settledAt = (ms, ProcessCpuMs(), GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
    }

    private static double ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Prints the summary and writes it as JSON to <paramref name="path"/>.</summary>
    public void Report(string path)
    {
        var json = JsonSerializer.Serialize(Summary(), new JsonSerializerOptions { WriteIndented = true });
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

    public Dictionary<string, object> Summary()
    {
        int kept = (int)Math.Min(_ticks, Capacity);
        long firstKept = _ticks - kept;
        var tick = (Drawn: new List<double>(kept), Skipped: new List<double>(kept));
        var bytes = (Drawn: new List<double>(kept), Skipped: new List<double>(kept));
        var inScene = (Drawn: new List<double>(kept), Skipped: new List<double>(kept));
        var step = new List<double>(kept);
        var draw = new List<double>(kept);
        for (long t = Math.Max(firstKept, WarmUp); t < _ticks; t++)
        {
            int i = (int)(t % Capacity);
            (_drawn[i] ? tick.Drawn : tick.Skipped).Add(_tick[i]);
            (_drawn[i] ? bytes.Drawn : bytes.Skipped).Add(_allocated[i]);
            step.Add(_step[i]);
            if (_drawn[i]) draw.Add(_draw[i]);
            if (_sceneTick[i] == _lastSceneTick && t - _lastSceneTick >= SceneSettleTicks) (_drawn[i] ? inScene.Drawn : inScene.Skipped).Add(_tick[i]);
        }
        int measured = tick.Drawn.Count + tick.Skipped.Count;
        return new Dictionary<string, object>
        {
            ["ticks"] = _ticks,
            ["ticks_measured"] = measured,
            ["ticks_drawn"] = tick.Drawn.Count,
            ["clock"] = ThreadCpu.IsThreadTime ? "main-thread CPU" : "wall",
            // Null when the program quit inside its first frame (--frames 1): JSON has no NaN.
            ["first_frame_ms"] = double.IsNaN(_firstFrameMs) ? null : Math.Round(_firstFrameMs, 1),
            // The whole tick, update to update.
            ["tick_ms"] = new Dictionary<string, object> { ["drawn"] = Stats(tick.Drawn), ["skipped"] = Stats(tick.Skipped) },
            // The same, of the last scene's ticks from a second after its load: a script's moment, not its way there.
            ["tick_ms_last_scene"] = new Dictionary<string, object> { ["drawn"] = Stats(inScene.Drawn), ["skipped"] = Stats(inScene.Skipped) },
            ["bytes_per_tick"] = new Dictionary<string, object> { ["drawn"] = Stats(bytes.Drawn), ["skipped"] = Stats(bytes.Skipped) },
            // Parts of the tick: the game's step (every tick) and draw → present (drawn ticks).
            ["step_ms"] = Stats(step),
            ["draw_ms"] = Stats(draw),
            // Gen 0, 1 and 2, without the full collections that measured the heap at scene loads.
            ["gc_collections"] = new[] { GC.CollectionCount(0) - _gcAtStart0 - _inducedCollections, GC.CollectionCount(1) - _gcAtStart1 - _inducedCollections, GC.CollectionCount(2) - _gcAtStart2 - _inducedCollections },
            ["peak_rss_mib"] = PeakRssMib(),
            ["since_last_scene"] = SinceSettled(),
            ["last_ticks"] = LastTicksSummary(),
            ["slowest_drawn"] = SlowestDrawn(10),
            ["scenes"] = _scenes.Select(h => new Dictionary<string, object> { ["scene"] = h.Scene, ["ms"] = Math.Round(h.Ms, 1), ["heap_bytes"] = h.Heap, ["gc_committed_mib"] = h.Committed, ["rss_mib"] = h.Rss }).ToList(),
        };
    }

    /// <summary>The slowest drawn ticks: where each fell (ticks since its scene loaded) and what its parts took.</summary>
    private List<Dictionary<string, double>> SlowestDrawn(int count)
    {
        long from = Math.Max(_ticks - Math.Min(_ticks, Capacity), WarmUp);
        var drawn = new List<long>();
        for (long t = from; t < _ticks; t++) if (_drawn[(int)(t % Capacity)]) drawn.Add(t);
        return drawn.OrderByDescending(t => _tick[(int)(t % Capacity)]).Take(count).Select(t =>
        {
            int i = (int)(t % Capacity);
            return new Dictionary<string, double>
            {
                ["tick"] = t,
                ["into_scene"] = t - _sceneTick[i],
                ["ms"] = Math.Round(_tick[i], 3),
                ["step_ms"] = Math.Round(_step[i], 3),
                ["draw_ms"] = Math.Round(_draw[i], 3),
                ["bytes"] = _allocated[i],
            };
        }).ToList();
    }

    /// <summary>The last <see cref="LastTicks"/> ticks: the main thread's bytes in all and the ticks that allocated any.</summary>
    private Dictionary<string, long> LastTicksSummary()
    {
        long from = Math.Max(Math.Max(0, _ticks - LastTicks), _ticks - Math.Min(_ticks, Capacity));
        long bytes = 0, allocating = 0;
        for (long t = from; t < _ticks; t++)
        {
            long b = _allocated[(int)(t % Capacity)];
            bytes += b;
            if (b != 0) allocating++;
        }
        return new Dictionary<string, long> { ["ticks"] = _ticks - from, ["main_thread_bytes"] = bytes, ["allocating_ticks"] = allocating };
    }

    /// <summary>From the last scene load to now: seconds, the whole process's CPU in cores, collections, and the bytes every thread allocated.</summary>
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
            ["all_threads_bytes"] = GC.GetTotalAllocatedBytes() - _settledAt.AllBytes,
        };
    }

    /// <summary>The process's peak resident memory so far, from the kernel's own count (Linux); -1 elsewhere.</summary>
    public static double PeakRssMib() => StatusMib("VmHWM:");

    /// <summary>The process's resident memory now (Linux); -1 elsewhere.</summary>
    public static double RssMib() => StatusMib("VmRSS:");

    private static double StatusMib(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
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
            ["count"] = values.Count,
            ["mean"] = Math.Round(values.Average(), 4),
            ["p50"] = Math.Round(At(0.5), 4),
            ["p99"] = Math.Round(At(0.99), 4),
            ["max"] = Math.Round(sorted[^1], 4),
        };
    }
}
