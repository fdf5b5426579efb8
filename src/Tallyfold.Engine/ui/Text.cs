using System.Numerics;

namespace Tallyfold.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line or a paragraph of text in a box. It never overflows: it shrinks down to <see cref="MinScale"/>
/// of its size, then wraps (see <see cref="TextFitter"/>).
/// </summary>
public class Text : Node, IRaycastTarget
{
    private string _content = "";

    public string Content { get => _content; set => _content = value ?? ""; }
    public float FontSize { get; set; } = 30f;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Smallest scale the text may shrink to before it wraps.</summary>
    public float MinScale { get; set; } = 0.7f;

    /// <summary>Whether the text may wrap onto more lines when shrinking is not enough.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Font face to use ("kr", "jp", "sc", "tc"); null: the runtime's current face.</summary>
    public string Face { get; set; }

    public bool RaycastTarget { get; set; }

    public Text(string name = null, string content = "", float fontSize = 30f, Vector2 size = default, Color4? color = null, bool bold = false) : base(name)
    {
        Content = content;
        FontSize = fontSize;
        Size = size;
        Bold = bold;
        if (color.HasValue) Color = color.Value;
    }

    /// <summary>The lines and size the text is drawn with now.</summary>
    public TextFit Fit() => TextFitter.Fit(this, Runtime?.TextMeasurer ?? ApproximateTextMeasurer.Instance, Face ?? Runtime?.FontFace ?? "kr");
}
