using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// Fits its parent's content into the device's safe area once, when it starts. Our rectangles are
/// centred, so the anchors of the safe area become a size and an offset within the layer.
/// </summary>
public class SafeAreaHelper : Node
{
    private Layer canvas;
    private Node rectTransform;

    public SafeAreaHelper() : base("SafeAreaHelper") { }

    protected override void Awake()
    {
        rectTransform = Parent;
        canvas = Parent?.Layer;
    }

    protected override void Start()
    {
        if (rectTransform == null || canvas == null) return;
        var screen = Runtime.Platform.ScreenSize;
        var safe = Runtime.Platform.SafeArea;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var min = new Vector2(safe.X / screen.X, safe.Y / screen.Y);
        var max = new Vector2((safe.X + safe.Width) / screen.X, (safe.Y + safe.Height) / screen.Y);
        var layer = canvas.Size;
        rectTransform.Size = (max - min) * layer;
        rectTransform.Position = ((min + max) / 2f - new Vector2(0.5f)) * layer;
    }
}
