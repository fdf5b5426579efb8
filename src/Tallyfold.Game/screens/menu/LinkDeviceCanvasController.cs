using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// "Link this computer", opened from the settings: the player types the link code another computer shows,
/// and on OK this computer becomes that player, then signs in and reloads as a cloud sign-in does. A code
/// that is refused or a server out of reach is told in an alert and changes nothing; the pop-up never holds
/// up the game (it closes at any time, and a link that succeeds after it closed still goes on to the reload).
/// </summary>
public class LinkDeviceCanvasController : SingleScreen<LinkDeviceCanvasController>
{

    public const string TITLE_KEY = "Link_device";
    public const string DESCRIPTION_KEY = "Link_device_description";
    public const string PLACEHOLDER_KEY = "Link_device_placeholder";
    public const string LINKING_KEY = "Link_device_linking";
    public const string FAILED_TITLE_KEY = "Link_failed_title";
    public const string REFUSED_KEY = "Link_refused";
    public const string UNREACHABLE_KEY = "Link_unreachable";

    private const float WindowHeight = 680f;

    public Text _titleText;
    public Text _descriptionText;
    public TextEntry _codeEntry;
    public Text _statusText;
    public Button _okButton;
    public Button _closeButton;

    private Image _window;
    private Text _okText;
    private bool _started;
    private bool _linking;
    private readonly Action _closeAction;

    /// <summary>Run once this computer has become the other player; the settings sign in and reload from there.</summary>
    public Action onLinked;

    public LinkDeviceCanvasController() : base("LinkDeviceCanvasController", SortOrders.LinkDevice)
    {
        _closeAction = () => Show(false);
    }

    public static LinkDeviceCanvasController Instance
    {
        get => Made(Create);
    }

    /// <summary>True while a link asked for has not been answered.</summary>
    public bool IsLinking => _linking;

    /// <summary>The layout: title and close, a line of explanation, the code field, a status line and OK.</summary>
    public static LinkDeviceCanvasController Create(Runtime runtime)
    {
        var c = new LinkDeviceCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        float top = WindowHeight / 2f;
        c._window = Ui.Window(panel, WindowHeight, "", out c._titleText);
        c._window.AddChild(new Image("TitleIcon", "icon:laptop", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-Theme.PopupWidth / 2f + 56, top - 55) });
        c._closeButton = Ui.CloseButton(c._window);
        c._descriptionText = Ui.Label(c._window, "Description", "", Theme.BodySize, new Vector2(0, top - 215), new Vector2(Theme.PopupWidth - 80, 170),
                                      Theme.TextSecondary);
        // A paragraph: it wraps at the body size rather than shrinking first.
        c._descriptionText.MinScale = 1f;
        c._codeEntry = c._window.AddChild(new TextEntry("_codeEntry", new Vector2(460, 100), Theme.HeadingSize + 4, Theme.Background, Theme.TextPrimary, Theme.TextDisabled)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, top - 385),
            MaxLength = DeviceLink.CodeLength, Accept = DeviceLink.CodeCharacter, Format = DeviceLink.Grouped,
        });
        c._statusText = Ui.Label(c._window, "Status", "", Theme.SmallSize, new Vector2(0, top - 475), new Vector2(Theme.PopupWidth - 80, 40), Theme.TextSecondary);
        c._okButton = PopupKit.TextButton(c._window, "_okButton", "OK", ButtonStyle.Primary, new Vector2(320, 92), new Vector2(0, -top + 80), out c._okText);
        panel.SetActive(false);
        (runtime ?? Runtime.Current).AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad();
    }

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _closeButton.AddListener(OnClose);
        _okButton.AddListener(OnOk);
        _codeEntry.Submitted += OnOk;
        _codeEntry.Changed += _ => UpdateOk();
    }

    protected override void OnShow(bool show)
    {
        if (!show)
        {
            _codeEntry.Blur();
            return;
        }
        _codeEntry.CaretBlinks = !AccessibilityOptions.IsMotionReduced;
        StartOnce();
        _titleText.Content = LocalizationManager.LocalizationText(TITLE_KEY);
        _descriptionText.Content = LocalizationManager.LocalizationText(DESCRIPTION_KEY);
        _codeEntry.Placeholder = LocalizationManager.LocalizationText(PLACEHOLDER_KEY) ?? "";
        _okText.Content = LocalizationManager.LocalizationText("Ok");
        _codeEntry.SetValue("");
        _codeEntry.Focus();
        _statusText.Content = _linking ? LocalizationManager.LocalizationText(LINKING_KEY) : "";
        UpdateOk();
        BackButtonManager.Instance.PushEvent(_closeAction);
        if (_window != null) Ui.PlayOpen(_window);
    }

    public void OnClose() => BackButtonManager.Instance.CloseEvent(_closeAction);

    private void UpdateOk() => _okButton.Interactable = !_linking && _codeEntry.Value.Length == DeviceLink.CodeLength;

    /// <summary>OK (or Enter in the field): links with the code typed.</summary>
    public void OnOk()
    {
        if (!_okButton.Interactable) return;
        var link = DeviceLink.Current;
        if (link == null)
        {
            Debug.LogError("[[LinkDeviceCanvasController]] no device link on this platform");
            return;
        }
        AudioPlayManager.Instance?.PlayClick();
        var code = _codeEntry.Value;
        _linking = true;
        _statusText.Content = LocalizationManager.LocalizationText(LINKING_KEY);
        UpdateOk();
        Debug.Log("[[LinkDeviceCanvasController]] linking this computer with a code");
        link.LinkWithCode(code, OnLinkEnd);
    }

    private void OnLinkEnd(LinkResult result)
    {
        _linking = false;
        if (IsDestroyed) return;
        _statusText.Content = "";
        UpdateOk();
        if (result == LinkResult.Linked)
        {
            Debug.Log("[[LinkDeviceCanvasController]] this computer is linked; signing in as that player");
            if (IsShow) OnClose();
            onLinked?.Invoke();
            return;
        }
        if (!IsShow)
        {
            Debug.LogWarningFormat("[[LinkDeviceCanvasController]] the link ended {0} after the pop-up was closed; nothing changed", result);
            return;
        }
        // The alert takes the keys while it stands; the field has them back when it is answered.
        _codeEntry.Blur();
        var alert = AlertCanvasController.Instance;
        var title = LocalizationManager.LocalizationText(FAILED_TITLE_KEY) ?? "";
        var message = LocalizationManager.LocalizationText(result == LinkResult.Refused ? REFUSED_KEY : UNREACHABLE_KEY) ?? "";
        if (alert == null)
        {
            Debug.LogWarningFormat("[[LinkDeviceCanvasController]] no alert screen to say: {0}", message);
            return;
        }
        alert.Alert(title, message, ALERT_TYPE.OK, _ =>
        {
            if (IsShow) _codeEntry.Focus();
        });
    }

    protected override void OnDestroy()
    {
    }
}
