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
}
