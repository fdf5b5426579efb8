using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Board;

/// <summary>Moves: picking, dragging lane by lane, releasing, the move counter, the highlights and the idle hint.</summary>
public partial class BlockController
{
    /// <summary>A touch picks only a block whose centre is closer than this (√3).</summary>
    public const float PICK_DISTANCE = 1.7320508f;
    public const float PICK_SCALE = 1.25f;
    public const int SORTING_ORDER_BLOCK = 5;
    public const int SORTING_ORDER_PICK = 20;
    /// <summary>A merge's survivor while the blocks it absorbs slide onto it.</summary>
    public const int SORTING_ORDER_MERGED = 7;
    public const float IDLE_HINT_TIME = 3f;
    public const float IDLE_HINT_GIVE_UP = 60f;
    public const float HIGHLIGHT_BLINK_HALF = 0.5f;
    public const float HIGHLIGHT_MAX_ALPHA = 0.4f;

    /// <summary>By row 0 to 5: the lane highlight's centre y.</summary>
    public static readonly float[] LANE_HIGHLIGHT_POS_Y = { -3.6f, -2.83f, -2.06f, -1.29f, -0.52f, 0.25f };

    /// <summary>By row (lane highlight) or by count of free cells (row highlight): the length scale.</summary>
    public static readonly float[] HIGHLIGHT_SCALE = { 5.5f, 11.26f, 17.02f, 22.78f, 28.54f, 34.3f };

    public const float ROW_HIGHLIGHT_SHIFT = 0.77f;

    // dummy preview touch areas, scene units, edges included
    public const float DUMMY_COIN_MIN_X = -3.7f, DUMMY_COIN_MAX_X = -2.3f;
    /// <summary>
    /// The gap between x -2.3 and -2.2 belongs to neither dummy, so a touch there falls through to
    /// the board.
    /// </summary>
    public const float DUMMY_ADS_MIN_X = -2.2f, DUMMY_ADS_MAX_X = -0.8f;
    public const float DUMMY_MIN_Y = -4.9f, DUMMY_MAX_Y = -4.5f;

    private Block _pickBlock;
    /// <summary>
    /// A copy of the start cell, since the block's own Index changes during the drag. Meaningful
    /// only while _pickBlock is set.
    /// </summary>
    private Index _pickBlockBeginIndex;
    private Block _prevPickBlcok;
    public readonly ObservableValue<bool> IsMoveable = new(false);
    private int _moveCnt;
    private bool _isMoveMore;
    /// <summary>
    /// Seconds since the last touch event, counted only while moves are allowed.
    /// </summary>
    private float _userInputTimer;
    public Action onSlideItAction;

    public Block PickBlock => _pickBlock;
    public Block PrevPickBlock => _prevPickBlcok;
    public int MoveCount => _moveCnt;

    /// <summary>One extra move without a new row after the next release.</summary>
    public bool IsMoveMore { get => _isMoveMore; set => _isMoveMore = value; }

    /// <summary>
    /// Counts instead of switching, so that overlapping locks add up: from 1, two calls with false
    /// give -1, and one call with true brings it only to 0, still locked. The counter starts at 0,
    /// so a first true is needed before anything can be picked.
    /// </summary>
    public void SetMoveable(bool moveable)
    {
        _moveCnt += moveable ? 1 : -1;
        IsMoveable.Value = _moveCnt > 0;
    }

    // ---- input handlers ----

    public void OnInputBegin(Vector2 pos)
    {
        _userInputTimer = 0;
        _tutorial?.HideGuide();
        // The gate stands only on the press: a press turned away here leaves no picked block for
        // the later move and end to act on.
        if (!IsMoveable.Value) return;
        // The dummy is asked first; a touch it takes must not also pick a nearby block.
        if (SelectDummyPreview(pos, true)) return;
        SetPickBlock(pos);
    }

    public void OnInputMove(Vector2 pos)
    {
        _userInputTimer = 0;
        _tutorial?.HideGuide();
        MoveBlock(pos);
    }

    public void OnInputEnd(Vector2 pos)
    {
        _userInputTimer = 0;
        _tutorial?.HideGuide();
        if (_pickBlock != null)
        {
            var block = _pickBlock;
            block.Scale = Vector2.One;
            // Comparing lanes is enough, as a drag never changes the row. Back in the start lane
            // the board is as it was, so no turn is spent.
            if (block.GetIndex().x == _pickBlockBeginIndex.x)
            {
                if (IsTutorialRunning) _tutorial.SetPickblock(true);
            }
            else ReleaseBlock();
            block.SortingOrder = SORTING_ORDER_BLOCK;
            _prevPickBlcok = block;
        }
        ActiveLaneHighlight(false);
        ActiveBlockHighlight(null);
        // Cleared only now, because ReleaseBlock reads _pickBlock.
        _pickBlock = null;
        // The finger lifting over a pressed dummy is what buys it; lifting elsewhere just lets it
        // go.
        SelectDummyPreview(pos, false);
    }

