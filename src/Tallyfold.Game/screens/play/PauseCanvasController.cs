/*
 * Runs the popup that interrupts a game. Create lays out a hidden node tree; Start attaches the
 * click handlers and subscribes the switches and the score label to observable values, so a
 * switch's click flips the value and the subscriber redraws the icon. OnShow ties the middle
 * banner to the popup's visibility and pushes _closeAction to the back-button manager, and Close
 * hands the same delegate back. Restart and home leave through LeaveDaily in a daily run and
 * otherwise load the title scene.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The pause screen: the score, resume, restart and home, the sound and vibration switches, the ad-free
/// offer, and the middle banner in the slot at its centre while it is open.
/// </summary>
public class PauseCanvasController : CanvasController
{
    /// <summary>The keys' focus starts on the main action.</summary>
    public override Node DefaultFocus => _resumeButton;

    public const float WINDOW_HEIGHT = 1080f;
    public const float OFF_ALPHA = 0.5f;

    public Button _closeButton;
    public Button _resumeButton;
    public Button _restartButton;
    public Button _homeButton;
    public Button _noAdsButton;
    public Button _sfxButton;
    public Button _mannerButton;
    public Text _scoreText;
    public Text _restartText;
    public Text _resumeText;

    /// <summary>Entry 0: the sound-effect icon; entry 1: the picture in the banner slot; entry 2: the vibration icon.</summary>
    public List<Image> _images = new();

    /// <summary>Entry 0 sound on, 1 sound off, 2 and 3 the slot's picture, 4 vibration on, 5 vibration off.</summary>
    public List<string> _icons = new()
    {
        "icon:volume-high", "icon:volume-off", "icon:pause", "icon:play", "icon:vibrate", "icon:vibrate-off",
    };

    public Node _popupParent;

    /// <summary>
    /// Invoked through _closeAction, before the popup hides. Restart and home do not call it.
    /// </summary>
    public Action onCloseAction;

    private Text _headingText;
    private Text _noadsText;
    /// <summary>
    /// Kept in a field because PushEvent and CloseEvent have to receive the same delegate; a lambda
    /// written out at both calls would give two delegates that do not compare equal.
    /// </summary>
    private readonly Action _closeAction;

    public PauseCanvasController() : base("PauseCanvasController", SortOrders.Popup)
    {
        _closeAction = () =>
        {
            onCloseAction?.Invoke();
            Show(false);
        };
    }

    public static PauseCanvasController Create(Runtime runtime)
    {
        var c = new PauseCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = Ui.Window(panel, WINDOW_HEIGHT, "", out c._headingText);
        c._popupParent = w;
        // Half the height, 540, with y counted upwards from the window's centre: the score sits at
        // y 355, the switches at 210, resume at -200, home and restart at -320, the ad-free offer
        // at -445.
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(w);

        c._scoreText = Ui.Label(w, "_scoreText", "0", Theme.HudScoreSize, new Vector2(0, top - 185), new Vector2(560, 96), bold: true);
        c._scoreText.Wrap = false;

        c._sfxButton = Switch(w, "_sfxButton", new Vector2(-90, top - 330), c._icons[0], out var sfxIcon);
        // The slot is centred in the window and 270 high, so it spans y -135 to 135. The switches
        // end at 150 above it and the resume button starts at -148 below it; moving either row
        // inwards would put it under the banner.
        var slotIcon = SlotPicture(w, c._icons[2]);
        c._mannerButton = Switch(w, "_mannerButton", new Vector2(90, top - 330), c._icons[4], out var mannerIcon);
        // The order of these three calls is fixed: Start picks the sound icon as _images[0] and
        // the vibration icon as _images[2].
        c._images.Add(sfxIcon);
        c._images.Add(slotIcon);
        c._images.Add(mannerIcon);

        c._resumeButton = PopupKit.TextButton(w, "_resumeButton", "", ButtonStyle.Primary, new Vector2(520, 104), new Vector2(0, -top + 340),
                                              out c._resumeText, icon: "play", fontSize: 38);
        c._homeButton = PopupKit.TextButton(w, "_homeButton", "", ButtonStyle.Secondary, new Vector2(150, 92), new Vector2(-185, -top + 220), out _);
        c._homeButton.AddChild(new Image("Icon", "icon:home", new Vector2(52, 52), Theme.SecondaryButtonText));
        // Home spans x -260 to -110 and restart about -95 to 260, so together they line up with
        // the 520 wide resume button above. Changing one width means moving both centres.
        c._restartButton = PopupKit.TextButton(w, "_restartButton", "", ButtonStyle.Secondary, new Vector2(355, 92), new Vector2(82, -top + 220),
                                               out c._restartText, icon: "restart");
        c._noAdsButton = PopupKit.TextButton(w, "_noAdsButton", "", ButtonStyle.Secondary, new Vector2(320, 76), new Vector2(0, -top + 95),
                                             out c._noadsText, icon: "advertisements-off", fontSize: Theme.SmallSize + 4);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>A round switch whose icon is drawn twice: a shadow (the image itself) and the picture on top (its child).</summary>
    private static Button Switch(Node window, string name, Vector2 position, string icon, out Image picture)
    {
        var b = window.AddChild(new Button(name, "circle", new Vector2(120, 120), Theme.SecondaryButton) { Position = position });
        picture = b.AddChild(new Image("Icon", icon, new Vector2(66, 66), new Color4(0, 0, 0, 0.35f)) { Position = new Vector2(0, -3) });
        // A child's position is relative to its parent, so +3 cancels the shadow's -3: the face
        // lands on the button's centre and the shadow shows 3 units below it.
        picture.AddChild(new Image("Face", icon, new Vector2(66, 66), Theme.TextPrimary) { Position = new Vector2(0, 3) });
        b.AddChild(new ButtonActionController());
        return b;
    }

    /// <summary>The slot the middle banner covers; without a banner it shows a quiet pause sign.</summary>
    private static Image SlotPicture(Node window, string icon)
    {
        var slot = window.AddChild(new Image("BannerSlot", "round", new Vector2(320, 270), Theme.Background) { CornerRadius = Theme.ButtonRadius });
        var picture = slot.AddChild(new Image("SlotIcon", icon, new Vector2(120, 120), Theme.PopupHeader));
        picture.AddChild(new Image("Face", icon, new Vector2(120, 120), Theme.PopupHeader));
        return picture;
    }

    protected override void Start()
    {
        _closeButton.AddListener(Close);
        _resumeButton.AddListener(Close);
        _restartButton.AddListener(OnRestart);
        _homeButton.AddListener(OnHome);
        PopupKit.BindNoAdsButton(_noAdsButton);
        _sfxButton.AddListener(() =>
        {
            // The icon is not touched here. The isSFX subscription below redraws it, so a change
            // of the setting made elsewhere reaches this button as well.
            var sfx = UserDataManager.Instance.isSFX;
            sfx.Value = !sfx.Value;
            PopupKit.Click();
        });
        _mannerButton.AddListener(() =>
        {
            var haptic = UserDataManager.Instance.isHaptic;
            haptic.Value = !haptic.Value;
            PopupKit.Click();
        });

        var user = UserDataManager.Instance;
        user.isHaptic.Subscribe(on => ShowSwitch(_mannerButton, _images[2], on ? _icons[4] : _icons[5], on), this);
        if (user.IsNoAds()) _noAdsButton.Interactable = false;
        // A daily run hides the offer altogether, whatever the ad-free state checked just before.
        if (GameServices.Current.Daily != null) _noAdsButton.SetActive(false);
        user.isSFX.Subscribe(on => ShowSwitch(_sfxButton, _images[0], on ? _icons[0] : _icons[1], on), this);
        var session = PlaySceneManager.Instance;
        // Without a play session there is nothing to follow, and the label keeps the "0" it got in
        // Create.
        if (session != null) session.score.Subscribe(v => _scoreText.Content = PopupKit.Number(v), this);
        else Debug.LogWarning("[[PauseCanvasController]] no play session; the score stays empty");
        Localization();
    }

    private static void ShowSwitch(Button button, Image icon, string picture, bool on)
    {
        button.Alpha = on ? 1f : OFF_ALPHA;
        icon.Sprite = picture;
        // The face is the shadow image's first child and needs the same sprite, or the switch
        // would show the old picture over the new shadow. An icon without such a child just gets
        // its own sprite changed.
        if (icon.ChildCount > 0 && icon.GetChild(0) is Image face) face.Sprite = picture;
    }

    public void Localization()
    {
        _headingText.Content = PopupKit.Text("Pause_title");
        _restartText.Content = PopupKit.Text("Restart");
        _resumeText.Content = PopupKit.Text("Resume");
        _noadsText.Content = PopupKit.Text("Noads");
    }

    protected override void OnShow(bool show)
    {
        // A hide always goes through: the player may have bought the ad-free state on this screen.
        if (!show || !UserDataManager.Instance.IsNoAds()) AdsController.Instance.ShowMiddleBanner(show);
        if (!show) return;
        // Reached on showing only, as a hide has returned above; pushing on a hide as well would
        // leave an entry for a popup that is no longer open.
        BackButtonManager.Instance.PushEvent(_closeAction);
        Ui.PlayOpen(_popupParent);
    }

    /// <summary>In the day's run, Restart plays the day again and Home goes back to the player's own game, through the host.</summary>
    private static bool LeaveDaily(bool home)
    {
        // The result tells the caller whether to stop. False means no daily run, so the caller
        // carries on with banners and the title scene; true means the click has been dealt with
        // here, even when Leave has no handler.
        var daily = GameServices.Current.Daily;
        if (daily == null) return false;
        PopupKit.Click();
        daily.Leave?.Invoke(home);
        return true;
    }

    private void Close()
    {
        // Show is not called here: hiding and onCloseAction both belong to _closeAction, which
        // goes to the manager as the entry to close.
        BackButtonManager.Instance.CloseEvent(_closeAction);
        PopupKit.Click();
    }

    private void OnRestart()
    {
        if (LeaveDaily(home: false)) return;
        AdsController.Instance.ShowMiddleBanner(false);
        // Restart and home load the same TITLE scene, so this stored key is what sets a restart
        // apart. It has to be written before LoadScene for the new scene to find it.
        Runtime.Prefs.SetString(PrefKeys.RESTART, "RESTART");
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        PopupKit.Click();
    }

    private void OnHome()
    {
        if (LeaveDaily(home: true)) return;
        AdsController.Instance.ShowMiddleBanner(false);
        // Home takes the bottom banner away too, whereas a restart leaves it as it is.
        AdsController.Instance.ShowBottomBanner(false);
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        PopupKit.Click();
    }
}
