using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyfold.Desktop;

/// <summary>
/// CPU time of the calling thread, so that a benchmark counts what the main thread does and not the
/// time it waits for the display or is descheduled. Wall time where the system offers no thread clock.
/// </summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool HasThreadClock = OperatingSystem.IsLinux() && Probe();

    /// <summary>True when <see cref="NowMs"/> is the thread's CPU time; false when it is wall time.</summary>
    public static bool IsThreadTime => HasThreadClock;

    /// <summary>Milliseconds of CPU the calling thread has used (or a wall clock in milliseconds).</summary>
    public static double NowMs()
    {
        if (HasThreadClock && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
