using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Replays;

/// <summary>A replay played headless while a live game runs in the same process: each game sees only its own.</summary>
public class ReplayBesideLiveGameTests
{
    [Fact]
    public void Between_the_frames_of_a_live_game_on_its_thread_a_replay_ends_on_its_digest_and_the_live_game_keeps_its_own()
    {
        var replay = ReplayTests.RecordRun(seed: 11, moves: 6);
        using var live = new MenuHost(d => d.coin.Value = 777);
        var manager = UserDataManager.Instance;
        long liveFrames = live.Runtime.Clock.FrameCount;
        int frames = 0;

        // The live game takes a frame after each of the replay's, on the same thread.
        var outcome = ReplayPlayer.PlayHeadless(replay, afterFrame: () =>
        {
            live.Host.Step();
            frames++;
            Assert.Same(manager, UserDataManager.Instance);
        });

        Assert.True(outcome.Matched, $"played {outcome.Digest}, recorded {replay.Digest}");
        Assert.Equal(liveFrames + frames, live.Runtime.Clock.FrameCount);
        Assert.Same(live.Runtime, Runtime.Current);
        Assert.Same(manager, UserDataManager.Instance);
        Assert.Equal(777, live.Data.coin.Value);
        Assert.Equal(GameBoot.TitleSceneName, live.Runtime.Scenes.CurrentName);
        // Still the live game: a purchase goes through and is saved in its own record.
        Assert.True(manager.TrySpend(100, "test"));
        Assert.Equal(677, live.Saved().coin.Value);
        Assert.DoesNotContain(live.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_replay_on_another_thread_beside_a_live_run_changes_neither_outcome()
    {
        var replay = ReplayTests.RecordRun(seed: 11, moves: 6);
        var alone = ReplayTests.RecordRun(seed: 13, moves: 6).Digest;

        ReplayOutcome played = null;
        Exception failed = null;
        var thread = new Thread(() =>
        {
            try { played = ReplayPlayer.PlayHeadless(replay); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        var beside = ReplayTests.RecordRun(seed: 13, moves: 6).Digest;
        thread.Join();

        Assert.Null(failed);
        Assert.True(played.Matched, $"played {played.Digest}, recorded {replay.Digest}");
        Assert.Equal(alone, beside);
    }
}
