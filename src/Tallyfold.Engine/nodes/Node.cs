using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// An object of the scene tree: a transform (position, scale, rotation in degrees, counter-clockwise,
/// y up), a tint and an opacity that multiplies down the tree, an active flag and a lifecycle.
/// Lifecycle: <see cref="Awake"/> when the node joins the live tree (for a scene, after the whole
/// scene was built), <see cref="Start"/> before its first update, <see cref="Update"/> every frame
/// while active in the hierarchy, <see cref="OnDestroy"/> once, at the end of the frame it was destroyed in.
/// Game components are subclasses.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private Vector2 _position;
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private bool _active = true;

    internal bool Awoken;
    internal bool Started;
    internal bool DestroyQueued;

    public string Name { get; set; }
    public Node Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;

    // The runtime walks the tree every frame: the list itself, without the interface's calls.
    internal List<Node> ChildList => _children;
    public int ChildCount => _children.Count;

    /// <summary>The runtime this node lives in; null until it joins a live tree.</summary>
    public Runtime Runtime { get; internal set; }

    /// <summary>Set for the root of a tree that survives scene changes.</summary>
    public bool IsPersistent { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the node is destroyed (subscriptions tied to the node end here).</summary>
    public event Action<Node> Destroyed;

    public Node(string name = null) { Name = name ?? GetType().Name; }

    // ---- transform ----

    /// <summary>Position relative to the parent's origin (for UI nodes, the parent's centre).</summary>
    public Vector2 Position { get => _position; set => _position = value; }
    public Vector2 Scale { get => _scale; set => _scale = value; }
    public float Rotation { get => _rotation; set => _rotation = value; }

    /// <summary>Size of the node's rectangle (canvas units on UI layers, scene units in the world); zero for pure containers.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Own tint (with alpha) of what this node draws; not inherited.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Opacity multiplied into this node and every descendant (a group fade).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Opacity at which the drawing still shows this node while it is inactive (a pop-up fading out after it
    /// closed); 0, the default, draws nothing. Only the drawing sees it: input, focus, updates and every rule
    /// treat the node as inactive.
    /// </summary>
    public float AfterimageAlpha { get; set; }

    /// <summary>Whether the drawing shows this node: active, or inactive with an afterimage.</summary>
    public bool IsDrawn => !IsDestroyed && (ActiveSelf || AfterimageAlpha > 0f);

    /// <summary>The opacity the drawing gives this node itself (times its parents').</summary>
    public float DrawnAlpha => ActiveSelf ? Alpha : Alpha * AfterimageAlpha;

    /// <summary>Draw order among siblings within a world layer (higher draws later, on top). UI layers draw in tree order.</summary>
    public int SortingOrder { get; set; }

    // Unrotated with a finite scale (most nodes): the product's very bits (adding 0 turns -0 into 0, as the
    // product does), without its sine, cosine and two multiplications.
    public Matrix3x2 LocalMatrix => _rotation == 0f && float.IsFinite(_scale.X) && float.IsFinite(_scale.Y)
        ? new Matrix3x2(_scale.X + 0f, 0f, 0f, _scale.Y + 0f, _position.X + 0f, _position.Y + 0f)
        : Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(_position);

    /// <summary>
    /// A displacement only the drawing sees: the eye follows a thing the rules moved at once, while its
    /// position, world position and hit rectangle stay where the rules put it.
    /// </summary>
    public Vector2 DrawOffset { get; set; }

    /// <summary>A scale only the drawing sees, applied before <see cref="Scale"/> (one: none).</summary>
    public Vector2 DrawScale { get; set; } = Vector2.One;

    /// <summary>The local matrix the renderer draws with: <see cref="LocalMatrix"/> scaled by <see cref="DrawScale"/> and shifted by <see cref="DrawOffset"/>.</summary>
    public Matrix3x2 DrawMatrix
    {
        get
        {
            var m = DrawScale == Vector2.One ? LocalMatrix : Matrix3x2.CreateScale(DrawScale) * LocalMatrix;
            return DrawOffset == Vector2.Zero ? m : m * Matrix3x2.CreateTranslation(DrawOffset);
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>Position in the coordinates of the tree's root (the layer, or the world).</summary>
    public Vector2 WorldPosition
    {
        get => Parent == null ? _position : Vector2.Transform(_position, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { _position = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            _position = Vector2.Transform(value, inv);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            var s = _scale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._scale;
            return s;
        }
    }

    public float WorldAlpha
    {
        get
        {
            float a = Alpha;
            for (var p = Parent; p != null; p = p.Parent) a *= p.Alpha;
            return a;
        }
    }

    /// <summary>The rectangle of this node in root coordinates, ignoring rotation (for hit tests).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = WorldPosition;
            var s = Size * Vector2.Abs(WorldScale);
            return new Rect(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y);
        }
    }

    /// <summary>The root of this node's tree.</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>The nearest layer above this node (or the node itself).</summary>
    public Layer Layer
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (n is Layer l) return l;
            return null;
        }
    }

    // ---- activity ----

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (!n._active || n.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_active == active) return;
        _active = active;
        if (Runtime != null && Awoken) Runtime.OnActiveChanged(this, active);
        if (active) OnEnable(); else OnDisable();
    }

    // ---- tree ----

    public T AddChild<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new InvalidOperationException($"node \"{Name}\" cannot be its own child");
        for (var p = Parent; p != null; p = p.Parent)
            if (p == child) throw new InvalidOperationException($"node \"{child.Name}\" is an ancestor of \"{Name}\" and cannot become its child");
        if (child.Parent != null) throw new InvalidOperationException($"node \"{child.Name}\" already has the parent \"{child.Parent.Name}\"; remove it first");
        // A node detached with RemoveChild may be added again; a root may not.
        if (child.Runtime != null && child.Parent == null && child.Runtime.IsRoot(child)) throw new InvalidOperationException($"node \"{child.Name}\" is a root of the runtime; it cannot be added under \"{Name}\"");
        if (IsDestroyed) throw new InvalidOperationException($"node \"{Name}\" is destroyed; it cannot take children");
        child.Parent = this;
        _children.Add(child);
        Runtime?.Attach(child);
        return child;
    }

    /// <summary>Detaches <paramref name="child"/> without destroying it.</summary>
    public void RemoveChild(Node child)
    {
        if (child?.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        Runtime?.DetachSubtree(child);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Node GetChild(int index) => _children[index];

    /// <summary>Depth-first search by name in this subtree (this node included).</summary>
    public Node Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public T FindDescendant<T>() where T : Node
    {
        foreach (var c in _children)
        {
            if (c is T t) return t;
            var f = c.FindDescendant<T>();
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- lifecycle ----

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update(float deltaTime) { }
    protected virtual void OnDestroy() { }

    /// <summary>A stand-in that never joins a tree: it reads as destroyed from birth, so nothing it holds is ever written.</summary>
    internal void MarkDead() => IsDestroyed = true;

    internal void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunUpdate(float deltaTime) => Update(deltaTime);
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }

    /// <summary>Destroys this node and its subtree at the end of the frame, or <paramref name="delay"/> seconds (game time) later.</summary>
    public void Destroy(float delay = 0f)
    {
        if (IsDestroyed || DestroyQueued) return;
        if (Runtime == null)
        {
            // Never joined a live tree: nothing runs it, so it can go now.
            DestroyNow();
            return;
        }
        Runtime.QueueDestroy(this, delay);
    }

    /// <summary>Keeps this node's root across scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Root;
        root.IsPersistent = true;
        root.Runtime?.MarkPersistent(root);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        IsDestroyed = true;
        try
        {
            if (Awoken) OnDestroy();
        }
        finally
        {
            Destroyed?.Invoke(this);
            Destroyed = null;
            Runtime?.Tweens.Kill(this);
            if (Parent != null)
            {
                Parent._children.Remove(this);
                Parent = null;
            }
            else Runtime?.RemoveRoot(this);
        }
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}

public readonly struct Rect
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float Left => X;
    public float Bottom => Y;
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
