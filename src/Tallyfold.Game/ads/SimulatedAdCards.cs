using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Ads;

public enum SimulatedCardKind { Interstitial, Rewarded }

/// <summary>
/// The full-window cards of the simulated network, drawn over the game. While a card is up it holds the
/// back key, as a phone's full-screen ad does. <see cref="_closeButton"/> is the top card's close button,
/// so that scripts can click it.
/// </summary>
public sealed class SimulatedAdCanvas : CanvasController
{
    public Button _closeButton;

    /// <summary>Runs every frame with the real time that passed.</summary>
    public Action<float> onTick;

    private readonly List<SimulatedAdCard> _cards = new();

    static SimulatedAdCanvas() => StateDump.Register(AddToDump);

    public SimulatedAdCanvas() : base("SimulatedAdCanvas", SortOrders.Ads) { }

    /// <summary>The top card as a script sees it: its kind, its countdown and its status line.</summary>
    private static void AddToDump(Runtime runtime, JsonObject dump)
    {
        var card = runtime.FindObject<SimulatedAdCanvas>()?.TopCard;
        if (card == null) return;
        dump["adCard"] = new JsonObject
        {
            ["kind"] = card.Kind.ToString(),
            ["seconds"] = card.ShownSeconds,
            ["status"] = card.StatusText,
            ["canClose"] = card.CanClose,
            ["earned"] = card.Earned,
        };
    }

    public static SimulatedAdCanvas Create(Runtime runtime)
    {
        var c = new SimulatedAdCanvas();
        c.AddChild(new Node("Panel")).SetActive(false);
        c.DontDestroyOnLoad();
        runtime.AddRoot(c);
        return c;
    }

    public IReadOnlyList<SimulatedAdCard> Cards => _cards;

    public SimulatedAdCard TopCard => _cards.Count > 0 ? _cards[^1] : null;

    protected override void Update(float deltaTime) => onTick?.Invoke(Runtime.Clock.UnscaledDeltaTime);

    /// <summary>Puts a card on top. <paramref name="onEarned"/> runs when a rewarded card has been watched to the end; <paramref name="onClosed"/> when it goes.</summary>
    public SimulatedAdCard Open(SimulatedCardKind kind, string adUnitId, float seconds, Action onEarned, Action onClosed)
    {
        var card = (_panel ?? GetChild(0)).AddChild(new SimulatedAdCard(kind, adUnitId, seconds, onEarned));
        card.onClosed = () =>
        {
            _cards.Remove(card);
            ReleaseBackKey(card);
            RefreshTop();
            onClosed?.Invoke();
        };
        _cards.Add(card);
        RefreshTop();
        Show(true);
        HoldBackKey(card);
        return card;
    }

    private void RefreshTop()
    {
        _closeButton = TopCard?.CloseButton;
        if (_cards.Count == 0) Show(false);
    }

    private void HoldBackKey(SimulatedAdCard card)
    {
        card.BackEntry ??= () => OnBack(card);
        BackButtonManager.Instance.PushEvent(card.BackEntry);
    }

    private static void ReleaseBackKey(SimulatedAdCard card)
    {
        // Our own entry, wherever it sits: a screen that opened while the card was up keeps its entry above.
        BackButtonManager.Instance.PopEvent(card.BackEntry, true);
    }

    private void OnBack(SimulatedAdCard card)
    {
        if (card.CanClose) card.Close();
        else HoldBackKey(card);
    }
}

/// <summary>
/// One full-window card: an interstitial closable after its countdown, or a rewarded ad whose countdown
/// earns the reward when it runs out (closing earlier forfeits it). Counts in real time.
/// </summary>
public sealed class SimulatedAdCard : Node
{
    private const float HalfW = Layer.ReferenceWidth / 2f;
    private const float HalfH = Layer.ReferenceHeight / 2f;
    private const float FadeSeconds = 0.18f;

