using System.Threading.Channels;
using Tallyfold.Game.Daily;

namespace Tallyfold.Server.Api;

/// <summary>
/// Plays submitted daily runs again off the request threads: a bounded queue and a few worker threads
/// ("Server:Daily:Verifiers", by default half the cores), each run bounded by the frames a real one can hold.
/// A request waits for its verdict; a full queue answers at once that the server is busy.
/// </summary>
public sealed class DailyVerification : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;

    private sealed record Job(string Replay, DateOnly Day, int Seed, TaskCompletionSource<DailyVerdict> Verdict);

    public DailyVerification(int workers, int queueLength = 64)
    {
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, queueLength)) { FullMode = BoundedChannelFullMode.Wait });
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "daily verification " + (i + 1) };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;

    /// <summary>The verdict, or null when the queue is full.</summary>
    public Task<DailyVerdict> VerifyAsync(string replay, DateOnly day, int seed)
    {
        var job = new Job(replay, day, seed, new TaskCompletionSource<DailyVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        return _queue.Writer.TryWrite(job) ? job.Verdict.Task : Task.FromResult<DailyVerdict>(null);
    }

    private void Work()
    {
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (_queue.Reader.TryRead(out var job))
            {
                try { job.Verdict.SetResult(DailyVerifier.Verify(job.Replay, job.Day, job.Seed)); }
                catch (Exception e) { job.Verdict.SetResult(DailyVerdict.Refuse("the run could not be played: " + e.GetType().Name)); }
            }
        }
    }

    public void Dispose() => _queue.Writer.TryComplete();
}
