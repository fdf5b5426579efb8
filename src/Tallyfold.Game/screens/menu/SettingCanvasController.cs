using System.Globalization;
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
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The settings pop-up: haptics, sound effects and cloud saving, the way to the language screen, the
/// version and the support mail; in debug builds a row of test buttons. Made on first use and kept
/// across scenes. A switch takes effect at once and is stored when the screen closes.
/// </summary>
public partial class SettingCanvasController : SingleScreen<SettingCanvasController>
{

    public const string MANUAL_DIFFICULT_KEY = "manual_difficult";
    public const string MERGE_ROOT_KEY = "MERGE_ROOT";

    /// <summary>The subject of the support mail.</summary>
    public const string MAIL_SUBJECT = "Tallyfold";

    private const float RowWidth = 560f;
    private const float RowHeight = 100f;
    private const float RowStep = 116f;
    /// <summary>The row of the two pages under the footer.</summary>
    private const float PagesRowStep = 84f;
    private static readonly Color4 RowFill = Theme.PopupHeader;
    private static readonly Color4 SwitchOffTrack = Color4.FromHex("#1D2539");
    private static readonly Color4 SwitchOffKnob = Theme.TextSecondary;

    public Button _closeButton;
    public Button _hapticButton;
    public Button _sfxButton;
    public Button _languageButton;
    public Button _accessibilityButton;
    public Button _useCloudSaveButton;
    /// <summary>The support mail; with a game server (a device link) the link code's row, and the mail moves to <see cref="_mailButton"/>.</summary>
    public Button _copyIDButton;
    public Button _mailButton;
    public Button _linkDeviceButton;
    /// <summary>The terms of service and the privacy policy, opened in the browser.</summary>
    public Button _termsPageButton;
    public Button _privacyPageButton;
    public Text _versionText;
    public Text _titleText;
    public Text _hapticText;
    public Text _sfxText;
    public Text _cloudSaveText;
    public Text _languageText;
    public Text _accessibilityText;
    public Node _debugBar;
    public Button _debugButton1;
    public Button _debugButton2;
    public Button _debugButton3;
    public Button _debugButton4;

    public Action onCloseAction;

    private bool _isChange;
    private string _cloudId = "";

    private Image _window;
    private Toggle _hapticToggle;
    private Toggle _sfxToggle;
    private Toggle _cloudSaveToggle;
    private Image _hapticIcon;
    private Image _sfxIcon;
    private Text _languageNameText;
    private Text _mailText;
    private Text _linkDeviceText;
    private LinkCodeRow _linkCode;
    private int _manualDifficult;
    private bool _started;
    private readonly Action _closeAction;

    /// <summary>The cloud sign-in and its signed-in user; tests put scripted ones here.</summary>
    internal Action<Action<CloudUser>, Action> Authorize = (onSuccess, onFailed) => FirestoreManager.Instance.Authorize(onSuccess, onFailed);
    internal Func<CloudUser> SignedInUser = () => FirestoreManager.Instance.User;

    public SettingCanvasController() : base("SettingCanvasController", SortOrders.Settings)
    {
        _closeAction = CloseAction;
    }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static SettingCanvasController Instance
    {
        get => Made(Create);
    }

    /// <summary>True once the screen exists; asking <see cref="Instance"/> would make it.</summary>

    /// <summary>A switch was changed since the screen was last shown.</summary>
    public bool IsChange => _isChange;

    /// <summary>The signed-in cloud user's identifier, or empty.</summary>
    public string CloudId => _cloudId;

    public Toggle HapticToggle => _hapticToggle;
    public Toggle SfxToggle => _sfxToggle;
    public Toggle CloudSaveToggle => _cloudSaveToggle;

    /// <summary>The link code's row; null without a device link.</summary>
    public LinkCodeRow LinkCode => _linkCode;

    // ---- layout ----

