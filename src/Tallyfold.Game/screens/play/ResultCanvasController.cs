using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The end of a run: the score, the best score and the coins; a share of the score paid in coins; the
/// best score sent to the leaderboard; and the ways on (restart, home, store, settings, leaderboard,
/// sharing, the piggy bank, 100 coins for an advertisement, the ad-free offer).
/// </summary>
public class ResultCanvasController : CanvasController, IOwesPayment
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _restartButton;

    public const float WINDOW_HEIGHT = 920f;
    public const float REWARD_DELAY = 0.8f;
    public const float PLUS_COIN_DELAY = 0.3f;
    public const float PLUS_COIN_DURATION = 1.5f;
    public const int ADS_COIN = 100;

    public Text _scoreText;
    public Text _maxScoreText;
    public Text _maxScoreText2;
    public Text _coinText;
    public Text _plusCoinText;
    public Text _titleText;
    public Text _shareText;
    public Text _piggyText;
    public Text _restartText;
    public Text _noadsText;

    public Button _shareButton;
    public Button _piggyButton;
    public Button _adsCoinButton;
    public Button _restartButton;
    public Button _homeButton;
    public Button _storeButton;
    public Button _coinPlusButton;
    public Button _rankButton;
    public Button _settingButton;
    public Button _noAdsButton;

    public Action onEndAction;
    public Action onPiggyAction;

    private Image _window;
    private Image _bestIcon;
    private Image _coinIcon;
    private Text _storeText;
    private Text _rankText;
    // The score's share, owed from the opening until it is paid: leaving the screen early pays it at once.
    private int _owedReward;
    private bool _rewardOwed;

    public ResultCanvasController() : base("ResultCanvasController", SortOrders.Popup) { }

    /// <summary>The coins the run's score pays: half a percent, the fraction dropped.</summary>
    public static int RewardOf(int score) => score <= 0 ? 0 : score / 200;

    /// <summary>What the current run's score pays.</summary>
    public int Reward => RewardOf(PlaySceneManager.Instance?.score.Value ?? 0);

    public static ResultCanvasController Create(Runtime runtime)
    {
        var c = new ResultCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());

        // The top bar lies exactly over the play screen's, so the paid coins land on this counter.
        c._settingButton = Ui.IconButton(panel, "_settingButton", "cog", 88, new Vector2(-310, Ui.Top - PlayCanvasController.TOP_BAR_HEIGHT / 2f), Theme.SecondaryButton);
        var pill = panel.AddChild(new Image("CoinCounter", "round", new Vector2(196, 56), Theme.BoardPanel) { CornerRadius = 28, Position = new Vector2(252, Ui.Top - 39) });
        c._coinIcon = Ui.CoinCounter(pill, 44, new Vector2(-70, 0), "CoinIcon");
        c._coinText = Ui.Label(pill, "_coinText", "0", Theme.BodySize, new Vector2(-2, 0), new Vector2(92, 44), bold: true);
        c._coinText.Wrap = false;
        c._coinPlusButton = Ui.IconButton(pill, "_coinPlusButton", "plus", 44, new Vector2(70, 0), Theme.PrimaryButton, Theme.PrimaryButtonText);

        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: -50);
        float top = WINDOW_HEIGHT / 2f;
        c._plusCoinText = Ui.Label(w, "_plusCoinText", "+0", Theme.HeadingSize, new Vector2(0, top - 158), new Vector2(300, 48), Theme.Gold, bold: true);
        // The coins the score paid: a coin before the amount says what the figure counts.
        Ui.Coin(c._plusCoinText, PLUS_COIN_ICON, Vector2.Zero, "PlusCoinIcon");
        c._plusCoinText.SetActive(false);
        c._scoreText = Ui.Label(w, "_scoreText", "0", Theme.HudScoreSize + 8, new Vector2(0, top - 228), new Vector2(580, 100), bold: true);
        c._scoreText.Wrap = false;
        c._bestIcon = w.AddChild(new Image("BestIcon", "icon:crown", new Vector2(36, 36), Theme.Gold) { Position = new Vector2(-60, top - 300) });
        c._maxScoreText = Ui.Label(w, "_maxScoreText", "0", Theme.BodySize, new Vector2(20, top - 300), new Vector2(420, 44), Theme.TextSecondary, bold: true);
        c._maxScoreText.Wrap = false;

        c._adsCoinButton = PopupKit.CoinButton(w, "_adsCoinButton", ButtonStyle.Reward, new Vector2(540, 100), new Vector2(0, top - 405), "+" + ADS_COIN, out _);

        c._shareButton = PopupKit.TextButton(w, "_shareButton", "", ButtonStyle.Secondary, new Vector2(262, 92), new Vector2(-139, top - 530),
                                             out c._shareText, icon: "share-variant", fontSize: Theme.BodySize);
        c._piggyButton = PopupKit.TextButton(w, "_piggyButton", "", ButtonStyle.Secondary, new Vector2(262, 92), new Vector2(139, top - 530),
                                             out c._piggyText, icon: "piggy-bank", fontSize: Theme.BodySize);

        float iconY = top - 655;
        c._rankButton = PopupKit.CaptionedIconButton(w, "_rankButton", "trophy", new Vector2(-190, iconY), "", out c._rankText);
        // The best score's second place: kept current, but the button says what it does and the best already
        // stands under the run's score.
        c._maxScoreText2 = Ui.Label(c._rankButton, "_maxScoreText2", "0", Theme.SmallSize, Vector2.Zero, new Vector2(170, 40));
        c._maxScoreText2.SetActive(false);
        c._storeButton = PopupKit.CaptionedIconButton(w, "_storeButton", "store", new Vector2(0, iconY), "", out c._storeText);
        c._noAdsButton = PopupKit.CaptionedIconButton(w, "_noAdsButton", "advertisements-off", new Vector2(190, iconY), "", out c._noadsText);

        float bottomY = -top + 85;
        c._homeButton = PopupKit.TextButton(w, "_homeButton", "", ButtonStyle.Secondary, new Vector2(150, 108), new Vector2(-195, bottomY), out _);
        c._homeButton.AddChild(new Image("Icon", "icon:home", new Vector2(56, 56), Theme.SecondaryButtonText));
        c._restartButton = PopupKit.TextButton(w, "_restartButton", "", ButtonStyle.Primary, new Vector2(370, 108), new Vector2(90, bottomY),
                                               out c._restartText, icon: "restart", fontSize: 38);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        if (UserDataManager.Instance.IsNoAds()) _noAdsButton.Interactable = false;
        PopupDump.Register();
    }

    protected override void Start()
    {
        BindButtons();
        var data = UserDataManager.Instance.data;
        PlaySceneManager.Instance?.score.Subscribe(v => _scoreText.Content = PopupKit.Number(v), this);
        data.maxScore.Subscribe(v =>
        {
            _maxScoreText.Content = PopupKit.Number(v);
            _maxScoreText2.Content = PopupKit.Number(v);
            PopupKit.CentreWithIcon(_bestIcon, _maxScoreText, 0);
        }, this);
        data.coin.Subscribe(v => _coinText.Content = PopupKit.Number(v), this);
        var adsCoin = GameManager.Instance.EnableAdsCoin100;
        if (adsCoin != null) adsCoin.Subscribe(on => _adsCoinButton.Interactable = on, this);
        else Debug.LogWarning("[[ResultCanvasController]] no free-coins timer; the 100-coin offer stays as it is");
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Result_title");
        _shareText.Content = PopupKit.Text("Share");
        _piggyText.Content = PopupKit.Text("Piggy_title");
        _restartText.Content = PopupKit.Text("Restart");
        _noadsText.Content = PopupKit.Text("Noads");
        _storeText.Content = PopupKit.Text("Shop");
        _rankText.Content = PopupKit.Text("Leaderboard");
    }

    private void BindButtons()
    {
        _shareButton.AddListener(() =>
        {
            PopupKit.ShareWithScreenshot();
            Analytics.LogEvent("share", "share_type", "result");
            PopupKit.Click();
        });
        _piggyButton.AddListener(() =>
        {
            onPiggyAction?.Invoke();
            PopupKit.Click();
        });
        _adsCoinButton.AddListener(OnAdsCoin);
        _restartButton.AddListener(() =>
        {
            PayOwed();
            onEndAction?.Invoke();
            Runtime.Prefs.SetString(PrefKeys.RESTART, "RESTART");
            SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
            PopupKit.Click();
        });
        _homeButton.AddListener(() =>
        {
            PayOwed();
            onEndAction?.Invoke();
            SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
            PopupKit.Click();
        });
        _storeButton.AddListener(OpenStore);
        _coinPlusButton.AddListener(OpenStore);
        _settingButton.AddListener(() =>
        {
            SettingCanvasController.Instance.Show(true);
            PopupKit.Click();
        });
        _rankButton.AddListener(() =>
        {
            OnRank();
            PopupKit.Click();
        });
        PopupKit.BindNoAdsButton(_noAdsButton);
    }

    private void OpenStore()
    {
        StoreCanvasController.Instance.Open(null);
        PopupKit.Click();
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        Ui.PlayOpen(_window);
        _owedReward = Reward;
        _rewardOwed = true;
        Runtime.Tweens.DelayedCall(REWARD_DELAY, SetPlusCoin, this);

        // A report that fails is tried again with the cloud's sends until it lands.
        UserDataManager.Instance.ReportBest(always: true);

        var session = PlaySceneManager.Instance;
        Analytics.LogEvent("result", "result_revive_count", (session?.rebirthCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Analytics.LogEvent("result", "result_max_block", HighestBlock().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The highest value on the board, 0 when it is empty or gone.</summary>
    private static int HighestBlock()
    {
        int max = 0;
        var board = BlockController.Instance;
        if (board == null) return 0;
        foreach (var b in board.GetAllBlocks())
            if (b != null && !b.IsDestroyed) max = Math.Max(max, b.GetValue());
        return max;
    }

    private const float PLUS_COIN_ICON = 40f;

    /// <summary>The coin and the amount centred together as one group.</summary>
    private void PlaceCoinBeforeAmount()
    {
        const float gap = 10f;
        var text = _plusCoinText;
        var measurer = Runtime?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        float w = Math.Min(measurer.Width(text.Content, text.FontSize, text.Bold, text.Face ?? Runtime?.FontFace ?? "kr"), text.Size.X);
        text.Position = new Vector2((PLUS_COIN_ICON + gap) / 2f, text.Position.Y);
        text.Find("PlusCoinIcon").Position = new Vector2(-w / 2f - gap - PLUS_COIN_ICON / 2f, 0);
    }

    /// <summary>Pays the score's share: the coins fly from the score and count when the first lands.</summary>
    public void SetPlusCoin()
    {
        if (!_rewardOwed) return;
        _rewardOwed = false;
        int reward = OwedReward();
        _plusCoinText.SetActive(false);
        CoinFlight.Grant(_scoreText, PopupKit.CoinTarget(_coinIcon), reward, MOVE_DIRECTION.BOTTOM_2_TOP, "result_score");
        Runtime.Tweens.DelayedCall(PLUS_COIN_DELAY, () =>
        {
            _plusCoinText.Content = "+" + reward;
            PlaceCoinBeforeAmount();
            _plusCoinText.SetActive(true);
            Runtime.Tweens.DelayedCall(PLUS_COIN_DURATION, () => _plusCoinText.SetActive(false), this);
        }, this);
    }

    /// <summary>
    /// The player leaves before the flight began (a scene change cancels the delayed call that starts it):
    /// the coins are credited now, without the flight.
    /// </summary>
    public bool PayOwed()
    {
        if (!_rewardOwed) return false;
        _rewardOwed = false;
        int reward = OwedReward();
        Debug.LogFormat("[[ResultCanvasController]] left before the score reward flew; crediting {0} coins now", reward);
        UserDataManager.Instance.Grant(reward, "result_score");
        return true;
    }

    /// <summary>The run's score as it stands; once the play session is gone, as it stood when the screen opened.</summary>
    private int OwedReward() => PlaySceneManager.Instance != null ? Reward : _owedReward;

    // Any other way out of the scene (a language change reloads the title from the settings screen).
    protected override void OnDestroy() => PayOwed();

    private void OnAdsCoin()
    {
        PopupKit.Click();
        Rewards.Show("coin_result", () =>
        {
            CoinFlight.Grant(_adsCoinButton, PopupKit.CoinTarget(_coinIcon), ADS_COIN, MOVE_DIRECTION.TOP_2_TOP, "coin_result");
            _adsCoinButton.Interactable = false;
        });
    }

    /// <summary>The leaderboard: signed in, the best score is reported and the view opens; signed out, a sign-in first, then this again.</summary>
    private void OnRank()
    {
        var game = GameServices.Current.GameService;
        if (game == null)
        {
            Debug.LogWarning("[[ResultCanvasController]] no game service; no leaderboard");
            return;
        }
        if (!game.IsSignedIn)
        {
            game.SignIn(ok =>
            {
                if (!ok)
                {
                    Alerts.Show(AlertDefine.AuthorizeError, null);
                    return;
                }
                // A service that says yes but stays signed out would send this round for ever.
                if (!game.IsSignedIn)
                {
                    Debug.LogError("[[ResultCanvasController]] the sign-in succeeded but the game service is still signed out");
                    Alerts.Show(AlertDefine.AuthorizeError, null);
                    return;
                }
                OnRank();
            });
            return;
        }
        Leaderboard.ReportBestThenShow(game);
    }
}
