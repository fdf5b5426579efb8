using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// A new highest block of 1024 or more in this run: the run pauses while the screen shows the value and
/// pays 10 coins (followed by an interstitial) or 30 for a rewarded advertisement, and offers sharing.
/// </summary>
public class AchievementCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _coinButton;

    public const float WINDOW_HEIGHT = 760f;
    public const int MIN_ACHIEVEMENT = 1024;
    public const int FREE_COIN = 10;
    public const int ADS_COIN = 30;
    public const float TILE_SIDE = 220f;

    public Text _titleText;
    public Text _descriptionText;
    public Button _shareButton;
    public Text _shareText;
    public Button _coinButton;
    public Button _adsButton;
    public Text _getText;
    public Node _effect;

    /// <summary>The highest value announced in this run; -1 before the first.</summary>
    public int _lastNum = -1;

    public Action OnCloseAction;

    private Image _window;
    private Image _tile;
    private readonly Action _closeAction;

    public AchievementCanvasController() : base("AchievementCanvasController", SortOrders.PopupOverPopup)
    {
        _closeAction = () =>
        {
            Debug.Log("achievement close");
            Show(false);
            OnCloseAction?.Invoke();
        };
    }

    public static AchievementCanvasController Create(Runtime runtime)
    {
        var c = new AchievementCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        // The heading is the description: "You made a 1K block!" says it all.
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._descriptionText, y: 40);
        float top = WINDOW_HEIGHT / 2f;

        float tileY = top - 275;
        c._effect = w.AddChild(new Image("_effect", "glow", new Vector2(380, 380), Theme.Gold.WithAlpha(0.35f)) { Position = new Vector2(0, tileY) });
        c._tile = w.AddChild(new Image("Tile", "tile", new Vector2(TILE_SIDE, TILE_SIDE), Theme.BlockFill(10))
        {
            CornerRadius = TILE_SIDE * Theme.BlockRadiusShare, Position = new Vector2(0, tileY),
        });
        c._titleText = c._tile.AddChild(new Text("_titleText", "1K", 104, new Vector2(TILE_SIDE - 24, TILE_SIDE - 40), Theme.BlockText(10), bold: true) { Wrap = false });
        c._getText = Ui.Label(w, "_getText", "", Theme.SmallSize, new Vector2(0, top - 425), new Vector2(560, 36), Theme.TextSecondary);

        var size = new Vector2(270, 104);
        c._coinButton = PopupKit.CoinButton(w, "_coinButton", ButtonStyle.Primary, size, new Vector2(-143, -top + 225), "+" + FREE_COIN, out _, 38);
        c._adsButton = PopupKit.CoinButton(w, "_adsButton", ButtonStyle.Reward, size, new Vector2(143, -top + 225), "+" + ADS_COIN, out _, 38);
        c._shareButton = PopupKit.TextButton(w, "_shareButton", "", ButtonStyle.Secondary, new Vector2(320, 84), new Vector2(0, -top + 95),
                                             out c._shareText, icon: "share-variant", fontSize: Theme.BodySize);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        PopupDump.Register();
    }

    protected override void Start()
    {
        _shareButton.AddListener(() =>
        {
            PopupKit.ShareWithScreenshot();
            Analytics.LogEvent("share", "share_type", "achievement");
            PopupKit.Click();
        });
        _coinButton.AddListener(OnCoin);
        _adsButton.AddListener(OnAds);
        Localization();
    }

    public void Localization()
    {
        _descriptionText.Content = PopupKit.Text("Achievement_description");
        _shareText.Content = PopupKit.Text("Share");
        _getText.Content = "";
    }

    /// <summary>
    /// True when <paramref name="num"/> is a new highest block of 1024 or more in this run; then the texts
    /// show it (the description's previous value, at first "-1", becomes the new one).
    /// </summary>
    public bool SetNum(int num)
    {
        if (num < MIN_ACHIEVEMENT || _lastNum >= num) return false;
        // Read as the board shows the block.
        string next = Block.ValueLabel(num);
        string old = _lastNum == -1 ? "-1" : Block.ValueLabel(_lastNum);
        _titleText.Content = next;
        _descriptionText.Content = _descriptionText.Content.Replace(old, next);
        _lastNum = num;
        int exponent = System.Numerics.BitOperations.Log2((uint)num);
        var palette = AccessibilityOptions.Current.Palette.Value;
        _tile.Color = Theme.BlockFill(exponent, palette);
        _titleText.Color = Theme.BlockText(exponent, palette);
        return true;
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        _adsButton.Interactable = true;
        AudioPlayManager.Instance?.PlayAchieve();
        BackButtonManager.Instance.PushEvent(_closeAction);
        Ui.PlayOpen(_window);
    }

    private void OnCoin()
    {
        BackButtonManager.Instance.CloseEvent(_closeAction);
        CoinFlight.Grant(_coinButton, PopupKit.CoinTarget(_coinButton), FREE_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "achievement");
        if (!UserDataManager.Instance.IsNoAds())
        {
            Debug.Log("show interstitial");
            AdsController.Instance.ShowInterstitial(null);
        }
    }

    private void OnAds()
    {
        PopupKit.Click();
        Rewards.Show("coin_achievement", () =>
        {
            _adsButton.Interactable = false;
            // Closed by the back key while the advertisement ran: the entry on top is no longer ours, the coins still are.
            if (IsShow) BackButtonManager.Instance.CloseEvent(_closeAction);
            CoinFlight.Grant(_adsButton, PopupKit.CoinTarget(_adsButton), ADS_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "coin_achievement");
        });
    }
}
