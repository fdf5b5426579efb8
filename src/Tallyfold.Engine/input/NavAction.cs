namespace Tallyfold.Engine;

/// <summary>What a key or a pad button asks for, whatever device it came from.</summary>
public enum NavAction
{
    None,
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
    Confirm,
    Back,
    /// <summary>Pick or release on the board (a pad's X); Confirm does the same there.</summary>
    Pick,
    Pause,
    Item1,
    Item2,
    Item3,
    Help,
}

/// <summary>
/// Key names (as hosts name them: "Up", "W", "Space", "Enter", "Tab", "Shift+Tab", "Escape", "Back" for
/// Backspace, "D1" or "1") and pad button names ("DPadUp", "A", "Start") to actions.
/// </summary>
public static class NavBindings
{
    private static readonly Dictionary<string, NavAction> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = NavAction.Up, ["W"] = NavAction.Up,
        ["Down"] = NavAction.Down, ["S"] = NavAction.Down,
        ["Left"] = NavAction.Left, ["A"] = NavAction.Left,
        ["Right"] = NavAction.Right, ["D"] = NavAction.Right,
        ["Tab"] = NavAction.Next, ["Shift+Tab"] = NavAction.Previous,
        ["Enter"] = NavAction.Confirm, ["Space"] = NavAction.Confirm,
        ["Escape"] = NavAction.Back, ["Back"] = NavAction.Back, ["Backspace"] = NavAction.Back,
        ["D1"] = NavAction.Item1, ["1"] = NavAction.Item1, ["NumPad1"] = NavAction.Item1,
        ["D2"] = NavAction.Item2, ["2"] = NavAction.Item2, ["NumPad2"] = NavAction.Item2,
        ["D3"] = NavAction.Item3, ["3"] = NavAction.Item3, ["NumPad3"] = NavAction.Item3,
        ["P"] = NavAction.Pause,
        ["F1"] = NavAction.Help,
    };

    private static readonly Dictionary<string, NavAction> Pad = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DPadUp"] = NavAction.Up, ["DPadDown"] = NavAction.Down, ["DPadLeft"] = NavAction.Left, ["DPadRight"] = NavAction.Right,
        ["A"] = NavAction.Confirm, ["B"] = NavAction.Back, ["X"] = NavAction.Pick, ["Start"] = NavAction.Pause,
        ["Back"] = NavAction.Help,
        ["LeftShoulder"] = NavAction.Previous, ["RightShoulder"] = NavAction.Next,
    };

    /// <summary>The pad buttons a script may press.</summary>
    public static IEnumerable<string> PadButtons => Pad.Keys;

    public static NavAction OfKey(string name) => name != null && Keys.TryGetValue(name, out var a) ? a : NavAction.None;

    public static NavAction OfPad(string button) => button != null && Pad.TryGetValue(button, out var a) ? a : NavAction.None;

    public static bool IsPadButton(string button) => button != null && Pad.ContainsKey(button);
}

/// <summary>A screen or a board that takes actions itself before (or instead of) the focus ring.</summary>
public interface INavigationHandler
{
    /// <summary>True when the action was used; a used Back does not reach the back stack.</summary>
    bool Navigate(NavAction action);
}
