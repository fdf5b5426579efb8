using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tallyfold.Engine;

/// <summary>
/// The live game: its roots (scene and persistent), clock, scheduler, scenes, pointer and random source.
/// A host makes one, feeds it input and time with <see cref="Step"/>, and draws what its layers hold.
/// The order of a frame is fixed: clock, input, starts, tweens and delayed calls, updates (tree order,
/// persistent roots first), destruction, then a pending scene load.
/// </summary>
public sealed class Runtime
{
    private readonly List<Node> _persistentRoots = new();
    private readonly List<Node> _sceneRoots = new();
    private readonly List<Node> _startQueue = new();
    private readonly List<Node> _destroyNow = new();
    private readonly List<(Node Node, double At)> _destroyLater = new();
    private readonly List<Layer> _layers = new();
    private List<Node> _building;
    private readonly Queue<Action> _inputQueue = new();
    private bool _layersDirty = true;

    private static readonly AsyncLocal<Runtime> InUse = new();

    /// <summary>
    /// The runtime in use on this thread (and the work it starts): the one being stepped, else the one made last
    /// in this flow or named by <see cref="MakeCurrent"/>. Two runtimes stepped on two threads never see each other.
    /// </summary>
    public static Runtime Current => InUse.Value;

    /// <summary>This game's single instances, services and settings (see <see cref="RuntimeInstances"/>).</summary>
    public RuntimeInstances Instances { get; } = new();

    public IPlatform Platform { get; }
    public IAudioOutput Audio { get; set; }
    public Clock Clock { get; } = new();
    public TweenScheduler Tweens { get; } = new();
    public SceneDirector Scenes { get; }
    public PointerRouter Input { get; }
    public FocusNavigator Navigation { get; }
    public TextFocus TextFocus { get; } = new();
    public GameRandom Random { get; }
    public PreferenceStore Prefs { get; }
    public Camera MainCamera { get; private set; }
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The wall clock every date the game keeps is read from; tests set their own to assert exact times.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The wall clock's UTC time now.</summary>
    public DateTime UtcNow => WallClock.GetUtcNow().UtcDateTime;

    /// <summary>The font face for text that does not name one ("kr", "jp", "sc", "tc"); localization sets it.</summary>
    public string FontFace { get; set; } = "kr";

    /// <summary>Raised at the end of every frame; hosts hook screenshots and scripts here.</summary>
    public event Action FrameEnded;

    public Runtime(IPlatform platform, PreferenceStore prefs, int? seed = null, IAudioOutput audio = null)
    {
        Platform = platform;
        Prefs = prefs;
        Audio = audio ?? new SilentAudio();
        Random = new GameRandom(seed);
        Scenes = new SceneDirector(this);
        Input = new PointerRouter(this);
        Navigation = new FocusNavigator(this);
        MainCamera = new Camera();
        InUse.Value = this;
    }

    /// <summary>Forgets the runtime in use on this thread if it is <paramref name="r"/> (hosts call this when they end).</summary>
    public static void ClearCurrent(Runtime r)
    {
        if (InUse.Value == r) InUse.Value = null;
    }

    /// <summary>Makes this the runtime in use until the scope is disposed (a host acting on one of several games between frames).</summary>
    public CurrentScope MakeCurrent()
    {
        var outer = InUse.Value;
        // Setting the value allocates: leave it alone when it is already this one (every frame of a single game).
        if (outer == this) return default;
        InUse.Value = this;
        return new CurrentScope(outer);
    }

    /// <summary>Puts the runtime in use back when disposed: for code that makes and ends a game of its own beside it.</summary>
    public static CurrentScope KeepCurrent() => new(InUse.Value);

    /// <summary>Puts back the runtime that was in use when it was made (nothing, for the default one).</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime _outer;
        private readonly bool _restore;

        internal CurrentScope(Runtime outer)
        {
            _outer = outer;
            _restore = true;
        }

