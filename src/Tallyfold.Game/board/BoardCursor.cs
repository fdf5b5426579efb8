using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Board;

/// <summary>
/// The keys' finger on the board: a ring over one cell. Confirm picks the block under it, Left and Right
/// then slide it one lane a press, Confirm again releases it and Back puts it back; all of it goes through
/// the board's own touch handlers, so a key move obeys every rule a drag obeys (tutorial included).
/// </summary>
public sealed class BoardCursor : Node
{
    public const float RingSide = 1.52f;
    public const float RingThickness = 0.09f;
    public const int SORTING_ORDER_CURSOR = 25;
    public const float ShakeSeconds = 0.25f;
    public const float ShakeAmplitude = 0.14f;

    private readonly BlockController _board;
    private readonly Node _ring;
    private Block _held;
    private int _beginLane;
    private bool _placed;
    private int _guidedStep;
    private float _shakeOffset;

    public BoardCursor(BlockController board) : base("BoardCursor")
    {
        _board = board;
        _ring = AddChild(new Node("Ring"));
        float h = RingSide / 2f;
        foreach (var (pos, size) in new[]
        {
            (new Vector2(0, h), new Vector2(RingSide + RingThickness, RingThickness)),
            (new Vector2(0, -h), new Vector2(RingSide + RingThickness, RingThickness)),
            (new Vector2(-h, 0), new Vector2(RingThickness, RingSide)),
            (new Vector2(h, 0), new Vector2(RingThickness, RingSide)),
        })
            _ring.AddChild(new Image("Edge", "rect", size, Theme.FocusRing) { Position = pos, SortingOrder = SORTING_ORDER_CURSOR });
        _ring.SetActive(false);
    }

    public int Lane { get; private set; }
    public int Row { get; private set; }

    /// <summary>The block picked by the keys, or null.</summary>
    public Block Held => _held;

    public bool IsShown => _ring.ActiveSelf;

    public bool IsShaking => Runtime != null && Runtime.Tweens.IsTweening(this);

    protected override void Awake()
    {
        Runtime.Navigation.PointerPressed += OnPointerUsed;
    }

    protected override void OnDestroy()
    {
        if (Runtime != null) Runtime.Navigation.PointerPressed -= OnPointerUsed;
    }

    /// <summary>The finger takes over: a block still held by the keys goes back without a turn.</summary>
    private void OnPointerUsed()
    {
        if (_held != null) PutBack();
    }

    /// <summary>Puts the cursor on a cell (the idle hint's block, a test's choice).</summary>
    public void MoveTo(int lane, int row)
    {
        if (_held != null) return;
        Lane = Math.Clamp(lane, 0, BlockController.BOARD_WIDTH - 1);
        Row = Math.Clamp(row, 0, BlockController.BOARD_HEIGHT - 1);
        _placed = true;
    }

    /// <summary>An action from the keys; false when the board has no use for it (the back stack gets Back then).</summary>
    public bool Navigate(NavAction a)
    {
        EnsurePlaced();
        switch (a)
        {
            case NavAction.Up: case NavAction.Down:
                if (_held == null) Row = Math.Clamp(Row + (a == NavAction.Up ? 1 : -1), 0, BlockController.BOARD_HEIGHT - 1);
                return true;
            case NavAction.Left: case NavAction.Right:
                int dir = a == NavAction.Left ? -1 : 1;
                if (_held == null) { Lane = Math.Clamp(Lane + dir, 0, BlockController.BOARD_WIDTH - 1); return true; }
                Slide(dir);
                return true;
            case NavAction.Confirm: case NavAction.Pick:
                if (_held == null) Pick();
                else Release();
                return true;
            case NavAction.Back:
                if (_held == null) return false;
                PutBack();
                return true;
        }
        return false;
    }

