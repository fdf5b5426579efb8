using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>Draws the keys' focus ring around the focused button, over every screen; it never owns the keys.</summary>
public sealed class FocusRingCanvas : Layer
{
    public const float Padding = 8f;
    public const float Thickness = 6f;

    private readonly Image[] _edges = new Image[4];
    private Node _ring;

    public FocusRingCanvas() : base("FocusRingCanvas", LayerSpace.Screen, SortOrders.FocusRing)
    {
        PassesKeys = true;
    }

    public static FocusRingCanvas Instance => Single<FocusRingCanvas>.Live;

    /// <summary>The button the ring is drawn around, or null when it is hidden.</summary>
    public Button Around { get; private set; }

    public static FocusRingCanvas Create(Runtime runtime)
    {
        var c = new FocusRingCanvas();
        c._ring = c.AddChild(new Node("Ring"));
        for (int i = 0; i < 4; i++) c._edges[i] = c._ring.AddChild(new Image("Edge", "rect", Vector2.One, Theme.FocusRing));
        c._ring.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        Single<FocusRingCanvas>.RemoveIfSecond(this);
    }

    protected override void Update(float deltaTime)
    {
        var nav = Runtime.Navigation;
        // The ring needs both the navigation's consent and a focused button; either one missing
        // hides it.
        Around = nav.RingShown ? nav.Focused : null;
        _ring.SetActive(Around != null);
        if (Around == null) return;
        // Follows the button's rectangle, press feedback and opening animations included.
        var r = Around.WorldRect;
        // The edges are centred on this padded outline, so 8 of padding less half the thickness
        // leaves 5 clear around the button.
        float w = r.Width + 2 * Padding, h = r.Height + 2 * Padding;
        var c = r.Center;
        // The horizontal edges are longer by one thickness to fill the corners: a 100 by 50 button
        // gives w = 116, h = 66 and edges 122 long.
        _edges[0].Position = c + new Vector2(0, h / 2f); _edges[0].Size = new Vector2(w + Thickness, Thickness);
        _edges[1].Position = c - new Vector2(0, h / 2f); _edges[1].Size = new Vector2(w + Thickness, Thickness);
        _edges[2].Position = c - new Vector2(w / 2f, 0); _edges[2].Size = new Vector2(Thickness, h);
        _edges[3].Position = c + new Vector2(w / 2f, 0); _edges[3].Size = new Vector2(Thickness, h);
    }
}