    /// <summary>
    /// Ends a pick in progress without a turn (a pop-up opened over the board while the finger was down): the
    /// block goes back to the cell it was picked from, and a pressed dummy lets go. The rest of that gesture
    /// then moves nothing.
    /// </summary>
    public void CancelPick()
    {
        var block = _pickBlock;
        if (block != null && !block.IsDestroyed)
        {
            if (block.GetIndex().x != _pickBlockBeginIndex.x) PutBack(block);
            block.Scale = Vector2.One;
            block.SortingOrder = SORTING_ORDER_BLOCK;
            if (IsTutorialRunning) _tutorial.SetPickblock(true);
        }
        _pickBlock = null;
        ActiveLaneHighlight(false);
        ActiveBlockHighlight(null);
        if (_dummyPreview != null && _dummyPreview.ChildCount >= 2)
        {
            ((Block)_dummyPreview.GetChild(0)).SelectDummyPeview(false);
            ((Block)_dummyPreview.GetChild(1)).SelectDummyPeview(false);
        }
    }

    /// <summary>
    /// Returns the closest block, or null when none is near enough. A centre 1 across and 1 up from
    /// the touch is 1.41 away and counts; 1.5 across and 1 up is 1.80 and does not. On equal
    /// distances the earlier one in _allBlocks wins.
    /// </summary>
    public Block FindNearBlock(Vector2 pos)
    {
        Block near = null;
        double best = PICK_DISTANCE;
        foreach (var b in _allBlocks)
        {
            double dx = (double)b.Position.X - pos.X, dy = (double)b.Position.Y - pos.Y;
            double d = Math.Sqrt(dx * dx + dy * dy);
            if (d < best)
            {
                best = d;
                near = b;
            }
        }
        return near;
    }

    /// <summary>
    /// Looks at x alone, so the finger may wander up or down during a drag. Halfway between two
    /// lanes the lower index wins, and a touch 10 units or more from all lanes gives lane 0.
    /// </summary>
    public int FindNearLane(Vector2 pos)
    {
        int lane = 0;
        float best = 10f;
        for (int i = 0; i < BOARD_WIDTH; i++)
        {
            float d = MathF.Abs(pos.X - _blockLanePosXes[i]);
            if (d < best)
            {
                best = d;
                lane = i;
            }
        }
        return lane;
    }

    public bool IsBlockingMove(Index idx, int nearLane) => _rules.IsBlocked(idx.y, idx.x, nearLane);

    /// <summary>The picked block goes back to the cell it was picked from, when that is still free.</summary>
    private void PutBack(Block block)
    {
        var idx = block.GetIndex();
        if (GetBlockMap(idx) != block || !_rules.Move(idx.x, idx.y, _pickBlockBeginIndex.x, _pickBlockBeginIndex.y)) return;
        MoveNode(block, _pickBlockBeginIndex.x, _pickBlockBeginIndex.y);
        block.Position = CellPosition(idx);
    }

    public void SetPickBlock(Vector2 pos)
    {
        var block = FindNearBlock(pos);
        if (block == null) return;
        if (IsTutorialRunning)
        {
            // Only a guided move's block: between the guided moves nothing on the board may be picked.
            if (!IsGuidedTutorialStep) return;
            // The tutorial names one cell for this step; a near block in another cell is not
            // picked.
            var allowed = _tutorial.GetTouchEnableBlockIndex();
            var idx = block.GetIndex();
            if (allowed == null || allowed.x != idx.x || allowed.y != idx.y) return;
            _tutorial.SetPickblock(false);
        }
        _pickBlock = block;
        // A merge swell may still be finishing on this block; it must not undo the enlargement.
        if (Runtime.Tweens.IsTweening(block))
        {
            Runtime.Tweens.Kill(block);
            block.Scale = Vector2.One;
        }
        block.Scale *= PICK_SCALE;
        block.SortingOrder = SORTING_ORDER_PICK;
        // Must be a clone: MoveBlock writes to the block's Index, and without a copy the start
        // lane would follow the drag and no release would count as a move.
        _pickBlockBeginIndex = block.GetIndex().Clone();
        // Relies on _pickBlock being set above; with null it would hide the highlight instead.
        ActiveLaneHighlight(true);
        ActiveBlockHighlight(block);
        AudioPlayManager.Instance?.PlayPickBlock();
    }