    private void EnsurePlaced()
    {
        // Each guided step of the tutorial brings the cursor to its block, wherever the last move left it.
        var guided = _board.IsTutorialActive && _held == null ? _board.Tutorial?.GetTouchEnableBlockIndex() : null;
        if (guided != null && _guidedStep != _board.Tutorial.TutorialStep)
        {
            _guidedStep = _board.Tutorial.TutorialStep;
            _placed = true;
            Lane = guided.x;
            Row = guided.y;
            return;
        }
        if (_placed) return;
        _placed = true;
        var blocks = new List<Index>();
        _board.FindMoveableBlocks(blocks, new List<Index>());
        if (blocks.Count > 0) { Lane = blocks[0].x; Row = blocks[0].y; }
        else if (_board.GetAllBlocks().Count > 0) { var i = _board.GetAllBlocks()[0].GetIndex(); Lane = i.x; Row = i.y; }
    }

    private static Vector2 Cell(int lane, int row)
    {
        var p = BlockController.CalculateBlockPosition(lane, row);
        return new Vector2(p.X, p.Y);
    }

    private void Pick()
    {
        var before = _board.PickBlock;
        _board.OnInputBegin(Cell(Lane, Row));
        var picked = _board.PickBlock;
        if (picked != null && picked != before && picked.GetIndex().x == Lane && picked.GetIndex().y == Row)
        {
            _held = picked;
            _beginLane = Lane;
            return;
        }
        // Nothing to pick here (an empty cell, a block the tutorial does not guide, a board at rest): the same
        // touch ends as a finger's would.
        if (picked != null && picked == before) return;
        _board.OnInputEnd(Cell(Lane, Row));
        Shake();
    }

    private void Slide(int dir)
    {
        var idx = _held.GetIndex();
        int to = idx.x + dir;
        // One lane a press: a neighbour cell that is off the board or taken refuses the slide.
        if (to < 0 || to >= BlockController.BOARD_WIDTH || _board.GetBlockMap(to, idx.y) != null) { Shake(); return; }
        _board.OnInputMove(Cell(to, idx.y));
        if (_held.GetIndex().x != to) { Shake(); return; }
        Lane = to;
    }

    private void Release()
    {
        var block = _held;
        _held = null;
        var idx = block.GetIndex();
        _board.OnInputEnd(Cell(idx.x, idx.y));
        var after = block.GetIndex();
        Lane = after.x;
        Row = Math.Clamp(after.y, 0, BlockController.BOARD_HEIGHT - 1);
    }

    private void PutBack()
    {
        var block = _held;
        _held = null;
        var idx = block.GetIndex();
        // Every cell between here and the start was free when the block passed it, so the way back is open.
        if (idx.x != _beginLane) _board.OnInputMove(Cell(_beginLane, idx.y));
        _board.OnInputEnd(Cell(block.GetIndex().x, idx.y));
        Lane = block.GetIndex().x;
    }

    /// <summary>A refused move: the ring shakes, or with reduced motion turns the refusal colour for as long.</summary>
    private void Shake()
    {
        Runtime.Tweens.Kill(this);
        bool still = AccessibilityOptions.IsMotionReduced;
        if (still) TintRing(Theme.Refused);
        Runtime.Tweens.Value(0f, 1f, ShakeSeconds, t => _shakeOffset = still ? 0f : MathF.Sin(t * MathF.PI * 4f) * ShakeAmplitude * (1f - t), this)
            .SetEase(Ease.Linear).OnComplete(() =>
            {
                _shakeOffset = 0f;
                if (still) TintRing(Theme.FocusRing);
            });
        AudioPlayManager.Instance?.PlayClick();
    }

    private void TintRing(Color4 colour)
    {
        foreach (var edge in _ring.Children) edge.Color = colour;
    }

    protected override void Update(float deltaTime)
    {
        // A pick ended some other way (a pop-up opening, a finger): the keys hold nothing any more.
        if (_held != null && (_board.PickBlock != _held || _held.IsDestroyed)) _held = null;
        var nav = Runtime.Navigation;
        bool show = nav.RingVisible && nav.Owner is INavigationHandler && nav.Focused == null && _board.GetAllBlocks().Count > 0;
        if (show) EnsurePlaced();
        _ring.SetActive(show);
        if (!show) return;
        var at = _held != null ? _held.Position : Cell(Lane, Row);
        _ring.Position = at + new Vector2(_shakeOffset, 0);
        // Reduced motion draws the held block at rest size; the ring keeps to it.
        _ring.Scale = _held != null && !AccessibilityOptions.IsMotionReduced ? new Vector2(BlockController.PICK_SCALE) : Vector2.One;
    }
}
