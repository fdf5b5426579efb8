/*
 * Builds the pop-up once in Create, with its panel switched off, and binds buttons, count
 * subscriptions and texts in Start. The two boost counts in the user data are the shared state:
 * paying or watching an ad ends in a method that raises a count and saves, and the subscriptions
 * made in Start then switch that row between offers and marker. Opening the screen pushes its
 * close action on the back stack, and both the back key and the close button run it from there.
 * The start button hands over to a callback set from outside and does not hide the pop-up itself.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The pop-up between the title and a run: the two start boosts (a 512 block on the fresh board, the next
/// row shown in advance), each for 100 coins or a rewarded ad, and the button that starts the run. A held
/// boost shows its marker instead of its offers; the board uses one of each when the run begins.
/// </summary>
public class BoostCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _startButton;

    /// <summary>
    /// Both the label on the coin buttons and the amount passed to TrySpend come from here, so the
    /// price shown and the price charged stay equal.
    /// </summary>
    public const int BOOST_PRICE = 100;
    public const float WINDOW_HEIGHT = 800f;

    public Button _item512CoinButton;
    public Button _item512AdsButton;
    public Node _selected512;
    public Button _itemPreviewCoinButton;
    public Button _itemPreviewAdsButton;
    public Node _selectedPreview;
    /// <summary>
    /// The toggles serve as the rows' cards. They are made non-interactable and get no listener, so
    /// read the counts, not the toggles, to learn whether a boost is held.
    /// </summary>
    public Toggle _item512Toggle;
    public Toggle _itemPreviewToggle;
    public Button _startButton;
    public Button _closeButton;
    public Button _noAdsButton;
    public Text _titleText;
    public Text _512DescriptionText;
    public Text _previewDescriptionText;
    public Text _512AdsText;
    public Text _previewAdsText;
    public Text _gamestartText;
    public Text _noadsText;

    /// <summary>
    /// Must be set from outside before the start button can lead anywhere; while it is null a press
    /// just plays the click.
    /// </summary>
    public Action onNextAction;

    private Image _window;
    /// <summary>
    /// Kept as one delegate because the back stack finds entries by reference. A new lambda at each
    /// use would still close the screen, but its pushed entry would stay behind on the stack.
    /// </summary>
    private readonly Action _backAction;

    public BoostCanvasController() : base("BoostCanvasController", SortOrders.Popup)
    {
        _backAction = () => Show(false);
    }

    public static BoostCanvasController Create(Runtime runtime)
    {
        var c = new BoostCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var window = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 20);
        // Heights are measured from the window's centre: 800 gives a top of 400, so the rows sit
        // at 160 and -90 and the lower buttons at -315. The rows are 226 high, which leaves 24
        // between them.
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(window);

        c._item512Toggle = BoostRow(window, "512", top - 240, out c._512DescriptionText, out c._item512CoinButton,
            out c._item512AdsButton, out c._512AdsText, out c._selected512);
        // Block colours go by the power of two: 9 stands for 512.
        var tile = c._item512Toggle.AddChild(new Image("Block512", "tile", new Vector2(116, 116), Theme.BlockFill(9))
        {
            CornerRadius = 116 * Theme.BlockRadiusShare, Position = new Vector2(-206, 0),
        });
        tile.AddChild(new Text("Value", "512", 46, new Vector2(110, 110), Theme.BlockText(9), bold: true) { Wrap = false });

        c._itemPreviewToggle = BoostRow(window, "Preview", top - 490, out c._previewDescriptionText, out c._itemPreviewCoinButton,
            out c._itemPreviewAdsButton, out c._previewAdsText, out c._selectedPreview);
        // The preview strip in small: five faint tiles under an eye.
        var strip = c._itemPreviewToggle.AddChild(new Image("PreviewDisc", "round", new Vector2(116, 116), Theme.BoardPanel)
        {
            CornerRadius = 116 * Theme.BlockRadiusShare, Position = new Vector2(-206, 0),
        });
        strip.AddChild(new Image("Eye", "icon:eye", new Vector2(64, 64), Theme.TextPrimary) { Position = new Vector2(0, 14) });
        // The centres run from -40 to 40 in steps of 20, so the 16-wide tiles stand 4 apart; their
        // colours are those of blocks 2, 4, 8, 16 and 32.
        for (int i = 0; i < 5; i++)
            strip.AddChild(new Image("Mini" + i, "round", new Vector2(16, 16), Theme.BlockFill(1 + i)) { CornerRadius = 4, Position = new Vector2(-40 + i * 20, -34) });

        float buttonsY = -top + 85;
        c._noAdsButton = Ui.TextButton(window, "_noAdsButton", "", ButtonStyle.Secondary, new Vector2(236, 110), new Vector2(-170, buttonsY));
        c._noadsText = (Text)c._noAdsButton.Find("Label");
        c._noAdsButton.AddChild(new Image("Icon", "icon:advertisements-off", new Vector2(40, 40), Theme.SecondaryButtonText) { Position = new Vector2(-76, 0) });
        // Narrowed and moved right to clear the icon: the icon spans -96 to -56, the label -44 to
        // 96.
        c._noadsText.Size = new Vector2(140, 90);
        c._noadsText.Position = new Vector2(26, 0);
        c._startButton = Ui.TextButton(window, "_startButton", "", ButtonStyle.Primary, new Vector2(330, 110), new Vector2(130, buttonsY), 44);
        c._gamestartText = (Text)c._startButton.Find("Label");

        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>One boost: its card (a toggle without behaviour), description, the coin and ad offers, and the held marker.</summary>
    private static Toggle BoostRow(Node window, string name, float y, out Text description, out Button coinButton,
                                   out Button adsButton, out Text adsText, out Node selected)
    {
        var card = window.AddChild(new Toggle("_item" + name + "Toggle", "round", new Vector2(592, 226), Theme.PopupHeader)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y), Interactable = false,
        });
        description = Ui.Label(card, "Description", "", Theme.BodySize, new Vector2(74, 52), new Vector2(420, 84), Theme.TextPrimary, bold: true);

        // A coin price, green like every coin price in the game.
        coinButton = Ui.TextButton(card, "_item" + name + "CoinButton", BOOST_PRICE.ToString(), ButtonStyle.Primary, new Vector2(200, 84), new Vector2(-28, -48));
        Ui.Coin(coinButton, 40, new Vector2(-52, 0), "PriceCoin");
        var price = (Text)coinButton.Find("Label");
        price.Size = new Vector2(100, 70);
        price.Position = new Vector2(24, 0);

        adsButton = Ui.TextButton(card, "_item" + name + "AdsButton", "", ButtonStyle.Reward, new Vector2(200, 84), new Vector2(186, -48));
        adsText = (Text)adsButton.Find("Label");

        // Covers the place of both offers: the buttons reach from -128 to 72 and from 86 to 286,
        // the marker from -128 to 286. Change their sizes together.
        selected = card.AddChild(new Image("_selected" + name, "round", new Vector2(414, 84), Theme.PrimaryButton)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(79, -48),
        });
        selected.AddChild(new Image("Check", "icon:check", new Vector2(56, 56), Theme.PrimaryButtonText));
        selected.SetActive(false);
        return card;
    }

    // ---- start ----

    protected override void Start()
    {
        _item512CoinButton.AddListener(OnPayBoost512);
        _item512AdsButton.AddListener(OnAdsBoost512);
        _itemPreviewCoinButton.AddListener(OnPayBoostPreview);
        _itemPreviewAdsButton.AddListener(OnAdsBoostPreview);
        _startButton.AddListener(OnNext);
        // The close button plays no click.
        _closeButton.AddListener(() => BackButtonManager.Instance.CloseEvent(_backAction));
        PopupKit.BindNoAdsButton(_noAdsButton, () => StoreCanvasController.Instance.PaymentItem(StoreOffer.NO_ADS));
        // With ad removal already owned when the screen starts, the button stays visible but faded
        // and takes no press.
        if (UserDataManager.Instance.IsNoAds())
        {
            _noAdsButton.Interactable = false;
            _noAdsButton.Alpha = 0.4f;
        }

        var data = UserDataManager.Instance.data;
        // A count of 0 shows the offers; 1 or more shows the marker and hides both offers.
        data.boost512.Subscribe(n => ShowHeld(n > 0, _item512CoinButton, _item512AdsButton, _selected512), this);
        data.boostPreview.Subscribe(n => ShowHeld(n > 0, _itemPreviewCoinButton, _itemPreviewAdsButton, _selectedPreview), this);

        _titleText.Content = LocalizationManager.LocalizationText("Boost_title");
        _512DescriptionText.Content = LocalizationManager.LocalizationText("B512_description");
        _previewDescriptionText.Content = LocalizationManager.LocalizationText("Preview_description");
        _512AdsText.Content = LocalizationManager.LocalizationText("Free");
        _previewAdsText.Content = LocalizationManager.LocalizationText("Free");
        _gamestartText.Content = LocalizationManager.LocalizationText("Play");
        _noadsText.Content = LocalizationManager.LocalizationText("Noads");
    }

    private static void ShowHeld(bool held, Button coinButton, Button adsButton, Node selected)
    {
        coinButton.SetActive(!held);
        adsButton.SetActive(!held);
        selected.SetActive(held);
    }

    /// <summary>
    /// Hiding pops nothing here, because the back key and the close button take the entry off the
    /// stack before running it. Code that hides the screen by another route has to deal with the
    /// entry itself.
    /// </summary>
    protected override void OnShow(bool show)
    {
        if (!show) return;
        BackButtonManager.Instance.PushEvent(_backAction);
        if (_window != null) Ui.PlayOpen(_window);
    }

    // ---- taking a boost ----

    public void SelectItem512()
    {
        // Adds to the count instead of setting it, so boosts already held are kept: 1 becomes 2.
        // The save comes after, so that it includes the new count.
        UserDataManager.Instance.data.boost512.Value += 1;
        UserDataManager.Instance.Save();
    }

    public void SelectItemPreview()
    {
        UserDataManager.Instance.data.boostPreview.Value += 1;
        UserDataManager.Instance.Save();
    }

    public void OnPayBoost512() => PayBoost(SelectItem512, "boost_512");

    public void OnPayBoostPreview() => PayBoost(SelectItemPreview, "boost_preview");

    /// <summary>The boost for its price; too few coins offer the store.</summary>
    private static void PayBoost(Action select, string type)
    {
        // The grant is passed into TrySpend, not run after it, so this method never adds a boost
        // itself. A false result returns before the click sound.
        if (!UserDataManager.Instance.TrySpend(BOOST_PRICE, type, select, () => StoreCanvasController.Instance.Open(null))) return;
        AudioPlayManager.Instance?.PlayClick();
    }

    /// <summary>
    /// The click sounds before the ad is asked for, and the boost comes through the callback.
    /// SelectItem512 touches user data alone, so it does not depend on the pop-up still being open.
    /// </summary>
    public void OnAdsBoost512()
    {
        AudioPlayManager.Instance?.PlayClick();
        Rewards.Show("boost_512", SelectItem512);
    }

    public void OnAdsBoostPreview()
    {
        AudioPlayManager.Instance?.PlayClick();
        // The close callback just logs its result; granting is left to SelectItemPreview.
        Rewards.Show("boost_preview", SelectItemPreview, onClosed: success => Debug.Log("close end " + success));
    }

    /// <summary>
    /// Uses up no boost: the counts are left as they are for the run to read.
    /// </summary>
    public void OnNext()
    {
        onNextAction?.Invoke();
        AudioPlayManager.Instance?.PlayClick();
    }

}
