using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Flow;

/// <summary>
/// The title scene: the quit prompt on the back key, the start-boost and record screens, the hand-over to a
/// run, and the middle-banner routine.
/// </summary>
public class TitleSceneManager : Node
{
    public static TitleSceneManager Instance => Single<TitleSceneManager>.Live;

    public TitleCanvasController _titleCanvasController;
    public BoostCanvasController _boostCanvasController;
    public RecordCanvasController _recordCanvasController;

    private int _hideMiddleBannerCounter;

    public TitleSceneManager() : base("TitleSceneManager") { }

    protected override void Awake()
    {
        Single<TitleSceneManager>.Claim(this);
        SceneBuilders.FitCamera(Runtime);
        _ = GameManager.Instance;
        Runtime.Clock.TimeScale = 1f;
        Runtime.Tweens.Frozen = false;
    }

    protected override void Start()
    {
        // Under an alert that outlived the last scene.
        BackButtonManager.Instance.PushBottom(QuitAction);
        _titleCanvasController?.Show(true);
        if (Runtime.Prefs.HasKey(PrefKeys.RESTART))
        {
            Runtime.Prefs.DeleteKey(PrefKeys.RESTART);
            ShowBoost();
        }
        if (_titleCanvasController != null)
        {
            _titleCanvasController.onNextAction = ShowBoost;
            _titleCanvasController.onRecordAction = ShowRecord;
        }
        if (_boostCanvasController != null) _boostCanvasController.onNextAction = OnBoostNext;
        HideMiddleBannerRoutine();
    }

    private void ShowBoost()
    {
        if (_boostCanvasController != null) _boostCanvasController.Show(true);
        else
        {
            Debug.LogError("[[TitleSceneManager]] the title scene has no start-boost screen; starting the run at once");
            OnBoostNext();
        }
    }

    private void ShowRecord()
    {
        if (_recordCanvasController != null) _recordCanvasController.Show(true);
        else Debug.LogError("[[TitleSceneManager]] the title scene has no record screen");
    }

    public void OnBoostNext()
    {
        // The store's and the settings' closing actions belong to this scene.
        StoreCanvasController.Instance.onCloseAction = null;
        SettingCanvasController.Instance.onCloseAction = null;
        SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        LoadingCavnasController.Instance?.Show(true);
        if (!UserDataManager.Instance.IsNoAds() && UserDataManager.Instance.data.playBeginCount > 2)
            AdsController.Instance.ShowInterstitial(null);
    }

    /// <summary>Hides the middle banner once a second, ten times: one repeated call, so the title's idle frames allocate nothing.</summary>
    private void HideMiddleBannerRoutine()
    {
        Runtime.Tweens.Repeat(1f, 10, () =>
        {
            AdsController.Instance.ShowMiddleBanner(false);
            _hideMiddleBannerCounter++;
            if (_hideMiddleBannerCounter >= 10) _hideMiddleBannerCounter = 0;
        }, this);
    }

    private void QuitAction()
    {
        // A game that never made its alert screen quits at once.
        if (Runtime.Instances.Find<AlertCanvasController>() == null)
        {
            Runtime.Platform.Quit();
            return;
        }
        AlertCanvasController.PromptQuit(Runtime, yes =>
        {
            if (yes) Runtime.Platform.Quit();
            else BackButtonManager.Instance.PushEvent(QuitAction);
        });
    }

}
