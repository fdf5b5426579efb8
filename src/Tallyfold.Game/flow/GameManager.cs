using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Flow;

/// <summary>
/// The application root: the frame rate, the long-lived managers, the start sequence and the
/// application-wide free-coins timer.
/// </summary>
public class GameManager : SingleNode<GameManager>
{

    public const float enableAdsCoinCooltime = 600f;

    /// <summary>The application-wide offer of 100 coins for an advertisement (title, store and result screens).</summary>
    public ReactiveTimer EnableAdsCoin100 { get; private set; }

    /// <summary>Build switches, from the settings of the build.</summary>
    public static bool IsDebug => BuildSettings.Current.IsDebug;
    public static bool IsEncrypt => BuildSettings.Current.IsEncrypt;

    public static GameManager Instance
    {
        get => Made();
        set { }
    }

    public GameManager() : base("GameManager") { }

    protected override void Awake()
    {
        DontDestroyOnLoad();
        Runtime.Clock.TargetFrameRate = 60;
        EnableAdsCoin100 = new ReactiveTimer(true, enableAdsCoinCooltime);
        _ = AdsController.Instance;
        _ = FirestoreManager.Instance;
        _ = BackButtonManager.Instance;
        _ = UserDataManager.Instance;
        _ = SceneManager.Instance;
        if (Runtime.Platform.PlatformKind == PlatformKinds.IOS) iOSHapticPlugin.PrepareHapticFeedback();
    }

    protected override void Start() => FirestoreManager.Instance.onInitAction = () => { };

    protected override void Update(float deltaTime)
    {
        EnableAdsCoin100.UpdateTimer(deltaTime);
        // The retry is there to wait for advertising, not to add to it: once its start-up has ended, check again at once.
        if (_beginRetry != null && _beginRetry.IsAlive && AdsController.Instance.IsAllInitLoadEnd())
        {
            _beginRetry.Kill();
            _beginRetry = null;
            BeginGame();
        }
    }

    /// <summary>Seconds between two tries of <see cref="BeginGame"/>.</summary>
    public const float BEGIN_GAME_RETRY = 0.5f;

    // Seconds start-up has waited for advertising so far.
    private float _adsWaited;
    private bool _adsWaitOver;
    private Tween _beginRetry;

    /// <summary>
    /// Waits (every 0.5 s) for advertising to finish its start-up, loads the record and goes on to the first
    /// scene. The wait is bounded by <see cref="BuildSettings.AdsStartWaitSeconds"/>: a slot that has not
    /// ended its first load by then (an empty unit, a network that never answers) is left behind, and its
    /// offers fail as any ad that cannot show.
    /// </summary>
    public void BeginGame()
    {
        LoadingCavnasController.Instance?.Show(true);
        Debug.Log("BeginGame");
        var ads = AdsController.Instance;
        if (!_adsWaitOver && !ads.IsAllInitLoadEnd())
        {
            float bound = BuildSettings.Current.AdsStartWaitSeconds;
            if (!float.IsFinite(bound) || bound < 0f) bound = 0f;
            if (_adsWaited + 1e-4f < bound)
            {
                _adsWaited += BEGIN_GAME_RETRY;
                _beginRetry = Runtime.Tweens.DelayedCall(BEGIN_GAME_RETRY, BeginGame);
                return;
            }
            Debug.LogWarningFormat("[[GameManager]] advertising did not finish starting within {0} s ({1}); going on without it",
                bound, ads.DescribeStartUp());
        }
        _adsWaitOver = true;
        _beginRetry = null;
        bool begun = false;
        void Begin()
        {
            if (begun) return;
            begun = true;
            _ = StoreCanvasController.Instance;
            // A daily run goes straight to its board.
            bool daily = GameServices.Current.Daily != null;
            SceneManager.Instance.LoadScene(daily || !Runtime.Prefs.HasKey(PrefKeys.TUTORIAL) ? QZR_SCENE.PLAY : QZR_SCENE.TITLE);
            LoadingCavnasController.Instance?.Show(false);
        }
        UserDataManager.Instance.Load(Begin);
        if (begun) return;
        // The cloud's part is bounded as advertising's is: a server that takes the connection and never answers
        // must not hold the loading screen. The sign-in and the read go on in the background, and their answer
        // is taken in (by the progress rule, or with the changes on top) whenever it comes.
        float cloudBound = BuildSettings.Current.CloudStartWaitSeconds;
        if (!float.IsFinite(cloudBound) || cloudBound < 0f) cloudBound = 0f;
        Runtime.Tweens.DelayedCall(cloudBound, () =>
        {
            if (begun) return;
            Debug.LogWarningFormat("[[GameManager]] the cloud did not answer within {0} s; going on with this computer's record while it is read in the background", cloudBound);
            Begin();
        }, this);
    }
}
