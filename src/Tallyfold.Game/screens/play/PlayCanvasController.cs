using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The play screen over the board for the whole run: score and best score, coins with the way to the store,
/// the two items, pause, the piggy bank with its gauge, the coin-paid preview and the two timed advertisement
/// offers (100 free coins, the piggy-coin bonus), plus the drop-in text banner and the slide hint. It shows the
/// record's and the session's values and hands its buttons to the callbacks the session sets.
/// </summary>
public partial class PlayCanvasController : CanvasController, INavigationHandler
{
    public const float _adsPiggyDisplayDuration = 30f;

    public const int ADS_COIN = 100;
    public const int PIGGY_BANK_TAKEABLE = 1500;
    public const int PIGGY_BANK_MAX = 2000;
    public const float NARROW_RATIO = 0.5625f;
    public const float NARROW_SHIFT = 800f;

    public const float POP_SCALE = 2f;
    public const float POP_UP = 0.1f;
    public const float POP_DOWN = 0.05f;

    public const float ADS_COIN_BLINK_EVERY = 180f;
    public const int ADS_COIN_BLINK_TIMES = 10;
    public const float ADS_COIN_BLINK_STEP = 0.6f;
    public const int ADS_COIN_BLINK_TOGGLES = 5;

    public const float PIGGY_ALERT_AUTO_CLOSE = 5f;
    public const float PIGGY_SECOND_BLINK = 0.4f;
    public const float PIGGY_SECOND_FLIGHT_DELAY = 0.6f;

    public const float TEXT_EFFECT_START_Y = 900f;
    public const float TEXT_EFFECT_IN = 0.1f;
    public const float TEXT_EFFECT_HOLD = 1f;
    public const float TEXT_EFFECT_OUT = 0.1f;
    public const float TEXT_EFFECT_END_Y = -1000f;

    public const float SLIDE_IT_REST_Y = -150f;
    public const float SLIDE_IT_SHOWN_Y = -180f;
    public const float SLIDE_IT_IN = 0.5f;
    public const float SLIDE_IT_HOLD = 1f;
    public const float SLIDE_IT_BACK = 0.1f;

    // layout, canvas units (origin at the centre, y up)
    public const float TOP_BAR_HEIGHT = 124f;
    public const float BOTTOM_BAR_Y = -508f;
    private const float Top = Layer.ReferenceHeight / 2f;
    private const float DisabledAlpha = 0.45f;

    public Text _scoreText;
    public Text _bestScoreText;
    public Text _bestLabelText;
    public Text _coinText;
    public Image _coinIcon;
    public Button _plusButton;
    public Button _pauseButton;
    public Button _hammerButton;
    public Text _hammerCountText;
    public Button _move1Button;
    public Text _move1CountText;
    public Button _previewButton;
    public Button _piggyButton;
    public Image _piggyButtonGauge;
    public Image _piggyButtonGaugeMin;
    public Image _piggyButtonGaugeMax;
    public Image _piggyBankIcon;
    public Button _adsCoinButton;
    public Text _adsFreeCoin100Text;
    public Button _adsPiggyCoinButton;
    public Text _adsPiggyCoinText;
    public Text _adsPiggyCoinSecond;
    public Node _effect;
    public Node _slideIt;
    public Node _bottomPanel;

    private float _adsPiggyDisplayCursor;
    private int _adsPiggyDisplayTimer;

    public Action onPauseAction;
    public Action onPiggiyAction;
    public Action onHammerAction;
    public Action onMove1Action;
    public Action onPreviewAction;

    private Image _hammerBadge;
    private Image _move1Badge;
    private int _piggyBankSeen;
    private bool _isTutorial;
    private bool _isMoveable;
    private bool _adsCoinImageShown = true;
    private readonly object _adsCoinBlinkId = new();

    // Which piggy-coin offer is running: a late step of an offer that was already taken must not pay again.
    private int _piggyOffer;

    private Node _textEffectCopy;

    static PlayCanvasController() => StateDump.Register(AddToDump);

    public PlayCanvasController() : base("PlayCanvasController", SortOrders.Hud) { }

    public float AdsPiggyDisplayCursor => _adsPiggyDisplayCursor;
    public int AdsPiggyDisplayTimer => _adsPiggyDisplayTimer;

    /// <summary>The text of the drop-in banner on screen, or null.</summary>
    public string TextEffectShown => _textEffectCopy is { IsDestroyed: false } ? (_textEffectCopy.Find("Text") as Text)?.Content : null;

    /// <summary>The whole preview offer; hidden for the rest of the run once the preview is on.</summary>
    public Node PreviewOffer => _previewButton?.Parent;

    // ---- start ----

