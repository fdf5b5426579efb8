using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Screens;

/// <summary>
/// A screen that the game keeps one of per runtime (the store, the settings, the alert, …): the screens' form of
/// <see cref="SingleNode{T}"/>, kept in the runtime's <see cref="RuntimeInstances"/> through <see cref="Single{T}"/>.
/// A screen's <c>Instance</c> is <see cref="Live"/> (the one shown by the scenes, or null) or
/// <see cref="Made(Func{Runtime, T})"/> (built on first use); a copy a scene brings calls <see cref="RemoveIfSecond"/> in Awake.
/// </summary>
public abstract class SingleScreen<T> : CanvasController where T : SingleScreen<T>
{
    protected SingleScreen(string name = null, int sortingOrder = 0) : base(name, sortingOrder) { }

    /// <summary>The live screen of the runtime in use, or null.</summary>
    public static T Live => Single<T>.Live;

    /// <summary>True when the runtime in use has the screen live.</summary>
    public static bool HasInstance => Live != null;

    /// <summary>The live screen, or one built by <paramref name="create"/>; nothing is built once the game tears down.</summary>
    protected static T Made(Func<Runtime, T> create) => Single<T>.Made(create);

    /// <summary>See <see cref="Single{T}.RemoveIfSecond"/>.</summary>
    protected bool RemoveIfSecond() => Single<T>.RemoveIfSecond((T)this);
}