    private readonly float _seconds;
    private readonly Action _onEarned;
    private readonly Node _countdownDisc;
    private readonly Text _countdownText;
    private readonly Image _progress;
    private readonly Text _status;
    private float _left;
    private float _age;
    private int _shownSeconds = -1;
    private bool _shownDone;

    internal Action onClosed;
    /// <summary>The card's entry in the back stack, one instance, so that the card can take out its own.</summary>
    internal Action BackEntry;

    public SimulatedCardKind Kind { get; }
    public string AdUnitId { get; }
    public Button CloseButton { get; }
    public bool Earned { get; private set; }
    public bool IsClosed { get; private set; }
    public float SecondsLeft => _left;

    /// <summary>The whole seconds the countdown shows.</summary>
    public int ShownSeconds => _shownSeconds;

    public string StatusText => _status.Content;

    /// <summary>A rewarded card may be closed at any time (forfeiting the reward); an interstitial once its countdown ran out.</summary>
    public bool CanClose => Kind == SimulatedCardKind.Rewarded || _left <= 0f;

    public SimulatedAdCard(SimulatedCardKind kind, string adUnitId, float seconds, Action onEarned) : base("SimulatedAdCard")
    {
        Kind = kind;
        AdUnitId = adUnitId;
        _seconds = Math.Max(0f, seconds);
        _left = _seconds;
        _onEarned = onEarned;
        bool rewarded = kind == SimulatedCardKind.Rewarded;
        Alpha = 0f;

        AddChild(new Image("Backdrop", "rect", new Vector2(Layer.ReferenceWidth + 4, Layer.ReferenceHeight + 4), Theme.Background) { RaycastTarget = true });

        float barY = HalfH - 64;
        SimulatedAdLook.Badge(this, new Vector2(-HalfW + 64, barY));
        AddChild(new Text("Network", "Tallyfold test network", Theme.SmallSize, new Vector2(320, 40), Theme.TextSecondary)
        {
            Position = new Vector2(-HalfW + 116 + 160, barY), Alignment = TextAlign.Left, Wrap = false,
        });

        var creative = AddChild(new Image("Creative", "round", new Vector2(Theme.PopupWidth, 780), Theme.PopupPanel)
        {
            CornerRadius = Theme.PopupRadius, Position = new Vector2(0, 40),
        });
        SimulatedAdLook.Art(creative, 240, new Vector2(0, 170), rewarded ? 7 : 10, rewarded ? "gift" : "gamepad-variant");
        creative.AddChild(new Text("Title", rewarded ? "Simulated rewarded ad" : "Simulated interstitial", Theme.HeadingSize,
            new Vector2(580, 60), Theme.TextPrimary, bold: true) { Position = new Vector2(0, -30), Wrap = false });
        creative.AddChild(new Text("Unit", adUnitId ?? "", Theme.SmallSize, new Vector2(580, 40), Theme.TextSecondary) { Position = new Vector2(0, -90), Wrap = false });
        if (rewarded)
        {
            creative.AddChild(new Image("Track", "round", new Vector2(520, 24), Theme.BoardLine) { CornerRadius = 12, Position = new Vector2(0, -200) });
            _progress = creative.AddChild(new Image("Progress", "round", new Vector2(520, 24), Theme.RewardButton)
            {
                CornerRadius = 12, Position = new Vector2(0, -200), FillAmount = _seconds > 0 ? 0f : 1f,
            });
        }
        _status = creative.AddChild(new Text("Status", "", Theme.BodySize, new Vector2(560, 50), Theme.TextPrimary) { Position = new Vector2(0, -270), Wrap = false });

        AddChild(new Text("Footer", "Simulated ad: nothing is loaded from the network", Theme.SmallSize, new Vector2(680, 40), Theme.TextDisabled)
        {
            Position = new Vector2(0, -HalfH + 70), Wrap = false,
        });

        var corner = new Vector2(HalfW - 60, barY);
        _countdownDisc = AddChild(new Image("CountdownDisc", "circle", new Vector2(72, 72), Theme.SecondaryButton) { Position = corner });
        _countdownText = _countdownDisc.AddChild(new Text("Seconds", "", Theme.SmallSize, new Vector2(60, 60), Theme.TextPrimary, bold: true) { Wrap = false });
        CloseButton = Ui.IconButton(this, "CloseButton", "close", 72, corner, Theme.SecondaryButton);
        CloseButton.AddListener(Close);
        Refresh();
    }

