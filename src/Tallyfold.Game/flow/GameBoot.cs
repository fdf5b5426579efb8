using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Flow;

/// <summary>
/// The composition root of the game: every host (the desktop window, the headless host of the tests)
/// makes a runtime, hands it here, and steps it. Everything the game keeps one of lives in that runtime
/// (<see cref="RuntimeInstances"/>), so a new runtime starts empty and many games can run in one process.
/// </summary>
public static class GameBoot
{
    public const string SplashSceneName = "Splash Scene";
    public const string TitleSceneName = "Title Scene";
    public const string PlaySceneName = "Play Scene";

    /// <param name="services">what the host provides; a missing required service stops the boot with its name.</param>
    public static void Start(Runtime runtime, GameServices services)
    {
        using var inUse = runtime.MakeCurrent();
        GameServices.Use(runtime, services);
        OwedPayments.Watch(runtime);
        AccessibilityOptions.Load(runtime.Prefs);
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
        return runtime.Prefs.Flush();
    }

    /// <summary>What automation scripts may ask of the game.</summary>
    public static IScriptTarget CreateScriptTarget(Runtime runtime) => new GameScriptTarget(runtime);
}
