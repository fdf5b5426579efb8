using Tallyfold.Engine;

namespace Tallyfold.Game.Look;

/// <summary>The two sets of block colours a player can choose.</summary>
public enum BlockPalette
{
    Standard = 0,
    ColourSafe = 1,
}

/// <summary>
/// The player's accessibility choices: the block colours and reduced motion. Kept in the preference store
/// under keys of their own (the player record's form is fixed), read when the game starts, and observed by
/// whatever draws, so a change shows at once.
/// </summary>
public sealed class AccessibilityOptions
{
    public const string PALETTE_KEY = "A11Y_BLOCK_COLOURS";
    public const string REDUCED_MOTION_KEY = "A11Y_REDUCED_MOTION";

    private readonly PreferenceStore _prefs;

    public ObservableValue<BlockPalette> Palette { get; } = new(BlockPalette.Standard);
    public ObservableValue<bool> ReducedMotion { get; } = new(false);

    private AccessibilityOptions(PreferenceStore prefs)
    {
        _prefs = prefs;
        if (prefs == null) return;
        int palette = prefs.GetInt(PALETTE_KEY, (int)BlockPalette.Standard);
        if (Enum.IsDefined(typeof(BlockPalette), palette)) Palette.Value = (BlockPalette)palette;
        else Debug.LogWarningFormat("[[AccessibilityOptions]] unknown block colours {0} in the preferences; using the standard ones", palette);
        ReducedMotion.Value = prefs.GetInt(REDUCED_MOTION_KEY, 0) != 0;
    }

    /// <summary>The choices of the running game; defaults (nothing stored) until <see cref="Load"/> ran.</summary>
    public static AccessibilityOptions Current =>
        Runtime.Current?.Instances.GetOrAdd(static () => new AccessibilityOptions(null)) ?? new AccessibilityOptions(null);

    /// <summary>Reads the choices from <paramref name="prefs"/>; each host calls this when its game starts.</summary>
    public static AccessibilityOptions Load(PreferenceStore prefs)
    {
        var options = new AccessibilityOptions(prefs);
        Runtime.Current?.Instances.Set(options);
        return options;
    }

    /// <summary>Whether drawn-only motion (easing, particles, pulses, screen-wide effects) is cut to the minimum.</summary>
    public static bool IsMotionReduced => Current.ReducedMotion.Value;

    public void SetPalette(BlockPalette palette)
    {
        Palette.Value = palette;
        Store(PALETTE_KEY, (int)palette);
    }

    public void SetReducedMotion(bool reduced)
    {
        ReducedMotion.Value = reduced;
        Store(REDUCED_MOTION_KEY, reduced ? 1 : 0);
    }

    private void Store(string key, int value)
    {
        if (_prefs == null) return;
        _prefs.SetInt(key, value);
        _prefs.Flush();
    }
}
