using Tallyfold.Engine;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The one stack of back actions: the back key runs the action on top.</summary>
public class BackButtonManager : SingleNode<BackButtonManager>
{

    // Last entry on top. A list rather than a stack: a screen closed by its own route takes its own entry
    // out wherever it sits, since another screen may have opened above it meanwhile.
    private readonly List<Action> _backButtonActionStack = new();
    private bool _isLogging;

    public static BackButtonManager Instance
    {
        get => Made();
    }

    /// <summary>Forgets the manager; each host calls this when it starts.</summary>

    /// <summary>True once the manager exists; asking <see cref="Instance"/> would create it.</summary>
    public static bool HasInstance => Live != null;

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
        _backButtonActionStack.Add(action);
        if (_isLogging) Debug.LogFormat("push {0}", _backButtonActionStack.Count);
    }

    /// <summary>Puts <paramref name="action"/> under every other entry (a scene's base entry).</summary>
    public void PushBottom(Action action)
    {
        _backButtonActionStack.Insert(0, action);
        if (_isLogging) Debug.LogFormat("push bottom {0}", _backButtonActionStack.Count);
    }

    public bool Contains(Action action) => action != null && IndexOf(action) >= 0;

    /// <summary>True when <paramref name="action"/> is the entry the back key would run now.</summary>
    public bool IsOnTop(Action action) => _backButtonActionStack.Count > 0 && ReferenceEquals(_backButtonActionStack[^1], action);

    /// <summary>
    /// Takes the highest copy of <paramref name="action"/> off the stack wherever it sits and, unless
    /// <paramref name="notInvoke"/>, runs it; false when the stack does not hold it. The route by which a
    /// screen closes itself: the entries of screens opened above it stay where they are.
    /// </summary>
    public bool PopEvent(Action action, bool notInvoke)
    {
        if (action == null) return false;
        int at = IndexOf(action);
        if (at < 0) return false;
        _backButtonActionStack.RemoveAt(at);
        if (_isLogging) Debug.LogFormat("pop {0}", _backButtonActionStack.Count);
        if (!notInvoke) action();
        return true;
    }

    public void PopEvent(bool notInvoke)
    {
        if (_backButtonActionStack.Count == 0) return;
        var action = _backButtonActionStack[^1];
        _backButtonActionStack.RemoveAt(_backButtonActionStack.Count - 1);
        if (_isLogging) Debug.LogFormat("pop {0}", _backButtonActionStack.Count);
        if (action != null && !notInvoke) action();
    }

    /// <summary>
    /// A screen's own close route (its close button): its entry leaves the stack wherever it sits and runs.
    /// A screen that is open without an entry (the stack was emptied under it) still closes.
    /// </summary>
    public void CloseEvent(Action entry)
    {
        if (entry == null) return;
        if (!PopEvent(entry, false)) entry();
    }

    private int IndexOf(Action action)
    {
        for (int i = _backButtonActionStack.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_backButtonActionStack[i], action)) return i;
        return -1;
    }

    public void ClearEvent()
    {
        if (_isLogging) Debug.LogFormat("clear {0}", _backButtonActionStack.Count);
        _backButtonActionStack.Clear();
    }
}
