namespace Tallyfold.Engine;

/// <summary>Builds the objects of one scene. Called with the runtime; adds roots through <see cref="Runtime.AddRoot{T}"/>.</summary>
public delegate void SceneBuilder(Runtime runtime);

/// <summary>
/// Scenes by build index. A load is asynchronous: it takes effect at the end of the frame that asked for
/// it, after every update: the old scene's objects are destroyed (persistent ones stay), the new scene is
/// built, its objects wake, <see cref="SceneLoaded"/> is raised with its name, and they start on the next frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _scenes = new();
    private int? _pending;

    internal SceneDirector(Runtime runtime) { _runtime = runtime; }

    public int CurrentIndex { get; private set; } = -1;
    public string CurrentName { get; private set; }
    public bool IsLoading => _pending.HasValue;
    public int LoadCount { get; private set; }

    public event Action<string> SceneLoaded;

    /// <summary>Raised before a scene's objects are destroyed for the next one, while they all still live.</summary>
    public event Action SceneLeaving;

    public void Register(int buildIndex, string name, SceneBuilder build) => _scenes[buildIndex] = (name, build);

    public string NameOf(int buildIndex) => _scenes.TryGetValue(buildIndex, out var s) ? s.Name : null;

    public void LoadSceneAsync(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Debug.LogErrorFormat("[[SceneDirector]] no scene with build index {0}", buildIndex);
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads at once; for hosts starting the first scene.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadSceneAsync(buildIndex);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _scenes[index];
        if (CurrentIndex >= 0) SceneLeaving?.Invoke();
        _runtime.DestroySceneRoots();
        CurrentIndex = index;
        CurrentName = name;
        LoadCount++;
        _runtime.BuildScene(build);
        SceneLoaded?.Invoke(name);
    }
}