    protected override void Awake()
    {
        base.Awake();
        // The play screen is never hidden.
        Show(true);
    }

    protected override void Start()
    {
        var session = PlaySceneManager.Instance;
        var board = BlockController.Instance;
        var data = UserDataManager.Instance.data;

        Subscribe(session, board, data);
        BindButtons();

        var screen = Runtime.Platform.ScreenSize;
        float ratio = screen.Y > 0 ? screen.X / screen.Y : NARROW_RATIO;
        if (ratio < NARROW_RATIO) _bottomPanel.Position -= new Vector2(0, (NARROW_RATIO - ratio) * NARROW_SHIFT);

        if (session != null) session.CoinObject = _coinIcon;
        Localization();

        var tutorial = board?.Tutorial?.IsTuturial ?? TutorialManager.Instance?.IsTuturial;
        tutorial?.Subscribe(on =>
        {
            _isTutorial = on;
            SetButton(_pauseButton, !on);
            SetEnableAllItemButtons(_isMoveable && !on);
        }, this);
    }

    public void Localization()
    {
        _adsFreeCoin100Text.Content = LocalizationManager.LocalizationText("Free") ?? "Free";
        _bestLabelText.Content = LocalizationManager.LocalizationText("Best") ?? "BEST";
        if (_slideIt.Find("Text") is Text slide) slide.Content = LocalizationManager.LocalizationText("Slide_it") ?? "";
    }

    private void Subscribe(PlaySceneManager session, BlockController board, Userdata data)
    {
        if (session != null)
        {
            session.score.Subscribe(v =>
            {
                _scoreText.Content = v.ToString("N0", CultureInfo.CurrentCulture);
                Pop(_scoreText);
            }, this);
        }
        data.maxScore.Subscribe(v => _bestScoreText.Content = v.ToString("N0", CultureInfo.CurrentCulture), this);
        data.coin.Subscribe(v => _coinText.Content = CountFit.For(_coinText, v, v.ToString("N0", CultureInfo.CurrentCulture)), this);
        data.itemHammer.Subscribe(v => ShowCount(_hammerCountText, _hammerBadge, v), this);
        data.itemMove1.Subscribe(v => ShowCount(_move1CountText, _move1Badge, v), this);
        session?.PopPlayAdsCoin100.Subscribe(OnAdsCoin100Changed, this);

        _piggyBankSeen = data.piggyBank.Value;
        data.piggyBank.Subscribe(OnPiggyBankChanged, this);

        if (board != null)
        {
            board.IsMoveable.Subscribe(moveable =>
            {
                _isMoveable = moveable;
                SetButton(_piggyButton, moveable);
                SetButton(_plusButton, moveable);
                // Bought only between moves: a preview bought during a settle could be lost to the run's end.
                SetButton(_previewButton, moveable);
                SetEnableAllItemButtons(moveable && !_isTutorial);
            }, this);
            // Bought on the board or as a start boost, the preview is on: nothing is left to sell here.
            board.IsPreviewOn.Subscribe(on => { if (on) PreviewOffer?.SetActive(false); }, this);
        }
        _adsPiggyCoinButton.SetActive(false);
    }

    private void ShowCount(Text text, Image badge, int count)
    {
        text.Content = count.ToString(CultureInfo.InvariantCulture);
        // None left: the badge turns to the colour of getting more.
        badge.Color = count > 0 ? Theme.PrimaryButton : Theme.RewardButton;
        text.Color = count > 0 ? Theme.PrimaryButtonText : Theme.RewardButtonText;
        Pop(text);
    }

    private void Pop(Node node)
    {
        if (AccessibilityOptions.IsMotionReduced) return;
        var tweens = Runtime.Tweens;
        tweens.Kill(node);
        tweens.Scale(node, POP_SCALE, POP_UP).OnComplete(() => tweens.Scale(node, 1f, POP_DOWN));
    }

    // ---- keys ----

    /// <summary>P pauses, 1, 2 and 3 press the hammer, move-one and preview buttons; the rest goes to the board's cursor.</summary>
    public bool Navigate(NavAction action)
    {
        switch (action)
        {
            case NavAction.Pause: PressFromKeys(_pauseButton); return true;
            case NavAction.Item1: PressFromKeys(_hammerButton); return true;
            case NavAction.Item2: PressFromKeys(_move1Button); return true;
            case NavAction.Item3: PressFromKeys(_previewButton); return true;
        }
        return BlockController.Instance?.Cursor?.Navigate(action) ?? false;
    }

    private static void PressFromKeys(Button b)
    {
        if (b != null && b.ActiveInHierarchy) b.PressFromKeys();
    }

