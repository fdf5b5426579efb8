using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The one-line explanation of the two "?" blocks under the board (the next row shown for coins, or for an
/// ad), the first time a player sees them outside the tutorial. It is remembered in the preference store, so
/// it never shows again; it leaves when a block is picked, when the dummies are used or hidden, or after <see cref="SHOW_SECONDS"/>. It
/// sits over the board's top row, which is empty whenever the board takes moves (a block left there ends the run),
/// so it hides nothing the player needs; and it never takes the pointer.
/// </summary>
public sealed class DummyPreviewHint : Node
{
    public const string SHOWN_KEY = "DUMMY_PREVIEW_HINT";
    public const float SHOW_SECONDS = 8f;
    private const float FADE_SECONDS = 0.25f;

    private Node _pill;
    private Text _text;
    private float _shownFor = -1f;
    private bool _done;
    private BlockController _board;

    public DummyPreviewHint() : base("DummyPreviewHint") { }

    /// <summary>Whether the hint is on screen now.</summary>
    public bool IsShowing => _pill is { ActiveSelf: true };

    public Text HintText => _text;

    /// <summary>The pill's size: as wide as the board's lanes, two lines high.</summary>
    public static readonly Vector2 PillSize = new(660, 88);

    public static DummyPreviewHint Create(Node panel)
    {
        var h = panel.AddChild(new DummyPreviewHint());
        h._pill = h.AddChild(new Image("Pill", "round", PillSize, Theme.PopupHeader.WithAlpha(0.96f)) { CornerRadius = 30, RaycastTarget = false });
        // A small "?" tile in the dummies' own colour says which blocks the line is about.
        var tag = h._pill.AddChild(new Image("Tag", "round", new Vector2(44, 40), Theme.BlockFill(4)) { CornerRadius = 10, Position = new Vector2(-PillSize.X / 2f + 34, 0), RaycastTarget = false });
        tag.AddChild(new Text("Mark", "?", Theme.SmallSize, new Vector2(40, 36), Theme.BlockText(4), bold: true) { Wrap = false });
        h._text = h._pill.AddChild(new Text("Text", "", Theme.SmallSize, new Vector2(PillSize.X - 92, PillSize.Y - 12), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(28, 0), Wrap = true,
        });
        h._pill.SetActive(false);
        return h;
    }

    protected override void Awake() => _done = Runtime.Prefs.HasKey(SHOWN_KEY);

    protected override void Update(float deltaTime)
    {
        if (_done && !IsShowing) return;
        if (!IsShowing)
        {
            if (!DueNow()) return;
            Open();
            return;
        }
        if (_shownFor < 0f) return; // fading out
        _shownFor += deltaTime;
        // Gone once it has been read, or the player picks a block, or the dummies are used or hidden.
        if (_shownFor >= SHOW_SECONDS || _board.PickBlock != null || !DueNow()) Close();
    }

    /// <summary>The dummies are on screen, the board takes moves and no guided run is going on.</summary>
    private bool DueNow()
    {
        _board ??= BlockController.Instance;
        var board = _board;
        if (board == null || board.IsDestroyed) return false;
        if (board.DummyPreview == null || !board.DummyPreview.ActiveInHierarchy || board.IsPreviewOn.Value) return false;
        if (!board.IsMoveable.Value) return false;
        if (board.Tutorial?.IsTuturial?.Value == true) return false;
        return true;
    }

    private void Open()
    {
        _done = true;
        Runtime.Prefs.SetInt(SHOWN_KEY, 1);
        Runtime.Prefs.Flush();
        _text.Content = LocalizationManager.LocalizationText("Dummy_preview_hint") ?? "";
        // Over the top row, whatever the window's shape makes of the board.
        var cell = BlockController.CalculateBlockPosition(BlockController.BOARD_WIDTH / 2, BlockController.BOARD_HEIGHT - 1);
        var top = Runtime.WorldToCanvas(_board.WorldPosition + new Vector2(cell.X, cell.Y));
        Position = new Vector2(0, top.Y) - (Parent?.WorldPosition ?? Vector2.Zero);
        _shownFor = 0f;
        _pill.SetActive(true);
        _pill.Alpha = 1f;
    }

    /// <summary>Hides the hint (it never comes back).</summary>
    public void Close()
    {
        if (!IsShowing || _shownFor < 0f) return;
        _shownFor = -1f;
        if (AccessibilityOptions.IsMotionReduced)
        {
            _pill.SetActive(false);
            return;
        }
        Runtime.Tweens.Fade(_pill, 0f, FADE_SECONDS).SetEase(Ease.OutQuad).OnComplete(() => _pill.SetActive(false));
    }
}
