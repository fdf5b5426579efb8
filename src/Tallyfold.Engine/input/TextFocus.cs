namespace Tallyfold.Engine;

/// <summary>
/// Which text entry takes typed characters. While a shown entry has the focus, Backspace ("Back",
/// "Backspace") deletes and Enter ("Enter", "Return") submits there instead of reaching the game as keys,
/// and the keys that type a character are only that character; every other key (Escape, Tab, the arrows,
/// F1) goes on as before. An entry that is hidden or destroyed loses it.
/// </summary>
public sealed class TextFocus
{
    private TextEntry _focused;

    /// <summary>The entry that has the focus and is shown, or null.</summary>
    public TextEntry Focused
    {
        get
        {
            if (_focused != null && (_focused.IsDestroyed || !_focused.ActiveInHierarchy)) _focused = null;
            return _focused;
        }
    }

    public void Set(TextEntry entry) => _focused = entry;

    /// <summary>Takes the focus from <paramref name="entry"/> if it has it.</summary>
    public void Clear(TextEntry entry)
    {
        if (ReferenceEquals(_focused, entry)) _focused = null;
    }

    /// <summary>True when the focused entry used the key, which then is not a key of the game.</summary>
    internal bool TakeKey(string name)
    {
        var entry = Focused;
        if (entry == null) return false;
        switch (name)
        {
            case "Back":
            case "Backspace":
                entry.DeleteBack();
                return true;
            case "Enter":
            case "Return":
                entry.Submit();
                return true;
            default:
                // Its character comes on its own; as a key too it would move the ring or press a button.
                return TypesCharacter(name);
        }
    }

    /// <summary>Whether a key, by the host's name for it, types a character: a letter, a digit, Space, a sign.</summary>
    private static bool TypesCharacter(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1) return true;
        if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1])) return true;
        if (name.Length == 7 && name.StartsWith("NumPad", StringComparison.Ordinal) && char.IsAsciiDigit(name[6])) return true;
        if (name.StartsWith("Oem", StringComparison.Ordinal)) return true;
        return name is "Space" or "Multiply" or "Add" or "Subtract" or "Divide" or "Decimal" or "Separator";
    }

    /// <summary>Typed or pasted text goes to the focused entry; with none it is dropped.</summary>
    internal void Type(string text)
    {
        var entry = Focused;
        if (entry == null)
        {
            if (!string.IsNullOrEmpty(text)) Debug.LogFormat("[[TextFocus]] {0} typed character(s) with no entry focused; dropped", text.Length);
            return;
        }
        entry.Type(text);
    }
}
