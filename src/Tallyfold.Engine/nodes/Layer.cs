using System.Numerics;

namespace Tallyfold.Engine;

public enum LayerSpace
{
    /// <summary>Laid out on the reference canvas (750 x 1334 units, origin at the centre, y up).</summary>
    Screen,
    /// <summary>Scene units seen through the layer's camera.</summary>
    World,
}

/// <summary>
/// A root of drawing: a screen layer on the reference canvas, or a world layer seen through a camera.
/// Layers draw in ascending <see cref="Node.SortingOrder"/>; within a screen layer children draw in
/// tree order, within a world layer by their own sorting order (then tree order).
/// </summary>
public class Layer : Node
{
    public const float ReferenceWidth = 750f;
    public const float ReferenceHeight = 1334f;

    public LayerSpace Space { get; set; }

    /// <summary>The camera a world layer (or a screen layer that renders through one) uses; null for the main camera.</summary>
    public Camera Camera { get; set; }

    /// <summary>A screen layer that never owns the keys (effects, overlays drawn over everything).</summary>
    public bool PassesKeys { get; set; }

    /// <summary>The button the focus ring starts on when this screen comes to own the keys (its main action).</summary>
    public virtual Node DefaultFocus => null;

    public Layer(string name = null, LayerSpace space = LayerSpace.Screen, int sortingOrder = 0) : base(name)
    {
        Space = space;
        SortingOrder = sortingOrder;
        if (space == LayerSpace.Screen) Size = new Vector2(ReferenceWidth, ReferenceHeight);
    }
}

/// <summary>An orthographic camera: <see cref="OrthographicSize"/> is half the visible height in scene units.</summary>
public class Camera : Node
{
    public float OrthographicSize { get; set; } = 5f;

    public Color4 Background { get; set; } = Color4.FromHex("#161C2B");

    public Camera(string name = "Main Camera") : base(name) { }

    /// <summary>Scene units per reference-canvas unit.</summary>
    public float UnitsPerCanvasUnit => OrthographicSize * 2f / Layer.ReferenceHeight;

    public Vector2 CanvasToWorld(Vector2 canvas) => Position + canvas * UnitsPerCanvasUnit;

    public Vector2 WorldToCanvas(Vector2 world) => (world - Position) / UnitsPerCanvasUnit;

    /// <summary>The game's fit: half-height = 5000 x height / (width x 1334), as the title and play scenes set it.</summary>
    public static float FitHalfHeight(float screenWidth, float screenHeight) =>
        screenWidth <= 0 ? 5f : 5000f * screenHeight / (screenWidth * 1334f);
}
