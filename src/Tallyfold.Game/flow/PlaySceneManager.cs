using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Flow;

/// <summary>
/// One play scene: one run of the board. Owns the run's score, the playing flag, the revive count and the
/// four offer timers; wires the board to the play screen and the pop-ups, decides what follows a game over,
/// reacts to merges and asks for a review now and then.
/// </summary>
public class PlaySceneManager : Node
{
    public const float popPlayAdsCoinCooltime = 600f;
    public const float popPlayAdsPiggyCoinCooltime = 180f;
    public const float MIN_CAMERA_HALF_HEIGHT = 7.496252f;

    /// <summary>The piggy bank's balance every run starts from at least.</summary>
    public const int PIGGY_BANK_RUN_FLOOR = 1460;

    /// <summary>Revives a run may have; the next game over goes to the best-score or result screen.</summary>
    public const int REBIRTH_MAX = 3;

    public const string GAME_OVER_TEXT = "GAME OVER";

    // The free band between the play screen's top bar and its bottom bar (with the banner), in canvas units
    // from the top and from the bottom edge; the camera centres the board's panel and preview strip in it.
    public const float HUD_TOP_BAND = 132f;
    public const float HUD_BOTTOM_BAND = 208f;
    public const float BOARD_ART_TOP = 6.35f;
    public const float BOARD_ART_BOTTOM = -4.83f;


    /// <summary>The session of the loaded play scene, or null.</summary>
    public static PlaySceneManager Instance => Single<PlaySceneManager>.Live;

    public readonly ObservableValue<bool> IsPlaying = new(false);
    public readonly ObservableValue<int> score = new(0);
    public int rebirthCount;

    public readonly ReactiveTimer PopPlayAdsCoin100 = new(true, popPlayAdsCoinCooltime);
    public readonly ReactiveTimer PopPlayAdsPiggyCoin = new(false, popPlayAdsPiggyCoinCooltime);
    public ReactiveTimer[] PopItemAds;

    private int _piggyBonusCoin;
    public int piggyBonusAdsPopCount;
    public readonly int[] piggyBounusAdsView = new int[2];

    /// <summary>The play screen's coin icon, where the play scene's coins fly to.</summary>
    public Node CoinObject;

    // scene references, set when the scene is built
    public PlayCanvasController _playCanvasController;
    public MaxScoreCanvasController _maxScoreCanvasController;
    public AchievementCanvasController _achievementCanvasController;
    public DailyResultCanvasController _dailyResultCanvasController;
    public RebirthCanvasController _rebirthCanvasController;
    public ResultCanvasController _resultCanvasController;
    public PauseCanvasController _pauseCanvasController;
    public PiggyBankCanvasController _piggyBankCanvasController;
    public ItemCanvasController _itemCanvasController;
    public BlockController _blockController;

    // The two celebrations: gold bursts over the pop-up they come with, in real time so that the freeze
    // of the achievement screen does not hold them in mid-air.
    public readonly BurstTemplate _effectAchievement = new(16, 300f, 26f);
    public readonly BurstTemplate _effectMaxscore = new(24, 380f, 30f);
    private Layer _effectLayer;

    private readonly Action _baseBackAction;
    private AlertCanvasController _alert;
    private KeysHelpCanvasController _keysList;
    private bool _heldByKeysList;
    private bool _runEnded;
    private IPlatform _platform;

    public PlaySceneManager() : base("PlaySceneManager")
    {
        _baseBackAction = OnBaseBack;
    }

    public int PiggyBonusCoin => _piggyBonusCoin;

    /// <summary>True from a game over until the run is revived.</summary>
    public bool IsGameOver { get; private set; }

    /// <summary>True once the run is over (a game over not revived), and during its end screens.</summary>
    public bool RunEnded => _runEnded;

    // The best score before this run: the run's own best is stored as it is made, so the screen of a new best compares with this.
    private int _bestBefore;

    /// <summary>Reviews asked for by this session (the platforms' review services are outside the game).</summary>
    public int ReviewRequests { get; private set; }

    protected override void Awake()
    {
        Single<PlaySceneManager>.Claim(this);
        FitCamera(Runtime);
        var user = UserDataManager.Instance;
        user.data.playBeginCount += 1;
        user.Save();
        _bestBefore = user.data.maxScore.Value;
        PopItemAds = new[]
        {
            new ReactiveTimer(true, popPlayAdsCoinCooltime),
            new ReactiveTimer(true, popPlayAdsCoinCooltime),
        };
        LoadingCavnasController.Instance?.Show(false);
        // Tops the bank up for the run without taking from a player who has saved more.
        if (user.data.piggyBank.Value < PIGGY_BANK_RUN_FLOOR) user.data.piggyBank.Value = PIGGY_BANK_RUN_FLOOR;
        _effectLayer = AddChild(new Layer("Play Effects", LayerSpace.Screen, SortOrders.PopupOverPopup + 5));
        _platform = Runtime.Platform;
        if (_platform != null) _platform.PauseChanged += OnApplicationPause;
    }

