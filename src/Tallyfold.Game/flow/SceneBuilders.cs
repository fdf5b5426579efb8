using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Creates the objects of each scene.</summary>
public static class SceneBuilders
{
    public static void Splash(Runtime runtime)
    {
        PersistentServices.Add(runtime);
        var terms = TermsCanvasController.Create(runtime);
        terms.TermsUrl = BuildSettings.Current.TermsUrl;
        terms.PolicyUrl = BuildSettings.Current.PrivacyUrl;
        runtime.AddRoot(new SplashSceneManager { _termsCanvasController = terms });
    }

    public static void Title(Runtime runtime)
    {
        PersistentServices.Add(runtime);
        var title = TitleCanvasController.Create(runtime);
        runtime.AddRoot(new TitleSceneManager { _titleCanvasController = title });
    }

    public static void Play(Runtime runtime)
    {
        PersistentServices.Add(runtime);
        runtime.AddRoot(new PlaySceneManager());
        var world = runtime.AddRoot(new Layer("Board", LayerSpace.World, SortOrders.Board));
        world.AddChild(BlockController.Create());
        world.AddChild(new InputController());
        world.FindDescendant<BlockController>().Tutorial = TutorialManager.Create(runtime);
        runtime.AddRoot(new PlayScoreOverlay());
    }

    /// <summary>The title and play scenes' fit: the whole width of the board always shows.</summary>
    public static void FitCamera(Runtime runtime)
    {
        var s = runtime.Platform.ScreenSize;
        runtime.MainCamera.OrthographicSize = Camera.FitHalfHeight(s.X, s.Y);
    }
}
