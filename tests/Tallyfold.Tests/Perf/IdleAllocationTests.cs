using Tallyfold.Engine;
using Tallyfold.Game;
using Tallyfold.Tests.Board;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Perf;

/// <summary>Frames in which nothing happens allocate nothing, so that idling never wakes the collector.</summary>
[Collection(RunsAlone.Name)]
public class IdleAllocationTests
{
    private const int IdleFrames = 600;

    /// <summary>What the main thread allocates in each of <see cref="IdleFrames"/> frames.</summary>
    private static long[] AllocatedPerFrame(HeadlessHost host)
    {
        var bytes = new long[IdleFrames];
        for (int i = 0; i < IdleFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Step(host.FixedDelta);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    [Fact]
    public void The_title_allocates_nothing_while_idle()
    {
        using var h = new MenuHost();
        // The banner's hide calls of the first ten seconds included.
        h.Host.RunFor(1f);
        Assert.Equal(0, AllocatedPerFrame(h.Host).Sum());
    }

    [Fact]
    public void The_board_allocates_only_when_the_guide_hand_starts_a_leg()
    {
        using var b = new BoardHost();
        // Past the idle hint's search for a move and its "slide it" banner.
        b.Host.RunFor(BlockController.IDLE_HINT_TIME + 2f);
        Assert.True(TutorialManager.Instance.IsHandLooping, "the idle hint's hand is not looping");
        var bytes = AllocatedPerFrame(b.Host);

        // The hand's loop is a move and then a wait, each a new tween with its closure: two allocating
        // frames per cycle, a few hundred bytes each. Every other frame allocates nothing.
        float cycle = TutorialManager.HAND_MOVE_TIME + TutorialManager.HAND_WAIT_TIME;
        int legs = 2 * (int)MathF.Ceiling(IdleFrames * b.Host.FixedDelta / cycle);
        var allocating = bytes.Where(x => x > 0).ToArray();
        Assert.InRange(allocating.Length, 1, legs);
        Assert.All(allocating, x => Assert.InRange(x, 1, 512));
    }
}
