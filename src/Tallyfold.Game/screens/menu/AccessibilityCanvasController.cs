using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>
/// The accessibility choices, opened from the settings: the block colours (each row shows a strip of its
/// tiles) and reduced motion. A choice is stored and shows at once; back and Escape close the screen.
/// </summary>
public class AccessibilityCanvasController : SingleScreen<AccessibilityCanvasController>
{

    private const float RowWidth = 560f;
    private const float RowHeight = 112f;
    private const float RowStep = 126f;
    private static readonly Color4 RowFill = Theme.PopupHeader;
    private static readonly Color4 RowFillSelected = Theme.SecondaryButton;
    private static readonly Color4 SwitchOffTrack = Color4.FromHex("#1D2539");

    /// <summary>The exponents each palette row shows as its sample.</summary>
    private static readonly int[] SampleExponents = { 1, 2, 3, 4, 5, 6, 7 };

    public Text _titleText;
    public Text _coloursText;
    public Button _standardButton;
    public Button _colourSafeButton;
    public Text _standardText;
    public Text _colourSafeText;
    public Button _reducedMotionButton;
    public Text _reducedMotionText;
    public Button _closeButton;

    private Toggle _standardMark;
    private Toggle _colourSafeMark;
    private Toggle _reducedMotionToggle;
    private Image _window;
    private bool _started;
    private readonly Action _closeAction;

    public AccessibilityCanvasController() : base("AccessibilityCanvasController", SortOrders.Accessibility)
    {
        _closeAction = () => Show(false);
    }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static AccessibilityCanvasController Instance
    {
        get => Made(Create);
    }

    public Toggle StandardMark => _standardMark;
    public Toggle ColourSafeMark => _colourSafeMark;
    public Toggle ReducedMotionToggle => _reducedMotionToggle;

    public static AccessibilityCanvasController Create(Runtime runtime)
    {
        var c = new AccessibilityCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        const float height = 110 + 30 + 56 + 2 * RowStep + 40 + RowHeight + 48;
        const float top = height / 2f;
        c._window = Ui.Window(panel, height, "", out c._titleText);
        c._window.AddChild(new Image("TitleIcon", "icon:eye", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-Theme.PopupWidth / 2f + 56, top - 55) });
        c._closeButton = Ui.CloseButton(c._window);

        float y = top - 110 - 30 - 28;
        c._coloursText = Ui.Label(c._window, "_coloursText", "", Theme.BodySize, new Vector2(0, y), new Vector2(RowWidth, 52), Theme.TextSecondary, bold: true, align: TextAlign.Left);
        c._coloursText.Wrap = false;
        y -= 28 + RowHeight / 2f;
        c._standardButton = PaletteRow(c._window, "_standardButton", BlockPalette.Standard, y, out c._standardText, out c._standardMark);
        c._colourSafeButton = PaletteRow(c._window, "_colourSafeButton", BlockPalette.ColourSafe, y - RowStep, out c._colourSafeText, out c._colourSafeMark);

