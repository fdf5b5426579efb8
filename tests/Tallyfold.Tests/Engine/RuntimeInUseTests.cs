/*
 * Checks that Runtime.Current is kept per thread: it is the runtime made last there, switches to
 * another while that one is stepped or held by MakeCurrent, and is null after the current one
 * shuts down. One test walks two runtimes through this on one thread, with a node noting what it
 * sees in its update. The other runs a host on each of several threads and collects the results in
 * an array read after the joins.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Engine;

/// <summary>Which game the class-wide accessors reach: the one a thread steps or made last, never another thread's.</summary>
public class RuntimeInUseTests
{
    private sealed class Probe : Node
    {
        public Runtime SeenInUpdate;

        protected override void Update(float deltaTime) => SeenInUpdate = Runtime.Current;
    }

    private static Runtime Bare() => new(new HeadlessPlatform(Path.GetTempPath(), "en"), PreferenceStore.InMemory(), seed: 1);

    [Fact]
    public void The_runtime_in_use_is_the_one_made_last_on_the_thread_or_the_one_being_stepped_and_none_after_it_ends()
    {
        var first = Bare();
        var probe = first.AddRoot(new Probe());
        var second = Bare();
        Assert.Same(second, Runtime.Current);

        // Second was made last, so it is current before and after; the step swaps first in just
        // for its own run.
        first.Step(0.1f);
        Assert.Same(first, probe.SeenInUpdate);
        Assert.Same(second, Runtime.Current);

        using (first.MakeCurrent()) Assert.Same(first, Runtime.Current);
        Assert.Same(second, Runtime.Current);

        second.Shutdown();
        Assert.Null(Runtime.Current);
        first.Shutdown();
    }

    [Fact]
    public void Games_stepped_on_threads_of_their_own_each_reach_only_their_own_single_instances()
    {
        const int games = 4, frames = 200;
        var seen = new (UserDataManager Made, bool OnlyOwn)[games];
        var threads = Enumerable.Range(0, games).Select(i => new Thread(() =>
        {
            bool onlyOwn = Runtime.Current == null;
            using var host = new HeadlessHost(boot: false);
            var own = UserDataManager.Instance;
            // A different coin value per thread, 1000 to 1003, so a mix-up shows in the data as
            // well as in the reference.
            own.data.coin.Value = 1000 + i;
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                onlyOwn &= ReferenceEquals(Runtime.Current, host.Runtime) && ReferenceEquals(UserDataManager.Instance, own)
                            && UserDataManager.Instance.data.coin.Value == 1000 + i;
            }
            // Each thread writes its own slot, and the asserts wait for the joins: an exception on
            // a raw thread would end the test process.
            seen[i] = (own, onlyOwn);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(seen, s => Assert.True(s.OnlyOwn));
        Assert.Equal(games, seen.Select(s => s.Made).Distinct().Count());
    }
}
