using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The piggy bank: the coins collected in it (at most 2000) on a gauge, and from 1500 on the way to take
/// them within a 5-day window that opens when the bank reaches 1500 and again when it becomes full; when
/// the window has closed, the bank is emptied.
/// </summary>
public class PiggyBankCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on a choice that takes no offer: the bank opens by itself in the middle of a run.</summary>
    public override Node DefaultFocus => _closeButton;

    public const int PIGGY_BANK_MAX = 2000;
    public const int PIGGY_BANK_PURCHASE_ENABLE = 1500;
    public const int PURCHASE_DAYS = 5;
    public const float WINDOW_HEIGHT = 800f;

    // The gauge's label rides on the end of the fill: x = fill x GAUGE_WIDTH + GAUGE_LEFT.
    public const float GAUGE_WIDTH = 308f;
    public const float GAUGE_LEFT = -168f;

    public Text _coinText;
    public Image _gauge;
    public Node _selectedEnable;
    public Node _selectedMax;
    public Button _purchaseButton;
    public Text _purchaseTimeText;
    public Button _closeButton;
    public Text _titleText;
    public Text _descriptionText;

    public Action onCloseAction;

    private Image _window;
    private Node _coinLabel;
    private Text _purchaseText;
    private int _previous;
    private Tween _countdown;
    private readonly Action _closeAction;

    public PiggyBankCanvasController() : base("PiggyBankCanvasController", SortOrders.PopupOverPopup)
    {
        _closeAction = () =>
        {
            Show(false);
            onCloseAction?.Invoke();
        };
    }

    /// <summary>Whether the countdown display shows.</summary>
    public bool CountdownShown => _purchaseTimeText?.Parent?.ActiveSelf == true;

    public static PiggyBankCanvasController Create(Runtime runtime)
    {
        var c = new PiggyBankCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 40);
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(w);

        w.AddChild(new Image("Glow", "glow", new Vector2(260, 260), Theme.Gold.WithAlpha(0.35f)) { Position = new Vector2(0, top - 200) });
        w.AddChild(new Image("Piggy", "icon:piggy-bank", new Vector2(140, 140), Theme.Gold) { Position = new Vector2(0, top - 200) });
        c._descriptionText = Ui.Label(w, "_descriptionText", "", Theme.BodySize - 4, new Vector2(0, top - 340), new Vector2(580, 90), Theme.TextSecondary);

        var row = w.AddChild(new Node("GaugeRow") { Position = new Vector2(0, top - 485) });
        float centre = GAUGE_LEFT + GAUGE_WIDTH / 2f;
        Ui.Coin(row, 46, new Vector2(GAUGE_LEFT - 40, 0));
        row.AddChild(new Image("Track", "round", new Vector2(GAUGE_WIDTH, 30), Theme.Background) { CornerRadius = 15, Position = new Vector2(centre, 0) });
        c._gauge = row.AddChild(new Image("_gauge", "round", new Vector2(GAUGE_WIDTH, 30), Theme.Gold)
        {
            CornerRadius = 15, Position = new Vector2(centre, 0), FillMethod = FillMethod.Horizontal, FillAmount = 0f,
        });
        c._selectedEnable = Marker(row, "_selectedEnable", PIGGY_BANK_PURCHASE_ENABLE);
        c._selectedMax = Marker(row, "_selectedMax", PIGGY_BANK_MAX);
        row.AddChild(new Image("MaxIcon", "icon:crown", new Vector2(40, 40), Theme.TextSecondary) { Position = new Vector2(GAUGE_LEFT + GAUGE_WIDTH + 44, 0) });

        c._coinLabel = PopupKit.Pill(row, "CoinLabel", new Vector2(132, 48), new Vector2(GAUGE_LEFT, 54), Theme.SecondaryButton);
        c._coinText = Ui.Label(c._coinLabel, "_coinText", "0", Theme.SmallSize + 2, Vector2.Zero, new Vector2(120, 40), bold: true);
        c._coinText.Wrap = false;

        var timer = PopupKit.Pill(w, "PurchaseTime", new Vector2(300, 60), new Vector2(0, -top + 215));
        c._purchaseTimeText = Ui.Label(timer, "_purchaseTimeText", "", Theme.BodySize, Vector2.Zero, new Vector2(270, 46), Theme.Gold, bold: true);
        c._purchaseTimeText.Wrap = false;
        timer.SetActive(false);

        c._purchaseButton = PopupKit.TextButton(w, "_purchaseButton", "", ButtonStyle.Primary, new Vector2(440, 100), new Vector2(0, -top + 95),
                                                out c._purchaseText, icon: "piggy-bank", fontSize: 36);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>A tick on the gauge with its amount under it; the lit marker over it shows once the amount is reached.</summary>
    private static Node Marker(Node row, string name, int amount)
    {
        float x = amount / (float)PIGGY_BANK_MAX * GAUGE_WIDTH + GAUGE_LEFT;
        row.AddChild(new Image(name + "Tick", "rect", new Vector2(4, 40), Theme.TextDisabled) { Position = new Vector2(x, 0) });
        row.AddChild(new Text(name + "Amount", amount.ToString("n0", CultureInfo.CurrentCulture), Theme.SmallSize - 4, new Vector2(90, 30), Theme.TextSecondary, bold: true)
        {
            Position = new Vector2(x, -40), Wrap = false,
        });
        var lit = row.AddChild(new Node(name) { Position = new Vector2(x, 0) });
        lit.AddChild(new Image("Dot", "circle", new Vector2(36, 36), Theme.PrimaryButton));
        lit.AddChild(new Image("Check", "icon:check", new Vector2(26, 26), Theme.PrimaryButtonText));
        lit.SetActive(false);
        return lit;
    }

    protected override void Awake()
    {
        base.Awake();
        PopupDump.Register();
    }

    protected override void Start()
    {
        _purchaseButton.AddListener(OnPurchase);
        _closeButton.AddListener(() =>
        {
            BackButtonManager.Instance.CloseEvent(_closeAction);
            PopupKit.Click();
        });
        var bank = UserDataManager.Instance.data.piggyBank;
        _previous = bank.Value;
        bank.Subscribe(OnBank, this);
        Localization();
        if (bank.Value >= PIGGY_BANK_PURCHASE_ENABLE)
        {
            _purchaseTimeText.Parent.SetActive(true);
            StartCountdown();
        }
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Piggy_title");
        _descriptionText.Content = PopupKit.Text("Piggy_description");
        _purchaseText.Content = PopupKit.Text("Piggy_take");
    }

    private void OnBank(int c)
    {
        var user = UserDataManager.Instance;
        // The bank holds no more than its maximum (this notifies again, with the maximum, first).
        if (c > PIGGY_BANK_MAX) user.data.piggyBank.Value = PIGGY_BANK_MAX;
        bool takeable = c >= PIGGY_BANK_PURCHASE_ENABLE && _previous < PIGGY_BANK_PURCHASE_ENABLE;
        bool full = c == PIGGY_BANK_MAX && _previous < PIGGY_BANK_MAX;
        if (takeable || full)
        {
            user.data.piggyPurchaseTime = Runtime.UtcNow.AddDays(PURCHASE_DAYS);
            user.Save();
            StartCountdown();
            _purchaseButton.Interactable = true;
        }
        _previous = c;
        // Nothing left to take in time: the countdown display goes at once, its next step ends the countdown.
        if (c < PIGGY_BANK_PURCHASE_ENABLE) _purchaseTimeText.Parent.SetActive(false);
        // An open bank follows its coins (taken, topped up, emptied) rather than showing what it held when it opened.
        if (IsShow) ShowBank();
    }

    /// <summary>Starts the once-a-second countdown; a countdown already running is replaced, not doubled.</summary>
    private void StartCountdown()
    {
        _countdown?.Kill();
        _countdown = null;
        UpdatePurchaseTimer();
    }

    /// <summary>One step of the countdown: shows the time left, empties the bank once the window has closed.</summary>
    public void UpdatePurchaseTimer()
    {
        var user = UserDataManager.Instance;
        if (user.data.piggyBank.Value < PIGGY_BANK_PURCHASE_ENABLE)
        {
            // Nothing left to take in time: the countdown ends and its display goes with it.
            _countdown = null;
            _purchaseTimeText.Parent.SetActive(false);
            return;
        }
        var display = _purchaseTimeText.Parent;
        if (!display.ActiveSelf) display.SetActive(true);
        var remaining = user.data.piggyPurchaseTime - Runtime.UtcNow;
        _purchaseTimeText.Content = FormatRemaining(remaining);
        if (remaining < TimeSpan.Zero)
        {
            display.SetActive(false);
            user.data.piggyBank.Value = 0;
            user.Save();
        }
        _countdown = Runtime.Tweens.DelayedCall(1f, UpdatePurchaseTimer, this);
    }

    /// <summary>Days, hours, minutes and seconds left, as 4:23:59:07.</summary>
    public static string FormatRemaining(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}:{3:00}", remaining.Days, remaining.Hours, remaining.Minutes, remaining.Seconds);

    protected override void OnShow(bool show)
    {
        if (!show) return;
        ShowBank();
        BackButtonManager.Instance.PushEvent(_closeAction);
        Ui.PlayOpen(_window);
    }

    /// <summary>The bank's coins, the gauge and its label, the two markers and whether the coins can be taken.</summary>
    private void ShowBank()
    {
        var data = UserDataManager.Instance.data;
        int bank = data.piggyBank.Value;
        int n = Math.Min(bank, PIGGY_BANK_MAX);
        _coinText.Content = PopupKit.Number(n);
        _purchaseButton.Interactable = n >= PIGGY_BANK_PURCHASE_ENABLE && data.piggyPurchaseTime > Runtime.UtcNow;
        float fill = n / (float)PIGGY_BANK_MAX;
        _gauge.FillAmount = fill;
        _coinLabel.Position = new Vector2(fill * GAUGE_WIDTH + GAUGE_LEFT, _coinLabel.Position.Y);
        _selectedMax.SetActive(bank >= PIGGY_BANK_MAX);
        _selectedEnable.SetActive(n >= PIGGY_BANK_PURCHASE_ENABLE);
    }

    private void OnPurchase()
    {
        if (UserDataManager.Instance.data.piggyBank.Value < PIGGY_BANK_PURCHASE_ENABLE)
        {
            Debug.Log("not enough account fill");
            return;
        }
        PopupKit.GrantPiggyBank();
        PopupKit.Click();
    }
}
