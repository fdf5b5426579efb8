using System.Collections.Concurrent;

namespace Tallyfold.Server.Api;

/// <summary>
/// At most N requests in any one second per player (a sliding log of the last N request times).
/// Players quiet for a while are dropped, so the table holds only the active ones.
/// </summary>
public sealed class RequestLimiter
{
    private readonly int _perSecond;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Window> _windows = new();
    private long _lastSweep;

    public RequestLimiter(int perSecond, TimeProvider clock)
    {
        _perSecond = perSecond;
        _clock = clock;
    }

    public int PerSecond => _perSecond;

    /// <summary>True when the request may go on; false when the player is over the limit.</summary>
    public bool TryAcquire(string playerId)
    {
        if (_perSecond <= 0) return true;
        long now = _clock.GetUtcNow().UtcTicks;
        Sweep(now);
        var window = _windows.GetOrAdd(playerId, _ => new Window(_perSecond));
        lock (window)
        {
            // The oldest of the last N: if it is under a second old, this would be the (N+1)th in a second.
            long oldest = window.Times[window.Next];
            if (oldest != 0 && now - oldest < TimeSpan.TicksPerSecond) return false;
            window.Times[window.Next] = now;
            window.Next = (window.Next + 1) % window.Times.Length;
            window.Last = now;
            return true;
        }
    }

    private void Sweep(long now)
    {
        long last = Interlocked.Read(ref _lastSweep);
        if (now - last < 10 * TimeSpan.TicksPerSecond || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (id, window) in _windows)
            if (now - Volatile.Read(ref window.Last) > 2 * TimeSpan.TicksPerSecond) _windows.TryRemove(id, out _);
    }

    private sealed class Window
    {
        public readonly long[] Times;
        public int Next;
        public long Last;

        public Window(int size) { Times = new long[size]; }
    }
}
