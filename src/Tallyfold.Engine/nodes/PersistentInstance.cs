namespace Tallyfold.Engine;

/// <summary>The class-wide accessors of long-lived managers: the live one, or a new one kept across scenes.</summary>
public static class PersistentInstance
{
    public static T Get<T>(ref T instance) where T : Node, new()
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        if (IsTornDown(typeof(T)))
        {
            // A manager made now would hold its initial state (an empty record) and could write it over the stored one.
            if (instance == null)
            {
                instance = new T();
                instance.MarkDead();
            }
            return instance;
        }
        instance = new T();
        instance.DontDestroyOnLoad();
        Runtime.Current.AddRoot(instance);
        return instance;
    }

    /// <summary>The one screen: the live one, or one made by <paramref name="create"/> on first use and again once it was destroyed.</summary>
    public static T GetOrCreate<T>(ref T instance, Func<Runtime, T> create) where T : Node
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        if (IsTornDown(typeof(T))) return instance;
        instance = create(Runtime.Current);
        return instance;
    }

    /// <summary>True, with an error line, when the game has begun tearing down (or has ended): nothing may be made anew.</summary>
    private static bool IsTornDown(Type type)
    {
        var runtime = Runtime.Current;
        if (runtime != null && !runtime.IsTearingDown) return false;
        Debug.LogErrorFormat("[[{0}]] reached after the game began tearing down; nothing is made and nothing is written", type.Name);
        return true;
    }

    /// <summary>
    /// The rule of single-instance screens and services that every scene brings along: a copy that finds
    /// another live one in charge destroys itself (true); otherwise it is kept across scenes (false).
    /// </summary>
    public static bool RemoveIfSecond(Node self, Node current)
    {
        if (current != null && !current.IsDestroyed && current != self)
        {
            self.Destroy();
            return true;
        }
        self.DontDestroyOnLoad();
        return false;
    }
}