    protected override void Update(float deltaTime)
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        if (_age < FadeSeconds)
        {
            _age += dt;
            Alpha = Math.Clamp(_age / FadeSeconds, 0f, 1f);
        }
        if (_left > 0f) _left = Math.Max(0f, _left - dt);
        if (Kind == SimulatedCardKind.Rewarded && _left <= 0f && !Earned)
        {
            Earned = true;
            _onEarned?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        bool rewarded = Kind == SimulatedCardKind.Rewarded;
        bool done = _left <= 0f;
        if (_progress != null) _progress.FillAmount = _seconds > 0 ? 1f - _left / _seconds : 1f;
        // The countdown disc sits where the interstitial's close button appears.
        _countdownDisc.SetActive(!rewarded && !done);
        CloseButton.SetActive(CanClose);
        int seconds = done ? 0 : (int)MathF.Ceiling(_left - 1e-4f);
        // The last fraction of a second can show as 0 before the countdown is done: both must match.
        if (seconds == _shownSeconds && done == _shownDone) return;
        _shownSeconds = seconds;
        _shownDone = done;
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        _countdownText.Content = s;
        if (done)
        {
            _status.Content = Label(rewarded ? "Ad_reward_earned" : "Ad_can_close", rewarded ? "Reward earned" : "You can close this ad", s);
            _status.Color = rewarded ? Theme.PrimaryButton : Theme.TextPrimary;
            if (_progress != null) _progress.Color = Theme.PrimaryButton;
        }
        else _status.Content = Label(rewarded ? "Ad_reward_in" : "Ad_close_in", rewarded ? "Reward in {0} s" : "You can close this ad in {0} s", s);
    }

    /// <summary>
    /// The card's own words, in the player's language: the creative stands for someone else's ad, but its
    /// countdown and close labels are ours. English when no table is loaded.
    /// </summary>
    private static string Label(string key, string english, string seconds)
    {
        var text = LocalizationManager.LocalizationText(key);
        if (string.IsNullOrEmpty(text)) text = english;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, seconds);
        }
        catch (FormatException)
        {
            Debug.LogWarningFormat("[[SimulatedAdCard]] the text of {0} is not a valid pattern: {1}", key, text);
            return string.Format(CultureInfo.InvariantCulture, english, seconds);
        }
    }

    /// <summary>Closes the card (a rewarded one watched or not); an interstitial only once it may be closed.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose) return;
        IsClosed = true;
        Destroy();
        onClosed?.Invoke();
    }
}

/// <summary>The two banners of the simulated network: the strip along the bottom edge and the 300 x 250 box in the centre.</summary>
public sealed class SimulatedBannerLayer : Layer
{
    public const float BottomHeight = 110f;

    /// <summary>Raised when the player presses a banner.</summary>
    public Action<AdPosition> onClick;

    public Button Bottom { get; }
    public Button Middle { get; }

    private readonly Text _bottomUnit;
    private readonly Text _middleUnit;

