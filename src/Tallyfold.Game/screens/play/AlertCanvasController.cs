using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The one alert pop-up: a catalogue entry (or plain texts) with Yes and No or OK; the caller's callback
/// hears true for Yes or OK and false for No or the back key, after the alert is hidden. The layer keeps
/// one order above every other screen. A request that comes while an alert is open waits its turn and
/// opens when the open one has been answered, so every caller hears exactly one answer.
/// </summary>
public class AlertCanvasController : SingleScreen<AlertCanvasController>
{
    /// <summary>The keys' focus starts on the main action; on No where Yes spends coins (a dummy released by the keys asks so).</summary>
    public override Node DefaultFocus =>
        _okButton != null && _okButton.ActiveSelf ? _okButton : ReferenceEquals(CurrentDefine, AlertDefine.Preview) ? _noButton : _yesButton;

    public static AlertCanvasController Instance => Live;

    public const float WINDOW_HEIGHT = 480f;
    public const int JAPANESE_FONT_SHRINK = 4;

    private Image _window;
    public Text _titleText;
    public Text _descriptionText;
    public Button _yesButton;
    public Button _noButton;
    public Button _okButton;
    public Text _yesText;
    public Text _noText;
    public Text _okText;
    public Image _icon;
    private readonly List<string> _icons = new() { "icon:piggy-bank", "icon:hammer", "icon:gesture-swipe" };

    private ALERT_TYPE _alertType;
    private int _descriptionTextOriginFontSize;
    private LocalizationManager.LanguageType _currentLanguage = LocalizationManager.LanguageType.END;
    private Action<bool> _closeAcion;

    private bool _started;
    private bool _backEntryPushed;
    private readonly Action _backAction;
    private readonly Queue<Action> _waiting = new();

    /// <summary>Raised each time an alert opens (the run's pick in progress ends then).</summary>
    public event Action Opened;

    /// <summary>The catalogue entry on screen (null for plain texts or when hidden).</summary>
    public AlertDefine CurrentDefine { get; private set; }

    public ALERT_TYPE AlertType => _alertType;
    public int WaitingCount => _waiting.Count;
    public IReadOnlyList<string> Icons => _icons;

    // The catalogue's texts in this game's language: the catalogue itself is shared by every game in the process.
    private readonly Dictionary<AlertDefine, (string Title, string Description)> _texts = new();

    public AlertCanvasController() : base("AlertCanvas", SortOrders.Alert)
    {
        _backAction = OnBackAction;
    }

    /// <summary>Makes the pop-up: a dim, the window with its title or icon, the description and the three answers.</summary>
    public static AlertCanvasController Create(Runtime runtime)
    {
        var c = new AlertCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText);
        float top = WINDOW_HEIGHT / 2f;
        c._icon = c._window.AddChild(new Image("Icon", c._icons[0], new Vector2(84, 84), Theme.Gold) { Position = new Vector2(0, top - 55) });
        c._icon.SetActive(false);
        c._descriptionText = Ui.Label(c._window, "Description", "", Theme.BodySize, new Vector2(0, 25), new Vector2(Theme.PopupWidth - 80, 190));
        var size = new Vector2(250, 92);
        float y = -top + 80;
        c._noButton = Ui.TextButton(c._window, "NoButton", "No", ButtonStyle.Secondary, size, new Vector2(-140, y));
        c._yesButton = Ui.TextButton(c._window, "YesButton", "Yes", ButtonStyle.Primary, size, new Vector2(140, y));
        c._okButton = Ui.TextButton(c._window, "OkButton", "OK", ButtonStyle.Primary, new Vector2(320, 92), new Vector2(0, y));
        c._noText = (Text)c._noButton.Find("Label");
        c._yesText = (Text)c._yesButton.Find("Label");
        c._okText = (Text)c._okButton.Find("Label");
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        base.Awake();
        AlertDump.Register();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// The title's back key asks here whether to quit (with no alert screen left, the answer is no: closing the
    /// window still quits).
    /// </summary>
    public static void PromptQuit(Runtime runtime, Action<bool> onClose)
    {
        var warning = SaveFailureNotice.QuitWarning(runtime);
        if (warning == null) Alerts.Show(AlertDefine.Quit, onClose);
        else Alerts.Show(LocalizationManager.LocalizationText("Quit_title") ?? AlertDefine.Quit.title, warning, ALERT_TYPE.YN, onClose);
    }

