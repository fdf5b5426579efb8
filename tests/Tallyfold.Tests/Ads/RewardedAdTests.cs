/*
 * Checks when, how often and on which thread the ads controller reports the result of a rewarded
 * ad, and how it spaces its retries. AdsHost.ShowRewarded returns a record of the callbacks: each
 * close with its earned flag, frame and thread, each failure with its frame and thread. With
 * workerEvents the service raises its events off the main thread, yet the results must still
 * arrive on the main loop. Retries go through growing delays, so those tests run simulated time
 * and compare the recorded load times.
 */
using Tallyfold.Testing;

namespace Tallyfold.Tests.Ads;

public class RewardedAdTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_ad_reports_earned_once_two_frames_after_the_close_and_the_next_request_starts_unearned(bool workerEvents)
    {
        using var h = new AdsHost(s => s.RewardedShow = ScriptedOutcome.Hang, workerEvents);
        var first = h.Service.LastRewarded;
        Assert.Equal(ScriptedAdState.Loaded, first.State);

        var watched = h.ShowRewarded();
        Assert.True(h.Ads.IsCalled);
        h.Step(5);
        Assert.Empty(watched.Closed);

        long closeFrame = h.Frame;
        first.Close(watchedToEnd: true);
        // The close has happened but no frame has run, so nothing may be reported from inside the
        // event itself.
        Assert.Empty(watched.Closed);
        h.Step(5);

        // The reload runs on the first frame after the close, the result on the next one.
        var reload = h.Service.CallsOf("rewarded.load").Last();
        Assert.Equal(closeFrame + 1, reload.Frame);
        var (earned, frame, thread) = Assert.Single(watched.Closed);
        Assert.True(earned);
        Assert.Equal(closeFrame + 2, frame);
        Assert.Equal(h.MainThread, thread);
        Assert.False(h.Ads.IsCalled);
        Assert.Empty(watched.Failed);

        var second = h.Service.LastRewarded;
        Assert.NotSame(first, second);
        Assert.Equal(ScriptedAdState.Loaded, second.State);
        // Closing the second ad early shows that the earned flag of the first is not carried over,
        // and the last count shows that the first caller is not called again.
        var early = h.ShowRewarded();
        second.Close(watchedToEnd: false);
        h.Step(3);
        Assert.False(Assert.Single(early.Closed).Earned);
        Assert.Single(watched.Closed);

        // Proves the events really came from another thread; otherwise the thread check above
        // would say little.
        if (workerEvents) Assert.DoesNotContain(h.MainThread, h.EventThread.ThreadIds);
    }

    [Theory]
    [InlineData(ScriptedOutcome.Fail, ScriptedOutcome.Succeed)]
    [InlineData(ScriptedOutcome.Succeed, ScriptedOutcome.Fail)] // the last load failed: nothing to wait for
    public void A_failed_show_reports_on_the_main_loop_clears_IsCalled_and_starts_a_new_load(ScriptedOutcome show, ScriptedOutcome load)
    {
        using var h = new AdsHost(s => { s.RewardedShow = show; s.RewardedLoad = load; }, workerEvents: true);
        // Start-up has already made loads, so the count is compared with this baseline rather than
        // with a fixed number.
        int loads = h.Count("rewarded.load");
        long askFrame = h.Frame;

        var r = h.ShowRewarded();
        // The failure is not reported inside the call, even when no ad is loaded; it comes on a
        // later frame.
        Assert.Empty(r.Failed);
        h.Step(3);

        var (frame, thread) = Assert.Single(r.Failed);
        Assert.True(frame > askFrame);
        Assert.Equal(h.MainThread, thread);
        Assert.Empty(r.Closed);
        Assert.False(h.Ads.IsCalled);
        Assert.Equal(loads + 1, h.Count("rewarded.load"));
    }

    [Fact]
    public void Without_a_unit_nothing_loads_its_start_up_never_ends_and_a_request_fails_on_the_next_frame()
    {
        using var h = new AdsHost(platform: "Android");
        Assert.Equal(2, h.Host.Log.Lines.Count(l => l.Message == "ad id is empty"));
        Assert.Empty(h.Service.Rewarded);
        Assert.Empty(h.Service.Interstitials);
        // No load ever began, so none can end. This differs from ten failed loads, which do count
        // as ended.
        Assert.False(h.Ads.IsAllInitLoadEnd());

        var r = h.ShowRewarded();
        h.Step();
        Assert.Single(r.Failed);
        Assert.False(h.Ads.IsCalled);
    }

    [Fact]
    public void Failed_loads_retry_after_0_5_10_seconds_and_so_on_and_stop_after_the_tenth()
    {
        using var h = new AdsHost(s => s.RewardedLoad = ScriptedOutcome.Fail);
        // The nine gaps between ten loads add up to 0 + 5 + ... + 40 = 180 s, and the last 45 s
        // wait ends at about 225 s, so 300 s covers it all.
        h.Host.RunFor(300f);

        var times = h.Service.CallsOf("rewarded.load").Select(c => c.Time).ToArray();
        Assert.Equal(10, times.Length);
        float frame = h.Host.FixedDelta;
        // The first retry waits 0 s: it runs on the next frame.
        Assert.Equal(frame, times[1] - times[0], 1e-4);
        // For example, i = 2 expects 5 s and i = 9 expects 40 s, each within half a frame.
        for (int i = 2; i < times.Length; i++)
            Assert.Equal(5.0 * (i - 1), times[i] - times[i - 1], frame / 2);
        // The retry after the tenth failure (45 s later) did nothing; the slot still counts as having ended its load.
        Assert.Equal(10, h.Host.Log.Lines.Count(l => l.Message.StartsWith("rewarded load failed. ")));
        Assert.True(h.Ads.IsAllInitLoadEnd());

        var r = h.ShowRewarded();
        h.Step(3);
        Assert.Single(r.Failed);
        Assert.Equal(10, h.Count("rewarded.load"));
    }

    [Fact]
    public void AddQueueAction_from_other_threads_loses_nothing_and_grows_the_delay_once_per_call()
    {
        using var h = new AdsHost();
        // A plain counter is enough, because the queued actions run as the host steps, not on the
        // threads that queue them.
        int ran = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 5; i++) h.Ads.AddQueueAction(() => ran++);
        })).ToList();
        threads.ForEach(t => t.Start());
        // All twenty calls are queued before simulated time moves, so their delays count from the
        // same moment.
        threads.ForEach(t => t.Join());

        // Twenty calls wait 0, 5, ..., 95 s: all have run by 100 s, and not before 95 s.
        h.Host.RunFor(94f);
        Assert.Equal(19, ran);
        h.Host.RunFor(2f);
        Assert.Equal(20, ran);
    }
}