    /// <summary>
    /// The screen's layout: three rows of switches, the language and accessibility links (and with a device
    /// link the link code and "link this computer"), the debug row, and a footer with the version and the mail.
    /// </summary>
    public static SettingCanvasController Create(Runtime runtime)
    {
        var c = new SettingCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        bool debug = GameManager.IsDebug;
        bool linking = DeviceLink.Current != null;
        int rows = linking ? 7 : 5;
        float height = (debug ? 814f : 726f) + (rows - 4) * RowStep + PagesRowStep;
        float top = height / 2f;
        c._window = Ui.Window(panel, height, "", out c._titleText);
        var window = c._window;
        c._closeButton = Ui.CloseButton(window);

        float y = top - 190f;
        c._hapticButton = Row(window, "_hapticButton", "vibrate", y, out c._hapticText, out c._hapticIcon);
        c._hapticToggle = Switch(c._hapticButton);
        c._sfxButton = Row(window, "_sfxButton", "volume-high", y - RowStep, out c._sfxText, out c._sfxIcon);
        c._sfxToggle = Switch(c._sfxButton);
        c._useCloudSaveButton = Row(window, "_useCloudSaveButton", "cloud-upload", y - 2 * RowStep, out c._cloudSaveText, out _);
        c._cloudSaveToggle = Switch(c._useCloudSaveButton);
        c._languageButton = Row(window, "_languageButton", "earth", y - 3 * RowStep, out c._languageText, out _);
        c._languageText.Size = new Vector2(230, 60);
        c._languageText.Position = new Vector2(-RowWidth / 2f + 90 + 115, 0);
        c._languageNameText = c._languageButton.AddChild(new Text("LanguageName", "", Theme.BodySize - 2, new Vector2(180, 56), Theme.TextSecondary)
        {
            Position = new Vector2(RowWidth / 2f - 150, 0), Alignment = TextAlign.Right, Wrap = false,
        });
        c._languageButton.AddChild(new Image("Chevron", "icon:chevron-right", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(RowWidth / 2f - 38, 0) });

        c._accessibilityButton = Row(window, "_accessibilityButton", "eye", y - 4 * RowStep, out c._accessibilityText, out _);
        c._accessibilityText.Size = new Vector2(400, 60);
        c._accessibilityText.Position = new Vector2(-RowWidth / 2f + 90 + 200, 0);
        c._accessibilityButton.AddChild(new Image("Chevron", "icon:chevron-right", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(RowWidth / 2f - 38, 0) });

        if (linking)
        {
            c._copyIDButton = Row(window, "_copyIDButton", "link-variant", y - 5 * RowStep, out _, out _);
            c._linkCode = LinkCodeRow.Build(c._copyIDButton, RowWidth);
            c._linkDeviceButton = Row(window, "_linkDeviceButton", "laptop", y - 6 * RowStep, out c._linkDeviceText, out _);
            c._linkDeviceText.Size = new Vector2(380, 60);
            c._linkDeviceText.Position = new Vector2(-RowWidth / 2f + 90 + 190, 0);
            c._linkDeviceButton.AddChild(new Image("Chevron", "icon:chevron-right", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(RowWidth / 2f - 38, 0) });
        }

        float below = y - (rows - 1) * RowStep - RowHeight / 2f;
        c.BuildDebugRow(window, below - 56);
        if (debug) below -= 88f;

        float footer = below - 68f;
        c._versionText = Ui.Label(window, "_versionText", "", Theme.SmallSize, new Vector2(-RowWidth / 2f + 120, footer), new Vector2(240, 44),
            Theme.TextSecondary, align: TextAlign.Left);
        var mail = Ui.TextButton(window, linking ? "_mailButton" : "_copyIDButton", "", ButtonStyle.Secondary, new Vector2(290, 76), new Vector2(RowWidth / 2f - 145, footer), 28);
        c._mailText = (Text)mail.Find("Label");
        c._mailText.Size = new Vector2(290 - 28 - 44, 64);
        c._mailText.Position = new Vector2(20, 0);
        mail.AddChild(new Image("Icon", "icon:email", new Vector2(38, 38), Theme.SecondaryButtonText) { Position = new Vector2(-145 + 36, 0) });
        if (linking) c._mailButton = mail;
        else c._copyIDButton = mail;

        float pages = footer - PagesRowStep;
        c._termsPageButton = Ui.TextButton(window, "_termsPageButton", "", ButtonStyle.Secondary, new Vector2(RowWidth / 2f - 10, 64), new Vector2(-RowWidth / 4f - 5, pages), Theme.SmallSize);
        c._privacyPageButton = Ui.TextButton(window, "_privacyPageButton", "", ButtonStyle.Secondary, new Vector2(RowWidth / 2f - 10, 64), new Vector2(RowWidth / 4f + 5, pages), Theme.SmallSize);
        // Every player may write; a known cloud identity only adds a line to the mail.

        panel.SetActive(false);
        (runtime ?? Runtime.Current).AddRoot(c);
        return c;
    }

