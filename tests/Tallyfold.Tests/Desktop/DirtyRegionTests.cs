using Microsoft.Xna.Framework;
using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

public class DirtyRegionTests
{
    // Items are written node letter + picture fingerprint ("b2": node b drawn as picture 2); the result is,
    // for each item of the new frame, the drawn item it is kept as ("-" when drawn again), and the drawn
    // items that are gone, whose old bounds must be drawn over.
    [Theory]
    [InlineData("a1 b1 c1", "a1 b1 c1", "0 1 2", "")]
    // The hint's hand moved over a still board.
    [InlineData("a1 b1 c1", "a1 b2 c1", "0 - 2", "1")]
    // Two things changed far apart: everything between them stays.
    [InlineData("a1 b1 c1 d1 e1", "a1 b2 c1 d2 e1", "0 - 2 - 4", "1 3")]
    [InlineData("a1 b1 c1", "a1 b1 x1 c1", "0 1 - 2", "")]
    [InlineData("a1 b1 c1", "a1 c1", "0 2", "1")]
    // Two items swapped places in the order: where they overlap the other one is now on top.
    [InlineData("a1 b1 c1 d1", "a1 c1 b1 d1", "0 - - 3", "1 2")]
    // An item added beside a change: what lies between them is drawn again too.
    [InlineData("a1 b1 c1 d1", "a1 b2 c1 x1 d1", "0 - - - 3", "1 2")]
    [InlineData("", "a1 b1", "- -", "")]
    [InlineData("a1 b1", "", "", "0 1")]
    public void Only_items_in_the_same_place_of_the_order_with_the_same_picture_are_kept(string drawn, string now, string kept, string gone)
    {
        var nodes = new Dictionary<char, object>();
        var d = Keys(drawn, nodes);
        var n = Keys(now, nodes);
        var nowToDrawn = new int[n.Length];
        var drawnKept = new bool[d.Length];
        DirtyRegion.Match(d, n, nowToDrawn, drawnKept);
        Assert.Equal(kept, string.Join(' ', nowToDrawn.Select(j => j < 0 ? "-" : j.ToString())));
        Assert.Equal(gone, string.Join(' ', Enumerable.Range(0, d.Length).Where(j => !drawnKept[j])));
    }

    [Fact]
    public void A_region_takes_every_pixel_its_triangles_can_touch_and_stays_in_the_target()
    {
        Assert.Equal(new Rectangle(9, 19, 23, 22), new PixelBounds(10.2f, 20.7f, 30.5f, 40f).Pixels(750, 1334));
        Assert.Equal(new Rectangle(0, 0, 750, 1334), new PixelBounds(-5f, -5f, 800f, 2000f).Pixels(750, 1334));
        Assert.Equal(new Rectangle(0, 0, 750, 1334), PixelBounds.Everything.Pixels(750, 1334));
        Assert.Equal(Rectangle.Empty, PixelBounds.Empty.Pixels(750, 1334));
        Assert.Equal(Rectangle.Empty, new PixelBounds(900f, 10f, 950f, 20f).Pixels(750, 1334));
        // The union of an old place and a new one, and what it touches.
        var moved = new PixelBounds(100f, 100f, 120f, 120f).Union(new PixelBounds(140f, 90f, 160f, 110f));
        Assert.Equal(new Rectangle(99, 89, 62, 32), moved.Pixels(750, 1334));
        Assert.True(new PixelBounds(0f, 0f, 99f, 89f).Intersects(moved.Pixels(750, 1334)));
        Assert.False(new PixelBounds(0f, 0f, 98.9f, 200f).Intersects(moved.Pixels(750, 1334)));
        Assert.False(PixelBounds.Empty.Intersects(moved.Pixels(750, 1334)));
    }

    private static DrawKey[] Keys(string s, Dictionary<char, object> nodes) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(k => new DrawKey(nodes.TryGetValue(k[0], out var o) ? o : nodes[k[0]] = new object(), ulong.Parse(k[1..])))
            .ToArray();
}
