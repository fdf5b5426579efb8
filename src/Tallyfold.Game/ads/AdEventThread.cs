using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tallyfold.Engine;

namespace Tallyfold.Game.Ads;

/// <summary>Where an ad network raises its events: off the main loop, as a real network does.</summary>
public abstract class AdEventThread : IDisposable
{
    /// <summary>Raises one event (runs <paramref name="raise"/>) on the event thread, after every event posted before it.</summary>
    public abstract void Post(Action raise);

    public virtual void Dispose() { }
}

/// <summary>One background thread that raises the events in the order they were posted.</summary>
public sealed class WorkerAdEventThread : AdEventThread
{
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _thread;

    public WorkerAdEventThread(string name = "ad network events")
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public override void Post(Action raise)
    {
        if (raise == null) return;
        if (!_jobs.IsAddingCompleted) _jobs.TryAdd(raise);
    }

    private void Run()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                // A handler's fault must not end the thread that carries every later event.
                Debug.LogErrorFormat("[[AdEventThread]] an ad event handler failed: {0}", e);
            }
        }
    }

    public override void Dispose()
    {
        _jobs.CompleteAdding();
        // Events still queued are raised; their handlers only log, set flags and queue work.
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>
/// Raises each event on a thread of its own and waits for it before <see cref="Post"/> returns: the
/// handlers run off the main loop, yet a test knows they have run when its call returns.
/// </summary>
public sealed class JoinedAdEventThread : AdEventThread
{
    /// <summary>The managed thread ids events were raised on, for tests.</summary>
    public List<int> ThreadIds { get; } = new();

    public override void Post(Action raise)
    {
        if (raise == null) return;
        ExceptionDispatchInfo failure = null;
        var thread = new Thread(() =>
        {
            lock (ThreadIds) ThreadIds.Add(Environment.CurrentManagedThreadId);
            try
            {
                raise();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true, Name = "ad network event" };
        thread.Start();
        thread.Join();
        // A fault of a handler surfaces in the test that caused it.
        failure?.Throw();
    }
}

/// <summary>
/// Raises each event on the caller's thread before <see cref="Post"/> returns: the simulated network
/// without any thread, so that a replay or the bot lands every event on the same frame each time.
/// </summary>
public sealed class CallerAdEventThread : AdEventThread
{
    public override void Post(Action raise) => raise?.Invoke();
}
