using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>
/// The composition root of the game: every host (the desktop window, the headless host of the tests)
/// makes a runtime, hands it here, and steps it. Resets every class-wide accessor (each class registers its
/// own reset with <see cref="InstanceResets"/>) so that nothing leaks from one host to the next.
/// </summary>
public static class GameBoot
{
    public const string SplashSceneName = "Splash Scene";
    public const string TitleSceneName = "Title Scene";
    public const string PlaySceneName = "Play Scene";

    /// <summary>Forgets every single instance; call before a new runtime starts.</summary>
    public static void ResetInstances() => InstanceResets.ResetAll();

    /// <summary>Creates the store screen once the record is loaded (the store issue fills it in).</summary>
    public static Action<Runtime> CreateStoreScreen;

    /// <param name="services">what the host provides; a missing required service stops the boot with its name.</param>
    public static void Start(Runtime runtime, GameServices services)
    {
        ResetInstances();
        GameServices.Use(services);
        OwedPayments.Watch(runtime);
        AccessibilityOptions.Load(runtime.Prefs);
        if (services.Analytics != null) Analytics.Sink = services.Analytics;
        CreateStoreScreen = rt => { _ = StoreCanvasController.Instance; };
        var scenes = runtime.Scenes;
        scenes.Register((int)QZR_SCENE.SPLASH, SplashSceneName, SceneBuilders.Splash);
        scenes.Register((int)QZR_SCENE.TITLE, TitleSceneName, SceneBuilders.Title);
        scenes.Register((int)QZR_SCENE.PLAY, PlaySceneName, SceneBuilders.Play);
        scenes.LoadSceneNow((int)QZR_SCENE.SPLASH);
    }

    /// <summary>
    /// Ends the game however its host ends: what is owed is paid and saved while everything lives, then the
    /// objects go and what they wrote reaches the disk. False when the last flush failed (see the store's error).
    /// </summary>
    public static bool Stop(Runtime runtime)
    {
        runtime.Prefs.Flush();
        runtime.Shutdown();
        bool written = runtime.Prefs.Flush();
        ResetInstances();
        return written;
    }

    /// <summary>What automation scripts may ask of the game.</summary>
    public static IScriptTarget CreateScriptTarget(Runtime runtime) => new GameScriptTarget(runtime);
}