    public void MoveBlock(Vector2 pos)
    {
        if (_pickBlock == null) return;
        int lane = FindNearLane(pos);
        var idx = _pickBlock.GetIndex();
        if (GetBlockMap(idx) != _pickBlock || !_rules.Slide(idx.x, idx.y, lane)) return;
        MoveNode(_pickBlock, lane, idx.y);
        _pickBlock.Position = CellPosition(idx);
        AudioPlayManager.Instance?.PlaySlide();
        ActiveLaneHighlight(true);
        ActiveBlockHighlight(_pickBlock);
    }

    /// <summary>Both guided moves of the tutorial go to this lane.</summary>
    public const int GUIDED_TARGET_LANE = 2;

    /// <summary>
    /// Does not test _tutorial for null, so ask IsTutorialRunning first, as SetPickBlock does.
    /// </summary>
    private bool IsGuidedTutorialStep => _tutorial.TutorialStep == 1 || _tutorial.TutorialStep == 4;

    /// <summary>Starts the turn for a block released away from its start lane.</summary>
    public void ReleaseBlock()
    {
        if (IsTutorialRunning)
        {
            if (_pickBlock.GetIndex().x != GUIDED_TARGET_LANE)
            {
                PutBack(_pickBlock);
                _tutorial.SetPickblock(true);
                return;
            }
            _tutorial.NextStep();
        }
        SetMoveable(false);
        DropMergeLoop(() =>
        {
            if (_isMoveMore)
            {
                // The granted move: no row, unless no block can move (then the row comes as after any move).
                _isMoveMore = false;
                HandBackOrNextTurn();
                return;
            }
            Runtime.Tweens.DelayedCall(MERGE_BLOCK_DURATION, NextTurn, this);
        });
    }

    // ---- the dummy preview ----

    private static bool InArea(Vector2 p, float minX, float maxX) =>
        p.X >= minX && p.X <= maxX && p.Y >= DUMMY_MIN_Y && p.Y <= DUMMY_MAX_Y;

    /// <summary>The dummy preview's share of a touch; true when it took the touch.</summary>
    public bool SelectDummyPreview(Vector2 pos, bool begin)
    {
        if (IsPreviewOn.Value || _dummyPreview == null || !_dummyPreview.ActiveSelf || _dummyPreview.ChildCount < 2) return false;
        // Depends on the child order: the coin dummy first, the ad dummy second.
        var coin = (Block)_dummyPreview.GetChild(0);
        var ads = (Block)_dummyPreview.GetChild(1);
        Block touched = InArea(pos, DUMMY_COIN_MIN_X, DUMMY_COIN_MAX_X) ? coin
                      : InArea(pos, DUMMY_ADS_MIN_X, DUMMY_ADS_MAX_X) ? ads : null;
        if (touched == null)
        {
            coin.SelectDummyPeview(false);
            ads.SelectDummyPeview(false);
            return false;
        }
        if (begin)
        {
            touched.SelectDummyPeview(true);
            return true;
        }
        if (!touched.SelectedDummyPreview)
        {
            (touched == coin ? ads : coin).SelectDummyPeview(false);
            return false;
        }
        AudioPlayManager.Instance?.PlayClick();
        // The choice is made: the dummy must not keep its pressed look behind the alert or the ad.
        touched.SelectDummyPeview(false);
        BuyDummyPreview(touched.DummyPreviewType);
        return true;
    }

    // ---- highlights ----

