/*
 * Pins down when tweens and delayed calls run, stop and finish, frame by frame. Each scheduler
 * test builds its own EngineFixture, schedules through f.Tweens, steps frames of 1/60 s and then
 * reads node positions or flags set by callbacks, so durations translate into frame counts: 0.1 s
 * is six frames. Freezing, pausing, killing and a zero time scale are told apart by what goes on
 * moving. Two tests call Easing.Evaluate directly, without a fixture.
 */
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class TweenSchedulerTests
{
    [Fact]
    public void Calls_due_in_the_same_frame_run_in_the_order_they_were_scheduled()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        // Scheduled later but due earlier: both fall in the same 1/60 s frame, so scheduling order wins.
        f.Tweens.DelayedCall(0.010f, () => order.Add("a"));
        f.Tweens.DelayedCall(0.005f, () => order.Add("b"));
        f.Tweens.DelayedCall(0.012f, () => order.Add("c"));
        f.Step();
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    [Fact]
    public void A_call_scheduled_by_a_call_waits_for_the_next_frame()
    {
        using var f = new EngineFixture();
        var frames = new List<long>();
        f.Tweens.DelayedCall(0f, () =>
        {
            frames.Add(f.Runtime.Clock.FrameCount);
            // Scheduled with no delay from inside a running call, this must land exactly one frame
            // later; if it ran at once, a call that reschedules itself with no delay would never
            // let the frame end.
            f.Tweens.DelayedCall(0f, () => frames.Add(f.Runtime.Clock.FrameCount));
        });
        f.Step(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void A_tween_lands_its_end_value_in_the_frame_its_time_runs_out_and_completes_once()
    {
        using var f = new EngineFixture();
        var node = f.Runtime.AddRoot(new Node("n"));
        int completed = 0;
        f.Tweens.Move(node, new Vector2(10, 0), 0.1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        f.Step(6); // 0.1 s at 60 fps
        Assert.Equal(new Vector2(10, 0), node.Position);
        Assert.Equal(1, completed);
        // Three frames past the end show that a finished tween does not report completion again.
        f.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Freeze_stops_game_time_tweens_and_calls_until_cleared_but_real_time_tweens_go_on()
    {
        using var f = new EngineFixture();
        var slide = f.Runtime.AddRoot(new Node("slide"));
        var button = f.Runtime.AddRoot(new Node("button"));
        bool called = false;
        f.Tweens.Move(slide, new Vector2(1, 0), 0.5f).SetEase(Ease.Linear);
        f.Tweens.Scale(button, 0.95f, 0.1f).SetEase(Ease.Linear).SetRealTime();
        f.Tweens.DelayedCall(0.2f, () => called = true);
        // Three frames are 0.05 s: the slide is a tenth of the way and the button's scale halfway
        // when the freeze begins.
        f.Step(3);
        var frozenAt = slide.Position;
        f.Tweens.Frozen = true;
        // 60 frames are 1 s, longer than the slide, the call and the scale, so whatever is not
        // held would have finished.
        f.Step(60);
        Assert.Equal(frozenAt, slide.Position);
        Assert.False(called);
        Assert.Equal(new Vector2(0.95f), button.Scale);
        f.Tweens.Frozen = false;
        // The slide has 0.45 s left and the call 0.15 s, so 30 frames, 0.5 s, are enough to end
        // both.
        f.Step(30);
        Assert.Equal(new Vector2(1, 0), slide.Position);
        Assert.True(called);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale()
    {
        using var f = new EngineFixture();
        var a = f.Runtime.AddRoot(new Node("a"));
        var b = f.Runtime.AddRoot(new Node("b"));
        f.Runtime.Clock.TimeScale = 0f;
        f.Tweens.Move(a, new Vector2(1, 0), 0.1f).SetRealTime();
        f.Tweens.Move(b, new Vector2(1, 0), 0.1f);
        // Ten frames outlast the 0.1 s moves, yet at time scale 0 no game time passes, so b has
        // not left its start.
        f.Step(10);
        Assert.Equal(new Vector2(1, 0), a.Position);
        Assert.Equal(Vector2.Zero, b.Position);
    }

    [Fact]
    public void Cancel_by_target_leaves_other_targets_and_cancel_all_stops_everything()
    {
        using var f = new EngineFixture();
        var a = f.Runtime.AddRoot(new Node("a"));
        var b = f.Runtime.AddRoot(new Node("b"));
        bool aDone = false, bDone = false, loose = false;
        f.Tweens.Move(a, Vector2.One, 0.1f).OnComplete(() => aDone = true);
        f.Tweens.Move(b, Vector2.One, 0.1f).OnComplete(() => bDone = true);
        f.Tweens.DelayedCall(0.05f, () => loose = true);
        // Killing by target drops a's move without running its OnComplete; the delayed call was
        // given no target and so is not touched.
        f.Tweens.Kill(a);
        f.Step(10);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.True(loose);

        bool later = false;
        f.Tweens.DelayedCall(0.05f, () => later = true);
        // b already stands at One from its first move, so staying there shows that this move was
        // killed before it took a step.
        f.Tweens.Move(b, Vector2.Zero, 0.1f);
        f.Tweens.KillAll();
        f.Step(10);
        Assert.False(later);
        Assert.Equal(Vector2.One, b.Position);
    }

    [Fact]
    public void Cancel_all_from_inside_a_call_stops_the_rest_of_that_frame()
    {
        // A scene change cancels everything from within a delayed call.
        using var f = new EngineFixture();
        var ran = new List<string>();
        // Both calls are due in the same frame and this one runs first, so KillAll has to reach a
        // call whose turn is still to come in the current pass.
        f.Tweens.DelayedCall(0f, () => { ran.Add("first"); f.Tweens.KillAll(); });
        f.Tweens.DelayedCall(0f, () => ran.Add("second"));
        f.Step(2);
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_all_holds_real_time_tweens_too()
    {
        using var f = new EngineFixture();
        var a = f.Runtime.AddRoot(new Node("a"));
        f.Tweens.Move(a, Vector2.One, 0.1f).SetRealTime();
        // Stronger than Frozen, which lets real-time tweens run on.
        f.Tweens.PauseAll();
        f.Step(10);
        Assert.Equal(Vector2.Zero, a.Position);
        f.Tweens.PlayAll();
        f.Step(10);
        Assert.Equal(Vector2.One, a.Position);
    }

    [Fact]
    public void Repeat_runs_its_count_then_stops_and_a_destroyed_target_ends_its_tweens()
    {
        using var f = new EngineFixture();
        int ticks = 0;
        f.Tweens.Repeat(0.1f, 3, () => ticks++);
        // One second has room for ten ticks at 0.1 s, so stopping at three comes from the count
        // and not from lack of time.
        f.Step(60);
        Assert.Equal(3, ticks);

        var n = f.Runtime.AddRoot(new Node("n"));
        bool done = false;
        f.Tweens.Move(n, Vector2.One, 0.2f).OnComplete(() => done = true);
        // One frame puts the 0.2 s move under way before its target is destroyed; the 30 frames
        // after that would have completed it.
        f.Step();
        n.Destroy();
        f.Step(30);
        Assert.False(done);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Move_towards_follows_a_moving_target_and_arrives_on_it()
    {
        using var f = new EngineFixture();
        var coin = f.Runtime.AddRoot(new Node("coin"));
        var target = new Vector2(10, 0);
        // The target is passed as a function so that it can be read again in flight. It changes
        // after 15 of the 30 frames, and the coin must end on the new point, not on (10, 0).
        f.Tweens.MoveTowards(coin, () => target, 0.5f).SetEase(Ease.InQuad);
        f.Step(15);
        target = new Vector2(0, 10);
        f.Step(15);
        Assert.Equal(new Vector2(0, 10), coin.Position);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    public void Every_easing_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Exact equality at both ends, since a tween must land on its end value and not merely
        // near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just before the end the curve must already be close to 1, so one that gets there by a
        // last jump fails; the room above 1 is for curves that overshoot.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    [Fact]
    public void Ease_in_quad_is_the_square_of_progress()
    {
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.09f, Easing.Evaluate(Ease.InQuad, 0.3f), 5);
    }

    [Fact]
    public void A_restarted_tween_runs_as_a_new_one_but_not_while_it_is_still_in_the_run()
    {
        using var f = new EngineFixture();
        var kept = f.Runtime.AddRoot(new Node("kept"));
        var fresh = f.Runtime.AddRoot(new Node("fresh"));
        var move = f.Tweens.Move(kept, new Vector2(10, 0), 0.1f).SetEase(Ease.InQuad);
        // Six frames finish the 0.1 s move; the seventh goes past its end, so the tween is out of
        // the run when Restart is called.
        f.Step(7);
        kept.Position = fresh.Position = Vector2.Zero;

        // Run again beside a new one of the same move: frame for frame the same positions, the same end.
        Assert.True(f.Tweens.Restart(move, 0.2f));
        // Restart is given just a duration; the node, end point and easing come from the first
        // run, so the new tween has to spell out the same ones to match it.
        f.Tweens.Move(fresh, new Vector2(10, 0), 0.2f).SetEase(Ease.InQuad);
        for (int i = 0; i < 13; i++)
        {
            f.Step();
            Assert.Equal(fresh.Position, kept.Position);
        }
        Assert.Equal(new Vector2(10, 0), kept.Position);

        // Killed and not yet out of the list: running it again would step it twice a frame.
        f.Step();
        Assert.True(f.Tweens.Restart(move, 0.2f));
        // Kill marks the tween, but it leaves the list during a step. Restart returns false until
        // then and true after the next step.
        move.Kill();
        Assert.False(f.Tweens.Restart(move, 0.2f));
        f.Step();
        Assert.True(f.Tweens.Restart(move, 0.2f));
    }

    [Fact]
    public void Kept_calls_fire_when_new_ones_would_and_are_reused_once_they_have_fired()
    {
        using var f = new EngineFixture();
        var kept = new KeptCalls();
        var log = new List<(string Who, long Frame)>();
        void Both(float delay)
        {
            // The kept call is scheduled just before its plain twin with the same delay, so the
            // log comes out in pairs: kept at even indexes, new at odd ones.
            f.Tweens.DelayedCall(kept, delay, () => log.Add(("kept", f.Runtime.Clock.FrameCount)));
            f.Tweens.DelayedCall(delay, () => log.Add(("new", f.Runtime.Clock.FrameCount)));
        }
        // The second round asks for three more kept calls after the first three have fired, which
        // is what gives reuse a chance.
        for (int round = 0; round < 2; round++)
        {
            log.Clear();
            foreach (var delay in new[] { 0.01f, 0.05f, 0.1f }) Both(delay);
            f.Step(10);
            Assert.Equal(6, log.Count);
            for (int i = 0; i < 6; i += 2) Assert.Equal(log[i].Frame, log[i + 1].Frame);
        }
        // Six kept calls were made, but at most three were waiting at once, so three objects are
        // enough.
        Assert.Equal(3, kept.Count);
    }
}
