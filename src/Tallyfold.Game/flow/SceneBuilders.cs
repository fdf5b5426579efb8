/*
 * Fills each scene with its root nodes. Splash, Title and Play all add the persistent services
 * first, then create the scene's screens and hand them to its manager through public fields, which
 * the manager wires up in its Start. Splash and Title create the screens before the manager, while
 * Play adds the manager first and fills its fields afterwards. FitCamera stands apart: the title
 * scene's manager calls it when it wakes.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Flow;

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
        // Without a replay service no watch list is made and the title's field stays unset.
        if (GameServices.Current.Replays != null) title._watchList = WatchListCanvasController.Create(runtime);
        var boost = BoostCanvasController.Create(runtime);
        var record = RecordCanvasController.Create(runtime);
        runtime.AddRoot(new TitleSceneManager
        {
            _titleCanvasController = title,
            _boostCanvasController = boost,
            _recordCanvasController = record,
        });
    }

    public static void Play(Runtime runtime)
    {
        PersistentServices.Add(runtime);
        // The session goes in before its screens exist, so its Awake must not use the fields
        // filled below; only its Start and later code read them.
        var session = runtime.AddRoot(new PlaySceneManager());
        var world = runtime.AddRoot(new Layer("Board", LayerSpace.World, SortOrders.Board));
        session._blockController = world.AddChild(BlockController.Create());
        world.AddChild(new InputController());
        // The session reads this tutorial through the board to refuse a pause while the guided run
        // is on.
        world.FindDescendant<BlockController>().Tutorial = TutorialManager.Create(runtime);
        session._playCanvasController = PlayCanvasController.Create(runtime);
        session._pauseCanvasController = PauseCanvasController.Create(runtime);
        // The day's run: no items, piggy bank, revive, best-score or achievement screen, and a result of its own.
        if (GameServices.Current.Daily != null)
        {
            session._dailyResultCanvasController = DailyResultCanvasController.Create(runtime);
            // The fields below stay null in a daily run. PlaySceneManager tests them before use,
            // and its game-over path turns to the daily result before it reaches the revive or
            // best-score screens.
            return;
        }
        session._itemCanvasController = ItemCanvasController.Create(runtime);
        session._piggyBankCanvasController = PiggyBankCanvasController.Create(runtime);
        session._rebirthCanvasController = RebirthCanvasController.Create(runtime);
        session._resultCanvasController = ResultCanvasController.Create(runtime);
        session._maxScoreCanvasController = MaxScoreCanvasController.Create(runtime);
        session._achievementCanvasController = AchievementCanvasController.Create(runtime);
    }

    /// <summary>The title and play scenes' fit: the whole width of the board always shows.</summary>
    public static void FitCamera(Runtime runtime)
    {
        var s = runtime.Platform.ScreenSize;
        // Sets the zoom only and leaves the camera's position alone. PlaySceneManager uses its own
        // FitCamera, which adds a minimum half height and an offset.
        runtime.MainCamera.OrthographicSize = Camera.FitHalfHeight(s.X, s.Y);
    }
}