    public void ActiveLaneHighlight(bool active)
    {
        if (!active || _pickBlock == null)
        {
            _laneHighlight?.SetActive(false);
            _rowHighlight?.SetActive(false);
            return;
        }
        var idx = _pickBlock.GetIndex();
        // A row above 5 uses the entry of row 5, since the tables end there.
        int r = Math.Clamp(idx.y, 0, LANE_HIGHLIGHT_POS_Y.Length - 1);
        var pos = CellPosition(idx);
        _laneHighlight.Position = new Vector2(pos.X, LANE_HIGHLIGHT_POS_Y[r]);
        _laneHighlight.Size = new Vector2(_laneHighlight.Size.X, HIGHLIGHT_UNIT * HIGHLIGHT_SCALE[r]);
        _laneHighlight.SetActive(true);

        // Counts free cells outward on each side up to the first block or the board's edge, which
        // is as far as the block can be dragged.
        int left = 0, right = 0;
        for (int x = idx.x - 1; x >= 0 && GetBlockMap(x, idx.y) == null; x--) left++;
        for (int x = idx.x + 1; x < BOARD_WIDTH && GetBlockMap(x, idx.y) == null; x++) right++;
        int free = Math.Clamp(left + right, 0, HIGHLIGHT_SCALE.Length - 1);
        // Shifts the centre toward the side with more room: with 1 free cell on the left and 3 on
        // the right it moves by 2 x 0.77 = 1.54, and the width uses entry 4, 28.54.
        _rowHighlight.Position = new Vector2(pos.X + (right - left) * ROW_HIGHLIGHT_SHIFT, pos.Y);
        _rowHighlight.Size = new Vector2(HIGHLIGHT_UNIT * HIGHLIGHT_SCALE[free], _rowHighlight.Size.Y);
        _rowHighlight.SetActive(true);
    }

    /// <summary>Marks the blocks the picked block would merge with where it lands; null hides the markers.</summary>
    public void ActiveBlockHighlight(Block b)
    {
        int used = 0;
        if (b != null)
        {
            var idx = b.GetIndex();
            var landing = idx.Clone();
            // Finds the lowest empty cell under the block in its lane; without one it lands where
            // it is. From row 4 over blocks in rows 0 and 1 it lands in row 2.
            for (int y = 0; y < idx.y; y++)
            {
                if (GetBlockMap(idx.x, y) == null) { landing.y = y; break; }
            }
            var matches = new List<Block>();
            // Left, right and below; the cell above is not looked at. At the edges this asks for
            // lane -1 or row -1, so GetBlockMap has to accept cells outside the board.
            foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1) })
            {
                var n = GetBlockMap(landing.x + dx, landing.y + dy);
                if (n != null && n != b && n.GetValue() == b.GetValue()) matches.Add(n);
            }
            if (matches.Count > _blockHighlight.Count) Debug.Log("highlight block count " + matches.Count);
            foreach (var m in matches)
            {
                // Matches beyond the number of marker images go unmarked.
                if (used >= _blockHighlight.Count) break;
                _blockHighlight[used].Position = m.Position;
                _blockHighlight[used].SetActive(true);
                used++;
            }
        }
        // Hides markers left over from the previous call; for null, used is still 0 and they all
        // go.
        for (int i = used; i < _blockHighlight.Count; i++) _blockHighlight[i].SetActive(false);
    }

    public IReadOnlyList<Image> BlockHighlights => _blockHighlight;
    public Image LaneHighlight => _laneHighlight;
    public Image RowHighlight => _rowHighlight;

    /// <summary>
    /// Every highlight blinks between opacity 0 and 0.4, half a second each way, for the life of the board;
    /// with reduced motion it holds 0.4.
    /// </summary>
    private void InitHighlightTween()
    {
        var all = new List<Node> { _laneHighlight, _rowHighlight };
        all.AddRange(_blockHighlight);
        foreach (var h in all) h.Alpha = 0f;
        Runtime.Tweens.Value(0f, 1f, HIGHLIGHT_BLINK_HALF * 2f, t =>
        {
            float a = AccessibilityOptions.IsMotionReduced ? HIGHLIGHT_MAX_ALPHA : HIGHLIGHT_MAX_ALPHA * (t < 0.5f ? t * 2f : (1f - t) * 2f);
            foreach (var h in all) h.Alpha = a;
        }, this).SetEase(Ease.Linear).SetLoops(-1);
    }

    // ---- idle hint ----

    protected override void Update(float deltaTime)
    {
        if (!IsMoveable.Value) return;
        if (_userInputTimer >= IDLE_HINT_GIVE_UP || IsTutorialRunning) return;
        if (_userInputTimer < IDLE_HINT_TIME && _userInputTimer + deltaTime > IDLE_HINT_TIME)
        {
            if (_rules.Hint(Runtime.Random) is { } hint)
            {
                _tutorial?.ShowGuide(CellPosition(hint.Block), CellPosition(hint.Target));
                Cursor?.MoveTo(hint.Block.x, hint.Block.y);
                onSlideItAction?.Invoke();
            }
        }
        _userInputTimer += deltaTime;
    }

    /// <summary>Every block, oldest first, that can move a lane, with the free cell beside it.</summary>
    public void FindMoveableBlocks(List<Index> blocks, List<Index> targets) => _rules.FindMoveableBlocks(blocks, targets);
}
