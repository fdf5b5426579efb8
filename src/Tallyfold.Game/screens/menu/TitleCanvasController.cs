using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The title scene's screen: the game's name in block tiles, the best score (the way to the records), the
/// coins, the start button, 100 free coins for a rewarded ad, and the store, no-ads, ranking, settings and
/// more-games buttons.
/// </summary>
public class TitleCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _startButton;

    /// <summary>Present once the player has opened the records from here; the mark never shows again.</summary>
    public const string RECORD_EXCLAMATION = "RECORD_EXCLAMATION";

    public const int ADS_COIN = 100;
    public const float BLINK_INTERVAL = 0.6f;
    public const int BLINK_COUNT = 1001;

    public Button _recordButton;
    public Text _scoreText;
    public Text _coinText;
    public Button _plusButton;
    public Node _scoreExclamation;
    public Button _startButton;
    public Button _dailyButton;
    public Button _watchButton;

    /// <summary>The watching screen, made with the title where the host offers watching.</summary>
    public WatchListCanvasController _watchList;
    public Text _dailyText;
    public Button _adsCoinButton;
    public Button _storeButton;
    public Button _noAdsButton;
    public Button _moreGamesButton;
    public Button _rankingButton;
    public Button _settingButton;
    public Text _adsFreeText;
    public Text _gameStartText;
    public Node _targetCoin;

    public Action onNextAction;
    public Action onRecordAction;

    private Text _bestLabel;
    private readonly List<(Text Caption, string Key)> _captions = new();
    private Tween _blink;

    public TitleCanvasController() : base("TitleCanvas", SortOrders.Title) { }

    public static TitleCanvasController Create(Runtime runtime)
    {
        var c = new TitleCanvasController();
        var panel = c.AddChild(new Node("Panel"));

        // Coins, top right, with the plus that opens the store.
        var pill = panel.AddChild(new Image("CoinCounter", "round", new Vector2(270, 76), Theme.BoardPanel)
        {
            CornerRadius = 38, Position = new Vector2(222, 590),
        });
        c._targetCoin = Ui.CoinCounter(pill, 54, new Vector2(-100, 0), "_targetCoin");
        c._coinText = Ui.Label(pill, "_coinText", "0", Theme.BodySize + 2, new Vector2(4, 0), new Vector2(124, 52), Theme.TextPrimary, bold: true, align: TextAlign.Left);
        c._coinText.Wrap = false;
        c._plusButton = Ui.IconButton(pill, "_plusButton", "plus", 60, new Vector2(102, 0), Theme.PrimaryButton, Theme.PrimaryButtonText);

        NameTiles(panel, new Vector2(0, 380));

        // The best score is the record button: a card that opens the records, with its mark in the corner.
        c._recordButton = panel.AddChild(new Button("_recordButton", "round", new Vector2(460, 150), Theme.BoardPanel)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, 140),
        });
        c._recordButton.AddChild(new ButtonActionController());
        c._recordButton.AddChild(new Image("Crown", "icon:crown", new Vector2(56, 56), Theme.Gold) { Position = new Vector2(-180, 0) });
        c._bestLabel = Ui.Label(c._recordButton, "BestLabel", "", Theme.SmallSize, new Vector2(0, 44), new Vector2(300, 34), Theme.TextSecondary, bold: true);
        c._bestLabel.Wrap = false;
        c._scoreText = Ui.Label(c._recordButton, "_scoreText", "0", 64, new Vector2(0, -14), new Vector2(300, 80), Theme.TextPrimary, bold: true);
        c._scoreText.Wrap = false;
        c._recordButton.AddChild(new Image("Chevron", "icon:chevron-right", new Vector2(48, 48), Theme.TextSecondary) { Position = new Vector2(190, 0) });
        c._scoreExclamation = c._recordButton.AddChild(new Image("_scoreExclamation", "circle", new Vector2(46, 46), Theme.BlockFill(6))
        {
            Position = new Vector2(214, 62),
        });
        c._scoreExclamation.AddChild(new Text("Mark", "!", 32, new Vector2(46, 46), Theme.TextPrimary, bold: true) { Wrap = false });
        c._scoreExclamation.SetActive(false);

        c._startButton = Ui.TextButton(panel, "_startButton", "", ButtonStyle.Primary, new Vector2(480, 130), new Vector2(0, -70), 44);
        c._gameStartText = (Text)c._startButton.Find("Label");
        // The day's run beside the start, where the host offers it (the start then makes room).
        c._dailyButton = panel.AddChild(new Button("_dailyButton", "round", new Vector2(130, 130), Theme.SecondaryButton)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(175, -70),
        });
        c._dailyButton.AddChild(new Image("Icon", "icon:star", new Vector2(58, 58), Theme.Gold) { Position = new Vector2(0, 18) });
        c._dailyText = Ui.Label(c._dailyButton, "_dailyText", "", Theme.SmallSize - 2, new Vector2(0, -38), new Vector2(120, 36), Theme.TextPrimary, bold: true);
        c._dailyText.Wrap = false;
        c._dailyText.MinScale = 0.6f;
        c._dailyText.RaycastTarget = false;
        c._dailyButton.AddChild(new ButtonActionController());
        c._dailyButton.SetActive(false);
        // Watching runs, where the host offers it: beside the best score, whose runs it shows.
        c._watchButton = Ui.IconButton(panel, "_watchButton", "play-circle", 88, new Vector2(300, 140), Theme.SecondaryButton, Theme.Gold);
        c._watchButton.SetActive(false);

        c._adsCoinButton = Ui.TextButton(panel, "_adsCoinButton", "", ButtonStyle.Reward, new Vector2(480, 96), new Vector2(0, -225));
        c._adsFreeText = (Text)c._adsCoinButton.Find("Label");
        c._adsFreeText.Alignment = TextAlign.Left;
        c._adsFreeText.Size = new Vector2(240, 84);
        c._adsFreeText.Position = new Vector2(-240 + 74 + 120, 0);
        c._adsCoinButton.Find("AdIcon").Position = new Vector2(-200, 0);
        Ui.Coin(c._adsCoinButton, 44, new Vector2(124, 0), "AmountCoin");
        c._adsCoinButton.AddChild(new Text("Amount", "+" + ADS_COIN, Theme.ButtonSize, new Vector2(90, 60), Theme.RewardButtonText, bold: true)
        {
            Position = new Vector2(192, 0), Alignment = TextAlign.Left, Wrap = false,
        });

        // The row of round buttons, each with its caption.
        var row = new (string Name, string Icon, string Key)[]
        {
            ("_storeButton", "store", "Shop"),
            ("_noAdsButton", "advertisements-off", "Noads"),
            ("_rankingButton", "trophy", "Leaderboard"),
            ("_settingButton", "cog", "Setting"),
            ("_moreGamesButton", "gamepad-variant", "More_games"),
        };
        var buttons = new Button[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            float x = (i - 2) * 136;
            buttons[i] = Ui.IconButton(panel, row[i].Name, row[i].Icon, 104, new Vector2(x, -390), Theme.SecondaryButton);
            var caption = Ui.Label(panel, row[i].Name + "Caption", "", Theme.SmallSize - 2, new Vector2(x, -466), new Vector2(132, 56), Theme.TextSecondary, bold: true);
            caption.RaycastTarget = false;
            c._captions.Add((caption, row[i].Key));
        }
        c._storeButton = buttons[0];
        c._noAdsButton = buttons[1];
        c._rankingButton = buttons[2];
        c._settingButton = buttons[3];
        c._moreGamesButton = buttons[4];

        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>T-A-L-L-Y over F-O-L-D in block colours.</summary>
    private static void NameTiles(Node parent, Vector2 centre)
    {
        const float side = 104f, gap = 12f;
        string[] rows = { "TALLY", "FOLD" };
        int exponent = 1;
        for (int r = 0; r < rows.Length; r++)
        {
            var word = rows[r];
            float width = word.Length * side + (word.Length - 1) * gap;
            for (int i = 0; i < word.Length; i++)
            {
                int k = exponent++;
                var tile = parent.AddChild(new Image("Tile" + word[i], "tile", new Vector2(side, side), Theme.BlockFill(k))
                {
                    Position = centre + new Vector2(-width / 2f + side / 2f + i * (side + gap), (0.5f - r) * (side + gap)),
                    CornerRadius = side * Theme.BlockRadiusShare,
                });
                tile.AddChild(new Text("Letter", word[i].ToString(), 64, new Vector2(side, side), Theme.BlockText(k), bold: true));
            }
        }
    }

    // ---- start ----

    protected override void Start()
    {
        _recordButton.AddListener(OnRecord);
        _plusButton.AddListener(OnStore);
        _storeButton.AddListener(OnStore);
        _startButton.AddListener(OnNext);
        _adsCoinButton.AddListener(OnAdsCoin100);
        if (GameServices.Current.Replays != null && _watchList != null)
        {
            _watchButton.SetActive(true);
            _watchButton.AddListener(() =>
            {
                PopupKit.Click();
                _watchList.Show(true);
            });
        }
        var dailyHost = GameServices.Current.DailyHost;
        if (dailyHost != null)
        {
            _dailyButton.SetActive(true);
            _startButton.Size = new Vector2(340, 130);
            _startButton.Position = new Vector2(-70, -70);
            _gameStartText.Size = new Vector2(310, _gameStartText.Size.Y);
            _dailyButton.AddListener(() =>
            {
                PopupKit.Click();
                dailyHost.StartDaily();
            });
        }
        PopupKit.BindNoAdsButton(_noAdsButton, () => StoreCanvasController.Instance.PaymentItem(StoreOffer.NO_ADS));
        _moreGamesButton.AddListener(OnMoreGames);
        _rankingButton.AddListener(OnRanking);
        _settingButton.AddListener(OnSetting);

        var userData = UserDataManager.Instance;
        if (!userData.IsNoAds()) AdsController.Instance.ShowBottomBanner(true);
        // Checked once: the button keeps this state for the rest of the scene.
        if (userData.IsNoAds()) SetInteractable(_noAdsButton, false);

        if (userData.data.maxScore.Value != 0 && !Runtime.Prefs.HasKey(RECORD_EXCLAMATION))
        {
            _scoreExclamation.SetActive(true);
            // With reduced motion the mark stays lit for the blinking's time.
            _blink = Runtime.Tweens.Repeat(BLINK_INTERVAL, BLINK_COUNT,
                () => _scoreExclamation.SetActive(AccessibilityOptions.IsMotionReduced || !_scoreExclamation.ActiveSelf), _scoreExclamation);
        }

        Init();
        Localization();
    }

    /// <summary>The best score, the coins and the free-coins offer stay current while the scene lives.</summary>
    public void Init()
    {
        var data = UserDataManager.Instance.data;
        data.maxScore.Subscribe(v => _scoreText.Content = Utility.GetDecimalMarkNumber(v), this);
        data.coin.Subscribe(v => _coinText.Content = CountFit.For(_coinText, v, Utility.GetDecimalMarkNumber(v)), this);
        GameManager.Instance.EnableAdsCoin100.Subscribe(on => SetInteractable(_adsCoinButton, on), this);
    }

    public void Localization()
    {
        _adsFreeText.Content = LocalizationManager.LocalizationText("Free");
        _gameStartText.Content = LocalizationManager.LocalizationText("Game_start");
        _dailyText.Content = LocalizationManager.LocalizationText("Daily_button");
        _bestLabel.Content = LocalizationManager.LocalizationText("Max_score");
        foreach (var (caption, key) in _captions) caption.Content = LocalizationManager.LocalizationText(key);
    }

    private static void SetInteractable(Button b, bool on)
    {
        b.Interactable = on;
        b.Alpha = on ? 1f : 0.4f;
    }

    /// <summary>Whether the blinking mark on the record button is running.</summary>
    public bool IsBlinking => _blink != null && _blink.IsAlive;

    // ---- buttons ----

    public void OnRecord()
    {
        Runtime.Prefs.SetInt(RECORD_EXCLAMATION, 0);
        // Flushed at once: the mark must not come back at the next start, even after a crash.
        Runtime.Prefs.Flush();
        onRecordAction?.Invoke();
        // Only the blinking stops: pausing every tween would also stop the records' opening and any coin flight.
        _blink?.Kill();
        _blink = null;
        _scoreExclamation.SetActive(false);
        AudioPlayManager.Instance?.PlayClick();
    }

    public void OnNext()
    {
        onNextAction?.Invoke();
        AudioPlayManager.Instance?.PlayClick();
    }

    public void OnAdsCoin100()
    {
        AudioPlayManager.Instance?.PlayClick();
        // The offer rests for its cool-down whatever the ad does.
        GameManager.Instance.EnableAdsCoin100.SetOn(false);
        Rewards.Show("coin_title", () => CoinFlight.Grant(_adsCoinButton, _targetCoin, ADS_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "coin_title"));
    }

    public void OnStore()
    {
        StoreCanvasController.Instance.Open(null);
        AudioPlayManager.Instance?.PlayClick();
    }

    /// <summary>The maker's page: the Android one on Android, the App Store one everywhere else (by default the about page the game ships).</summary>
    public void OnMoreGames()
    {
        // The maker's list when the server allows it; otherwise the developer page.
        if (QUELBRIX.QMoreGames.QMoreGamesManager.Instance?.InitMoreGames() == true)
        {
            AudioPlayManager.Instance?.PlayClick();
            return;
        }
        var settings = BuildSettings.Current;
        var url = Runtime.Platform.PlatformKind == PlatformKinds.Android ? settings.DeveloperPageAndroid : settings.DeveloperPageIOS;
        GamePages.Open(Runtime.Platform, url, "More_games");
        AudioPlayManager.Instance?.PlayClick();
    }

    public void OnRanking()
    {
        var service = GameServices.Current.GameService;
        if (service == null)
        {
            Debug.LogError("[[TitleCanvasController]] no game service; the leaderboard cannot open");
            Alerts.Show(AlertDefine.AuthorizeError, null);
            return;
        }
        if (service.IsSignedIn)
        {
            AudioPlayManager.Instance?.PlayClick();
            Leaderboard.ReportBestThenShow(service);
            return;
        }
        service.SignIn(success =>
        {
            if (!success)
            {
                Alerts.Show(AlertDefine.AuthorizeError, null);
                return;
            }
            // A service that says yes but stays signed out would send this round for ever.
            if (!service.IsSignedIn)
            {
                Debug.LogError("[[TitleCanvasController]] the sign-in succeeded but the game service is still signed out");
                Alerts.Show(AlertDefine.AuthorizeError, null);
                return;
            }
            OnRanking();
        });
    }

    public void OnSetting()
    {
        SettingCanvasController.Instance.Show(true);
        AudioPlayManager.Instance?.PlayClick();
    }
}
