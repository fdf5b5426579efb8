using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Creates the objects of each scene.</summary>
public static class SceneBuilders
{
    public static void Splash(Runtime runtime)
    {
        runtime.AddRoot(new SplashStarter());
    }

    public static void Title(Runtime runtime)
    {
        FitCamera(runtime);
        var layer = runtime.AddRoot(new Layer("Title Canvas", LayerSpace.Screen, 0));
        layer.AddChild(new Text("Name", "TALLYFOLD", Theme.TitleSize, new Vector2(600, 80), Theme.TextPrimary, bold: true) { Position = new Vector2(0, 300) });
    }

    public static void Play(Runtime runtime)
    {
        FitCamera(runtime);
        var world = runtime.AddRoot(new Layer("Board", LayerSpace.World, 0));
        var half = runtime.MainCamera.OrthographicSize;
        world.AddChild(new Image("Board Panel", "round", new Vector2(7.0f, 9.8f), Theme.BoardPanel) { CornerRadius = 0.26f, Position = new Vector2(0, 0.2f) });
        var hud = runtime.AddRoot(new Layer("Play Canvas", LayerSpace.Screen, 10));
        hud.AddChild(new Text("Score", "0", Theme.HudScoreSize, new Vector2(400, 90), Theme.TextPrimary, bold: true) { Position = new Vector2(0, 1334 / 2f - 80) });
        _ = half;
    }

    /// <summary>The title and play scenes' fit: the whole width of the board always shows.</summary>
    public static void FitCamera(Runtime runtime)
    {
        var s = runtime.Platform.ScreenSize;
        runtime.MainCamera.OrthographicSize = Camera.FitHalfHeight(s.X, s.Y);
    }

    /// <summary>Until the start-up flow is built, the splash goes straight to the play scene.</summary>
    private sealed class SplashStarter : Node
    {
        public SplashStarter() : base("SplashSceneManager") { }

        protected override void Start() => Runtime.Scenes.LoadSceneAsync((int)QZR_SCENE.PLAY);
    }
}
