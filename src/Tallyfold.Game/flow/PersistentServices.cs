using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Flow;

/// <summary>
/// The single-instance screens and services that are part of every scene's data. The first copy stays
/// in charge across scenes; the copies a later scene brings remove themselves when they wake.
/// </summary>
public static class PersistentServices
{
    public static void Add(Runtime runtime)
    {
        runtime.AddRoot(LocalizationManager.FromAssets());
        runtime.AddRoot(new AudioPlayManager());
        LoadingCavnasController.Create(runtime);
        AlertCanvasController.Create(runtime);
        EffectCanvasController.Create(runtime);
        LanguageCanvasController.Create(runtime);
        KeysHelpCanvasController.Create(runtime);
        FocusRingCanvas.Create(runtime);
        runtime.AddRoot(new QUELBRIX.QAppTracking.AppTrackingAuthorization());
        QUELBRIX.QMoreGames.QMoreGamesManager.Create(runtime);
        runtime.AddRoot(new SaveFailureNotice());
    }
}
