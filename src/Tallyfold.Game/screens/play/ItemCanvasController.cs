using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>One offer of the item shop: its label and its button.</summary>
public class ItemCanvasGoods
{
    public Text text;
    public Button button;
}

/// <summary>
/// The item shop, opened when the player presses an item with none left: one item for a rewarded
/// advertisement (its offer returns 600 seconds after it is taken), one for 100 coins, three for 250.
/// </summary>
public class ItemCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on a choice that spends nothing (an item key with none left opens the shop).</summary>
    public override Node DefaultFocus => _closeButton;

    public const float WINDOW_HEIGHT = 720f;
    public const int PRICE_ONE = 100;
    public const int PRICE_THREE = 250;

    public Button _closeButton;
    public Text _titleText;
    public Text _descriptionText;
    public ItemCanvasGoods _goods1;
    public ItemCanvasGoods _goods2;
    public ItemCanvasGoods _goods3;

    /// <summary>Indexed by <see cref="ITEM_CANVAS"/>.</summary>
    public List<string> _itemSprites = new() { "icon:hammer", "icon:gesture-swipe" };

    public List<Image> _itemIcons = new();
    public Image _descriptionIcon;
    public Text _adsFreeText;

    public ITEM_CANVAS _itemType = ITEM_CANVAS.HAMMER;

    public Action onCloseAction;

    private Image _window;
    private readonly Action _closeAction;

    public ItemCanvasController() : base("ItemCanvasController", SortOrders.Popup)
    {
        _closeAction = () =>
        {
            Show(false);
            onCloseAction?.Invoke();
        };
    }

    public static ItemCanvasController Create(Runtime runtime)
    {
        var c = new ItemCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 40);
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(w);

        // The layout starts with the hammer's pictures, as the shop starts on the hammer.
        string first = c._itemSprites[(int)ITEM_CANVAS.HAMMER];
        var disc = w.AddChild(new Image("ItemDisc", "circle", new Vector2(150, 150), Theme.SecondaryButton) { Position = new Vector2(0, top - 195) });
        c._itemIcons.Add(disc.AddChild(new Image("ItemIcon", first, new Vector2(88, 88), Theme.Gold)));

        c._descriptionIcon = w.AddChild(new Image("_descriptionIcon", first, new Vector2(40, 40), Theme.TextSecondary) { Position = new Vector2(-262, top - 322) });
        c._descriptionText = Ui.Label(w, "_descriptionText", "", Theme.BodySize - 2, new Vector2(22, top - 322), new Vector2(500, 86), Theme.TextSecondary);

        float cardY = -top + 170;
        c._goods1 = Card(c, w, "_goods1", new Vector2(-204, cardY), "x1", ButtonStyle.Reward, null);
        c._adsFreeText = (Text)c._goods1.button.Find("Label");
        c._goods2 = Card(c, w, "_goods2", new Vector2(0, cardY), "x1", ButtonStyle.Primary, PRICE_ONE.ToString());
        c._goods3 = Card(c, w, "_goods3", new Vector2(204, cardY), "x3", ButtonStyle.Primary, PRICE_THREE.ToString());
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>An offer card: the item's picture, how many, and the button with the price.</summary>
    private static ItemCanvasGoods Card(ItemCanvasController c, Node window, string name, Vector2 position, string count, ButtonStyle style, string price)
    {
        var card = window.AddChild(new Image(name, "round", new Vector2(188, 260), Theme.PopupHeader) { CornerRadius = Theme.ButtonRadius, Position = position });
        c._itemIcons.Add(card.AddChild(new Image("Icon", c._itemSprites[(int)ITEM_CANVAS.HAMMER], new Vector2(64, 64), Theme.TextPrimary) { Position = new Vector2(0, 72) }));
        var goods = new ItemCanvasGoods
        {
            text = Ui.Label(card, "Count", count, Theme.HeadingSize, new Vector2(0, 8), new Vector2(160, 50), bold: true),
        };
        var size = new Vector2(168, 76);
        goods.button = price == null
            ? PopupKit.TextButton(card, name + "Button", "", style, size, new Vector2(0, -78), out _, fontSize: 30)
            : PopupKit.CoinButton(card, name + "Button", style, size, new Vector2(0, -78), price, out _, 30);
        return goods;
    }

    protected override void Awake()
    {
        base.Awake();
        PopupDump.Register();
    }

    protected override void Start()
    {
        _closeButton.AddListener(() =>
        {
            BackButtonManager.Instance.CloseEvent(_closeAction);
            PopupKit.Click();
        });
        _goods1.button.AddListener(OnAdsItem);
        _goods2.button.AddListener(() => OnCoinItem(1, PRICE_ONE));
        _goods3.button.AddListener(() => OnCoinItem(3, PRICE_THREE));

        var timers = PlaySceneManager.Instance?.PopItemAds;
        if (timers == null || timers.Length < 2)
        {
            Debug.LogWarning("[[ItemCanvasController]] no item offer timers; the advertisement offer follows only the shop's preparation");
            return;
        }
        timers[0].Subscribe(on => { if (_itemType == ITEM_CANVAS.HAMMER) _goods1.button.Interactable = on; }, this);
        timers[1].Subscribe(on => { if (_itemType == ITEM_CANVAS.MOVE1) _goods1.button.Interactable = on; }, this);
    }

    /// <summary>Turns the shop to <paramref name="item"/>: every picture of the item follows, only when it changes.</summary>
    public void SetItem(ITEM_CANVAS item)
    {
        if (item == _itemType) return;
        _itemType = item;
        var sprite = _itemSprites[(int)item];
        foreach (var icon in _itemIcons) icon.Sprite = sprite;
        _descriptionIcon.Sprite = sprite;
    }

    /// <summary>Prepares the shop for one item and opens it.</summary>
    public void ShowWithType(ITEM_CANVAS type)
    {
        SetItem(type);
        Prepare();
        Show(true);
    }

    /// <summary>The item's texts, and the advertisement offer as its timer stands.</summary>
    private void Prepare()
    {
        Localization();
        _goods1.button.Interactable = AdsOffered(_itemType);
    }

    public void Localization()
    {
        bool hammer = _itemType == ITEM_CANVAS.HAMMER;
        _adsFreeText.Content = PopupKit.Text("Free");
        _titleText.Content = PopupKit.Text(hammer ? "Item_hammer" : "Item_move1");
        _descriptionText.Content = PopupKit.Text(hammer ? "Item_hammer_tip" : "Item_move1_tip");
        PopupKit.CentreWithIcon(_descriptionIcon, _descriptionText, 0, 14);
    }

    private static bool AdsOffered(ITEM_CANVAS type)
    {
        var timers = PlaySceneManager.Instance?.PopItemAds;
        return timers != null && (int)type < timers.Length && timers[(int)type].Value;
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        // Opened with SetItem and Show as well as with ShowWithType: either way the shop speaks of its item.
        Prepare();
        BackButtonManager.Instance.PushEvent(_closeAction);
        Ui.PlayOpen(_window);
    }

    private ObservableValue<int> Item(ITEM_CANVAS type)
    {
        var data = UserDataManager.Instance.data;
        return type == ITEM_CANVAS.HAMMER ? data.itemHammer : data.itemMove1;
    }

    private static string AnalyticsName(ITEM_CANVAS type) => type == ITEM_CANVAS.HAMMER ? "item_magic_wand" : "item_more_move1";

    private void OnAdsItem()
    {
        PopupKit.Click();
        var type = _itemType;
        Rewards.Show(AnalyticsName(type), () =>
        {
            Item(type).Value += 1;
            // An advertisement's reward is kept at once, like every other grant of the record.
            UserDataManager.Instance.Save();
            PlaySceneManager.Instance?.PopItemAds[(int)type].SetOn(false);
        }, onClosed: _ => _goods1.button.Interactable = false);
    }

    private void OnCoinItem(int count, int price)
    {
        var type = _itemType;
        // Too few coins: the shop stays open under the store, so the run stays paused until the shop closes.
        if (UserDataManager.Instance.TrySpend(price, AnalyticsName(type) + "_" + count, () => Item(type).Value += count,
                                              () => StoreCanvasController.Instance.Open(null)))
        {
            BackButtonManager.Instance.CloseEvent(_closeAction);
            AudioPlayManager.Instance?.PlayPurchased();
        }
        PopupKit.Click();
    }
}

public enum ITEM_CANVAS { HAMMER = 0, MOVE1 = 1 }