        y -= RowStep + RowHeight / 2f + 40 + RowHeight / 2f;
        c._reducedMotionButton = c._window.AddChild(new Button("_reducedMotionButton", "round", new Vector2(RowWidth, RowHeight), RowFill)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y),
        });
        c._reducedMotionText = c._reducedMotionButton.AddChild(new Text("Label", "", Theme.BodySize, new Vector2(RowWidth - 170, 60), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-RowWidth / 2f + 36 + (RowWidth - 170) / 2f, 0), Alignment = TextAlign.Left, Wrap = false,
        });
        c._reducedMotionToggle = c._reducedMotionButton.AddChild(new Toggle("Toggle", "round", new Vector2(100, 56), SwitchOffTrack)
        {
            CornerRadius = 28, Position = new Vector2(RowWidth / 2f - 74, 0), RaycastTarget = false,
        });
        c._reducedMotionToggle.AddChild(new Image("Knob", "circle", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-22, 0) });
        c._reducedMotionButton.AddChild(new ButtonActionController());

        panel.SetActive(false);
        (runtime ?? Runtime.Current).AddRoot(c);
        return c;
    }

    /// <summary>A choice of block colours: its name, a strip of its first tiles, and the mark of the chosen one.</summary>
    private static Button PaletteRow(Node window, string name, BlockPalette palette, float y, out Text label, out Toggle mark)
    {
        var row = window.AddChild(new Button(name, "round", new Vector2(RowWidth, RowHeight), RowFill) { CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y) });
        label = row.AddChild(new Text("Label", "", Theme.BodySize, new Vector2(300, 44), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-RowWidth / 2f + 36 + 150, 24), Alignment = TextAlign.Left, Wrap = false,
        });
        const float tile = 34f, gap = 6f;
        float x = -RowWidth / 2f + 36 + tile / 2f;
        foreach (int k in SampleExponents)
        {
            var t = row.AddChild(new Image("Sample" + k, "tile", new Vector2(tile, tile), Theme.BlockFill(k, palette))
            {
                CornerRadius = tile * Theme.BlockRadiusShare, Position = new Vector2(x, -22),
            });
            t.AddChild(new Text("Value", (1 << k).ToString(System.Globalization.CultureInfo.InvariantCulture), 16, new Vector2(tile - 4, tile - 6), Theme.BlockText(k, palette), bold: true) { Wrap = false });
            x += tile + gap;
        }
        mark = row.AddChild(new Toggle("Toggle", "ring", new Vector2(52, 52), Theme.TextSecondary)
        {
            Position = new Vector2(RowWidth / 2f - 56, 0), RaycastTarget = false,
        });
        mark.AddChild(new Image("Check", "icon:check", new Vector2(36, 36), Theme.PrimaryButtonText));
        row.AddChild(new ButtonActionController());
        return row;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        base.Awake();
        DontDestroyOnLoad();
    }

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _standardButton.AddListener(() => OnPalette(BlockPalette.Standard));
        _colourSafeButton.AddListener(() => OnPalette(BlockPalette.ColourSafe));
        _reducedMotionButton.AddListener(OnReducedMotion);
        _closeButton.AddListener(OnClose);
        var options = AccessibilityOptions.Current;
        options.Palette.Subscribe(ShowPalette, this);
        options.ReducedMotion.Subscribe(ShowReducedMotion, this);
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        StartOnce();
        Localization();
        ShowPalette(AccessibilityOptions.Current.Palette.Value);
        ShowReducedMotion(AccessibilityOptions.Current.ReducedMotion.Value);
        BackButtonManager.Instance.PushEvent(_closeAction);
        if (_window != null) Ui.PlayOpen(_window);
    }

    /// <summary>The texts, filled each time the screen opens (the language may have changed since).</summary>
    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Accessibility");
        _coloursText.Content = PopupKit.Text("Block_colours");
        _standardText.Content = PopupKit.Text("Colours_standard");
        _colourSafeText.Content = PopupKit.Text("Colours_safe");
        _reducedMotionText.Content = PopupKit.Text("Reduced_motion");
    }

    public void OnClose() => BackButtonManager.Instance.PopEvent(false);

    public void OnPalette(BlockPalette palette)
    {
        PopupKit.Click();
        AccessibilityOptions.Current.SetPalette(palette);
    }

    public void OnReducedMotion()
    {
        PopupKit.Click();
        var options = AccessibilityOptions.Current;
        options.SetReducedMotion(!options.ReducedMotion.Value);
    }

    private void ShowPalette(BlockPalette palette)
    {
        SetMark(_standardButton, _standardMark, palette == BlockPalette.Standard);
        SetMark(_colourSafeButton, _colourSafeMark, palette == BlockPalette.ColourSafe);
    }

    private static void SetMark(Button row, Toggle mark, bool on)
    {
        mark.SetIsOnWithoutNotify(on);
        mark.Sprite = on ? "circle" : "ring";
        mark.Color = on ? Theme.PrimaryButton : Theme.TextDisabled;
        mark.Find("Check")?.SetActive(on);
        row.Color = on ? RowFillSelected : RowFill;
    }

    private void ShowReducedMotion(bool on)
    {
        var toggle = _reducedMotionToggle;
        toggle.SetIsOnWithoutNotify(on);
        toggle.Color = on ? Theme.PrimaryButton : SwitchOffTrack;
        if (toggle.Find("Knob") is Image knob)
        {
            knob.Position = new Vector2(on ? 22 : -22, 0);
            knob.Color = on ? Theme.TextPrimary : Theme.TextSecondary;
        }
    }

    protected override void OnDestroy()
    {
    }
}
