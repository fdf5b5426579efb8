using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The store: the two packages, six coin packs and the ad-free offer, the coin counter and 100 free coins for
/// a rewarded ad. One screen for the whole run of the application, made at start-up and kept across scenes;
/// every grant of the game, from whichever screen, goes through its <see cref="PaymentItem"/>.
/// </summary>
public class StoreCanvasController : SingleScreen<StoreCanvasController>
{
    /// <summary>The keys' focus starts on a choice that takes no offer.</summary>
    public override Node DefaultFocus => _closeButton;

    public const int ADS_COIN = 100;
    public const float WINDOW_HEIGHT = 1130f;
    public const float WINDOW_Y = 40f;

    public Text _coinText;
    public Button _closeButton;
    public Button _newbiePackageButton;
    public Button _masterPackageButton;
    public Button _coin600Button;
    public Button _coin1600Button;
    public Button _coin3400Button;
    public Button _coin7200Button;
    public Button _coin12000Button;
    public Button _coin48000Button;
    public Button _noAdsButton;
    public Button _adsCoinButton;
    public Node _adsCoinButton2;
    public Text _titleText;
    public Text _masterPackageText;
    public Text _masterPackageDaysText;
    public Text _newbiePackageText;
    public Text _newbiePackageDaysText;
    public Text _tipText;
    public Text _adsFreeText;
    public Node _coinTarget;
    public Node _purchaseBegin;

    public Action onCloseAction;

    private Image _window;
    private Text _noAdsNameText;
    private Userdata _subscribedData;
    private IDisposable _coinSubscription;
    private readonly Action _backAction;

    public StoreCanvasController() : base("StoreCanvasController", SortOrders.Store)
    {
        _backAction = OnBackAction;
    }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static StoreCanvasController Instance
    {
        get => Made(Create);
    }

    /// <summary>Builds the screen's tree (the layout lives here rather than in a resource file) and adds it as a root.</summary>
    private static StoreCanvasController Create(Runtime runtime)
    {
        var c = new StoreCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var window = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: WINDOW_Y);
        float top = WINDOW_HEIGHT / 2f;
        float headerY = top - 55;
        c._titleText.Size = new Vector2(220, 80);
        c._closeButton = Ui.CloseButton(window);

        // The coin counter sits in the header, left of the title.
        var pill = window.AddChild(new Image("CoinCounter", "round", new Vector2(220, 64), Theme.Background)
        {
            CornerRadius = 32, Position = new Vector2(-196, headerY),
        });
        c._coinTarget = Ui.CoinCounter(pill, 48, new Vector2(-80, 0), "_coinTarget");
        c._coinText = Ui.Label(pill, "_coinText", "0", Theme.BodySize, new Vector2(24, 0), new Vector2(150, 50), Theme.TextPrimary, bold: true, align: TextAlign.Left);
        c._coinText.Wrap = false;

        c._newbiePackageButton = PackageCard(window, "_newbiePackageButton", top - 207, Theme.BlockFill(2),
            StoreOffer.PACKAGE_NEWBIE, out c._newbiePackageText, out c._newbiePackageDaysText);
        c._masterPackageButton = PackageCard(window, "_masterPackageButton", top - 371, Theme.Gold,
            StoreOffer.PACKAGE_MASTER, out c._masterPackageText, out c._masterPackageDaysText);

        var packs = new[] { StoreOffer.COIN_600, StoreOffer.COIN_1600, StoreOffer.COIN_3400, StoreOffer.COIN_7200, StoreOffer.COIN_12000, StoreOffer.COIN_48000 };
        var packButtons = new Button[packs.Length];
        for (int i = 0; i < packs.Length; i++)
        {
            float x = i % 2 == 0 ? -152 : 152;
            float y = top - 524 - (i / 2) * 130;
            packButtons[i] = CoinPackCard(window, "_coin" + StoreOfferCatalogue.CoinsOf(packs[i]) + "Button", new Vector2(x, y), i + 1, StoreOfferCatalogue.CoinsOf(packs[i]));
        }
        c._coin600Button = packButtons[0];
        c._coin1600Button = packButtons[1];
        c._coin3400Button = packButtons[2];
        c._coin7200Button = packButtons[3];
        c._coin12000Button = packButtons[4];
        c._coin48000Button = packButtons[5];

        c._noAdsButton = NoAdsCard(window, top - 930, out c._noAdsNameText, out c._tipText);

