using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Look;

/// <summary>The drawing follows the board's instant moves over a few frames while the rules' positions stay exact.</summary>
public class BoardMotionTests
{
    private static void Down(BoardHost b, Vector2 world) => b.Host.Down(b.Canvas(world));
    private static void Move(BoardHost b, Vector2 world) => b.Host.Move(b.Canvas(world));

    /// <summary>The drawn offsets of <paramref name="nodes"/> frame by frame until all are zero (at most ten frames).</summary>
    private static List<float[]> OffsetsUntilCaughtUp(BoardHost b, IReadOnlyList<Node> nodes)
    {
        var frames = new List<float[]>();
        for (int i = 0; i < 10; i++)
        {
            frames.Add(nodes.Select(n => n.DrawOffset.Length()).ToArray());
            if (frames[^1].All(o => o == 0f)) break;
            b.Host.Step();
        }
        return frames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lane_change_is_drawn_catching_up_while_the_block_sits_in_its_new_cell(bool reduced)
    {
        using var b = new BoardHost();
        AccessibilityOptions.Current.SetReducedMotion(reduced);
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "4 . 8 . .");
        var block = b.Board.GetBlockMap(2, 0);
        Down(b, BoardHost.Cell(2, 0));
        Move(b, BoardHost.Cell(4, 0));

        // The rules moved it at once: cell, map and position are final in this very frame.
        Assert.Same(block, b.Board.GetBlockMap(4, 0));
        Assert.Equal(BoardHost.Cell(4, 0), block.Position);
        var frames = OffsetsUntilCaughtUp(b, new Node[] { block, b.Board.LaneHighlight });
        if (reduced)
        {
            Assert.Single(frames);
            return;
        }
        // Drawn where it was (two lanes back), then closer every frame, home within 70 ms.
        Assert.Equal(2 * BlockController.BLOCK_DISTANCE, frames[0][0], 3);
        Assert.Equal(frames[0][0], frames[0][1], 3);
        for (int i = 1; i < frames.Count; i++) Assert.True(frames[i][0] < frames[i - 1][0], $"frame {i} did not get closer");
        Assert.InRange(frames.Count - 1, 2, (int)MathF.Ceiling(BoardMotion.FOLLOW_SECONDS * 60f));
        Assert.Equal(BoardHost.Cell(4, 0), block.Position);
    }

    [Fact]
    public void A_pushed_row_moves_every_block_up_together_and_the_new_row_rises_from_below()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 0, 16, 32 }, "8 . 16 . 32", "4 . 2 . 4");
        var before = b.Board.GetAllBlocks().ToList();
        var fresh = b.DragUntilPush((0, 1, 1));
        var all = b.Board.GetAllBlocks().ToList();
        Assert.All(fresh, f => Assert.DoesNotContain(f, before));

        // Every block is in its cell at once; every one is drawn one row lower, the same distance.
        b.AssertConsistent();
        Assert.All(all, x => Assert.Equal(new Vector2(0, -BlockController.BLOCK_DISTANCE), x.DrawOffset));
        var frames = OffsetsUntilCaughtUp(b, all);
        Assert.All(frames, f => Assert.All(f, o => Assert.Equal(f[0], o, 4)));
        Assert.InRange(frames.Count - 1, 2, 5);
        b.AssertConsistent();
    }

    [Fact]
    public void Slides_and_drops_that_a_tween_moves_are_drawn_exactly_where_they_are()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, ". 8 . . .", ". 2 . . .");
        var falling = b.Board.GetBlockMap(1, 1);
        b.Drag(1, 1, 3);
        // The lane change catches up, then the drop is the tween's own motion.
        b.Host.RunFor(BoardMotion.FOLLOW_SECONDS + 0.02f);
        int dropFrames = 0;
        while (b.Host.Runtime.Tweens.IsTweening(falling) || dropFrames == 0)
        {
            Assert.Equal(Vector2.Zero, falling.DrawOffset);
            if (falling.Position != BoardHost.Cell(3, 1)) dropFrames++;
            b.Host.Step();
            Assert.True(dropFrames < 30, "the drop never ended");
        }
        Assert.True(dropFrames > 1, "the block did not fall under a tween");
        Assert.Equal(Vector2.Zero, falling.DrawOffset);
    }
}
