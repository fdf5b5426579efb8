/*
 * Builds the accessibility window once, hidden, and then drives it from the values in
 * AccessibilityOptions. A press on a row only writes the new value to the options; the
 * subscriptions made in StartOnce bring it back to ShowPalette or ShowReducedMotion, which do the
 * drawing. The toggles therefore mirror the options and never act as inputs. Each opening wires
 * the listeners if needed, fills the texts, redraws from the current options, puts a close entry
 * on the back stack and plays the opening motion.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The accessibility choices, opened from the settings: the block colours, with every tile the board can hold
/// shown large in the chosen ones, and reduced motion. A choice is stored and shows at once; back and Escape
/// close the screen.
/// </summary>
public class AccessibilityCanvasController : SingleScreen<AccessibilityCanvasController>
{

    private const float RowWidth = 560f;
    private const float RowHeight = 112f;
    private const float PaletteRowHeight = 84f;
    /// <summary>
    /// Centre to centre: 84 of row plus a gap of 12.
    /// </summary>
    private const float PaletteRowStep = 96f;
    private const int PreviewColumns = 5;
    private const float PreviewTile = 96f;
    private const float PreviewGap = 10f;
    private const float PreviewLabelSize = 36f;
    private static readonly Color4 RowFill = Theme.PopupHeader;
    private static readonly Color4 RowFillSelected = Theme.SecondaryButton;
    private static readonly Color4 SwitchOffTrack = Color4.FromHex("#1D2539");

    /// <summary>Every look a tile can take: 2^1 to 2^19 and the gold-rimmed tile of everything beyond.</summary>
    public const int PreviewExponents = 20;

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
    /// <summary>
    /// Entry i shows exponent i + 1; ShowPalette relies on this order.
    /// </summary>
    private readonly List<(Image Rim, Image Fill, Text Value)> _preview = new();
    private Image _window;
    /// <summary>
    /// Set once the listeners and subscriptions exist, as both Start and OnShow ask for them.
    /// </summary>
    private bool _started;
    private readonly Action _closeAction;

    public AccessibilityCanvasController() : base("AccessibilityCanvasController", SortOrders.Accessibility)
    {
        // Held in a field so that each opening pushes the same delegate on the back stack.
        _closeAction = () => Show(false);
    }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static AccessibilityCanvasController Instance
    {
        // Reading this can build the screen; HasInstance only asks whether it is there.
        get => Made(Create);
    }

    public Toggle StandardMark => _standardMark;
    public Toggle ColourSafeMark => _colourSafeMark;
    public Toggle ReducedMotionToggle => _reducedMotionToggle;

    /// <summary>The preview's tiles, 2^1 first: the fill and its label, as the chosen palette draws them.</summary>
    public IReadOnlyList<(Image Rim, Image Fill, Text Value)> PreviewTiles => _preview;

    public static AccessibilityCanvasController Create(Runtime runtime)
    {
        var c = new AccessibilityCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        // Rounds up, so a part-filled last row still gets its height: (20 + 5 - 1) / 5 = 4 rows,
        // which makes the preview 4 * 96 + 3 * 10 = 414 high.
        int previewRows = (PreviewExponents + PreviewColumns - 1) / PreviewColumns;
        float previewHeight = previewRows * PreviewTile + (previewRows - 1) * PreviewGap;
        // The sum of the bands placed below, top to bottom: header, gap, caption, two palette
        // rows, gap, preview, gap, motion row, bottom margin. It comes to 1018, so top is 509. A
        // band added or resized must change here and in the y steps together, or the last row
        // leaves the window.
        float height = 110 + 30 + 56 + PaletteRowStep + PaletteRowHeight + 28 + previewHeight + 40 + RowHeight + 48;
        float top = height / 2f;
        c._window = Ui.Window(panel, height, "", out c._titleText);
        c._window.AddChild(new Image("TitleIcon", "icon:eye", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-Theme.PopupWidth / 2f + 56, top - 55) });
        c._closeButton = Ui.CloseButton(c._window);

        // From here y walks down in window coordinates, whose origin is the centre. The caption's
        // band is 56 high, so its centre is 28 below the band's top: 509 - 168 = 341.
        float y = top - 110 - 30 - 28;
        c._coloursText = Ui.Label(c._window, "_coloursText", "", Theme.BodySize, new Vector2(0, y), new Vector2(RowWidth, 52), Theme.TextSecondary, bold: true, align: TextAlign.Left);
        c._coloursText.Wrap = false;
        // Half the caption band and half a row lead to the first row's centre, 341 - 70 = 271; the
        // second row sits at 175.
        y -= 28 + PaletteRowHeight / 2f;
        c._standardButton = PaletteRow(c._window, "_standardButton", y, out c._standardText, out c._standardMark);
        c._colourSafeButton = PaletteRow(c._window, "_colourSafeButton", y - PaletteRowStep, out c._colourSafeText, out c._colourSafeMark);

        // Now y is an edge, not a centre: 271 - 96 - 42 - 28 = 105, the preview's top.
        y -= PaletteRowStep + PaletteRowHeight / 2f + 28;
        c.BuildPreview(y);
        // Back to a centre: 105 - 414 - 40 - 56 = -405. The row ends at -461, which leaves the 48
        // margin above the window's bottom at -509.
        y -= previewHeight + 40 + RowHeight / 2f;
        c._reducedMotionButton = c._window.AddChild(new Button("_reducedMotionButton", "round", new Vector2(RowWidth, RowHeight), RowFill)
        {
            CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y),
        });
        c._reducedMotionText = c._reducedMotionButton.AddChild(new Text("Label", "", Theme.BodySize, new Vector2(RowWidth - 170, 60), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-RowWidth / 2f + 36 + (RowWidth - 170) / 2f, 0), Alignment = TextAlign.Left, Wrap = false,
        });
        // Takes no pointer, so a press on the switch reaches the row's button, which holds the
        // listener.
        c._reducedMotionToggle = c._reducedMotionButton.AddChild(new Toggle("Toggle", "round", new Vector2(100, 56), SwitchOffTrack)
        {
            CornerRadius = 28, Position = new Vector2(RowWidth / 2f - 74, 0), RaycastTarget = false,
        });
        c._reducedMotionToggle.AddChild(new Image("Knob", "circle", new Vector2(44, 44), Theme.TextSecondary) { Position = new Vector2(-22, 0) });
        c._reducedMotionButton.AddChild(new ButtonActionController());

        // Hidden before the root joins the runtime, so the window, its texts still empty, is not
        // seen until the screen is shown.
        panel.SetActive(false);
        (runtime ?? Runtime.Current).AddRoot(c);
        return c;
    }

    /// <summary>A choice of block colours: its name and the mark of the chosen one.</summary>
    private static Button PaletteRow(Node window, string name, float y, out Text label, out Toggle mark)
    {
        var row = window.AddChild(new Button(name, "round", new Vector2(RowWidth, PaletteRowHeight), RowFill) { CornerRadius = Theme.ButtonRadius, Position = new Vector2(0, y) });
        // The box is placed by its centre, so half its width is added to the left inset of 36: it
        // spans -244 to 166 and stops short of the mark, which starts at 198.
        label = row.AddChild(new Text("Label", "", Theme.BodySize, new Vector2(RowWidth - 150, 52), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(-RowWidth / 2f + 36 + (RowWidth - 150) / 2f, 0), Alignment = TextAlign.Left, Wrap = false,
        });
        mark = row.AddChild(new Toggle("Toggle", "ring", new Vector2(52, 52), Theme.TextSecondary)
        {
            Position = new Vector2(RowWidth / 2f - 56, 0), RaycastTarget = false,
        });
        mark.AddChild(new Image("Check", "icon:check", new Vector2(36, 36), Theme.PrimaryButtonText));
        row.AddChild(new ButtonActionController());
        return row;
    }

    /// <summary>Every tile the board can hold, large, its top edge at <paramref name="top"/>; coloured by <see cref="ShowPalette"/>.</summary>
    private void BuildPreview(float top)
    {
        var grid = _window.AddChild(new Node("Preview"));
        float width = PreviewColumns * PreviewTile + (PreviewColumns - 1) * PreviewGap;
        for (int i = 0; i < PreviewExponents; i++)
        {
            int k = i + 1;
            // Integer division gives the row and the remainder the column. Tile i = 7 is column 2,
            // row 1: x = -260 + 48 + 2 * 106 = 0, y = top - 48 - 106.
            var at = new Vector2(-width / 2f + PreviewTile / 2f + i % PreviewColumns * (PreviewTile + PreviewGap),
                                 top - PreviewTile / 2f - i / PreviewColumns * (PreviewTile + PreviewGap));
            float rimSide = PreviewTile + 8;
            // Added before the fill so that it lies beneath; being 8 larger, it shows as an edge
            // of 4 on each side.
            var rim = grid.AddChild(new Image("Rim" + k, "round", new Vector2(rimSide, rimSide), Theme.Gold) { CornerRadius = rimSide * Theme.BlockRadiusShare, Position = at });
            var fill = grid.AddChild(new Image("Tile" + k, "tile", new Vector2(PreviewTile, PreviewTile)) { CornerRadius = PreviewTile * Theme.BlockRadiusShare, Position = at });
            var value = fill.AddChild(new Text("Value", Block.ValueLabel(1 << k), PreviewLabelSize, new Vector2(PreviewTile - 10, PreviewTile - 20), Theme.TextPrimary, bold: true) { Wrap = false });
            _preview.Add((rim, fill, value));
        }
    }

    protected override void Awake()
    {
        // A second copy stops here, before it is set up or kept across scenes.
        if (RemoveIfSecond()) return;
        base.Awake();
        DontDestroyOnLoad();
    }

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        // Without this guard a second pass would add each listener twice, and one press on the
        // motion row would switch the option on and off again.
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
        // The screen can be shown before its Start has run, and the buttons must answer by then.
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

    /// <summary>
    /// Closes by way of the back stack, so the entry pushed by OnShow does not outlive the window.
    /// </summary>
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
        // Flips the stored value rather than the toggle's own state, so the two cannot drift
        // apart.
        options.SetReducedMotion(!options.ReducedMotion.Value);
    }

    private void ShowPalette(BlockPalette palette)
    {
        for (int i = 0; i < _preview.Count; i++)
        {
            int k = i + 1;
            var (rim, fill, value) = _preview[i];
            fill.Color = Theme.BlockFill(k, palette);
            value.Color = Theme.BlockText(k, palette);
            rim.SetActive(Theme.BlockHasGoldRim(k));
        }
        SetMark(_standardButton, _standardMark, palette == BlockPalette.Standard);
        SetMark(_colourSafeButton, _colourSafeMark, palette == BlockPalette.ColourSafe);
    }

    private static void SetMark(Button row, Toggle mark, bool on)
    {
        // Sets the mark without raising its change event, since this is drawing and not a choice.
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
            // The knob is 44 wide on a track of 100, so an offset of 22 leaves 6 at the end, the
            // same as above and below it.
            knob.Position = new Vector2(on ? 22 : -22, 0);
            knob.Color = on ? Theme.TextPrimary : Theme.TextSecondary;
        }
    }

    protected override void OnDestroy()
    {
    }
}
