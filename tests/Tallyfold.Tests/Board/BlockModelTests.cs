/*
 * Checks the look and state of a single block, then how the board's cell map treats coordinates
 * off the grid. The block cases instantiate the default template and drive it through its setters,
 * with no board around it; colours are compared with Theme by exponent, so 8 is looked up as 3.
 * Cases that expect an error need a host, because the message is read back from that host's log.
 * The last case plays on a full BoardHost, since it needs laid cells.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Board;

public class BlockModelTests
{
    /// <summary>
    /// From 1024 up the text is the value divided by 1000 and cut, not by 1024: 65536 shows 65K.
    /// Size does not follow text length alone, as 16K and 65K differ.
    /// </summary>
    [Theory]
    [InlineData(2, "2", 60f)]
    [InlineData(512, "512", 60f)]
    [InlineData(1024, "1K", 60f)]
    [InlineData(8192, "8K", 60f)]
    [InlineData(16384, "16K", 50f)]
    [InlineData(65536, "65K", 44f)]
    [InlineData(524288, "524K", 35f)]
    public void A_value_shows_its_text_colour_and_size(int value, string text, float size)
    {
        var b = BlockTemplate.Default.Instantiate();
        b.SetValue(value);
        int k = (int)Math.Log2(value);
        Assert.Equal(value, b.GetValue());
        Assert.Equal(text, b.ValueText.Content);
        Assert.Equal(size, b.ValueText.FontSize);
        Assert.Equal(k, b.Factor);
        Assert.Equal(Theme.BlockFill(k), b.Background.Color);
        Assert.Equal(Theme.BlockText(k), b.ValueText.Color);
    }

    /// <summary>
    /// 1 is 2 to the power 0 yet is refused too, so the smallest value accepted in these cases is
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(0)]
    public void A_value_that_is_not_a_power_of_two_is_refused_and_changes_nothing(int bad)
    {
        using var host = new HeadlessHost(boot: false);
        var b = BlockTemplate.Default.Instantiate();
        // A valid 8 goes in first, so that a refused value has something to leave unchanged.
        b.SetValue(8);
        b.SetValue(bad);
        Assert.Equal(8, b.GetValue());
        Assert.Equal("8", b.ValueText.Content);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "only input power number of 2");
    }

    [Fact]
    public void A_preview_block_is_squashed_and_half_transparent_in_its_value_colour()
    {
        var b = BlockTemplate.Default.Instantiate();
        // Preview mode is set before the value, so SetValue must keep the smaller text and the
        // half alpha; an ordinary block would get full-size text.
        b.SetPreview();
        b.SetValue(8);
        Assert.Equal(new System.Numerics.Vector2(1f, 0.3f), b.Background.Scale);
        Assert.Equal(34f, b.ValueText.FontSize);
        Assert.Equal(Theme.BlockFill(3).WithAlpha(0.5f), b.Background.Color);
    }

    [Fact]
    public void Only_the_coin_and_advertisement_dummies_can_be_selected()
    {
        var none = BlockTemplate.Default.Instantiate();
        none.SetDummyPreview(DUMMY_PREVIEW_TYPE.NONE);
        none.SelectDummyPeview(true);
        Assert.False(none.SelectedDummyPreview);
        Assert.Equal(16, none.GetValue());
        Assert.Equal("?", none.ValueText.Content);

        var coin = BlockTemplate.Default.Instantiate();
        coin.SetDummyPreview(DUMMY_PREVIEW_TYPE.COIN);
        coin.SelectDummyPeview(true);
        Assert.True(coin.SelectedDummyPreview);
        Assert.Equal(4, coin.GetValue());
        Assert.Equal("?        100", coin.ValueText.Content);
        Assert.Equal(28f, coin.ValueText.FontSize);
    }

    [Fact]
    public void An_index_copies_and_the_block_keeps_its_own_copy()
    {
        var idx = new Tallyfold.Game.Board.Index(2, 3);
        var b = BlockTemplate.Default.Instantiate();
        b.SetIndex(idx);
        // Changing the caller's index must not move the block, while GetIndex hands out the
        // block's own object, so the write to y below does show.
        idx.x = 4;
        Assert.Equal(2, b.GetIndex().x);
        b.GetIndex().y = 5;
        Assert.Equal("index: 2, 5", b.GetIndex().ToString());
        Assert.Equal("[block] index : 2,5 | value : 0", b.ToString());
    }

    [Fact]
    public void Every_exponent_to_19_has_its_own_fill_and_larger_values_a_gold_rim()
    {
        var fills = new HashSet<Color4>();
        for (int k = 1; k <= 21; k++)
        {
            var b = BlockTemplate.Default.Instantiate();
            b.SetValue(1 << k);
            // Add returns false for a colour already in the set, which catches any repeat among
            // exponents 1 to 19.
            if (k <= 19) Assert.True(fills.Add(b.Background.Color), $"exponent {k} shares a fill");
            Assert.Equal(k >= 20, b.Find("Rim").ActiveSelf);
            Assert.Equal("tile", b.Background.Sprite);
        }
    }

    [Fact]
    public void Cells_outside_the_grid_read_as_empty_silently_and_refuse_writes_with_an_error()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "8 . . . 2");
        // Counted after laying, so only errors from the four reads could change it.
        int errors = b.Host.Log.Lines.Count(l => l.Level == LogLevel.Error);
        foreach (var (x, y) in new[] { (-1, 0), (5, 0), (0, 7), (0, -1) }) Assert.Null(b.Board.GetBlockMap(x, y));
        Assert.Equal(errors, b.Host.Log.Lines.Count(l => l.Level == LogLevel.Error));

        // Lanes run 0 to 4 and rows 0 to 6, so 5 and 7 are the first values outside; even a null
        // write is refused there.
        b.Board.SetBlockMap(5, 0, b.Board.GetBlockMap(0, 0));
        b.Board.SetBlockMap(new Tallyfold.Game.Board.Index(0, 7), null);
        Assert.Contains(b.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "SetBlockMap out of range 5,0");
        Assert.Contains(b.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "SetBlockMap out of range 0,7");
        b.AssertConsistent();

        b.Board.LogMap();
        // The map must be the newest log entry, one line per row from the top, so map[6] is row 0.
        var map = b.Host.Log.Lines.Last().Message.Split('\n');
        Assert.Equal("0, 6 : null   1, 6 : null   2, 6 : null   3, 6 : null   4, 6 : null   ", map[0]);
        Assert.Equal("0, 0 : 8   1, 0 : null   2, 0 : null   3, 0 : null   4, 0 : 2   ", map[6]);
    }
}