    private void BindButtons()
    {
        _pauseButton.AddListener(OnPasue);
        _piggyButton.AddListener(OnPiggy);
        _plusButton.AddListener(OnStore);
        _hammerButton.AddListener(OnHammer);
        _move1Button.AddListener(OnMove1);
        _previewButton.AddListener(OnPreview);
        _adsCoinButton.AddListener(OnAdsCoin);
        _adsPiggyCoinButton.AddListener(OnAdsPiggyCoin);
    }

    /// <summary>
    /// Interactable or not; only a lasting refusal (the tutorial) shows as faded. An item button fades its disc
    /// and icon but not its count badge, which stays readable.
    /// </summary>
    private void SetButton(Button button, bool interactable)
    {
        button.Interactable = interactable;
        bool tutorialLocked = _isTutorial && (button == _pauseButton || button == _hammerButton || button == _move1Button);
        float alpha = tutorialLocked ? DisabledAlpha : 1f;
        if (button != _hammerButton && button != _move1Button)
        {
            button.Alpha = alpha;
            return;
        }
        button.Color = button.Color.WithAlpha(alpha);
        button.Find("Icon").Alpha = alpha;
    }

    public void SetEnableAllItemButtons(bool enable)
    {
        SetButton(_hammerButton, enable);
        SetButton(_move1Button, enable);
    }

    // ---- the piggy gauge ----

    private void OnPiggyBankChanged(int c)
    {
        _piggyButtonGauge.FillAmount = Math.Clamp(c / (float)PIGGY_BANK_MAX, 0f, 1f);
        _piggyButtonGaugeMin.SetActive(c >= PIGGY_BANK_TAKEABLE);
        _piggyButtonGaugeMax.SetActive(c >= PIGGY_BANK_MAX);
        int before = _piggyBankSeen;
        _piggyBankSeen = c;
        // Opens by itself once when the coins can first be taken and once more when the bank is full.
        if (c >= PIGGY_BANK_TAKEABLE && before < PIGGY_BANK_TAKEABLE) OnPiggy();
        else if (c >= PIGGY_BANK_MAX && before < PIGGY_BANK_MAX) OnPiggy();
    }

    // ---- buttons ----

    private static void Click() => AudioPlayManager.Instance?.PlayClick();

    public void OnPasue()
    {
        Click();
        onPauseAction?.Invoke();
    }

    public void OnPiggy()
    {
        Click();
        onPiggiyAction?.Invoke();
    }

    public void OnStore()
    {
        Click();
        PlaySceneManager.OpenStoreFromPlay();
    }

    public void OnHammer()
    {
        var board = BlockController.Instance;
        if (board == null || board.GetMagicWandTargetCount() <= 0) return;
        Click();
        if (UserDataManager.Instance.data.itemHammer.Value >= 1) SetEnableAllItemButtons(false);
        onHammerAction?.Invoke();
    }

    public void OnMove1()
    {
        Click();
        if (UserDataManager.Instance.data.itemMove1.Value >= 1) SetEnableAllItemButtons(false);
        onMove1Action?.Invoke();
    }

    /// <summary>The preview for its price after a yes; the alert plays the sounds.</summary>
    public void OnPreview() => BlockController.BuyPreviewForCoins(CanBuyPreview, () =>
    {
        onPreviewAction?.Invoke();
        PreviewOffer?.SetActive(false);
    });

    /// <summary>The preview sells while the board waits for a move in a run that goes on.</summary>
    private static bool CanBuyPreview()
    {
        var board = BlockController.Instance;
        var session = PlaySceneManager.Instance;
        return board != null && board.IsMoveable.Value && !board.IsPreviewOn.Value && session is { IsGameOver: false };
    }

    // ---- the 100-coin offer ----

    private void OnAdsCoin100Changed(bool available)
    {
        _adsCoinButton.SetActive(available);
        var tweens = Runtime.Tweens;
        tweens.KillById(_adsCoinBlinkId);
        if (!available) return;
        SetAdsCoinImage(true);
        if (AccessibilityOptions.IsMotionReduced) return;
        // Now and then the offer's card blinks to catch the eye, ending visible.
        tweens.Repeat(ADS_COIN_BLINK_EVERY, ADS_COIN_BLINK_TIMES, () =>
        {
            SetAdsCoinImage(false);
            tweens.Repeat(ADS_COIN_BLINK_STEP, ADS_COIN_BLINK_TOGGLES, () => SetAdsCoinImage(!_adsCoinImageShown), this).SetId(_adsCoinBlinkId);
        }, this).SetId(_adsCoinBlinkId);
    }

    private void SetAdsCoinImage(bool shown)
    {
        _adsCoinImageShown = shown;
        _adsCoinButton.Color = _adsCoinButton.Color.WithAlpha(shown ? 1f : 0f);
    }