    /// <summary>
    /// The play scene's camera: the board's width always fits, and never less than the board's height. The
    /// camera stands a little above the board's centre, so that the board sits between the top and bottom bars.
    /// </summary>
    public static void FitCamera(Runtime runtime)
    {
        var s = runtime.Platform.ScreenSize;
        var camera = runtime.MainCamera;
        camera.OrthographicSize = Math.Max(Camera.FitHalfHeight(s.X, s.Y), MIN_CAMERA_HALF_HEIGHT);
        float unit = camera.UnitsPerCanvasUnit;
        float boardMiddle = (BOARD_ART_TOP + BOARD_ART_BOTTOM) / 2f;
        float bandMiddle = (HUD_BOTTOM_BAND - HUD_TOP_BAND) / 2f;
        camera.Position = new Vector2(0f, boardMiddle - bandMiddle * unit);
    }

    protected override void Start()
    {
        _blockController ??= BlockController.Instance;
        _playCanvasController ??= Runtime.FindObject<PlayCanvasController>();
        var hud = _playCanvasController;
        var board = _blockController;
        var user = UserDataManager.Instance;

        // items: none in the day's run
        bool daily = GameServices.Current.Daily != null;
        if (hud != null && !daily)
        {
            hud.onHammerAction = () => UseItem(user.data.itemHammer, ITEM_CANVAS.HAMMER, () => _blockController?.OnItemHammer());
            hud.onMove1Action = () => UseItem(user.data.itemMove1, ITEM_CANVAS.MOVE1, () => _blockController?.OnItemMove1());
            hud.onPreviewAction = () => _blockController?.SetOnPreview();
        }
        if (_itemCanvasController != null) _itemCanvasController.onCloseAction = () => IsPlaying.Value = true;
        if (board != null)
        {
            board.onTurnAction = _ => { };
            board.onSlideItAction = () => _playCanvasController?.ShowSlideIt();
        }

        // the run
        if (board != null)
        {
            board.onGameoverAction = OnGameover;
            board.onMergedAction = OnBlockMerged;
        }
        if (hud != null)
        {
            hud.onPauseAction = OnPause;
            hud.onPiggiyAction = OnPiggy;
        }
        if (_pauseCanvasController != null) _pauseCanvasController.onCloseAction = OnPauseClosed;
        if (_piggyBankCanvasController != null) _piggyBankCanvasController.onCloseAction = OnPiggyClosed;
        if (_maxScoreCanvasController != null) _maxScoreCanvasController.onCloseAction = () => _resultCanvasController?.Show(true);
        if (_rebirthCanvasController != null) _rebirthCanvasController.onRebirthAction = OnRebirthClosed;
        if (_resultCanvasController != null)
        {
            _resultCanvasController.onEndAction = OnResultClosed;
            _resultCanvasController.onPiggyAction = OnPiggy;
        }
        if (_achievementCanvasController != null) _achievementCanvasController.OnCloseAction = () => IsPlaying.Value = true;
        // Under an alert that outlived the last scene.
        BackButtonManager.Instance.PushBottom(_baseBackAction);

        // Whatever opens over the run ends a pick in progress, with no turn.
        IsPlaying.Subscribe(playing => { if (!playing) _blockController?.CancelPick(); }, this);
        _alert = AlertCanvasController.Instance;
        if (_alert != null) _alert.Opened += OnAlertOpened;
        _keysList = KeysHelpCanvasController.Instance;
        if (_keysList != null) _keysList.ShownChanged += OnKeysListShown;

        if (!user.IsNoAds() && !daily) AdsController.Instance.ShowBottomBanner(true);
        IsPlaying.Value = true;

        // The pause and achievement screens hold every slide and delayed call, the board's settling included.
        IsPlaying.Subscribe(playing =>
        {
            if (playing || _pauseCanvasController?.IsShow == true || _achievementCanvasController?.IsShow == true || _heldByKeysList)
                Runtime.Tweens.Frozen = !playing;
        }, this);

        // The best is stored as soon as the run passes it, so that no way of leaving (the window closed at the revive offer) loses it.
        score.Subscribe(StoreBestSoFar, this);

        var data = user.data;
        if (GameServices.Current.Daily != null)
        {
            hud?.ShowDailyLayout(GameServices.Current.Daily);
            // The preview is bought with coins or an ad: not in the day's run.
            board?.DummyPreview?.SetActive(false);
        }
        else if (StoreReview.RequestIfDue(data)) ReviewRequests++;
    }

