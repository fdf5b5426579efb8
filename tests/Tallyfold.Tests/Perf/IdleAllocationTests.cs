using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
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
    public void The_board_allocates_nothing_once_its_guide_hand_loops()
    {
        using var b = new BoardHost();
        // Past the idle hint's search for a move and its "slide it" banner.
        b.Host.RunFor(BlockController.IDLE_HINT_TIME + 2f);
        Assert.True(TutorialManager.Instance.IsHandLooping, "the idle hint's hand is not looping");
        // Whole cycles: the loop's move and wait have both been made once; and the dummies' one-time hint, which
        // shows when the board opens, has left.
        b.Host.RunFor(DummyPreviewHint.SHOW_SECONDS + 1f);

        // Several cycles, each running the kept move and wait again.
        Assert.Equal(0, AllocatedPerFrame(b.Host).Sum());
        Assert.True(TutorialManager.Instance.IsHandLooping, "the loop stopped while measured");
    }
}
