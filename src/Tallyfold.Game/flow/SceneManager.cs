/*
 * Carries out scene changes and remembers which scene is current. LoadScene clears what belongs to
 * the old scene and starts the load; CurrentScene follows only when the runtime reports the scene
 * as loaded.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Flow;

/// <summary>Switches scenes; every switch empties the back stack and cancels every tween and delayed call.</summary>
public class SceneManager : SingleNode<SceneManager>
{

    public QZR_SCENE CurrentScene { get; private set; } = QZR_SCENE.SPLASH;

    public static SceneManager Instance
    {
        get => Made();
        set { }
    }

    public SceneManager() : base("SceneManager") { }

    protected override void Start() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (Runtime != null) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string name)
    {
        // Any name other than the play scene's, known or not, counts as TITLE.
        CurrentScene = name switch
        {
            GameBoot.TitleSceneName => QZR_SCENE.TITLE,
            GameBoot.PlaySceneName => QZR_SCENE.PLAY,
            _ => QZR_SCENE.TITLE,
        };
    }

    public void LoadScene(QZR_SCENE scene)
    {
        BackButtonManager.Instance.ClearEvent();
        // Cancels everything scheduled so far, so a caller's own animations must start after
        // LoadScene, as TitleSceneManager does with the loading screen.
        Runtime.Tweens.KillAll();
        // The enum's number is the scene index, so QZR_SCENE must keep the build order.
        Runtime.Scenes.LoadSceneAsync((int)scene);
    }
}
