using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>
/// One play scene: one run of the board. Owns the run's score, the playing flag, the revive count and the
/// four offer timers, and wires the board to what the player sees.
/// </summary>
public class PlaySceneManager : Node
{
    public const float popPlayAdsCoinCooltime = 600f;
    public const float popPlayAdsPiggyCoinCooltime = 180f;
    public const float MIN_CAMERA_HALF_HEIGHT = 7.496252f;

    /// <summary>The piggy bank's balance every run starts from at least.</summary>
    public const int PIGGY_BANK_RUN_FLOOR = 1460;

    public const string GAME_OVER_TEXT = "GAME OVER";

    private static PlaySceneManager _current;

    /// <summary>The session of the loaded play scene, or null.</summary>
    public static PlaySceneManager Instance => _current is { IsDestroyed: false } ? _current : null;

    public readonly ObservableValue<bool> IsPlaying = new(false);
    public readonly ObservableValue<int> score = new(0);
    public int rebirthCount;

    public readonly ReactiveTimer PopPlayAdsCoin100 = new(true, popPlayAdsCoinCooltime);
    public readonly ReactiveTimer PopPlayAdsPiggyCoin = new(false, popPlayAdsPiggyCoinCooltime);
    public ReactiveTimer[] PopItemAds;

    private int _piggyBonusCoin;
    public int piggyBonusAdsPopCount;
    public readonly int[] piggyBounusAdsView = new int[2];

    /// <summary>The play screen's coin icon, where coins fly to.</summary>
    public Node CoinObject;

    private BlockController _blockController;
    private PlayScoreOverlay _playScoreOverlay;

    // Screens that freeze the board while they are shown; they arrive with the pop-ups.
    private CanvasController _pauseCanvasController;
    private CanvasController _achievementCanvasController;

    public PlaySceneManager() : base("PlaySceneManager") { }

    public int PiggyBonusCoin => _piggyBonusCoin;

    public bool IsGameOver { get; private set; }

    protected override void Awake()
    {
        _current = this;
        FitCamera(Runtime);
        var user = UserDataManager.Instance;
        user.data.playBeginCount += 1;
        user.Save();
        // The record goes to the cloud document here once cloud saving is built.
        PopItemAds = new[]
        {
            new ReactiveTimer(true, popPlayAdsCoinCooltime),
            new ReactiveTimer(true, popPlayAdsCoinCooltime),
        };
        LoadingCavnasController.Instance?.Show(false);
        // Tops the bank up for the run without taking from a player who has saved more.
        if (user.data.piggyBank.Value < PIGGY_BANK_RUN_FLOOR) user.data.piggyBank.Value = PIGGY_BANK_RUN_FLOOR;
    }

    /// <summary>The play scene's camera: the board's width always fits, and never less than the board's height.</summary>
    public static void FitCamera(Runtime runtime)
    {
        var s = runtime.Platform.ScreenSize;
        runtime.MainCamera.OrthographicSize = Math.Max(Camera.FitHalfHeight(s.X, s.Y), MIN_CAMERA_HALF_HEIGHT);
    }

    protected override void Start()
    {
        _blockController = BlockController.Instance;
        _playScoreOverlay = Runtime.FindObject<PlayScoreOverlay>();
        if (_blockController != null)
        {
            _blockController.onTurnAction = _ => { };
            _blockController.onGameoverAction = OnGameover;
            _blockController.onMergedAction = OnBlockMerged;
        }
        IsPlaying.Value = true;
        IsPlaying.Subscribe(playing =>
        {
            if (playing || _pauseCanvasController?.IsShow == true || _achievementCanvasController?.IsShow == true)
                Runtime.Tweens.Frozen = !playing;
        }, this);
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    protected override void Update(float deltaTime)
    {
        if (!IsPlaying.Value) return;
        PopItemAds[0].UpdateTimer(deltaTime);
        PopItemAds[1].UpdateTimer(deltaTime);
        PopPlayAdsCoin100.UpdateTimer(deltaTime);
        PopPlayAdsPiggyCoin.UpdateTimer(deltaTime);
    }

    /// <summary>Sets the bonus of the coin block that is about to enter.</summary>
    public void CalculatePiggyCoin()
    {
        if (piggyBonusAdsPopCount < 4) _piggyBonusCoin = 150;
        else if (piggyBounusAdsView[0] == 1 || piggyBounusAdsView[1] == 1)
            _piggyBonusCoin = new[] { 150, 125, 100 }[Runtime.Random.Range(0, 3)];
        else _piggyBonusCoin = new[] { 75, 50 }[Runtime.Random.Range(0, 2)];
    }

    /// <summary>A coin block merged: the play screen offers the piggy coin.</summary>
    public void ShowPiggycoinPopup()
    {
        Debug.LogFormat("[[PlaySceneManager]] piggy coin offer {0}", _piggyBonusCoin);
    }

    public void CountingPiggyBounsAdsView(int view)
    {
        piggyBounusAdsView[0] = piggyBounusAdsView[1];
        piggyBounusAdsView[1] = view;
    }

    public void OnBlockMerged(int block, int piggyCoin)
    {
        // The achievement screen and the haptic pulse join here with their screens and services.
    }

    public void OnGameover()
    {
        IsGameOver = true;
        Debug.LogFormat("[[PlaySceneManager]] game over, score {0}", score.Value);
        _playScoreOverlay?.ShowGameOver();
        var user = UserDataManager.Instance;
        user.data.playEndCount += 1;
        user.Save();
        IsPlaying.Value = false;
    }
}