    /// <summary>A row of the list: a wide button with an icon and a label on the left.</summary>
    private static Button Row(Node window, string name, string icon, float y, out Text label, out Image iconImage)
    {
        var b = window.AddChild(new Button(name, "round", new Vector2(RowWidth, RowHeight), RowFill) { CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y) });
        iconImage = b.AddChild(new Image("Icon", "icon:" + icon, new Vector2(52, 52), Theme.TextPrimary) { Position = new Vector2(-RowWidth / 2f + 52, 0) });
        label = b.AddChild(new Text("Label", "", Theme.BodySize, new Vector2(290, 60), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-RowWidth / 2f + 90 + 145, 0), Alignment = TextAlign.Left, Wrap = false,
        });
        b.AddChild(new ButtonActionController());
        return b;
    }

    /// <summary>The switch at the right end of a row. It shows the setting; the row takes the press.</summary>
    private static Toggle Switch(Button row)
    {
        var t = row.AddChild(new Toggle("Toggle", "round", new Vector2(100, 56), SwitchOffTrack)
        {
            CornerRadius = 28, Position = new Vector2(RowWidth / 2f - 74, 0), RaycastTarget = false,
        });
        t.AddChild(new Image("Knob", "circle", new Vector2(44, 44), SwitchOffKnob) { Position = new Vector2(-22, 0) });
        return t;
    }

    private static void SetSwitch(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        toggle.Color = on ? Theme.PrimaryButton : SwitchOffTrack;
        if (toggle.Find("Knob") is Image knob)
        {
            knob.Position = new Vector2(on ? 22 : -22, 0);
            knob.Color = on ? Theme.TextPrimary : SwitchOffKnob;
        }
    }

    // ---- creation and start ----

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad();
        SettingsDump.Register();
        _debugBar?.SetActive(GameManager.IsDebug);
        SetUpDebugButtons();
    }

    protected override void Start() => StartOnce();

    /// <summary>Binds the buttons, writes the version and follows the three switches; also run by a show before the first frame.</summary>
    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _closeButton.AddListener(OnClose);
        _hapticButton.AddListener(OnHaptic);
        _sfxButton.AddListener(OnSFX);
        _languageButton.AddListener(OnLanguage);
        _accessibilityButton.AddListener(OnAccessibility);
        _useCloudSaveButton.AddListener(OnUseCloudSave);
        if (_linkCode != null)
        {
            _copyIDButton.AddListener(_linkCode.OnPress);
            _mailButton.AddListener(OnMail);
            _linkDeviceButton.AddListener(OnLinkDevice);
        }
        else _copyIDButton.AddListener(OnMail);
        _termsPageButton.AddListener(() => OnPage(BuildSettings.Current.TermsUrl, GamePages.TermsTitleKey));
        _privacyPageButton.AddListener(() => OnPage(BuildSettings.Current.PrivacyUrl, GamePages.PrivacyTitleKey));

        var version = VersionManager.GetInstance();
        _versionText.Content = string.Format(CultureInfo.InvariantCulture, "v{0}.{1}", version.GetVersion(), version.GetVersionCode());

        var user = UserDataManager.Instance;
        user.isHaptic.Subscribe(on =>
        {
            SetSwitch(_hapticToggle, on);
            _hapticIcon.Sprite = on ? "icon:vibrate" : "icon:vibrate-off";
        }, this);
        user.isSFX.Subscribe(on =>
        {
            SetSwitch(_sfxToggle, on);
            _sfxIcon.Sprite = on ? "icon:volume-high" : "icon:volume-off";
        }, this);
        user.isCloudSave.Subscribe(on =>
        {
            SetSwitch(_cloudSaveToggle, on);
            if (IsShow) _linkCode?.Refresh(on);
        }, this);
    }

    // ---- showing ----

    protected override void OnShow(bool show)
    {
        if (!show) return;
        StartOnce();
        Localization();
        BackButtonManager.Instance.PushEvent(_closeAction);
        var user = UserDataManager.Instance;
        if (!user.IsNoAds()) AdsController.Instance.ShowBottomBanner(true);
        var cloudUser = SignedInUser();
        if (cloudUser != null && user.isCloudSave.Value) _cloudId = cloudUser.UserId ?? "";
        _isChange = false;
        _linkCode?.Refresh(user.isCloudSave.Value);
        if (_window != null) Ui.PlayOpen(_window);
    }

    /// <summary>The fixed texts, filled each time the screen opens (the language may have changed since).</summary>
    public void Localization()
    {
        _titleText.Content = LocalizationManager.LocalizationText("Setting");
        _hapticText.Content = LocalizationManager.LocalizationText("Haptic");
        _sfxText.Content = LocalizationManager.LocalizationText("SFX");
        _cloudSaveText.Content = LocalizationManager.LocalizationText("Cloud_save");
        _languageText.Content = LocalizationManager.LocalizationText("Language");
        _accessibilityText.Content = LocalizationManager.LocalizationText("Accessibility");
        _mailText.Content = LocalizationManager.LocalizationText("Support_mail");
        ((Text)_termsPageButton.Find("Label")).Content = LocalizationManager.LocalizationText(GamePages.TermsTitleKey);
        ((Text)_privacyPageButton.Find("Label")).Content = LocalizationManager.LocalizationText(GamePages.PrivacyTitleKey);
        if (_linkDeviceText != null) _linkDeviceText.Content = LocalizationManager.LocalizationText(LinkDeviceCanvasController.TITLE_KEY);
        var language = LocalizationManager.instance?.currentLanguage ?? LocalizationManager.LanguageType.English;
        _languageNameText.Content = LanguageCanvasController.NameOf(language);
        _languageNameText.Face = LocalizationManager.FaceOf(language);
    }

    /// <summary>The back action: store the switches if one changed, hide, then tell the opener.</summary>
    private void CloseAction()
    {
        if (_isChange) UserDataManager.Instance.Save();
        Show(false);
        onCloseAction?.Invoke();
    }

    /// <summary>
    /// Leaves the display for a reload of the title scene after a language change: the switches are
    /// stored if one changed, the opener is not told (its scene is going away). The back entry is the caller's to drop.
    /// </summary>
    public void HideForReload()
    {
        if (_isChange) UserDataManager.Instance.Save();
        _isChange = false;
        BackButtonManager.Instance.PopEvent(_closeAction, true);
        Show(false);
    }

    // ---- buttons ----

    public void OnClose() => BackButtonManager.Instance.CloseEvent(_closeAction);

    /// <summary>Opens one of the game's pages (a setting: the shipped page or the publisher's) in the language in use.</summary>
    public void OnPage(string setting, string titleKey)
    {
        AudioPlayManager.Instance?.PlayClick();
        GamePages.Open(Runtime.Platform, setting, titleKey);
    }

    public void OnHaptic()
    {
        var setting = UserDataManager.Instance.isHaptic;
        setting.Value = !setting.Value;
        _isChange = true;
        AudioPlayManager.Instance?.PlayClick();
    }

    public void OnSFX()
    {
        var setting = UserDataManager.Instance.isSFX;
        setting.Value = !setting.Value;
        _isChange = true;
        // After the flip: switching sound on answers with a click, switching it off stays quiet.
        AudioPlayManager.Instance?.PlayClick();
    }

    public void OnLanguage()
    {
        AudioPlayManager.Instance?.PlayClick();
        LanguageCanvasController.Instance.Show(true);
    }

    public void OnAccessibility()
    {
        AudioPlayManager.Instance?.PlayClick();
        AccessibilityCanvasController.Instance.Show(true);
    }

    public void OnUseCloudSave()
    {
        AudioPlayManager.Instance?.PlayClick();
        var setting = UserDataManager.Instance.isCloudSave;
        setting.Value = !setting.Value;
        Analytics.LogEvent("setting", "setting_cloudsave", setting.Value ? "True" : "False");
        if (setting.Value)
        {
            LoadingCavnasController.Instance?.Show(true);
            Authorize(OnAuthorized, OnAuthorizeFailed);
        }
        else
        {
            _cloudId = "";
        }
        _isChange = true;
    }

    /// <summary>"Link this computer": the pop-up that takes a code; once linked, this computer signs in as that player.</summary>
    public void OnLinkDevice()
    {
        AudioPlayManager.Instance?.PlayClick();
        var popup = LinkDeviceCanvasController.Instance;
        popup.onLinked = OnLinked;
        popup.Show(true);
    }

    /// <summary>
    /// This computer is now the other player: what was known of the old player's document is dropped, cloud
    /// saving is on, and the sign-in, the reload and the way back to the title run as when cloud saving is
    /// switched on, the progress rule deciding between this record and the player's document.
    /// </summary>
    private void OnLinked()
    {
        FirestoreManager.Instance.ForgetUser();
        _linkCode?.Forget();
        var user = UserDataManager.Instance;
        user.ForgetCloudDocument();
        if (!user.isCloudSave.Value)
        {
            user.isCloudSave.Value = true;
            Analytics.LogEvent("setting", "setting_cloudsave", "True");
        }
        _isChange = true;
        // The settings may have been closed while the link ran: the switch is stored now all the same.
        if (!IsShow) user.SaveSetting();
        LoadingCavnasController.Instance?.Show(true);
        Authorize(OnAuthorized, OnAuthorizeFailed);
    }

    private void OnAuthorized(CloudUser user)
    {
        _cloudId = user?.UserId ?? "";
        LoadingCavnasController.Instance?.Show(false);
        Alerts.Show(AlertDefine.AuthorizeSuccess, _ =>
        {
            LoadingCavnasController.Instance?.Show(true);
            // The back key may have closed the screen while the sign-in ran: then its entry is gone
            // and a pop would take the title's quit prompt instead.
            if (IsShow) OnClose();
            UserDataManager.Instance.Load(() =>
            {
                SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
                LoadingCavnasController.Instance?.Show(false);
            });
        });
    }

    private void OnAuthorizeFailed()
    {
        LoadingCavnasController.Instance?.Show(false);
        Debug.LogWarning("[[SettingCanvasController]] cloud sign-in failed; cloud saving stays on");
        Alerts.Show(AlertDefine.AuthorizeError, null);
    }

    protected override void OnDestroy()
    {
    }
}

