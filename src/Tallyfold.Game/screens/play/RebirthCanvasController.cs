/*
 * Builds the revive popup, prices it by the session's count of revives and hands the answer to a
 * callback. Create lays out the hidden panel, Start wires the buttons, and OnShow refreshes the
 * figures and pushes the back action, which is Rebirth(false). A successful purchase or a watched
 * advertisement takes that action off first and then calls Rebirth(true). The score, the best
 * score and the price are read at opening and do not follow later changes while the popup is up.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The revive offer after a game over: one more chance for coins (100, 200, then 500 within a run) or,
/// once per run, for a rewarded advertisement. It answers the play session through <see cref="onRebirthAction"/>.
/// </summary>
public class RebirthCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on a choice that spends nothing: one press never pays for a revive.</summary>
    public override Node DefaultFocus => _closeButton;

    public const float WINDOW_HEIGHT = 860f;

    public Text _scoreText;
    public Text _coinText;
    public Text _titleText;
    public Text _descriptionText;
    public Button _coinRebirthButton;
    public Button _adsRebirthButton;
    public Text _adsFreeText;
    public Button _closeButton;
    public Button _noAdsButton;
    public Text _noadsText;

    /// <summary>
    /// Receives true after a purchase or a watched advertisement and false when the offer is
    /// declined. It is invoked once the popup is already hidden; with nothing assigned the answer
    /// is dropped without an error.
    /// </summary>
    public Action<bool> onRebirthAction;

    private Image _window;
    private Text _headingText;
    private Image _bestIcon;
    /// <summary>
    /// Kept in a field so that push, pop and close all pass the same delegate instance; a new
    /// lambda at each call would be a different object from the one OnShow pushed.
    /// </summary>
    private readonly Action _backAction;

    public RebirthCanvasController() : base("RebirthCanvasController", SortOrders.Popup)
    {
        _backAction = () => Rebirth(false);
    }

    public static RebirthCanvasController Create(Runtime runtime)
    {
        var c = new RebirthCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._headingText, y: 30);
        // Positions count from the window's centre, so top is 430 and -top the lower edge. The
        // coin button sits at -430 + 370 = -60 and the advertisement button at -185: 125 apart at
        // 104 high, which leaves a gap of 21. Changing WINDOW_HEIGHT moves the two groups with
        // their own edges.
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(w);

        c._scoreText = Ui.Label(w, "_scoreText", "0", Theme.HudScoreSize, new Vector2(0, top - 195), new Vector2(560, 96), bold: true);
        c._scoreText.Wrap = false;
        c._bestIcon = w.AddChild(new Image("BestIcon", "icon:crown", new Vector2(36, 36), Theme.Gold) { Position = new Vector2(-60, top - 268) });
        c._titleText = Ui.Label(w, "_titleText", "0", Theme.BodySize, new Vector2(20, top - 268), new Vector2(420, 44), Theme.TextSecondary, bold: true);
        c._titleText.Wrap = false;
        c._descriptionText = Ui.Label(w, "_descriptionText", "", Theme.BodySize, new Vector2(0, top - 370), new Vector2(560, 100));

        c._coinRebirthButton = PopupKit.CoinButton(w, "_coinRebirthButton", ButtonStyle.Primary, new Vector2(520, 104), new Vector2(0, -top + 370), "100", out c._coinText, 40);
        c._adsRebirthButton = PopupKit.TextButton(w, "_adsRebirthButton", "", ButtonStyle.Reward, new Vector2(520, 104), new Vector2(0, -top + 245), out c._adsFreeText);
        c._noAdsButton = PopupKit.TextButton(w, "_noAdsButton", "", ButtonStyle.Secondary, new Vector2(320, 76), new Vector2(0, -top + 100),
                                             out c._noadsText, icon: "advertisements-off", fontSize: Theme.SmallSize + 4);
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
        _coinRebirthButton.AddListener(OnCoinRebirth);
        _adsRebirthButton.AddListener(OnAdsRebirth);
        _closeButton.AddListener(() =>
        {
            BackButtonManager.Instance.CloseEvent(_backAction);
            PopupKit.Click();
        });
        PopupKit.BindNoAdsButton(_noAdsButton);
        Localization();
    }

    public void Localization()
    {
        _headingText.Content = PopupKit.Text("Rebirth_title");
        _descriptionText.Content = PopupKit.Text("Rebirth_description");
        _noadsText.Content = PopupKit.Text("Noads");
        _adsFreeText.Content = PopupKit.Text("Free");
    }

    /// <summary>The coins this revive costs: 100 for the first of the run, 200 for the second, 500 after that.</summary>
    public int GetRebirthPrice()
    {
        // Without a play session the count falls back to 0, so the price is 100. OnShow writes
        // this price on the button and OnCoinRebirth computes it again when charging, so the two
        // agree as long as rebirthCount stays the same while the offer is open.
        int count = PlaySceneManager.Instance?.rebirthCount ?? 0;
        return count switch
        {
            0 => 100,
            1 => 200,
            _ => 500,
        };
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        var session = PlaySceneManager.Instance;
        _scoreText.Content = PopupKit.Number(session?.score.Value ?? 0);
        _coinText.Content = GetRebirthPrice().ToString();
        _titleText.Content = PopupKit.Number(UserDataManager.Instance.data.maxScore.Value);
        // Runs after the best score is written, because the icon and the text are centred as a
        // pair and the number's width changes with its digits.
        PopupKit.CentreWithIcon(_bestIcon, _titleText, 0);
        BackButtonManager.Instance.PushEvent(_backAction);
        Ui.PlayOpen(_window);
    }

    /// <summary>Ends the offer: hides it, tells the session and plays the revive sound, whichever the answer.</summary>
    public void Rebirth(bool rebirth)
    {
        Show(false);
        onRebirthAction?.Invoke(rebirth);
        AudioPlayManager.Instance?.PlayRebirth();
    }

    private void OnCoinRebirth()
    {
        int price = GetRebirthPrice();
        // Only a true result revives. On false the popup stays open with its back action still
        // pushed, so the player can choose again; the last argument is the callback that opens the
        // store.
        if (UserDataManager.Instance.TrySpend(price, "revive", null, () => StoreCanvasController.Instance.Open(null)))
        {
            BackButtonManager.Instance.PopEvent(_backAction, true);
            Rebirth(true);
        }
        PopupKit.Click();
    }

    private void OnAdsRebirth()
    {
        PopupKit.Click();
        Rewards.Show("revive", () =>
        {
            BackButtonManager.Instance.PopEvent(_backAction, true);
            Rebirth(true);
            // Nothing in this class enables the button again, so later offers from this instance
            // have only the coin route.
            _adsRebirthButton.Interactable = false;
        }, stillOffered: () =>
        {
            if (IsShow) return true;
            // Answered by another route while the advertisement ran: the entry on top is no longer ours.
            Debug.LogWarning("[[RebirthCanvasController]] revive advertisement watched after the offer closed; nothing more to do");
            return false;
        });
    }
}
