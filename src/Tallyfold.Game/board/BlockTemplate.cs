using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Board;

/// <summary>The background of a block for one exponent: the tile sprite, its fill, its text colour and the gold rim of the largest values.</summary>
public sealed record BlockSprite(string Sprite, Color4 Fill, Color4 TextColor, bool GoldRim);

/// <summary>
/// The layout every block is made from. The value text is laid out in template units (a hundredth of a
/// scene unit), so its sizes read like the canvas sizes of the rest of the game.
/// </summary>
public sealed class BlockTemplate
{
    /// <summary>Scene units per template unit of the text.</summary>
    public const float TextUnit = 0.01f;

    /// <summary>Side of a block tile, in scene units; cells are 1.5 apart.</summary>
    public float Side = 1.38f;

    /// <summary>Value text size for values below 16384.</summary>
    public float TextSize = Theme.BlockValueSize;

    /// <summary>Exponents 1 to 30 cover every power of two a 32-bit value can hold.</summary>
    public const int MaxExponent = 30;

    public static readonly BlockTemplate Default = new();

    private static readonly Dictionary<BlockPalette, List<BlockSprite>> Sprites = new();

    /// <summary>Entry k-1 is the background for 2^k in the colours the player chose.</summary>
    public List<BlockSprite> BlockSprites() => BlockSprites(AccessibilityOptions.Current.Palette.Value);

    /// <summary>Entry k-1 is the background for 2^k in <paramref name="palette"/>; made once and shared.</summary>
    public static List<BlockSprite> BlockSprites(BlockPalette palette)
    {
        lock (Sprites)
        {
            if (Sprites.TryGetValue(palette, out var list)) return list;
            list = new List<BlockSprite>(MaxExponent);
            for (int k = 1; k <= MaxExponent; k++)
                list.Add(new BlockSprite("tile", Theme.BlockFill(k, palette), Theme.BlockText(k, palette), Theme.BlockHasGoldRim(k)));
            Sprites[palette] = list;
            return list;
        }
    }

    public Block Instantiate(string name = "Block")
    {
        var block = new Block(name) { Size = new Vector2(Side, Side), SortingOrder = 5 };
        var rim = block.AddChild(new Image("Rim", "round", new Vector2(Side + 0.1f, Side + 0.1f), Theme.Gold)
        {
            CornerRadius = (Side + 0.1f) * Theme.BlockRadiusShare,
        });
        rim.SetActive(false);
        var background = block.AddChild(new Image("Background", "tile", new Vector2(Side, Side), Theme.BlockFill(1))
        {
            CornerRadius = Side * Theme.BlockRadiusShare,
        });
        var text = block.AddChild(new Text("Value", "2", TextSize, new Vector2((Side - 0.1f) / TextUnit, Side / TextUnit * 0.8f), Theme.BlockText(1), bold: true)
        {
            Scale = new Vector2(TextUnit, TextUnit),
            Wrap = false,
        });
        var coin = block.AddChild(new Image("Coin", "coin", new Vector2(0.42f, 0.42f), Theme.Coin)
        {
            Position = new Vector2(Side / 2 - 0.2f, Side / 2 - 0.2f),
        });
        coin.SetActive(false);
        var dummyCoin = block.AddChild(new Image("DummyCoin", "coin", new Vector2(0.26f, 0.26f), Theme.Coin) { Position = new Vector2(-0.12f, 0) });
        dummyCoin.SetActive(false);
        var dummyAds = block.AddChild(new Image("DummyAds", "icon:play", new Vector2(0.24f, 0.24f), Theme.RewardButton) { Position = new Vector2(-0.14f, 0) });
        dummyAds.SetActive(false);
        block.Bind(text, background, coin, dummyCoin, dummyAds, rim, BlockSprites(), TextSize);
        return block;
    }
}
