using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Look;

/// <summary>A merge's cell never reads old over new: whatever covers a block shows at least its value.</summary>
public class MergeDrawOrderTests
{
    /// <summary>Where each node of a world layer is drawn, as the renderer orders it: nearest sorting order, then tree order.</summary>
    private static Dictionary<Node, (int Order, int Sequence)> DrawRanks(Layer layer)
    {
        var ranks = new Dictionary<Node, (int, int)>();
        void Walk(Node n, int order)
        {
            if (!n.ActiveSelf || n.IsDestroyed || n.Alpha <= 0f) return;
            order = n.SortingOrder != 0 ? n.SortingOrder : order;
            ranks[n] = (order, ranks.Count);
            foreach (var c in n.Children) Walk(c, order);
        }
        foreach (var c in layer.Children) Walk(c, 0);
        return ranks;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_chain_every_block_sliding_onto_another_is_drawn_under_it_and_shows_the_smaller_value(bool reduced)
    {
        using var b = new BoardHost();
        AccessibilityOptions.Current.SetReducedMotion(reduced);
        // Four merges over four passes, the moved block absorbing each time (the chain of the settling tests).
        b.Lay(new[] { 4, 2, 4, 2, 0 },
            "8 . . . .",
            "2 . 2 . .",
            "16 4 8 . .");
        b.Drag(2, 1, 1);

        int overlapFrames = 0;
        float side = BlockTemplate.Default.Side;
        for (int frame = 0; frame < 600 && !b.Board.IsMoveable.Value; frame++)
        {
            var ranks = DrawRanks(b.Board.Layer);
            var blocks = b.Board.GetAllBlocks().Where(x => ranks.ContainsKey(x.ValueText)).ToList();
            foreach (var under in blocks)
                foreach (var over in blocks)
                {
                    if (under == over || (under.Position + under.DrawOffset - over.Position - over.DrawOffset).Length() >= side * 0.9f) continue;
                    if (ranks[over.ValueText].CompareTo(ranks[under.ValueText]) < 0) continue;
                    overlapFrames++;
                    // The label drawn on top is the survivor's new value; the one it hides is the old.
                    Assert.True(over.GetValue() > under.GetValue(),
                        $"frame {frame}: {over.ValueText.Content} drawn over {under.ValueText.Content}");
                    if (reduced) Assert.Equal(Vector2.One, over.Scale);
                }
            b.Host.Step();
        }
        b.Settle();
        Assert.Equal(new[] { 4, 8, 16, 32 }, b.Merges.Select(m => m.Value));
        // Each merge's slide overlapped its survivor for most of its 0.2 s.
        Assert.InRange(overlapFrames, 4 * 8, 4 * 13);
        Assert.All(b.Board.GetAllBlocks(), x => Assert.Equal(BlockController.SORTING_ORDER_BLOCK, x.SortingOrder));
    }
}