    public SimulatedBannerLayer() : base("SimulatedAdBanners", LayerSpace.Screen, SortOrders.Ads)
    {
        // A banner takes a click, but the keys stay with the screen beneath it.
        PassesKeys = true;
        float halfW = ReferenceWidth / 2f;
        Bottom = AddChild(new Button("BottomBanner", "rect", new Vector2(ReferenceWidth, BottomHeight), Theme.BoardPanel)
        {
            Position = new Vector2(0, -ReferenceHeight / 2f + BottomHeight / 2f),
        });
        Bottom.AddChild(new Image("Line", "rect", new Vector2(ReferenceWidth, 2), Theme.BoardLine) { Position = new Vector2(0, BottomHeight / 2f - 1) });
        SimulatedAdLook.Badge(Bottom, new Vector2(-halfW + 56, 0));
        Bottom.AddChild(new Text("Title", "Simulated banner", Theme.BodySize, new Vector2(440, 44), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-halfW + 108 + 220, 16), Alignment = TextAlign.Left, Wrap = false,
        });
        _bottomUnit = Bottom.AddChild(new Text("Unit", "", Theme.SmallSize, new Vector2(440, 34), Theme.TextSecondary)
        {
            Position = new Vector2(-halfW + 108 + 220, -22), Alignment = TextAlign.Left, Wrap = false,
        });
        SimulatedAdLook.Art(Bottom, 80, new Vector2(halfW - 60, 0), 5, "gamepad-variant");
        Bottom.AddListener(() => onClick?.Invoke(AdPosition.Bottom));
        Bottom.SetActive(false);

        Middle = AddChild(new Button("MiddleBanner", "round", new Vector2(300, 250), Theme.PopupPanel) { CornerRadius = Theme.ButtonRadius });
        SimulatedAdLook.Badge(Middle, new Vector2(-150 + 48, 125 - 30));
        SimulatedAdLook.Art(Middle, 110, new Vector2(0, 30), 9, "gamepad-variant");
        Middle.AddChild(new Text("Title", "Simulated ad", Theme.SmallSize, new Vector2(270, 36), Theme.TextPrimary, bold: true) { Position = new Vector2(0, -55), Wrap = false });
        _middleUnit = Middle.AddChild(new Text("Unit", "300 x 250", Theme.SmallSize, new Vector2(270, 32), Theme.TextSecondary) { Position = new Vector2(0, -92), Wrap = false });
        Middle.AddListener(() => onClick?.Invoke(AdPosition.Center));
        Middle.SetActive(false);
    }

    public static SimulatedBannerLayer Create(Runtime runtime)
    {
        var layer = new SimulatedBannerLayer();
        layer.DontDestroyOnLoad();
        runtime.AddRoot(layer);
        return layer;
    }

    public Button For(AdPosition position) => position == AdPosition.Bottom ? Bottom : Middle;

    public void SetUnit(AdPosition position, string adUnitId)
    {
        if (position == AdPosition.Bottom) _bottomUnit.Content = adUnitId ?? "";
        else _middleUnit.Content = "300 x 250  " + (adUnitId ?? "");
    }

    public void SetVisible(AdPosition position, bool visible) => For(position).SetActive(visible);

    public bool IsVisible(AdPosition position) => For(position).ActiveSelf;
}

/// <summary>The pieces every simulated ad is drawn with.</summary>
internal static class SimulatedAdLook
{
    /// <summary>The small "AD" mark ads carry.</summary>
    public static void Badge(Node parent, Vector2 position)
    {
        var badge = parent.AddChild(new Image("AdBadge", "round", new Vector2(72, 40), Theme.RewardButton) { CornerRadius = 12, Position = position });
        badge.AddChild(new Text("Label", "AD", Theme.SmallSize, new Vector2(64, 34), Theme.RewardButtonText, bold: true) { Wrap = false });
    }

    /// <summary>The advertised "game": a block tile with an icon.</summary>
    public static void Art(Node parent, float side, Vector2 position, int exponent, string icon)
    {
        var tile = parent.AddChild(new Image("Art", "tile", new Vector2(side, side), Theme.BlockFill(exponent))
        {
            CornerRadius = side * Theme.BlockRadiusShare, Position = position,
        });
        tile.AddChild(new Image("Icon", "icon:" + icon, new Vector2(side * 0.6f, side * 0.6f), Theme.BlockText(exponent)));
    }
}
