using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>The house style in one place: colours, radii and type sizes every screen draws with.</summary>
public static class Theme
{
    public static readonly Color4 Background = Color4.FromHex("#161C2B");
    public static readonly Color4 BoardPanel = Color4.FromHex("#212A3F");
    public static readonly Color4 BoardLine = Color4.FromHex("#2E3957");
    public static readonly Color4 LaneGuide = Color4.FromHex("#273150");
    public static readonly Color4 PopupPanel = Color4.FromHex("#26304A");
    public static readonly Color4 PopupHeader = Color4.FromHex("#2F3A5A");
    public static readonly Color4 Dim = new(0, 0, 0, 0.6f);

    public static readonly Color4 TextPrimary = Color4.FromHex("#F5F7FF");
    public static readonly Color4 TextSecondary = Color4.FromHex("#A9B3CF");
    public static readonly Color4 TextDisabled = Color4.FromHex("#5D6788");
    public static readonly Color4 TextDark = Color4.FromHex("#1B2233");

    public static readonly Color4 PrimaryButton = Color4.FromHex("#2ED573");
    public static readonly Color4 PrimaryButtonPressed = Color4.FromHex("#25B562");
    public static readonly Color4 PrimaryButtonText = Color4.FromHex("#0E2A19");
    public static readonly Color4 SecondaryButton = Color4.FromHex("#3D4A70");
    public static readonly Color4 SecondaryButtonText = Color4.FromHex("#F5F7FF");
    public static readonly Color4 RewardButton = Color4.FromHex("#FFB020");
    public static readonly Color4 RewardButtonText = Color4.FromHex("#3A2600");

    public static readonly Color4 Coin = Color4.FromHex("#FFC83D");
    public static readonly Color4 CoinRim = Color4.FromHex("#E09B00");
    public static readonly Color4 HighlightWhite = Color4.White;
    /// <summary>The keys' ring: the board cursor and the focused button.</summary>
    public static readonly Color4 FocusRing = Color4.FromHex("#5CE1FF");
    /// <summary>The board cursor's ring for a move the board refuses, where motion is reduced (instead of its shake).</summary>
    public static readonly Color4 Refused = Color4.FromHex("#FF6B6B");
    public static readonly Color4 HighlightMatch = Color4.FromHex("#FFE45C");
    public static readonly Color4 Gold = Color4.FromHex("#FFC83D");

    public const float BoardRadius = 28f;
    public const float PopupRadius = 36f;
    public const float PopupWidth = 640f;
    public const float ButtonRadius = 24f;

    /// <summary>A block's corner radius as a share of its side.</summary>
    public const float BlockRadiusShare = 0.22f;

    public const float BlockValueSize = 60f;
    public const float HudScoreSize = 72f;
    public const float TitleSize = 52f;
    public const float HeadingSize = 40f;
    public const float ButtonSize = 34f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;

    private static readonly (string Fill, bool DarkText)[] Blocks =
    {
        ("#7FD1F7", true), ("#6FA8FF", false), ("#8C7BFF", false), ("#C77DFF", false), ("#FF7EC7", false),
        ("#FF6B6B", false), ("#FF9F43", false), ("#FECA57", true), ("#A3E048", true), ("#2ED573", false),
        ("#1ABC9C", false), ("#17C0EB", false), ("#3B82F6", false), ("#6D28D9", false), ("#DB2777", false),
        ("#DC2626", false), ("#EA580C", false), ("#CA8A04", false), ("#111827", false),
    };

    /// <summary>
    /// Every pair at least ΔE76 10 apart and neighbours at least 15, for normal vision and full protanopia,
    /// deuteranopia and tritanopia; lightness alternates so that neighbours differ even without hue.
    /// Each text colour reaches a contrast of 4.5:1 on its fill.
    /// </summary>
    private static readonly (string Fill, bool DarkText)[] ColourSafeBlocks =
    {
        ("#7ECEF9", true), ("#A2DBC9", true), ("#7551E6", false), ("#C77DFF", true), ("#FF7FC3", true),
        ("#F248C3", true), ("#BD886B", true), ("#FFCC50", true), ("#9EC15E", true), ("#2AA8A0", true),
        ("#127888", false), ("#16E7E8", true), ("#74B89E", true), ("#6B25D7", false), ("#CD207E", false),
        ("#D52129", false), ("#EF6327", true), ("#EBA300", true), ("#102F27", false),
    };

    /// <summary>The tile of values beyond 2^19, in both palettes: this fill inside a gold rim, gold text.</summary>
    public static readonly Color4 BeyondFill = Color4.FromHex("#111827");

    private static readonly Color4[] BlockFills = Blocks.Select(b => Color4.FromHex(b.Fill)).ToArray();
    private static readonly Color4[] ColourSafeFills = ColourSafeBlocks.Select(b => Color4.FromHex(b.Fill)).ToArray();

    /// <summary>Fill of a block whose value is 2^<paramref name="exponent"/> in the standard colours; from 20 on the dark gold-rimmed tile.</summary>
    public static Color4 BlockFill(int exponent) => BlockFill(exponent, BlockPalette.Standard);

    public static Color4 BlockText(int exponent) => BlockText(exponent, BlockPalette.Standard);

    public static Color4 BlockFill(int exponent, BlockPalette palette)
    {
        if (exponent >= 20) return BeyondFill;
        var fills = palette == BlockPalette.ColourSafe ? ColourSafeFills : BlockFills;
        return fills[Math.Clamp(exponent, 1, 19) - 1];
    }

    public static Color4 BlockText(int exponent, BlockPalette palette)
    {
        if (exponent >= 19) return Gold;
        var table = palette == BlockPalette.ColourSafe ? ColourSafeBlocks : Blocks;
        return table[Math.Clamp(exponent, 1, 19) - 1].DarkText ? TextDark : TextPrimary;
    }

    /// <summary>Whether the block carries the gold rim of the very largest values.</summary>
    public static bool BlockHasGoldRim(int exponent) => exponent >= 20;
}
