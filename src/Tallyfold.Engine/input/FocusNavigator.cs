using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// Keys and pad buttons as actions over the screens. The topmost shown screen layer (the highest screen layer
/// that takes or blocks the pointer somewhere, unless it passes keys on) owns the actions; a ring of focus
/// moves over its interactable buttons in reading order and Confirm presses the focused one. A layer that is
/// an <see cref="INavigationHandler"/> (the play HUD with its board) gets the actions while no button of it
/// holds the focus. The ring hides while the pointer is used and comes back with the next key.
/// A screen that opens by itself (a revive after the run's last move, an alert of the settling board) while
/// the board has the keys does not take the presses still meant for the board: they are dropped until
/// <see cref="KeyCalmSeconds"/> pass without one.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Centres closer than this in height count as one line of reading order.</summary>
    public const float ReadingRowTolerance = 24f;

    /// <summary>How long the keys must rest before a screen that opened over the board by itself takes them (real seconds).</summary>
    public const float KeyCalmSeconds = 0.4f;

    private readonly Runtime _runtime;
    private readonly List<NavAction> _queued = new();
    private readonly List<INavigationHandler> _global = new();
    private readonly List<Button> _scratch = new();
    private Layer _owner;
    private bool _chosen;
    private bool _running;
    private long _backFrame = -1;
    private bool _calming;
    private double _lastPress;

    internal FocusNavigator(Runtime runtime) { _runtime = runtime; }

    /// <summary>The layer that owns the keys now, or null.</summary>
    public Layer Owner => _owner;

    /// <summary>The button the ring is on, or null (nothing focusable, or the board has the keys).</summary>
    public Button Focused { get; private set; }

    /// <summary>True from a key until the pointer is used again.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>Whether the ring is drawn: visible and on a button.</summary>
    public bool RingShown => RingVisible && Focused != null;

    /// <summary>Raised for every action a key or pad button gave, before it is dispatched.</summary>
    public event Action<NavAction> ActionRaised;

    /// <summary>Handlers asked first, whatever screen owns the keys (the key help overlay).</summary>
    public void AddGlobal(INavigationHandler handler) { if (!_global.Contains(handler)) _global.Add(handler); }

    public void RemoveGlobal(INavigationHandler handler) => _global.Remove(handler);

    internal void Queue(NavAction action) { if (action != NavAction.None) _queued.Add(action); }

    /// <summary>Raised when a pointer goes down: whatever the keys hold gives way to the finger.</summary>
    public event Action PointerPressed;

    internal void PointerUsed(bool down)
    {
        RingVisible = false;
        if (down) PointerPressed?.Invoke();
    }

    /// <summary>Once a frame, after the input: follows the owner and runs the actions of the frame.</summary>
    internal void Dispatch()
    {
        Refresh();
        if (_queued.Count == 0) return;
        for (int i = 0; i < _queued.Count; i++)
        {
            var a = _queued[i];
            ActionRaised?.Invoke(a);
            // A screen this action opens was asked for: it takes the next press. The back stack answers a
            // back key later in the frame, so what opens then was asked for too.
            if (a == NavAction.Back) _backFrame = _runtime.Clock.FrameCount;
            _running = true;
            Run(a);
            Refresh();
            _running = false;
        }
        _queued.Clear();
    }

    private void Run(NavAction a)
    {
        for (int i = 0; i < _global.Count; i++)
            if (_global[i].Navigate(a)) { Consumed(a); return; }
        if (_owner == null) return;
        // Tab asks for the screen's buttons: the presses after it are meant for them.
        if (a is NavAction.Next or NavAction.Previous) _calming = false;
        else if (StillForTheBoard())
        {
            // Nor does the back stack hear it.
            Consumed(a);
            return;
        }
        var handler = _owner as INavigationHandler;
        bool ring = a is NavAction.Next or NavAction.Previous or NavAction.Up or NavAction.Down or NavAction.Left or NavAction.Right or NavAction.Confirm;
        if (handler != null && (!ring || Focused == null) && a is not (NavAction.Next or NavAction.Previous))
        {
            bool shows = a is NavAction.Up or NavAction.Down or NavAction.Left or NavAction.Right && !RingVisible;
            RingVisible = true;
            // The first arrow after the pointer only brings the board's cursor back.
            if (shows) return;
            if (handler.Navigate(a)) Consumed(a);
            return;
        }
        if (!ring) return;
        bool wasHidden = !RingVisible;
        RingVisible = true;
        if (a == NavAction.Confirm)
        {
            Focused?.PressFromKeys();
            return;
        }
        // The first key after the pointer only brings the ring back where it was.
        if (wasHidden && Focused != null) return;
        var list = Focusables(_owner, _scratch);
        if (list.Count == 0) { Focused = null; return; }
        _chosen = true;
        Focused = a switch
        {
            NavAction.Next => Step(list, +1, handler != null),
            NavAction.Previous => Step(list, -1, handler != null),
            _ => Focused == null ? DefaultOf(_owner, list) : Toward(list, Focused, a) ?? Focused,
        };
    }

    /// <summary>True for a press that comes before the keys have rested since a screen opened over the board by itself.</summary>
    private bool StillForTheBoard()
    {
        if (!_calming) return false;
        double now = _runtime.Clock.RealTime;
        bool early = now - _lastPress < KeyCalmSeconds;
        _lastPress = now;
        if (early) return true;
        _calming = false;
        return false;
    }

    private void Consumed(NavAction a)
    {
        if (a == NavAction.Back) _runtime.Input.ConsumeBack();
    }

    private Button Step(List<Button> list, int dir, bool withBoard)
    {
        // With a board behind the buttons, one stop of the cycle is the board itself (no button).
        int count = list.Count + (withBoard ? 1 : 0);
        int at = Focused == null ? (withBoard ? list.Count : -1) : list.IndexOf(Focused);
        if (at < 0 && !withBoard) at = dir > 0 ? -1 : 0;
        int next = ((at + dir) % count + count) % count;
        return next < list.Count ? list[next] : null;
    }

    private static Button Toward(List<Button> list, Button from, NavAction a)
    {
        var c = from.WorldRect.Center;
        var dir = a switch
        {
            NavAction.Up => new Vector2(0, 1),
            NavAction.Down => new Vector2(0, -1),
            NavAction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Button best = null;
        float bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == from) continue;
            var d = b.WorldRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Leaving a line sideways counts double, so the nearest button on the same line wins.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>After the frame's updates: the owner and focus as the frame left them, for the drawing and for hosts.</summary>
    internal void EndFrame() => Refresh();

    /// <summary>Keeps the owner and the focus true to what is shown now.</summary>
    private void Refresh()
    {
        var owner = FindOwner();
        if (owner != _owner)
        {
            // Nothing the keys or the pointer did asked for this screen, and the keys were the board's (or a
            // screen's that came so).
            bool fromBoard = _owner is INavigationHandler && Focused == null && RingVisible;
            bool asked = _running || _backFrame == _runtime.Clock.FrameCount;
            if (!asked && owner != null && owner is not INavigationHandler && (fromBoard || _calming))
            {
                _calming = true;
                _lastPress = _runtime.Clock.RealTime;
            }
            else _calming = false;
            _owner = owner;
            _chosen = false;
            Focused = owner == null ? null : DefaultOf(owner, Focusables(owner, _scratch));
            return;
        }
        if (_owner == null) return;
        if (Focused != null && !IsFocusable(Focused, _owner)) { _chosen = false; Focused = null; }
        // A screen still opening may not show its main action yet: until a key chooses, the ring goes to it once it can.
        if (!_chosen && Focused != _owner.DefaultFocus && _owner.DefaultFocus is Button main && IsFocusable(main, _owner)) Focused = main;
        else if (Focused == null && _owner is not INavigationHandler && !_chosen) Focused = DefaultOf(_owner, Focusables(_owner, _scratch));
    }

    /// <summary>The layer's main action when it can take the focus; else its first button, or none for a layer that handles keys itself.</summary>
    private static Button DefaultOf(Layer layer, List<Button> list)
    {
        if (layer.DefaultFocus is Button b && list.Contains(b)) return b;
        if (layer is INavigationHandler) return null;
        return list.Count > 0 ? list[0] : null;
    }

    private Layer FindOwner()
    {
        var layers = _runtime.Layers;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (l.Space != LayerSpace.Screen || l.PassesKeys || !l.ActiveInHierarchy) continue;
            if (BlocksPointer(l)) return l;
        }
        return null;
    }

    private static bool BlocksPointer(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.Children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (c is IRaycastTarget r && r.RaycastTarget) return true;
            if (BlocksPointer(c)) return true;
        }
        return false;
    }

    /// <summary>Whether a button can hold the focus on <paramref name="owner"/>: shown, interactable, a pointer target, on the screen.</summary>
    public static bool IsFocusable(Button b, Layer owner)
    {
        if (b == null || b.IsDestroyed || !b.Interactable || !b.RaycastTarget || !b.ActiveInHierarchy) return false;
        if (owner == null || b.Layer != owner) return false;
        var r = b.WorldRect;
        if (r.Width <= 0 || r.Height <= 0 || b.WorldAlpha <= 0.01f) return false;
        return r.Right > -Layer.ReferenceWidth / 2 && r.Left < Layer.ReferenceWidth / 2
            && r.Top > -Layer.ReferenceHeight / 2 && r.Bottom < Layer.ReferenceHeight / 2;
    }

    /// <summary>The focusable buttons of a layer in reading order: top to bottom, then left to right.</summary>
    public static List<Button> Focusables(Layer layer, List<Button> into = null)
    {
        into ??= new List<Button>();
        into.Clear();
        if (layer == null) return into;
        Collect(layer, layer, into);
        // Lines first (top to bottom, a line holding what lies within the tolerance of its top), then left to right.
        into.Sort((a, b) => b.WorldRect.Center.Y.CompareTo(a.WorldRect.Center.Y));
        var line = new int[into.Count];
        float lineTop = 0;
        for (int i = 0, n = -1; i < into.Count; i++)
        {
            float y = into[i].WorldRect.Center.Y;
            if (n < 0 || lineTop - y > ReadingRowTolerance) { n++; lineTop = y; }
            line[i] = n;
        }
        var keyed = new List<(int Line, float X, int Order, Button B)>(into.Count);
        for (int i = 0; i < into.Count; i++) keyed.Add((line[i], into[i].WorldRect.Center.X, i, into[i]));
        keyed.Sort((a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.X != b.X ? a.X.CompareTo(b.X) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < keyed.Count; i++) into[i] = keyed[i].B;
        return into;
    }

    private static void Collect(Node node, Layer layer, List<Button> into)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.Children[i];
            if (!c.ActiveSelf || c.IsDestroyed || c is Layer) continue;
            if (c is Button b && IsFocusable(b, layer)) into.Add(b);
            Collect(c, layer, into);
        }
    }

    /// <summary>Puts the ring on a button of the owner (a screen that opens with another button in mind).</summary>
    public bool Focus(Button b)
    {
        Refresh();
        if (!IsFocusable(b, _owner)) return false;
        Focused = b;
        _chosen = true;
        return true;
    }

    /// <summary>Hands the keys back to the owner's own handler (the board), leaving no button focused.</summary>
    public void ClearFocus()
    {
        if (_owner is INavigationHandler) { Focused = null; _chosen = true; }
    }
}
