using Tallyfold.Engine;

namespace Tallyfold.Game.Look;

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

    /// <summary>Where the standard colours start, 2^1 to 2^19; <see cref="LabelContrast"/> settles each fill and its text.</summary>
    private static readonly string[] Blocks =
    {
        "#7FD1F7", "#6FA8FF", "#8C7BFF", "#C77DFF", "#FF7EC7", "#FF6B6B", "#FF9F43", "#FECA57", "#A3E048", "#2ED573",
        "#1ABC9C", "#17C0EB", "#3B82F6", "#6D28D9", "#DB2777", "#DC2626", "#EA580C", "#CA8A04", "#111827",
    };

    /// <summary>
    /// Every pair at least ΔE76 10 apart and neighbours at least 15, for normal vision and full protanopia,
    /// deuteranopia and tritanopia; lightness alternates so that neighbours differ even without hue.
    /// Each already lets one of the two text colours reach 4.5:1.
    /// </summary>
    private static readonly string[] ColourSafeBlocks =
    {
        "#7ECEF9", "#A2DBC9", "#7551E6", "#C77DFF", "#FF7FC3", "#F248C3", "#BD886B", "#FFCC50", "#9EC15E", "#2AA8A0",
        "#127888", "#16E7E8", "#74B89E", "#6B25D7", "#CD207E", "#D52129", "#EF6327", "#EBA300", "#102F27",
    };

    /// <summary>The tile of values beyond 2^19, in both palettes: this fill inside a gold rim, gold text.</summary>
    public static readonly Color4 BeyondFill = Color4.FromHex("#111827");

    private static readonly (Color4 Fill, Color4 Text)[] BlockColours = Settle(Blocks);
    private static readonly (Color4 Fill, Color4 Text)[] ColourSafeColours = Settle(ColourSafeBlocks);

    /// <summary>2^1 to 2^18 take their readable fill and text; 2^19, as dark as the tiles beyond, has gold text.</summary>
    private static (Color4, Color4)[] Settle(string[] fills) =>
        fills.Select((hex, i) => i == 18
            ? (Color4.FromHex(hex), Gold)
            : LabelContrast.Readable(Color4.FromHex(hex), TextPrimary, TextDark)).ToArray();

    /// <summary>Fill of a block whose value is 2^<paramref name="exponent"/> in the standard colours; from 20 on the dark gold-rimmed tile.</summary>
    public static Color4 BlockFill(int exponent) => BlockFill(exponent, BlockPalette.Standard);

    public static Color4 BlockText(int exponent) => BlockText(exponent, BlockPalette.Standard);

    public static Color4 BlockFill(int exponent, BlockPalette palette)
    {
        if (exponent >= 20) return BeyondFill;
        return Colours(palette)[Math.Clamp(exponent, 1, 19) - 1].Fill;
    }

    public static Color4 BlockText(int exponent, BlockPalette palette)
    {
        if (exponent >= 19) return Gold;
        return Colours(palette)[Math.Clamp(exponent, 1, 19) - 1].Text;
    }

    /// <summary>The colour a block of 2^<paramref name="exponent"/> started from, before its label's contrast moved it.</summary>
    public static Color4 BlockStartFill(int exponent, BlockPalette palette) =>
        exponent >= 20 ? BeyondFill : Color4.FromHex((palette == BlockPalette.ColourSafe ? ColourSafeBlocks : Blocks)[Math.Clamp(exponent, 1, 19) - 1]);

    private static (Color4 Fill, Color4 Text)[] Colours(BlockPalette palette) => palette == BlockPalette.ColourSafe ? ColourSafeColours : BlockColours;

    /// <summary>Whether the block carries the gold rim of the very largest values.</summary>
    public static bool BlockHasGoldRim(int exponent) => exponent >= 20;
}