    /// <summary>An item button: with none left the item screen opens; otherwise one is taken and the board uses it.</summary>
    private void UseItem(ObservableValue<int> count, ITEM_CANVAS item, Action use)
    {
        if (count.Value <= 0)
        {
            if (_itemCanvasController == null)
            {
                Debug.LogError("[[PlaySceneManager]] no item screen to sell " + item);
                return;
            }
            _itemCanvasController.SetItem(item);
            _itemCanvasController.Show(true);
            IsPlaying.Value = false;
            return;
        }
        count.Value -= 1;
        UserDataManager.Instance.Save();
        use();
    }

    protected override void OnDestroy()
    {
        // Left in the middle of a run (Home, Restart): the run ends here.
        if (!_runEnded) EndOfRun();
        if (_platform != null) _platform.PauseChanged -= OnApplicationPause;
        if (_alert != null) _alert.Opened -= OnAlertOpened;
        if (_keysList != null) _keysList.ShownChanged -= OnKeysListShown;
        // The other scenes frame their layers around the scene's origin.
        if (Runtime != null) Runtime.MainCamera.Position = Vector2.Zero;
    }

    protected override void Update(float deltaTime)
    {
        if (!IsPlaying.Value) return;
        PopItemAds[0].UpdateTimer(deltaTime);
        PopItemAds[1].UpdateTimer(deltaTime);
        PopPlayAdsCoin100.UpdateTimer(deltaTime);
        PopPlayAdsPiggyCoin.UpdateTimer(deltaTime);
    }