        // The free-coins row: on iOS the button keeps its designed half of the row; elsewhere it takes the
        // whole row (the size of _adsCoinButton2), see Awake.
        var row = window.AddChild(new Node("FreeCoinsRow") { Position = new Vector2(0, top - 1064) });
        c._adsCoinButton2 = row.AddChild(new Node("_adsCoinButton2") { Size = new Vector2(592, 88) });
        c._adsCoinButton2.SetActive(false);
        c._adsCoinButton = Ui.TextButton(row, "_adsCoinButton", "", ButtonStyle.Reward, new Vector2(288, 88), new Vector2(-152, 0));
        c._adsFreeText = (Text)c._adsCoinButton.Find("Label");
        Ui.Coin(c._adsCoinButton, 40, Vector2.Zero, "AmountCoin");
        c._adsCoinButton.AddChild(new Text("Amount", "+" + ADS_COIN, Theme.ButtonSize, new Vector2(90, 60), Theme.RewardButtonText, bold: true)
        {
            Alignment = TextAlign.Left, Wrap = false,
        });
        LayOutAdsCoinButton(c._adsCoinButton);

        c._purchaseBegin = window.AddChild(new Node("_purchaseBegin") { Position = new Vector2(0, -60) });

        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    private static Button Card(Node parent, string name, Vector2 size, Vector2 position)
    {
        var b = parent.AddChild(new Button(name, "round", size, Theme.PopupHeader) { CornerRadius = Theme.ButtonRadius, Position = position });
        b.AddChild(new ButtonActionController());
        return b;
    }

    private static Button PackageCard(Node window, string name, float y, Color4 accent, StoreOffer offer, out Text nameText, out Text daysText)
    {
        var card = Card(window, name, new Vector2(592, 146), new Vector2(0, y));
        card.AddChild(new Image("Disc", "circle", new Vector2(100, 100), accent) { Position = new Vector2(-226, 0) });
        card.AddChild(new Image("Icon", "icon:gift", new Vector2(60, 60), Theme.TextDark) { Position = new Vector2(-226, 0) });
        nameText = Ui.Label(card, "Name", "", 34, new Vector2(-22, 40), new Vector2(256, 48), Theme.TextPrimary, bold: true, align: TextAlign.Left);
        nameText.Wrap = false;
        daysText = Ui.Label(card, "Days", "", Theme.SmallSize, new Vector2(-22, 2), new Vector2(256, 34), Theme.TextSecondary, bold: true, align: TextAlign.Left);
        daysText.Wrap = false;
        int items = StoreOfferCatalogue.ItemsOf(offer);
        ItemCount(card, "Hammer", "hammer", items, new Vector2(-114, -40));
        ItemCount(card, "Move1", "gesture-swipe", items, new Vector2(-4, -40));
        // What the package grants, as content beside the items: pills are for prices.
        var grant = card.AddChild(new Node("Grant") { Position = new Vector2(196, 0) });
        Ui.Coin(grant, 48, new Vector2(-58, 0), "GrantCoin");
        grant.AddChild(new Text("Coins", "+" + Utility.GetDecimalMarkNumber(StoreOfferCatalogue.CoinsOf(offer)), Theme.ButtonSize, new Vector2(112, 56), Theme.Gold, bold: true)
        {
            Position = new Vector2(24, 0), Wrap = false,
        });
        return card;
    }

    private static void ItemCount(Node card, string name, string icon, int count, Vector2 at)
    {
        card.AddChild(new Image(name + "Icon", "icon:" + icon, new Vector2(36, 36), Theme.TextPrimary) { Position = at + new Vector2(-36, 0) });
        card.AddChild(new Text(name + "Count", "x" + count, Theme.SmallSize, new Vector2(60, 34), Theme.TextPrimary, bold: true)
        {
            Position = at + new Vector2(16, 0), Alignment = TextAlign.Left, Wrap = false,
        });
    }

    /// <summary>A coin pack: a pile that grows with the pack (<paramref name="pile"/> coins) and the amount.</summary>
    private static Button CoinPackCard(Node window, string name, Vector2 at, int pile, int coins)
    {
        var card = Card(window, name, new Vector2(288, 112), at);
        const float coin = 44f, step = 13f;
        float width = coin + (pile - 1) * step;
        for (int i = 0; i < pile; i++)
            Ui.Coin(card, coin, new Vector2(-72 - width / 2f + coin / 2f + i * step, (i % 2) * 6 - 3), "Pile" + i);
        card.AddChild(new Text("Amount", Utility.GetDecimalMarkNumber(coins), 36, new Vector2(140, 56), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(62, 0), Wrap = false,
        });
        return card;
    }

