using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using LanguageType = Tallyfold.Game.Services.LocalizationManager.LanguageType;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The choice of the game's language, opened from the settings. Each language is named in its own
/// script. A new choice is confirmed by an alert in the new language, then the title scene is built
/// again so that every screen speaks it. This screen makes no click sound.
/// </summary>
public class LanguageCanvasController : SingleScreen<LanguageCanvasController>
{

    /// <summary>The languages offered, in <see cref="LanguageType"/> order.</summary>
    public const int LANGUAGE_COUNT = 5;

    private static readonly string[] LanguageNames = { "한국어", "English", "日本語", "简体中文", "繁體中文" };

    private const float RowWidth = 560f;
    private const float RowHeight = 96f;
    private const float RowStep = 110f;
    private static readonly Color4 RowFill = Theme.PopupHeader;
    private static readonly Color4 RowFillSelected = Theme.SecondaryButton;

    public Text _titleText;
    public Button[] _buttons;
    public Toggle[] _toggles;
    public Button _closeButton;

    private Image _window;
    private bool _started;
    private readonly Action _closeAction;

    public LanguageCanvasController() : base("LanguageCanvasController", SortOrders.Language)
    {
        _closeAction = () => Show(false);
    }

    /// <summary>The one screen; part of every scene's data, made here if no scene brought it yet.</summary>
    public static LanguageCanvasController Instance
    {
        get => Made(Create);
    }

    /// <summary>True once the screen exists; asking <see cref="Instance"/> would make it.</summary>

    /// <summary>The name of a language in its own script.</summary>
    public static string NameOf(LanguageType language)
    {
        int i = (int)language;
        return i >= 0 && i < LanguageNames.Length ? LanguageNames[i] : language.ToString();
    }

    /// <summary>The screen's layout: the fixed title, one row per language with its mark, the close button.</summary>
    public static LanguageCanvasController Create(Runtime runtime)
    {
        var c = new LanguageCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        float height = 110 + 36 + LANGUAGE_COUNT * RowHeight + (LANGUAGE_COUNT - 1) * (RowStep - RowHeight) + 44;
        float top = height / 2f;
        c._window = Ui.Window(panel, height, "Language", out c._titleText);
        c._window.AddChild(new Image("TitleIcon", "icon:earth", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-Theme.PopupWidth / 2f + 56, top - 55) });
        c._closeButton = Ui.CloseButton(c._window);
        c._buttons = new Button[LANGUAGE_COUNT];
        c._toggles = new Toggle[LANGUAGE_COUNT];
        float y = top - 110 - 36 - RowHeight / 2f;
        for (int i = 0; i < LANGUAGE_COUNT; i++)
        {
            var lang = (LanguageType)i;
            var row = c._window.AddChild(new Button("Language" + lang, "round", new Vector2(RowWidth, RowHeight), RowFill)
            {
                CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y - i * RowStep),
            });
            // Each name in the face of its own script, so that Han characters take that language's forms.
            row.AddChild(new Text("Label", LanguageNames[i], Theme.BodySize + 2, new Vector2(380, 60), Theme.TextPrimary, bold: true)
            {
                Position = new Vector2(-RowWidth / 2f + 36 + 190, 0), Alignment = TextAlign.Left, Wrap = false, Face = LocalizationManager.FaceOf(lang),
            });
            var mark = row.AddChild(new Toggle("Toggle", "ring", new Vector2(52, 52), Theme.TextSecondary)
            {
                Position = new Vector2(RowWidth / 2f - 56, 0), RaycastTarget = false,
            });
            mark.AddChild(new Image("Check", "icon:check", new Vector2(36, 36), Theme.PrimaryButtonText));
            row.AddChild(new ButtonActionController());
            c._buttons[i] = row;
            c._toggles[i] = mark;
            SetMark(row, mark, false);
        }
        panel.SetActive(false);
        (runtime ?? Runtime.Current).AddRoot(c);
        return c;
    }

    private static void SetMark(Button row, Toggle mark, bool on)
    {
        mark.SetIsOnWithoutNotify(on);
        mark.Sprite = on ? "circle" : "ring";
        mark.Color = on ? Theme.PrimaryButton : Theme.TextDisabled;
        mark.Find("Check")?.SetActive(on);
        row.Color = on ? RowFillSelected : RowFill;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        base.Awake();
        SettingsDump.Register();
    }

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        for (int i = 0; i < _buttons.Length && i < LANGUAGE_COUNT; i++)
        {
            int type = i;
            _buttons[i].AddListener(() => OnLanguage(type));
        }
        _closeButton.AddListener(() => BackButtonManager.Instance.CloseEvent(_closeAction));
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        StartOnce();
        BackButtonManager.Instance.PushEvent(_closeAction);
        var manager = LocalizationManager.instance;
        SetToggles(manager != null ? (int)manager.currentLanguage : -1);
        if (_window != null) Ui.PlayOpen(_window);
    }

    /// <summary>The language whose mark is on, or null.</summary>
    public LanguageType? SelectedLanguage()
    {
        for (int i = 0; i < _toggles.Length; i++) if (_toggles[i].IsOn) return (LanguageType)i;
        return null;
    }

    private void SetToggles(int selected)
    {
        for (int i = 0; i < _toggles.Length; i++) SetMark(_buttons[i], _toggles[i], i == selected);
    }

    /// <summary>The choice of language <paramref name="type"/> (0 to 4).</summary>
    public void OnLanguage(int type)
    {
        var manager = LocalizationManager.instance;
        if (type < 0 || type >= LANGUAGE_COUNT)
        {
            Debug.LogErrorFormat("[[LanguageCanvasController]] {0} is not one of the offered languages", type);
            return;
        }
        if (manager == null)
        {
            Debug.LogError("[[LanguageCanvasController]] no localization manager; the language stays");
            return;
        }
        if ((int)manager.currentLanguage == type) return;
        manager.ChangeLanguage((LanguageType)type);
        SetToggles(type);
        Alerts.Show(AlertDefine.AuthorizeSuccess, _ => ReloadTitle());
    }

    /// <summary>Drops this screen's and the settings' back entries, leaves the display, and builds the title again.</summary>
    private void ReloadTitle()
    {
        var back = BackButtonManager.Instance;
        back.PopEvent(_closeAction, true);
        Show(false);
        if (SettingCanvasController.HasInstance) SettingCanvasController.Instance.HideForReload();
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
    }

    protected override void OnDestroy()
    {
    }
}