    /// <summary>The title of <paramref name="define"/> in the language this screen last filled the catalogue in.</summary>
    public string TitleOf(AlertDefine define) => _texts.TryGetValue(define, out var t) ? t.Title : define.title;

    /// <summary>The description of <paramref name="define"/> in the language this screen last filled the catalogue in.</summary>
    public string DescriptionOf(AlertDefine define) => _texts.TryGetValue(define, out var t) ? t.Description : define.description;

    protected override void Start() => StartOnce();

    /// <summary>Binds the answers and reads the designed font size; also run by an alert that comes before the first frame.</summary>
    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _yesButton?.AddListener(() => Close(true));
        _noButton?.AddListener(() => Close(false));
        _okButton?.AddListener(() => Close(true));
        if (_descriptionText != null) _descriptionTextOriginFontSize = (int)MathF.Round(_descriptionText.FontSize);
    }

    protected override void OnDestroy()
    {
        if (Runtime != null) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // ---- raising ----

    public void Alert(AlertDefine define, Action<bool> onClose)
    {
        if (define == null)
        {
            Debug.LogError("[[AlertCanvasController]] an alert without a catalogue entry was asked for; answering no");
            onClose?.Invoke(false);
            return;
        }
        if (IsShow)
        {
            _waiting.Enqueue(() => Alert(define, onClose));
            return;
        }
        StartOnce();
        if (ReferenceEquals(define, AlertDefine.NotEnough)) AudioPlayManager.Instance?.PlayNotEnough();
        FixLanguageException(define);
        Localization();
        IsDisplayIcon(define);
        CurrentDefine = define;
        ShowAlert(TitleOf(define), DescriptionOf(define), define.type, onClose);
    }

    /// <summary>
    /// Shows the given texts as they are (the catalogue form ends here). The answers' labels are ours and
    /// still speak the language in use, also when this is the first alert of a session.
    /// </summary>
    public void Alert(string title, string description, ALERT_TYPE type, Action<bool> onClose)
    {
        if (IsShow)
        {
            _waiting.Enqueue(() => Alert(title, description, type, onClose));
            return;
        }
        StartOnce();
        FixLanguageException(null);
        Localization();
        IsDisplayIcon(null);
        CurrentDefine = null;
        ShowAlert(title, description, type, onClose);
    }

    private void ShowAlert(string title, string description, ALERT_TYPE type, Action<bool> onClose)
    {
        if (_titleText != null) _titleText.Content = title;
        if (_descriptionText != null) _descriptionText.Content = description;
        _alertType = type;
        _closeAcion = onClose;
        Show(true);
        BackButtonManager.Instance.PushEvent(_backAction);
        _backEntryPushed = true;
        Opened?.Invoke();
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        bool yn = _alertType == ALERT_TYPE.YN;
        _yesButton?.SetActive(yn);
        _noButton?.SetActive(yn);
        _okButton?.SetActive(!yn);
        if (_window != null) Ui.PlayOpen(_window);
    }

    private void FixLanguageException(AlertDefine define)
    {
        if (_descriptionText == null) return;
        bool japanese = LocalizationManager.instance?.currentLanguage == LocalizationManager.LanguageType.Japanese;
        bool small = japanese && (ReferenceEquals(define, AlertDefine.PiggyBonus) || ReferenceEquals(define, AlertDefine.UseMagicWand));
        _descriptionText.FontSize = small ? _descriptionTextOriginFontSize - JAPANESE_FONT_SHRINK : _descriptionTextOriginFontSize;
    }

    /// <summary>Fills the answers' labels and the catalogue in the current language, once per language.</summary>
    private void Localization()
    {
        var manager = LocalizationManager.instance;
        if (manager == null)
        {
            Debug.LogWarning("[[AlertCanvasController]] no localization manager; the alert keeps its texts");
            return;
        }
        if (manager.currentLanguage == _currentLanguage) return;
        _currentLanguage = manager.currentLanguage;
        if (_yesText != null) _yesText.Content = LocalizationManager.LocalizationText("Yes");
        if (_noText != null) _noText.Content = LocalizationManager.LocalizationText("No");
        if (_okText != null) _okText.Content = LocalizationManager.LocalizationText("Ok");
        foreach (var e in AlertDefine.Catalogue)
        {
            _texts[e.Define] = (e.TitleKey != null ? LocalizationManager.LocalizationText(e.TitleKey) ?? "" : e.Title,
                e.DescriptionKey != null ? LocalizationManager.LocalizationText(e.DescriptionKey) ?? "" : e.Description);
        }
    }

    /// <summary>The three item and bonus alerts show their picture in the title's place.</summary>
    private void IsDisplayIcon(AlertDefine define)
    {
        int at = IconIndexOf(define);
        if (at >= 0) SetIcon(define);
        _titleText?.SetActive(at < 0);
        _icon?.SetActive(at >= 0);
    }

    private void SetIcon(AlertDefine define)
    {
        int at = IconIndexOf(define);
        if (_icon != null && at >= 0 && at < _icons.Count) _icon.Sprite = _icons[at];
    }

    private static int IconIndexOf(AlertDefine define)
    {
        if (define == null) return -1;
        if (ReferenceEquals(define, AlertDefine.PiggyBonus)) return 0;
        if (ReferenceEquals(define, AlertDefine.UseMagicWand)) return 1;
        if (ReferenceEquals(define, AlertDefine.UseMove1)) return 2;
        return -1;
    }

    // ---- answering ----

    private void Close(bool chooseYes)
    {
        if (!IsShow) return;
        // Its own entry, wherever it sits: a screen opened above the alert keeps its entry.
        if (_backEntryPushed) BackButtonManager.Instance.PopEvent(_backAction, true);
        _backEntryPushed = false;
        AudioPlayManager.Instance?.PlayClick();
        Hide(chooseYes);
    }

    /// <summary>
    /// Takes the alert away without a sound, as if answered No (an alert that closes by itself); a waiting
    /// alert then opens.
    /// </summary>
    public void CloseQuietly()
    {
        if (!IsShow) return;
        // Its own entry, wherever it sits: a screen opened above the alert keeps its entry.
        if (_backEntryPushed) BackButtonManager.Instance.PopEvent(_backAction, true);
        _backEntryPushed = false;
        Hide(false);
    }

    /// <summary>
    /// Puts the alert's entry back on top of the back stack, after a screen opened beneath it (the pause on
    /// focus loss): the back key answers what is seen on top first.
    /// </summary>
    public void KeepBackEntryOnTop()
    {
        if (!IsShow || !_backEntryPushed) return;
        var back = BackButtonManager.Instance;
        if (back.PopEvent(_backAction, true)) back.PushEvent(_backAction);
    }

    /// <summary>The back key while the alert is on top: the same as No, also on an OK alert.</summary>
    private void OnBackAction()
    {
        _backEntryPushed = false;
        if (!IsShow) return;
        AudioPlayManager.Instance?.PlayClick();
        Hide(false);
    }

    private void Hide(bool answer)
    {
        Show(false);
        CurrentDefine = null;
        var callback = _closeAcion;
        _closeAcion = null;
        // Hidden first, so the callback may raise the next alert at once.
        callback?.Invoke(answer);
        if (!IsShow && _waiting.Count > 0) _waiting.Dequeue()();
    }

    /// <summary>
    /// A scene change empties the back stack and cancels tweens: the alert still on screen takes an entry
    /// again (the new scene's base entry goes under it), so Escape answers the alert before the scene; and its
    /// opening motion must land.
    /// </summary>
    private void OnSceneLoaded(string scene)
    {
        if (!IsShow) return;
        // Shown while the load was under way, its entry is already on the emptied stack.
        var back = BackButtonManager.Instance;
        if (!back.Contains(_backAction)) back.PushEvent(_backAction);
        _backEntryPushed = true;
        if (_window != null)
        {
            _window.Scale = Vector2.One;
            _window.Alpha = 1f;
        }
    }
}

/// <summary>The alert's field of the state dump: the catalogue entry on screen.</summary>
internal static class AlertDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var alert = AlertCanvasController.Instance;
        if (alert == null || alert.Runtime != runtime || !alert.IsShow)
        {
            o["alert"] = null;
            return;
        }
        o["alert"] = AlertDefine.NameOf(alert.CurrentDefine) ?? alert._titleText?.Content ?? "";
    }
}