    private static Button NoAdsCard(Node window, float y, out Text nameText, out Text tipText)
    {
        var card = Card(window, "_noAdsButton", new Vector2(592, 132), new Vector2(0, y));
        card.AddChild(new Image("Disc", "circle", new Vector2(100, 100), Theme.BlockFill(6)) { Position = new Vector2(-226, 0) });
        card.AddChild(new Image("Icon", "icon:advertisements-off", new Vector2(60, 60), Theme.TextPrimary) { Position = new Vector2(-226, 0) });
        nameText = Ui.Label(card, "Name", "", 34, new Vector2(62, 34), new Vector2(430, 48), Theme.TextPrimary, bold: true, align: TextAlign.Left);
        nameText.Wrap = false;
        tipText = Ui.Label(card, "_tipText", "", 22, new Vector2(62, -20), new Vector2(430, 62), Theme.TextSecondary, align: TextAlign.Left);
        return card;
    }

    /// <summary>Places the play icon, the label and the amount inside the free-coins button for its current size.</summary>
    private static void LayOutAdsCoinButton(Button b)
    {
        float half = b.Size.X / 2f;
        if (b.Find("AdIcon") is Node icon) icon.Position = new Vector2(-half + 40, 0);
        if (b.Find("Label") is Text label)
        {
            label.Alignment = TextAlign.Left;
            label.Size = new Vector2(b.Size.X - 210, b.Size.Y - 12);
            label.Position = new Vector2(-half + 74 + label.Size.X / 2f, 0);
        }
        if (b.Find("AmountCoin") is Node coin) coin.Position = new Vector2(half - 118, 0);
        if (b.Find("Amount") is Text amount) amount.Position = new Vector2(half - 50, 0);
    }

