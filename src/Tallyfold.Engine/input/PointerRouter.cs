using System.Numerics;

namespace Tallyfold.Engine;

public readonly struct PointerEvent
{
    /// <summary>Point on the reference canvas (origin at the centre, y up).</summary>
    public readonly Vector2 Canvas;

    /// <summary>The same point in scene units through the main camera.</summary>
    public readonly Vector2 World;

    public PointerEvent(Vector2 canvas, Vector2 world) { Canvas = canvas; World = world; }
}

/// <summary>A UI element that takes a pointer gesture (down, drags, up) when it is topmost under the pointer.</summary>
public interface IPointerTarget
{
    /// <summary>False while the element refuses the pointer (it still blocks what lies beneath it).</summary>
    bool AcceptsPointer { get; }
    void PointerDown(PointerEvent e);
    void PointerDrag(PointerEvent e);
    /// <summary><paramref name="inside"/> tells whether the pointer was released over the element.</summary>
    void PointerUp(PointerEvent e, bool inside);
}

/// <summary>The play scene's touch area: gets every gesture that no UI element took, in scene units.</summary>
public interface IWorldPointerHandler
{
    void OnTouchDown(Vector2 world);
    void OnTouchDrag(Vector2 world);
    void OnTouchUp(Vector2 world);
}

/// <summary>
/// One pointer. A down goes to the topmost UI element under it that is a raycast target: when that element
/// (or an ancestor) is an accepting <see cref="IPointerTarget"/> it takes the whole gesture; a raycast target
/// that takes nothing (the dim behind a pop-up) swallows it. With nothing under the pointer the gesture goes to
/// the world handler. A drag and the up always go where the down went.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    private IPointerTarget _captured;
    private Node _capturedNode;
    private bool _toWorld;
    private bool _down;

    internal PointerRouter(Runtime runtime) { _runtime = runtime; }

    public IWorldPointerHandler WorldHandler { get; set; }

    public bool IsDown => _down;
    public Vector2 Position { get; private set; }

    /// <summary>The node that took the current gesture, if a UI element did.</summary>
    public Node CapturedNode => _capturedNode;

    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _padDown = new(StringComparer.OrdinalIgnoreCase);
    private bool _backConsumed;

    /// <summary>True in the frame the back key (Escape, Backspace, a pad's B) went down, unless a board or screen used it.</summary>
    public bool BackPressed => !_backConsumed && (_keysDown.Contains("Escape") || _keysDown.Contains("Back") || _keysDown.Contains("Backspace") || _padDown.Contains("B"));

    public bool KeyPressed(string name) => _keysDown.Contains(name);

    public bool PadPressed(string button) => _padDown.Contains(button);

    internal void PressKey(string name)
    {
        _keysDown.Add(name);
        _runtime.Navigation.Queue(NavBindings.OfKey(name));
    }

    internal void PressPad(string button)
    {
        _padDown.Add(button);
        _runtime.Navigation.Queue(NavBindings.OfPad(button));
    }

    internal void ConsumeBack() => _backConsumed = true;

    internal void EndFrame()
    {
        _keysDown.Clear();
        _padDown.Clear();
        _backConsumed = false;
    }

    internal void Down(Vector2 canvas)
    {
        _runtime.Navigation.PointerUsed(true);
        if (_down) Up(Position); // a lost up (focus change) must not leave a gesture open
        _down = true;
        Position = canvas;
        var e = Event(canvas);
        var hit = HitTest(canvas);
        _captured = null;
        _capturedNode = null;
        _toWorld = false;
        if (hit != null)
        {
            for (var n = hit; n != null; n = n.Parent)
            {
                if (n is IPointerTarget t)
                {
                    if (t.AcceptsPointer)
                    {
                        _captured = t;
                        _capturedNode = n;
                        t.PointerDown(e);
                    }
                    break;
                }
            }
            return;
        }
        _toWorld = WorldHandler != null;
        if (_toWorld) WorldHandler.OnTouchDown(e.World);
    }

    internal void Move(Vector2 canvas)
    {
        if (canvas != Position) _runtime.Navigation.PointerUsed(false);
        Position = canvas;
        if (!_down) return;
        var e = Event(canvas);
        if (_captured != null)
        {
            if (_capturedNode.IsDestroyed) { _captured = null; return; }
            _captured.PointerDrag(e);
        }
        else if (_toWorld) WorldHandler?.OnTouchDrag(e.World);
    }

    internal void Up(Vector2 canvas)
    {
        Position = canvas;
        if (!_down) return;
        _down = false;
        var e = Event(canvas);
        if (_captured != null)
        {
            var node = _capturedNode;
            var t = _captured;
            _captured = null;
            _capturedNode = null;
            if (!node.IsDestroyed) t.PointerUp(e, node.ActiveInHierarchy && node.WorldRect.Contains(canvas));
        }
        else if (_toWorld)
        {
            _toWorld = false;
            WorldHandler?.OnTouchUp(e.World);
        }
    }

    private PointerEvent Event(Vector2 canvas) => new(canvas, _runtime.MainCamera.CanvasToWorld(canvas));

    /// <summary>The topmost raycast target under the point on the screen layers, or null.</summary>
    public Node HitTest(Vector2 canvas)
    {
        var layers = _runtime.LayersTopFirst();
        foreach (var layer in layers)
        {
            if (layer.Space != LayerSpace.Screen || !layer.ActiveInHierarchy) continue;
            var hit = HitTestChildren(layer, canvas);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Node HitTestChildren(Node node, Vector2 p)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var c = node.Children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var deeper = HitTestChildren(c, p);
            if (deeper != null) return deeper;
            if (c is IRaycastTarget r && r.RaycastTarget && c.WorldRect.Contains(p)) return c;
        }
        return null;
    }
}

/// <summary>An element that the pointer can hit.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}
