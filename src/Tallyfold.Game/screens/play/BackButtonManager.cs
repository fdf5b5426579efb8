using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>The one stack of back actions: the back key runs the action on top.</summary>
public class BackButtonManager : Node
{
    private static BackButtonManager instance;

    private readonly Stack<Action> _backButtonActionStack = new();
    private bool _isLogging;

    public static BackButtonManager Instance
    {
        get => PersistentInstance.Get(ref instance);
    }

    /// <summary>Forgets the manager; each host calls this when it starts.</summary>
    public static void ResetInstance() => instance = null;

    /// <summary>True once the manager exists; asking <see cref="Instance"/> would create it.</summary>
    public static bool HasInstance => instance != null && !instance.IsDestroyed;

    public BackButtonManager() : base("BackButtonManager") { }

    public int Count => _backButtonActionStack.Count;

    /// <summary>Off in the game; turned on by hand to trace pushes, pops and clears.</summary>
    public bool IsLogging
    {
        get => _isLogging;
        set => _isLogging = value;
    }

    protected override void Update(float deltaTime)
    {
        if (Runtime.Input.BackPressed) PopEvent(false);
    }

    public void PushEvent(Action action)
    {
        _backButtonActionStack.Push(action);
        if (_isLogging) Debug.LogFormat("push {0}", _backButtonActionStack.Count);
    }

    public void PopEvent(bool notInvoke)
    {
        if (_backButtonActionStack.Count == 0) return;
        var action = _backButtonActionStack.Pop();
        if (_isLogging) Debug.LogFormat("pop {0}", _backButtonActionStack.Count);
        if (action != null && !notInvoke) action();
    }

    public void ClearEvent()
    {
        if (_isLogging) Debug.LogFormat("clear {0}", _backButtonActionStack.Count);
        _backButtonActionStack.Clear();
    }
}