    // ---- the piggy coin ----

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
        _playCanvasController?.ShowPiggycoinPopup();
    }

    /// <summary>Remembers whether the latest piggy-coin offer was watched (1) or not (0); entry 1 is the latest.</summary>
    public void CountingPiggyBounsAdsView(int view)
    {
        piggyBounusAdsView[0] = piggyBounusAdsView[1];
        piggyBounusAdsView[1] = view;
    }

    // ---- the run ----

    public void OnBlockMerged(int block, int piggyCoin)
    {
        if (_achievementCanvasController != null && _achievementCanvasController.SetNum(block))
        {
            PlayEffect(_effectAchievement);
            _achievementCanvasController.Show(true);
            IsPlaying.Value = false;
        }
        HapticFeedback.MergePulse();
    }

    private void StoreBestSoFar(int value)
    {
        var user = UserDataManager.Instance;
        if (value <= user.data.maxScore.Value) return;
        user.data.maxScore.Value = value;
        user.Save();
    }

    /// <summary>The run's score is a new best: above the best before the run and not below the best stored (another computer's may be higher).</summary>
    private bool IsNewBest => score.Value > _bestBefore && score.Value >= UserDataManager.Instance.data.maxScore.Value;

    public void OnGameover()
    {
        IsGameOver = true;
        _runEnded = true;
        Debug.LogFormat("[[PlaySceneManager]] game over, score {0}", score.Value);
        if (_playCanvasController != null) _playCanvasController.SetTextEffect(GAME_OVER_TEXT, AfterGameOverBanner);
        else AfterGameOverBanner();
        var user = UserDataManager.Instance;
        // The save sends the run's end to the cloud document too, now that it counts this run.
        user.data.playEndCount += 1;
        user.Save();
    }

    private void AfterGameOverBanner()
    {
        // The bonus alert of a coin merged by the last move would lie over the revive: the offer waits on the HUD.
        PlayCanvasController.ClosePiggyBonusAlert();
        if (GameServices.Current.Daily != null)
        {
            // One life, and nothing of the player's record: the run's own result.
            _dailyResultCanvasController?.Show(true);
            IsPlaying.Value = false;
            return;
        }
        if (rebirthCount < REBIRTH_MAX) _rebirthCanvasController?.Show(true);
        else
        {
            EndOfRun();
            if (IsNewBest) ShowMaxScore();
            else _resultCanvasController?.Show(true);
        }
        IsPlaying.Value = false;
    }

    /// <summary>No revive follows: what the run still had running ends with it.</summary>
    private void EndOfRun() => _playCanvasController?.EndPiggyCoinOfferWithRun(this);

    /// <summary>The new best score: stored at once, celebrated, and its screen hands over to the result screen.</summary>
    private void ShowMaxScore()
    {
        PlayEffect(_effectMaxscore);
        StoreBestSoFar(score.Value);
        _maxScoreCanvasController?.Show(true);
    }

    public void OnRebirthClosed(bool rebirth)
    {
        if (rebirth)
        {
            IsGameOver = false;
            _runEnded = false;
            IsPlaying.Value = true;
            _blockController?.SetMoveable(true);
            rebirthCount += 1;
            _blockController?.OnRebirthMagicWand();
            return;
        }
        EndOfRun();
        if (IsNewBest) ShowMaxScore();
        else _resultCanvasController?.Show(true);
    }

    /// <summary>The result screen leaves the scene itself.</summary>
    public void OnResultClosed() { }

    // ---- pause and piggy bank ----

    public void OnPause() => BackButtonManager.Instance.PopEvent(false);

    private bool IsTutorialRunning => _blockController?.Tutorial?.IsTuturial?.Value == true;

    private void OnAlertOpened() => _blockController?.CancelPick();

    /// <summary>
    /// The keys list holds a run that was playing as the pause does (offers' countdowns, settling) and lets it go
    /// on when it closes; opened over a pop-up that already holds the run, it leaves the run to that pop-up.
    /// </summary>
    private void OnKeysListShown(bool shown)
    {
        if (shown)
        {
            // An ended run's end screens come as they would (a held banner would never hand over to them).
            if (!IsPlaying.Value || _runEnded) return;
            _heldByKeysList = true;
            IsPlaying.Value = false;
            return;
        }
        if (!_heldByKeysList) return;
        _heldByKeysList = false;
        if (!_runEnded) IsPlaying.Value = true;
    }

    /// <summary>
    /// The store opened during a run (the play screen's plus, a preview the player cannot pay for): the run
    /// holds still while the store covers it and goes on when this opening closes. Opened over a pop-up that
    /// already holds the run, it leaves the run to that pop-up.
    /// </summary>
    public static void OpenStoreFromPlay()
    {
        var store = StoreCanvasController.Instance;
        var session = Instance;
        if (session == null || !session.IsPlaying.Value)
        {
            store.Open(null);
            return;
        }
        session.IsPlaying.Value = false;
        store.Open(() =>
        {
            if (session.IsDestroyed || session._runEnded) return;
            session.IsPlaying.Value = true;
        });
    }

    /// <summary>The bottom entry of the back stack during a run: the pause screen.</summary>
    private void OnBaseBack()
    {
        // Once the run is over its end screens hold the scene; a pause there would restart the clock under them.
        // The guided first run has no pause either (its button is off): nothing there may be left half done.
        if (_runEnded || IsTutorialRunning)
        {
            BackButtonManager.Instance.PushEvent(_baseBackAction);
            return;
        }
        if (_pauseCanvasController == null)
        {
            Debug.LogError("[[PlaySceneManager]] no pause screen to open");
            BackButtonManager.Instance.PushEvent(_baseBackAction);
            return;
        }
        _pauseCanvasController.Show(true);
        IsPlaying.Value = false;
    }

    public void OnPauseClosed()
    {
        IsPlaying.Value = true;
        // Under everything: an alert left open over the pause keeps the back key until it is answered.
        BackButtonManager.Instance.PushBottom(_baseBackAction);
    }

    public void OnPiggy()
    {
        if (_piggyBankCanvasController == null)
        {
            Debug.LogError("[[PlaySceneManager]] no piggy bank screen to open");
            return;
        }
        _piggyBankCanvasController.Show(true);
        IsPlaying.Value = false;
    }

    /// <summary>Back to the run, unless the piggy bank was opened over the end of the run.</summary>
    public void OnPiggyClosed()
    {
        if (!_runEnded) IsPlaying.Value = true;
    }

    /// <summary>
    /// Sent to the background during play (and not by an advertisement): the pause screen opens. An alert open
    /// over the run is not answered: the pause opens beneath it and the alert keeps the back key.
    /// </summary>
    private void OnApplicationPause(bool paused)
    {
        if (!paused || IsDestroyed || !IsPlaying.Value) return;
        if (AdsController.Instance.IsCalled) return;
        var back = BackButtonManager.Instance;
        if (back.IsOnTop(_baseBackAction))
        {
            back.PopEvent(false);
            return;
        }
        if (_runEnded || IsTutorialRunning) return;
        back.PopEvent(_baseBackAction, true);
        OnBaseBack();
        AlertCanvasController.Instance?.KeepBackEntryOnTop();
    }

    // ---- effects ----

    private void PlayEffect(BurstTemplate effect)
    {
        if (_effectLayer == null || _effectLayer.IsDestroyed) return;
        // A fixed angle: the seeded random source belongs to the board's rows.
        effect.Spawn(_effectLayer, Vector2.Zero, Theme.Gold, 0.3f, realTime: true);
    }
}
