namespace Tallyfold.Engine;

/// <summary>
/// The single instances of one runtime: its managers, its screens and whatever else the game keeps one of
/// (its services, its settings), keyed by type. A new runtime starts empty, so nothing one game made is seen by
/// another in the same process. The game reaches them through <see cref="Single{T}"/> (or the bases
/// <see cref="SingleNode{T}"/> and the game's screen base), which read the runtime in use (<see cref="Runtime.Current"/>).
/// </summary>
public sealed class RuntimeInstances
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>The one of <typeparamref name="T"/> kept here, destroyed or not; null when none was kept.</summary>
    public T Find<T>() where T : class
    {
        lock (_items) return _items.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    public void Set<T>(T value) where T : class
    {
        lock (_items)
        {
            if (value == null) _items.Remove(typeof(T));
            else _items[typeof(T)] = value;
        }
    }

    /// <summary>The one kept, or the one <paramref name="make"/> gives, kept from now on.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (_items)
        {
            if (_items.TryGetValue(typeof(T), out var found)) return (T)found;
        }
        var made = make();
        lock (_items)
        {
            if (_items.TryGetValue(typeof(T), out var raced)) return (T)raced;
            _items[typeof(T)] = made;
        }
        return made;
    }
}

/// <summary>
/// The one node of type <typeparamref name="T"/> in the runtime in use. The single pattern of the game: a class
/// keeps no static field of its own; its <c>Instance</c> reads <see cref="Live"/> (the one in charge or null) or
/// <see cref="Made(Func{Runtime, T})"/> (made on first use, kept across scenes), and a copy that a scene brings
/// along calls <see cref="RemoveIfSecond"/> (or <see cref="Claim"/> for one that lives with its scene) in Awake.
/// </summary>
public static class Single<T> where T : Node
{
    /// <summary>The live one of the runtime in use; null when there is none (or no runtime).</summary>
    public static T Live => Runtime.Current?.Instances.Find<T>() is { IsDestroyed: false } live ? live : null;

    /// <summary>
    /// The live one, or a new one made by <paramref name="make"/> (which adds it to the runtime). Once the runtime
    /// has begun tearing down, or with none, nothing is made: the old, destroyed one comes back (null if there
    /// never was one), with an error line, since a manager made then would hold its initial state and could
    /// write it over the stored one.
    /// </summary>
    public static T Made(Func<Runtime, T> make)
    {
        var runtime = Runtime.Current;
        var kept = runtime?.Instances.Find<T>();
        if (kept is { IsDestroyed: false }) return kept;
        if (IsTornDown(runtime)) return kept;
        var made = make(runtime);
        runtime.Instances.Set(made);
        return made;
    }

    /// <summary>Makes <paramref name="self"/> the one of its runtime, living with its scene.</summary>
    public static void Claim(T self) => (self.Runtime ?? Runtime.Current)?.Instances.Set(self);

    /// <summary>
    /// The rule of single instances that every scene brings along: a copy that finds another live one in charge
    /// destroys itself (true); otherwise it becomes the one and is kept across scenes (false).
    /// </summary>
    public static bool RemoveIfSecond(T self)
    {
        var runtime = self.Runtime ?? Runtime.Current;
        var current = runtime?.Instances.Find<T>();
        if (current != null && !current.IsDestroyed && current != self)
        {
            self.Destroy();
            return true;
        }
        runtime?.Instances.Set(self);
        self.DontDestroyOnLoad();
        return false;
    }

    /// <summary>True, with an error line, when the game has begun tearing down (or has ended): nothing may be made anew.</summary>
    internal static bool IsTornDown(Runtime runtime)
    {
        if (runtime != null && !runtime.IsTearingDown) return false;
        Debug.LogErrorFormat("[[{0}]] reached after the game began tearing down; nothing is made and nothing is written", typeof(T).Name);
        return true;
    }
}

/// <summary>A manager that the game keeps one of per runtime, made on first use and kept across scenes.</summary>
public abstract class SingleNode<T> : Node where T : SingleNode<T>, new()
{
    protected SingleNode(string name = null) : base(name) { }

    /// <summary>
    /// The live one, or a new one kept across scenes. Once the game tears down nothing is made: the old, destroyed
    /// one, or a dead stand-in that does nothing, comes back.
    /// </summary>
    protected static T Made() => Single<T>.Made(static runtime =>
    {
        var made = new T();
        made.DontDestroyOnLoad();
        runtime.AddRoot(made);
        return made;
    }) ?? DeadStandIn();

    /// <summary>The live one of the runtime in use, or null.</summary>
    public static T Live => Single<T>.Live;

    private static T DeadStandIn()
    {
        var dead = new T();
        dead.MarkDead();
        Runtime.Current?.Instances.Set(dead);
        return dead;
    }

    /// <summary>See <see cref="Single{T}.RemoveIfSecond"/>.</summary>
    protected bool RemoveIfSecond() => Single<T>.RemoveIfSecond((T)this);
}