/// <summary>The settings and language screens' fields of the state dump.</summary>
internal static class SettingsDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        o["settings"] = SettingsOf(runtime);
        var language = LanguageCanvasController.HasInstance ? LanguageCanvasController.Instance : null;
        o["languageSelected"] = language != null && language.Runtime == runtime ? language.SelectedLanguage()?.ToString() : null;
    }

    private static JsonObject SettingsOf(Runtime runtime)
    {
        if (!SettingCanvasController.HasInstance) return null;
        var s = SettingCanvasController.Instance;
        if (s.Runtime != runtime) return null;
        var user = UserDataManager.Instance;
        return new JsonObject
        {
            ["isHaptic"] = user.isHaptic.Value,
            ["isSFX"] = user.isSFX.Value,
            ["isCloudSave"] = user.isCloudSave.Value,
            ["hapticToggle"] = s.HapticToggle.IsOn,
            ["sfxToggle"] = s.SfxToggle.IsOn,
            ["cloudSaveToggle"] = s.CloudSaveToggle.IsOn,
            ["isChange"] = s.IsChange,
            ["cloudId"] = s.CloudId,
            ["copyIDShown"] = s._copyIDButton.ActiveSelf,
            ["linkCode"] = s.LinkCode?.Code,
            ["debugBar"] = s._debugBar.ActiveSelf,
            ["version"] = s._versionText.Content,
            ["title"] = s._titleText.Content,
        };
    }
}