    // ---- creation ----

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad();
        StoreDump.Register();
        // Only the permanent state disables the offer, and only as the application starts.
        SetInteractable(_noAdsButton, !UserDataManager.Instance.data.noAds);
        if (Runtime.Platform.PlatformKind != PlatformKinds.IOS && _adsCoinButton != null && _adsCoinButton2 != null)
        {
            _adsCoinButton.Position = Vector2.Zero;
            _adsCoinButton.Size = _adsCoinButton2.Size;
            LayOutAdsCoinButton(_adsCoinButton);
        }
    }

    protected override void Start()
    {
        SubscribeCoin();
        _closeButton.AddListener(OnClose);
        _newbiePackageButton.AddListener(OnNewbie);
        _masterPackageButton.AddListener(OnMaster);
        _coin600Button.AddListener(OnCoin600);
        _coin1600Button.AddListener(OnCoin1600);
        _coin3400Button.AddListener(OnCoin3400);
        _coin7200Button.AddListener(OnCoin7200);
        _coin12000Button.AddListener(OnCoin12000);
        _coin48000Button.AddListener(OnCoin48000);
        PopupKit.BindNoAdsButton(_noAdsButton, () => PaymentItem(StoreOffer.NO_ADS));
        _adsCoinButton.AddListener(OnAdsCoin);
        GameManager.Instance.EnableAdsCoin100.Subscribe(on => SetInteractable(_adsCoinButton, on), this);
    }

    /// <summary>
    /// Follows the record's coins. A reloaded record (the cloud-save switch) brings new observable values, and
    /// this screen outlives the scene that reloaded it: it follows the new ones when it next opens.
    /// </summary>
    private void SubscribeCoin()
    {
        var data = UserDataManager.Instance.data;
        if (ReferenceEquals(data, _subscribedData)) return;
        _coinSubscription?.Dispose();
        _subscribedData = data;
        _coinSubscription = data.coin.Subscribe(v => _coinText.Content = Utility.GetDecimalMarkNumber(v), this);
    }

    protected override void OnDestroy() => Debug.Log("[[StoreCanvasController]] On Destroy");

    private static void SetInteractable(Button b, bool on)
    {
        if (b == null) return;
        b.Interactable = on;
        b.Alpha = on ? 1f : 0.4f;
    }

    // ---- showing ----

    protected override void OnShow(bool show)
    {
        if (!show) return;
        UpdateCamera();
        SubscribeCoin();
        Localization();
        BackButtonManager.Instance.PushEvent(_backAction);
        if (!UserDataManager.Instance.IsNoAds()) AdsController.Instance.ShowBottomBanner(true);
        if (_window != null) Ui.PlayOpen(_window);
    }

    /// <summary>The texts, filled at every opening so that a language change shows at once.</summary>
    public void Localization()
    {
        _titleText.Content = LocalizationManager.LocalizationText("Shop");
        _masterPackageText.Content = LocalizationManager.LocalizationText("Master_package");
        _masterPackageDaysText.Content = StoreOfferCatalogue.MASTER_NO_ADS_DAYS + LocalizationManager.LocalizationText("Days");
        _newbiePackageText.Content = LocalizationManager.LocalizationText("Novice_package");
        _newbiePackageDaysText.Content = StoreOfferCatalogue.NEWBIE_NO_ADS_DAYS + LocalizationManager.LocalizationText("Days");
        _tipText.Content = LocalizationManager.LocalizationText("Noads_tip");
        _adsFreeText.Content = LocalizationManager.LocalizationText("Free");
        _noAdsNameText.Content = LocalizationManager.LocalizationText("Noads");
    }

    /// <summary>
    /// Opens the store for one opener: <paramref name="onClose"/> (or nothing) runs when this opening closes.
    /// Every opener goes through here, so no opener inherits the close action an earlier one left behind.
    /// </summary>
    public void Open(Action onClose)
    {
        onCloseAction = onClose;
        Show(true);
    }

    private void OnBackAction()
    {
        // Each opening's close action runs once; the next opening brings its own.
        var close = onCloseAction;
        onCloseAction = null;
        close?.Invoke();
        Show(false);
    }

    public void OnClose()
    {
        BackButtonManager.Instance.CloseEvent(_backAction);
        AudioPlayManager.Instance?.PlayClick();
    }

    // ---- offers ----

    public void OnNewbie() => Choose(StoreOffer.PACKAGE_NEWBIE);
    public void OnMaster() => Choose(StoreOffer.PACKAGE_MASTER);
    public void OnCoin600() => Choose(StoreOffer.COIN_600);
    public void OnCoin1600() => Choose(StoreOffer.COIN_1600);
    public void OnCoin3400() => Choose(StoreOffer.COIN_3400);
    public void OnCoin7200() => Choose(StoreOffer.COIN_7200);
    public void OnCoin12000() => Choose(StoreOffer.COIN_12000);
    public void OnCoin48000() => Choose(StoreOffer.COIN_48000);

    private void Choose(StoreOffer offer)
    {
        PaymentItem(offer);
        AudioPlayManager.Instance?.PlayClick();
    }

    /// <summary>
    /// Grants <paramref name="offer"/> at once (this build takes no payment): its immediate effects, a save, the
    /// flying coins (credited and saved again when the first lands), and the purchase sound (each save also goes to the cloud document when cloud saving is on).
    /// </summary>
    public void PaymentItem(StoreOffer offer)
    {
        if (!Enum.IsDefined(offer))
        {
            Debug.LogErrorFormat("[[StoreCanvasController]] no offer {0}; nothing granted", (int)offer);
            return;
        }
        var userData = UserDataManager.Instance;
        int addCoin = StoreOfferCatalogue.ApplyImmediate(offer, userData);
        userData.Save();
        if (addCoin > 0) CoinFlight.Grant(_purchaseBegin, _coinTarget, addCoin, MOVE_DIRECTION.BOTTOM_2_TOP, offer.ToString());
        AudioPlayManager.Instance?.PlayPurchased();
    }

    public void OnAdsCoin()
    {
        AudioPlayManager.Instance?.PlayClick();
        // The offer rests for its cool-down whatever the ad does.
        GameManager.Instance.EnableAdsCoin100.SetOn(false);
        Rewards.Show("coin_store", () => CoinFlight.Grant(_adsCoinButton, _coinTarget, ADS_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "coin_store"));
    }
}

/// <summary>What scripts read of the record and the offers: coins, the best score, items, boosts, the ad-free state and the free-coins offer.</summary>
internal static class StoreDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        // Found rather than asked for: the dump must not create the managers.
        var manager = runtime.FindObject<UserDataManager>();
        if (manager == null) return;
        var data = manager.data;
        o["coin"] = data.coin.Value;
        o["maxScore"] = data.maxScore.Value;
        o["itemHammer"] = data.itemHammer.Value;
        o["itemMove1"] = data.itemMove1.Value;
        o["boost512"] = data.boost512.Value;
        o["boostPreview"] = data.boostPreview.Value;
        o["piggyBank"] = data.piggyBank.Value;
        o["noAds"] = data.noAds;
        o["isNoAds"] = manager.IsNoAds();
        o["adsCoin100"] = runtime.FindObject<GameManager>()?.EnableAdsCoin100?.Value ?? false;
    }
}
