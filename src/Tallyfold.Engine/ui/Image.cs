using System.Numerics;

namespace Tallyfold.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture by resource name, drawn in its rectangle with a tint. The host resolves names: procedural
/// shapes ("rect", "round", "circle", "ring", "tile", "coin", "glow") and icons ("icon:NAME").
/// </summary>
public class Image : Node, IRaycastTarget
{
    public string Sprite { get; set; }

    /// <summary>Corner radius for "round" and "tile" sprites, in the node's units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>How much of the image is drawn, for gauges.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Whether the pointer stops at this image. Off unless asked for: only buttons and dims block.</summary>
    public bool RaycastTarget { get; set; }

    public Image(string name = null, string sprite = "rect", Vector2 size = default, Color4? color = null) : base(name)
    {
        Sprite = sprite;
        Size = size;
        if (color.HasValue) Color = color.Value;
    }
}