        public void Dispose()
        {
            if (_restore) InUse.Value = _outer;
        }
    }

    public IReadOnlyList<Node> PersistentRoots => _persistentRoots;
    public IReadOnlyList<Node> SceneRoots => _sceneRoots;

    internal bool IsRoot(Node node) => _sceneRoots.Contains(node) || _persistentRoots.Contains(node);

    // ---- roots ----

    /// <summary>Adds a root object to the current scene (or, if already marked persistent, to the kept ones).</summary>
    public T AddRoot<T>(T node) where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Parent != null) throw new InvalidOperationException($"node \"{node.Name}\" has a parent; only parentless nodes can be roots");
        if (node.Runtime != null) throw new InvalidOperationException($"node \"{node.Name}\" is already a root");
        (node.IsPersistent ? _persistentRoots : _sceneRoots).Add(node);
        _layersDirty = true;
        Attach(node);
        return node;
    }

    internal void MarkPersistent(Node root)
    {
        if (_sceneRoots.Remove(root)) _persistentRoots.Add(root);
    }

    internal void RemoveRoot(Node root)
    {
        _sceneRoots.Remove(root);
        _persistentRoots.Remove(root);
        _layersDirty = true;
    }

    internal void Attach(Node node)
    {
        SetRuntime(node);
        if (node is Layer) _layersDirty = true;
        if (_building != null) { Collect(node, _building); return; }
        Wake(node);
    }

    private void SetRuntime(Node node)
    {
        node.Runtime = this;
        for (int i = 0; i < node.ChildCount; i++) SetRuntime(node.Children[i]);
    }

    private static void Collect(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var c in node.Children) Collect(c, into);
    }

    private void Wake(Node node)
    {
        if (!node.Awoken && !node.IsDestroyed)
        {
            node.Awoken = true;
            node.RunAwake();
            QueueStart(node);
        }
        // Awake may add or remove children: walk a stable copy only when it changed.
        for (int i = 0; i < node.ChildCount; i++) Wake(node.Children[i]);
    }

    // A node whose type neither starts nor updates has nothing to wait for: it counts as started at once, so that
    // the pictures of a pool's coins, inactive for most of their lives, never sit in the start queue.
    private static readonly ConcurrentDictionary<Type, bool> HasLifecycle = new();

    private void QueueStart(Node node)
    {
        if (HasLifecycle.GetOrAdd(node.GetType(), static t => Overrides(t, "Start", Type.EmptyTypes) || Overrides(t, "Update", [typeof(float)])))
            _startQueue.Add(node);
        else node.Started = true;
    }

    private static bool Overrides(Type type, string method, Type[] parameters) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, null, parameters, null)?.DeclaringType != typeof(Node);

    // Only a subtree holding a layer changes the layer list: reused objects (a pool's coins) come and go without a rebuild.
    internal void DetachSubtree(Node node)
    {
        if (HoldsLayer(node)) _layersDirty = true;
    }

    private static bool HoldsLayer(Node node)
    {
        if (node is Layer) return true;
        for (int i = 0; i < node.ChildCount; i++) if (HoldsLayer(node.Children[i])) return true;
        return false;
    }

    internal void OnActiveChanged(Node node, bool active) { }

    internal void BuildScene(SceneBuilder build)
    {
        _building = new List<Node>();
        try
        {
            build(this);
        }
        finally
        {
            var built = _building;
            _building = null;
            // Every object of the scene exists before any of them wakes.
            foreach (var n in built)
            {
                if (n.Awoken || n.IsDestroyed) continue;
                n.Awoken = true;
                n.RunAwake();
                QueueStart(n);
            }
        }
    }

    internal void DestroySceneRoots()
    {
        for (int i = _sceneRoots.Count - 1; i >= 0; i--)
        {
            if (i < _sceneRoots.Count) _sceneRoots[i].DestroyNow();
        }
        _sceneRoots.Clear();
        _layersDirty = true;
    }

    internal void QueueDestroy(Node node, float delay)
    {
        if (delay <= 0f) { node.DestroyQueued = true; _destroyNow.Add(node); }
        else _destroyLater.Add((node, Clock.Time + delay));
    }

    // ---- queries ----

    /// <summary>Finds a live object by name in every root (scene roots first).</summary>
    public Node FindByName(string name)
    {
        foreach (var r in _sceneRoots) { var f = r.Find(name); if (f != null) return f; }
        foreach (var r in _persistentRoots) { var f = r.Find(name); if (f != null) return f; }
        return null;
    }

    public T FindObject<T>() where T : Node
    {
        foreach (var list in new[] { _sceneRoots, _persistentRoots })
            foreach (var r in list)
            {
                if (r is T t && !t.IsDestroyed) return t;
                var d = r.FindDescendant<T>();
                if (d != null) return d;
            }
        return null;
    }

    /// <summary>Every live root of type <typeparamref name="T"/> (scene roots first).</summary>
    public List<T> FindObjects<T>() where T : Node
    {
        var found = new List<T>();
        foreach (var list in new[] { _sceneRoots, _persistentRoots })
            foreach (var r in list)
                if (r is T t && !t.IsDestroyed) found.Add(t);
        return found;
    }

    /// <summary>Every layer, lowest sorting order first (ties: creation order).</summary>
    public IReadOnlyList<Layer> Layers
    {
        get
        {
            if (_layersDirty)
            {
                _layers.Clear();
                foreach (var r in _persistentRoots) AddLayers(r);
                foreach (var r in _sceneRoots) AddLayers(r);
                _layersDirty = false;
            }
            // Sorting orders change at run time (the loading overlay raises its own), so sort every call; it is stable.
            SortStable(_layers);
            return _layers;
        }
    }

    private void AddLayers(Node n)
    {
        if (n is Layer l) _layers.Add(l);
        foreach (var c in n.Children) if (c is Layer || c.ChildCount > 0) AddLayers(c);
    }

    private static void SortStable(List<Layer> layers)
    {
        // Insertion sort: stable and allocation-free; the list is short and almost always sorted.
        for (int i = 1; i < layers.Count; i++)
        {
            var x = layers[i];
            int j = i - 1;
            while (j >= 0 && layers[j].SortingOrder > x.SortingOrder) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = x;
        }
    }

    internal IEnumerable<Layer> LayersTopFirst()
    {
        var l = Layers;
        for (int i = l.Count - 1; i >= 0; i--) yield return l[i];
    }

    public Vector2 CanvasToWorld(Vector2 canvas) => MainCamera.CanvasToWorld(canvas);
    public Vector2 WorldToCanvas(Vector2 world) => MainCamera.WorldToCanvas(world);

    // ---- input from the host ----

    /// <summary>Raised for every pointer, key, pad, text and focus event a host hands in, before the frame that reads it; replays record it.</summary>
    public event Action<ReplayInput> InputQueued;

    /// <summary>
    /// Closed: what the host hands in is not queued but raised through <see cref="HostInputRefused"/> (a replay being
    /// watched takes only its recorded inputs, through <see cref="Feed"/>, and the window's go to the watching controls).
    /// </summary>
    public bool HostInputClosed { get; set; }

    /// <summary>An input the host handed in while <see cref="HostInputClosed"/>.</summary>
    public event Action<ReplayInput> HostInputRefused;

    private bool Refused(in ReplayInput input)
    {
        if (!HostInputClosed) return false;
        HostInputRefused?.Invoke(input);
        return true;
    }

    public void PointerDown(Vector2 canvas) { if (!Refused(ReplayInput.Pointer(Clock.FrameCount, ReplayInputKind.Down, canvas))) QueuePointer(ReplayInputKind.Down, canvas); }
    public void PointerMove(Vector2 canvas) { if (!Refused(ReplayInput.Pointer(Clock.FrameCount, ReplayInputKind.Move, canvas))) QueuePointer(ReplayInputKind.Move, canvas); }
    public void PointerUp(Vector2 canvas) { if (!Refused(ReplayInput.Pointer(Clock.FrameCount, ReplayInputKind.Up, canvas))) QueuePointer(ReplayInputKind.Up, canvas); }
    public void KeyDown(string name) { if (!Refused(ReplayInput.KeyPress(Clock.FrameCount, name))) QueueKey(name); }
    public void PadDown(string button) { if (!Refused(ReplayInput.PadPress(Clock.FrameCount, button))) QueuePad(button); }

    /// <summary>Characters typed or pasted, for the focused text entry (see <see cref="TextFocus"/>).</summary>
    public void TypeText(string text) { if (!Refused(ReplayInput.Typed(Clock.FrameCount, text ?? ""))) QueueText(text); }

    /// <summary>
    /// The platform lost (true) or regained (false) the focus: recorded like an input, then raised at once
    /// through <paramref name="raise"/>, as the host's own focus events are.
    /// </summary>
    public void FocusChanged(bool paused, Action<bool> raise)
    {
        if (!Refused(ReplayInput.Focus(Clock.FrameCount, paused))) RaiseFocus(paused, raise);
    }

    /// <summary>Hands in a recorded input as its host did, whether or not the host's own input is closed.</summary>
    public void Feed(in ReplayInput e, Action<bool> raiseFocus)
    {
        switch (e.Kind)
        {
            case ReplayInputKind.Down: QueuePointer(e.Kind, e.Canvas); break;
            case ReplayInputKind.Move: QueuePointer(e.Kind, e.Canvas); break;
            case ReplayInputKind.Up: QueuePointer(e.Kind, e.Canvas); break;
            case ReplayInputKind.Key: QueueKey(e.Key); break;
            case ReplayInputKind.Pad: QueuePad(e.Key); break;
            case ReplayInputKind.Text: QueueText(e.Key); break;
            case ReplayInputKind.Focus: RaiseFocus(e.Paused, raiseFocus); break;
        }
    }

    private void QueuePointer(ReplayInputKind kind, Vector2 canvas)
    {
        InputQueued?.Invoke(ReplayInput.Pointer(Clock.FrameCount, kind, canvas));
        switch (kind)
        {
            case ReplayInputKind.Down: _inputQueue.Enqueue(() => Input.Down(canvas)); break;
            case ReplayInputKind.Move: _inputQueue.Enqueue(() => Input.Move(canvas)); break;
            default: _inputQueue.Enqueue(() => Input.Up(canvas)); break;
        }
    }

    private void QueueKey(string name)
    {
        InputQueued?.Invoke(ReplayInput.KeyPress(Clock.FrameCount, name));
        _inputQueue.Enqueue(() =>
        {
            if (!TextFocus.TakeKey(name)) Input.PressKey(name);
        });
    }

    private void QueuePad(string button)
    {
        InputQueued?.Invoke(ReplayInput.PadPress(Clock.FrameCount, button));
        _inputQueue.Enqueue(() => Input.PressPad(button));
    }

    private void QueueText(string text)
    {
        InputQueued?.Invoke(ReplayInput.Typed(Clock.FrameCount, text ?? ""));
        _inputQueue.Enqueue(() => TextFocus.Type(text));
    }

    private void RaiseFocus(bool paused, Action<bool> raise)
    {
        InputQueued?.Invoke(ReplayInput.Focus(Clock.FrameCount, paused));
        // Raised between frames: the game that handles it is this one, whatever the calling thread had in use.
        using var inUse = MakeCurrent();
        raise?.Invoke(paused);
    }

    /// <summary>Converts a point in pixels of the game's viewport (origin top-left, y down) to the canvas.</summary>
    public Vector2 ViewportToCanvas(Vector2 pixel, Vector2 viewportSize) =>
        new((pixel.X / viewportSize.X - 0.5f) * Layer.ReferenceWidth, (0.5f - pixel.Y / viewportSize.Y) * Layer.ReferenceHeight);

    // ---- the frame ----

    /// <summary>The time handed to the latest <see cref="Step"/>, before any clamping; replays record it.</summary>
    public float LastStepSeconds { get; private set; }

    public void Step(float realDelta)
    {
        using var inUse = MakeCurrent();
        LastStepSeconds = realDelta;
        Clock.Advance(realDelta);
        while (_inputQueue.Count > 0) _inputQueue.Dequeue()();
        Navigation.Dispatch();
        RunStarts();
        Tweens.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        float dt = Clock.DeltaTime;
        for (int i = 0; i < _persistentRoots.Count; i++) UpdateTree(_persistentRoots[i], dt);
        for (int i = 0; i < _sceneRoots.Count; i++) UpdateTree(_sceneRoots[i], dt);
        RunDestroys();
        Input.EndFrame();
        Scenes.ApplyPending();
        FrameEnded?.Invoke();
        // Last, since the frame's end may open a screen too (the share notice after its capture).
        Navigation.EndFrame();
    }

    private void RunStarts()
    {
        // Nodes inactive in the hierarchy start when they are first active.
        int kept = 0;
        int count = _startQueue.Count;
        // Thousands may wait under inactive parents (a pool's coins): read and write them in place, and write one
        // back only once something before it has left.
        var queue = CollectionsMarshal.AsSpan(_startQueue);
        for (int i = 0; i < count; i++)
        {
            var n = queue[i];
            if (n.IsDestroyed || n.Started) continue;
            if (!n.ActiveInHierarchy)
            {
                if (kept != i) queue[kept] = n;
                kept++;
                continue;
            }
            n.Started = true;
            n.RunStart();
            // A start may queue more, and the list may have moved to a larger array.
            queue = CollectionsMarshal.AsSpan(_startQueue);
        }
        // Anything queued by a Start waits at the end of the list for the next frame.
        int added = _startQueue.Count - count;
        for (int i = 0; i < added; i++) _startQueue[kept + i] = _startQueue[count + i];
        _startQueue.RemoveRange(kept + added, _startQueue.Count - kept - added);
    }

    private static void UpdateTree(Node node, float dt)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node.Started) node.RunUpdate(dt);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i], dt);
    }

    private void RunDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            for (int i = 0; i < _destroyLater.Count; i++)
            {
                var (node, at) = _destroyLater[i];
                if (node.IsDestroyed) { _destroyLater.RemoveAt(i--); continue; }
                if (Clock.Time >= at) { _destroyNow.Add(node); _destroyLater.RemoveAt(i--); }
            }
        }
        for (int i = 0; i < _destroyNow.Count; i++) _destroyNow[i].DestroyNow();
        _destroyNow.Clear();
    }

    /// <summary>
    /// Raised once when <see cref="Shutdown"/> begins, before anything is torn down: what is owed (coins in the
    /// air, a reward on its way) is settled here while every object still lives.
    /// </summary>
    public event Action TearingDown;

    /// <summary>True from the moment <see cref="Shutdown"/> has settled what was owed: nothing may be made anew.</summary>
    public bool IsTearingDown { get; private set; }

    /// <summary>Destroys everything (persistent roots too); the host calls it when it ends.</summary>
    public void Shutdown()
    {
        if (IsTearingDown) return;
        using var inUse = MakeCurrent();
        TearingDown?.Invoke();
        IsTearingDown = true;
        Tweens.KillAll();
        DestroySceneRoots();
        for (int i = _persistentRoots.Count - 1; i >= 0; i--) if (i < _persistentRoots.Count) _persistentRoots[i].DestroyNow();
        _persistentRoots.Clear();
        ClearCurrent(this);
    }
}
