namespace Tallyfold.Engine;

/// <summary>The class-wide accessors of long-lived managers: the live one, or a new one kept across scenes.</summary>
public static class PersistentInstance
{
    public static T Get<T>(ref T instance) where T : Node, new()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = new T();
            instance.DontDestroyOnLoad();
            Runtime.Current.AddRoot(instance);
        }
        return instance;
    }

    /// <summary>The one screen: the live one, or one made by <paramref name="create"/> on first use and again once it was destroyed.</summary>
    public static T GetOrCreate<T>(ref T instance, Func<Runtime, T> create) where T : Node
    {
        if (instance == null || instance.IsDestroyed) instance = create(Runtime.Current);
        return instance;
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
