/*
 * Tests how results from service threads get back to the game's main loop. Finished document calls
 * and posted actions wait in a queue, and stepping the host runs them on the main thread, one per
 * frame and in order. The tests script calls to hang or fail and record in which frame and on
 * which thread each callback runs.
 */
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

public class MainLoopQueueTests
{
    /// <summary>
    /// All four calls hang, so five steps bring nothing. Completing them only fills the queue, and
    /// the callbacks still wait for the next steps. The first read finds no document and the last
    /// one does, because the write between them has created it.
    /// </summary>
    [Fact]
    public void Document_results_from_service_threads_arrive_on_the_main_thread_in_order_one_per_frame()
    {
        using var h = new CloudHost((cloud, _) =>
        {
            cloud.Read = CloudOutcome.Hang;
            cloud.Write = CloudOutcome.Hang;
            cloud.Update = CloudOutcome.Hang;
        });
        h.SignIn();
        var seen = new List<(string What, long Frame, int Thread)>();
        void Seen(string what) => seen.Add((what, h.Frame, Environment.CurrentManagedThreadId));

        var fields = new Dictionary<string, object> { ["coin"] = new Dictionary<string, object> { ["Value"] = 1 } };
        h.Firestore.LoadDocument("users", s => Seen("read " + s.Exists));
        h.Firestore.SaveDocument("users", fields, ok => Seen("write " + ok));
        h.Firestore.UpdateDocument("users", fields, ok => Seen("update " + ok));
        h.Firestore.LoadDocument("users", s => Seen("read " + s.Exists));
        h.Step(5);
        Assert.Empty(seen);

        h.Cloud.CompletePending();
        Assert.Empty(seen);
        // Four results need four frames; the two spare steps leave room for a callback that
        // wrongly ran twice.
        h.Step(6);
        Assert.Equal(new[] { "read False", "write True", "update True", "read True" }, seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Equal(h.MainThread, s.Thread));
        // One action per frame.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => seen[0].Frame + i), seen.Select(s => s.Frame));
    }

    /// <summary>
    /// Four threads post 200 actions each, so 800 must be queued and 800 steps must empty the
    /// queue.
    /// </summary>
    [Fact]
    public void Actions_posted_from_many_threads_at_once_all_arrive_on_the_main_thread_each_thread_in_its_order()
    {
        using var h = new CloudHost();
        h.Step(3);
        const int threads = 4, each = 200;
        var seen = new List<(int Thread, int N, int RanOn)>();
        var start = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Every thread waits for this signal, so that their posts overlap instead of running
            // one thread after another.
            start.Wait();
            for (int n = 0; n < each; n++)
            {
                // A for loop has one variable for all its rounds, so without the copy the actions
                // would see a later value of n.
                int copy = n;
                h.Firestore.Post(() => seen.Add((t, copy, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        start.Set();
        posters.ForEach(p => p.Join());

        Assert.Equal(threads * each, h.Firestore.QueuedCount);
        h.Step(threads * each);
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(h.MainThread, s.RanOn));
        // Order is only promised within a thread; how the threads mix is left open.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.Thread == t).Select(s => s.N));
    }

    /// <summary>
    /// A failure of the database goes to the separate failure callback, and onEnd is not called at
    /// all, not even with false.
    /// </summary>
    [Fact]
    public void A_failed_database_call_does_not_run_onEnd_and_tells_why_on_the_main_loop()
    {
        using var h = new CloudHost((cloud, _) => cloud.Update = CloudOutcome.Fail);
        h.SignIn();
        int ended = 0;
        var failures = new List<(string Reason, int Thread)>();
        h.Firestore.UpdateDocument("users", new Dictionary<string, object> { ["noAds"] = true }, _ => ended++,
            reason => failures.Add((reason, Environment.CurrentManagedThreadId)));
        h.Step(3);
        Assert.Equal(0, ended);
        var (why, thread) = Assert.Single(failures);
        Assert.Contains("scripted failure", why);
        Assert.Equal(h.MainThread, thread);
        Assert.True(h.Logged("[[Firestore]] update of users/user-1 failed"));
    }

    /// <summary>
    /// A missing sign-in, unlike a database failure, does end each call through its normal
    /// callback, with null or false, and the database is never asked.
    /// </summary>
    [Fact]
    public void Document_calls_without_a_sign_in_end_with_no_snapshot_or_false()
    {
        using var h = new CloudHost((_, game) => game.SignInOutcome = CloudOutcome.Fail);
        var ends = new List<string>();
        h.Firestore.LoadDocument("users", s => ends.Add("read " + (s == null ? "none" : "some")));
        h.Firestore.SaveDocument("users", new Dictionary<string, object>(), ok => ends.Add("write " + ok));
        h.Firestore.UpdateDocument("users", new Dictionary<string, object>(), ok => ends.Add("update " + ok));
        h.Step(3);
        Assert.Equal(new[] { "read none", "write False", "update False" }, ends);
        Assert.DoesNotContain(h.Cloud.Calls, c => c.StartsWith("get") || c.StartsWith("set") || c.StartsWith("update"));
    }
}
