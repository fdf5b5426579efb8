using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// A box that takes typed text: characters arrive through <see cref="Runtime.TypeText"/> while it has the
/// focus (a press on it, or <see cref="Focus"/>), Backspace deletes the last one and Enter raises
/// <see cref="Submitted"/>. <see cref="Accept"/> maps each character to the one kept, or null to drop it;
/// control characters are always dropped. Draws its value (or the placeholder, dimmed) and a blinking caret.
/// </summary>
public class TextEntry : Image, IPointerTarget
{
    public const float CaretBlinkSeconds = 0.5f;
    private const float Padding = 24f;

    private readonly Text _text;
    private readonly Image _caret;
    private string _value = "";
    private float _blink;

    public TextEntry(string name, Vector2 size, float fontSize, Color4 fill, Color4 ink, Color4 placeholderInk) : base(name, "round", size, fill)
    {
        RaycastTarget = true;
        Ink = ink;
        PlaceholderInk = placeholderInk;
        _text = AddChild(new Text("Value", "", fontSize, new Vector2(size.X - 2 * Padding, size.Y - 8), ink, bold: true) { Wrap = false });
        _caret = AddChild(new Image("Caret", "rect", new Vector2(4, fontSize * 1.1f), ink));
        _caret.SetActive(false);
    }

    public string Value => _value;
    public int MaxLength { get; set; } = 64;
    public Func<char, char?> Accept { get; set; }

    /// <summary>How the value is drawn (a code in groups, say); null: as it is. The value itself stays as typed.</summary>
    public Func<string, string> Format { get; set; }
    public string Placeholder { get; set; } = "";
    public Color4 Ink { get; set; }
    public Color4 PlaceholderInk { get; set; }

    /// <summary>The text drawn in the box (the value or the placeholder).</summary>
    public Text Label => _text;

    public bool HasFocus => Runtime != null && ReferenceEquals(Runtime.TextFocus.Focused, this);

    /// <summary>Raised with the new value after every change.</summary>
    public event Action<string> Changed;

    /// <summary>Raised by Enter while the entry has the focus.</summary>
    public event Action Submitted;

    public void Focus()
    {
        Runtime?.TextFocus.Set(this);
        _blink = 0;
    }

    public void Blur() => Runtime?.TextFocus.Clear(this);

    /// <summary>Replaces the value, keeping only what <see cref="Accept"/> and <see cref="MaxLength"/> let through.</summary>
    public void SetValue(string value)
    {
        _value = "";
        Append(value);
        Changed?.Invoke(_value);
        Refresh();
    }

    internal void Type(string typed)
    {
        if (!Append(typed)) return;
        _blink = 0;
        Changed?.Invoke(_value);
        Refresh();
    }

    private bool Append(string typed)
    {
        bool changed = false;
        foreach (var raw in typed ?? "")
        {
            if (char.IsControl(raw) || char.IsSurrogate(raw)) continue;
            var c = Accept == null ? raw : Accept(raw);
            if (c == null || _value.Length >= MaxLength) continue;
            _value += c.Value;
            changed = true;
        }
        return changed;
    }

    internal void DeleteBack()
    {
        _blink = 0;
        if (_value.Length == 0) return;
        _value = _value[..^1];
        Changed?.Invoke(_value);
        Refresh();
    }

    internal void Submit() => Submitted?.Invoke();

    public bool AcceptsPointer => true;
    void IPointerTarget.PointerDown(PointerEvent e) => Focus();
    void IPointerTarget.PointerDrag(PointerEvent e) { }
    void IPointerTarget.PointerUp(PointerEvent e, bool inside) { }

    protected override void Start() => Refresh();

    /// <summary>False: the caret stays lit while the entry has the focus (for players who asked for less motion).</summary>
    public bool CaretBlinks { get; set; } = true;

    protected override void Update(float deltaTime)
    {
        _blink += Runtime.Clock.UnscaledDeltaTime;
        bool on = HasFocus && (!CaretBlinks || (int)(_blink / CaretBlinkSeconds) % 2 == 0);
        if (_caret.ActiveSelf != on) _caret.SetActive(on);
    }

    /// <summary>Shows the value (or the placeholder) and puts the caret after the value.</summary>
    private void Refresh()
    {
        bool empty = _value.Length == 0;
        _text.Content = empty ? Placeholder : Format?.Invoke(_value) ?? _value;
        _text.Color = empty ? PlaceholderInk : Ink;
        var measurer = Runtime?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var face = _text.Face ?? Runtime?.FontFace ?? "kr";
        float width = Math.Min(measurer.Width(_text.Content, _text.FontSize, _text.Bold, face), _text.Size.X);
        float x = _text.Alignment switch
        {
            TextAlign.Left => -_text.Size.X / 2f + (empty ? 0 : width),
            TextAlign.Right => _text.Size.X / 2f - (empty ? width : 0),
            _ => empty ? -width / 2f : width / 2f,
        };
        _caret.Position = new Vector2(x + (empty ? -6 : 6), 0);
    }
}
