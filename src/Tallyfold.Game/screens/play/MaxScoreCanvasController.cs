/*
 * Pays out coins for a new best score and then passes control on. Create assembles a hidden node
 * tree and registers it with the runtime, Start wires the two buttons and fills the texts, and
 * OnShow writes the score, plays the sound and opens the window. The free button grants at once,
 * the other one through the callback given to Rewards.Show; both end in Paid, which hides the
 * popup and schedules onCloseAction.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The new best score at the end of a run, with its reward: 50 coins free or 150 for a rewarded
/// advertisement. Once the coins have landed it hands over to the result screen through <see cref="onCloseAction"/>.
/// </summary>
public class MaxScoreCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _freeCoinButton;

    public const float WINDOW_HEIGHT = 730f;
    public const int FREE_COIN = 50;
    public const int ADS_COIN = 150;
    public const float CLOSE_DELAY = 0.5f;

    public Text _scoreText;
    public Button _freeCoinButton;
    public Text _freeCoinText;
    public Button _adsCoinButton;
    public Text _adsCoinText;
    public Text _titleText;
    public Text _descriptionText;
    public Text _getText;
    public Node _effect;

    public Action onCloseAction;

    private Image _window;

    public MaxScoreCanvasController() : base("MaxScoreCanvasController", SortOrders.Popup) { }

    public static MaxScoreCanvasController Create(Runtime runtime)
    {
        var c = new MaxScoreCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 40);
        // Positions count from the window's centre with y upwards, so top is 730 / 2 = 365: the
        // crown at top - 200 sits at y 165, the buttons at -top + 100 at y -265.
        float top = WINDOW_HEIGHT / 2f;

        c._effect = w.AddChild(new Image("_effect", "glow", new Vector2(330, 330), Theme.Gold.WithAlpha(0.4f)) { Position = new Vector2(0, top - 215) });
        w.AddChild(new Image("Crown", "icon:crown", new Vector2(130, 130), Theme.Gold) { Position = new Vector2(0, top - 200) });
        c._scoreText = Ui.Label(w, "_scoreText", "0", Theme.HudScoreSize + 8, new Vector2(0, top - 330), new Vector2(580, 100), bold: true);
        c._scoreText.Wrap = false;
        c._descriptionText = Ui.Label(w, "_descriptionText", "", Theme.BodySize, new Vector2(0, top - 445), new Vector2(560, 90), Theme.TextSecondary);
        c._getText = Ui.Label(w, "_getText", "", Theme.SmallSize, new Vector2(0, top - 515), new Vector2(560, 36), Theme.TextSecondary);

        var size = new Vector2(270, 104);
        // Both buttons are 270 wide, so centres at -143 and 143 leave 16 units between them. The
        // captions use the same constants that the click handlers grant, so caption and payment
        // change together.
        c._freeCoinButton = PopupKit.CoinButton(w, "_freeCoinButton", ButtonStyle.Primary, size, new Vector2(-143, -top + 100), "+" + FREE_COIN, out c._freeCoinText, 38);
        c._adsCoinButton = PopupKit.CoinButton(w, "_adsCoinButton", ButtonStyle.Reward, size, new Vector2(143, -top + 100), "+" + ADS_COIN, out c._adsCoinText, 38);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Start()
    {
        _freeCoinButton.AddListener(OnFreeCoin);
        _adsCoinButton.AddListener(OnAdsCoin);
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Max_score_title");
        _descriptionText.Content = PopupKit.Text("Max_score_description");
        _getText.Content = "";
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        // A running session's score comes first; without a session the ?. chain yields null and
        // the stored best score is shown instead.
        _scoreText.Content = PopupKit.Number(PlaySceneManager.Instance?.score.Value ?? UserDataManager.Instance.data.maxScore.Value);
        AudioPlayManager.Instance?.PlayNewScore();
        Ui.PlayOpen(_window);
    }

    private void OnFreeCoin()
    {
        // Both buttons are disabled before the coins start to fly, because Paid closes the popup
        // only later and another click in between would start a second grant.
        _freeCoinButton.Interactable = false;
        _adsCoinButton.Interactable = false;
        PopupKit.Click();
        CoinFlight.Grant(_freeCoinButton, PopupKit.CoinTarget(_freeCoinButton), FREE_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "best_score", Paid);
    }

    private void OnAdsCoin()
    {
        _adsCoinButton.Interactable = false;
        PopupKit.Click();
        Rewards.Show("coin_best_score", () =>
        {
            // The free button is disabled here rather than at the click, so it stays usable as
            // long as the advertisement has brought no reward.
            _freeCoinButton.Interactable = false;
            CoinFlight.Grant(_adsCoinButton, PopupKit.CoinTarget(_adsCoinButton), ADS_COIN, MOVE_DIRECTION.BOTTOM_2_TOP, "coin_best_score", Paid);
        }, onClosed: earned => Debug.Log("rewarded closed " + earned));
    }

    /// <summary>The reward has landed and counted: close, and hand over to the result screen a moment later.</summary>
    private void Paid()
    {
        Show(false);
        // The lambda reads onCloseAction when the delay ends, not when it is scheduled, so a
        // handler set within that half second still runs; with none set, nothing follows.
        Runtime.Tweens.DelayedCall(CLOSE_DELAY, () => onCloseAction?.Invoke(), this);
    }
}