    public bool AdsCoinImageShown => _adsCoinImageShown;

    public void OnAdsCoin()
    {
        Click();
        var session = PlaySceneManager.Instance;
        session?.PopPlayAdsCoin100.SetOn(false);
        Rewards.Show("coin_play", () =>
            CoinFlight.Grant(_adsCoinButton, PlaySceneManager.Instance?.CoinObject ?? _coinIcon, ADS_COIN, MOVE_DIRECTION.TOP_2_TOP, "coin_play"));
    }

    // ---- overlays ----

    /// <summary>Drops <paramref name="text"/> in across the screen, holds it, drops it out, then runs <paramref name="onEnd"/>.</summary>
    public void SetTextEffect(string text, Action onEnd)
    {
        var copy = BuildTextEffect(_panel ?? this, "TextEffect");
        copy.Position = _effect.Position;
        ((Text)copy.Find("Text")).Content = text;
        _textEffectCopy = copy;
        var tweens = Runtime.Tweens;
        tweens.Move(copy, new Vector2(copy.Position.X, 0f), TEXT_EFFECT_IN).OnComplete(() =>
            tweens.DelayedCall(TEXT_EFFECT_HOLD, () =>
                tweens.Move(copy, new Vector2(copy.Position.X, TEXT_EFFECT_END_Y), TEXT_EFFECT_OUT).OnComplete(() =>
                {
                    copy.Destroy();
                    if (_textEffectCopy == copy) _textEffectCopy = null;
                    onEnd?.Invoke();
                }), copy));
    }

    public void ShowSlideIt()
    {
        var tweens = Runtime.Tweens;
        tweens.Kill(_slideIt);
        _slideIt.SetActive(true);
        var p = _slideIt.Position;
        // It drops in with a bounce; with reduced motion it is simply there for the same time.
        bool still = AccessibilityOptions.IsMotionReduced;
        if (still) _slideIt.Position = new Vector2(p.X, SLIDE_IT_SHOWN_Y);
        tweens.AnchorMove(_slideIt, new Vector2(p.X, SLIDE_IT_SHOWN_Y), SLIDE_IT_IN).SetEase(still ? Ease.Linear : Ease.OutElastic).OnComplete(() =>
            tweens.DelayedCall(SLIDE_IT_HOLD, () =>
            {
                _slideIt.SetActive(false);
                tweens.AnchorMove(_slideIt, new Vector2(_slideIt.Position.X, SLIDE_IT_REST_Y), SLIDE_IT_BACK);
            }, _slideIt));
    }

    // ---- dump ----

    private static void AddToDump(Runtime runtime, JsonObject o)
    {
        var hud = runtime.FindObject<PlayCanvasController>();
        var session = PlaySceneManager.Instance;
        if (hud == null || session == null || session.Runtime != runtime) return;
        var data = UserDataManager.Instance.data;
        o["play"] = new JsonObject
        {
            ["isPlaying"] = session.IsPlaying.Value,
            ["frozen"] = runtime.Tweens.Frozen,
            ["coin"] = data.coin.Value,
            ["piggyBank"] = data.piggyBank.Value,
            ["itemHammer"] = data.itemHammer.Value,
            ["itemMove1"] = data.itemMove1.Value,
            ["itemButtons"] = hud._hammerButton.Interactable,
            ["adsCoinOffer"] = hud._adsCoinButton.ActiveSelf,
            ["adsCoinCooldown"] = session.PopPlayAdsCoin100.Value ? 0 : MathF.Ceiling(session.PopPlayAdsCoin100.cursor),
            ["piggyCoinDue"] = session.PopPlayAdsPiggyCoin.Value,
            ["piggyCoinCooldown"] = session.PopPlayAdsPiggyCoin.Value ? 0 : MathF.Ceiling(session.PopPlayAdsPiggyCoin.cursor),
            ["piggyCoinOffer"] = hud._adsPiggyCoinButton.ActiveSelf,
            ["piggyCoinSeconds"] = hud._adsPiggyDisplayCursor > 0 ? hud._adsPiggyDisplayTimer : 0,
            ["piggyBonusCoin"] = session.PiggyBonusCoin,
            ["piggyBonusAdsPopCount"] = session.piggyBonusAdsPopCount,
            ["piggyBounusAdsView"] = new JsonArray(session.piggyBounusAdsView[0], session.piggyBounusAdsView[1]),
            ["previewOffer"] = hud.PreviewOffer?.ActiveSelf ?? false,
            ["textEffect"] = hud.TextEffectShown,
            ["slideIt"] = hud._slideIt.ActiveSelf,
            ["isGameOver"] = session.IsGameOver,
        };
    }
}
