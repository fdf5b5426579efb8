/*
 * Settles the board after a change by repeating fall and merge passes until no equal groups
 * remain, then runs the turn cycle. DropMergeLoop chains DropBlocks and MergeEqualBlock through
 * delayed callbacks, and NextTurn pushes a row and hands it to that loop. The rules decide each
 * fall, merge and ending; this code mirrors the result in _map and _allBlocks and animates it.
 * Steps are timed, not awaited, so the next step's delay has to cover the tweens before it.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Board;

/// <summary>Settling: falls, merges of equal groups, the turn cycle and the end of the run.</summary>
public partial class BlockController
{
    public const float MERGE_WAIT = 0.1f;
    public const float NEXT_ROW_SETTLE_DELAY = 0.4f;
    public const float FX_LIFETIME = 1.5f;

    /// <summary>Burst style by exponent 1 to 16 (entry k-1).</summary>
    public static readonly int[] FX_BY_EXPONENT = { 2, 1, 0, 3, 3, 4, 4, 5, 5, 6, 1, 3, 4, 0, 5, 5 };

    /// <summary>The burst used for values beyond the table.</summary>
    public const int FX_BEYOND = 6;

    /// <summary>
    /// Counts only turns that end with a possible move; rows pushed onto a stuck board do not add
    /// to it.
    /// </summary>
    private int _turn;
    public Action<int> onTurnAction;
    public Action onGameoverAction;
    /// <summary>
    /// Raised once per merged group, not per pass, with the new value and the coins collected.
    /// </summary>
    public Action<int, int> onMergedAction;

    private float _fxAngle;

    /// <summary>
    /// A pass with both a fall and a merge takes 0.2 + 0.1 + 0.2 = 0.5 seconds. When nothing falls
    /// and nothing matches, onEnd runs before this method returns.
    /// </summary>
    public void DropMergeLoop(Action onEnd)
    {
        DropBlocks(() =>
        {
            var equals = FindEqualBlocks();
            if (equals.Count == 0)
            {
                onEnd?.Invoke();
                return;
            }
            Runtime.Tweens.DelayedCall(MERGE_WAIT, () => MergeEqualBlock(equals, () => DropMergeLoop(onEnd)), this);
        });
    }

    public void DropBlocks(Action onEnd)
    {
        var falls = _rules.Fall();
        foreach (var fall in falls)
        {
            // MoveNode updates the block's index as well as _map, so the tween below already aims
            // at the landing cell.
            var b = _map[fall.Lane, fall.FromRow];
            MoveNode(b, fall.Lane, fall.ToRow);
            Runtime.Tweens.Move(b, CellPosition(b.GetIndex()), MERGE_BLOCK_DURATION).SetEase(Ease.InQuad);
        }
        if (falls.Count > 0) Runtime.Tweens.DelayedCall(MERGE_BLOCK_DURATION, onEnd, this);
        else onEnd?.Invoke();
    }

    /// <summary>The groups of equal neighbours that merge now, each in the order the rules found it.</summary>
    public List<List<Block>> FindEqualBlocks() =>
        _rules.FindGroups().Select(group => group.Select(GetBlockMap).ToList()).ToList();

    /// <summary>The rules merge the group: the picked block or the newest stays and takes the new value.</summary>
    private MergeResult Merge(List<Block> group)
    {
        var prev = _prevPickBlcok;
        // A block that has left the board still carries its last index, which may now name another
        // block's cell, so the rules get null instead.
        bool prevAlive = prev != null && !prev.IsDestroyed && _allBlocks.Contains(prev);
        return _rules.Merge(group.Select(b => b.GetIndex()).ToList(), prevAlive ? prev.GetIndex() : null,
                            _pickBlockBeginIndex, Runtime.Prefs.HasKey(MERGE_ROOT_KEY));
    }

    /// <summary>
    /// Expects at least one group: an empty list would still play the merge sound and wait out the
    /// slide.
    /// </summary>
    public void MergeEqualBlock(List<List<Block>> equals, Action onEnd)
    {
        int largest = 0;
        int topExponent = 1;
        foreach (var group in equals)
        {
            largest = Math.Max(largest, group.Count);
            var merged = Merge(group);
            var survivor = GetBlockMap(merged.Survivor);
            int coins = merged.Coins;
            for (int i = 0; i < coins; i++) PlaySceneManager.Instance?.ShowPiggycoinPopup();
            foreach (var b in group) ShowCoin(b);
            ShowFXBlockBroken(survivor);
            // The survivor already shows its new value: it is drawn above the blocks sliding onto it.
            survivor.SortingOrder = SORTING_ORDER_MERGED;
            foreach (var b in group)
            {
                if (b == survivor) continue;
                Runtime.Tweens.Move(b, survivor.Position, MERGE_BLOCK_DURATION).SetEase(Ease.OutQuad);
                // The absorbed block keeps its place in _map and _allBlocks until its slide ends.
                DeleteBlock(b, MERGE_BLOCK_DURATION);
            }
            int value = merged.Value;
            // Must precede the read of Factor, because Show is what gives the node the merged
            // value.
            Show(survivor);
            topExponent = Math.Max(topExponent, survivor.Factor);
            if (!AccessibilityOptions.IsMotionReduced) Pop(survivor);
            LowerAfterSlide(survivor);
            UserDataManager.Instance.RecordBlock(value);
            var session = PlaySceneManager.Instance;
            if (session != null) session.score.Value += value;
            onMergedAction?.Invoke(value, coins);
            if (coins > 0) AudioPlayManager.Instance?.PlayMatchCoin();
        }
        // The merge sound rises with the largest value the pass made.
        if (largest >= 3) AudioPlayManager.Instance?.PlayMergeOver3Block(topExponent);
        else AudioPlayManager.Instance?.PlayMergeBlock(topExponent);
        // The same delay as DeleteBlock's, scheduled after it, so the next fall starts once the
        // absorbed blocks have left their cells.
        Runtime.Tweens.DelayedCall(MERGE_BLOCK_DURATION, onEnd, this);
    }

    /// <summary>A short swell of the merged block, over the merge slide.</summary>
    private void Pop(Block b)
    {
        // Two halves of 0.1 seconds end the swell together with the 0.2 second slide.
        float half = MERGE_BLOCK_DURATION / 2f;
        Runtime.Tweens.Scale(b, 1.12f, half).SetEase(Ease.OutQuad)
            .OnComplete(() => Runtime.Tweens.Scale(b, 1f, half).SetEase(Ease.InQuad));
    }

    /// <summary>Back among the other blocks once what it absorbed has gone, unless something else raised it meanwhile.</summary>
    private void LowerAfterSlide(Block survivor)
    {
        Runtime.Tweens.DelayedCall(MERGE_BLOCK_DURATION, () =>
        {
            if (!survivor.IsDestroyed && survivor.SortingOrder == SORTING_ORDER_MERGED) survivor.SortingOrder = SORTING_ORDER_BLOCK;
        }, this);
    }

    public void DeleteBlock(Block block, float delay)
    {
        Runtime.Tweens.DelayedCall(delay, () =>
        {
            TakeOffBoard(block);
            block.Destroy();
        }, this);
    }

    public void ShowFXBlockBroken(Block b)
    {
        int k = b.Factor;
        // Exponent 1 reads entry 0 (style 2), 16 reads entry 15 (style 5), and 17 falls back to
        // style 6.
        int style = k >= 1 && k <= FX_BY_EXPONENT.Length ? FX_BY_EXPONENT[k - 1] : FX_BEYOND;
        if (style < 0 || style >= _fxBlockBroken.Count) return;
        // Kept between bursts so that successive ones differ in angle: 0.7, then 1.4.
        _fxAngle += 0.7f;
        _fxBlockBroken[style].Spawn(this, b.Position, Theme.BlockFill(k, AccessibilityOptions.Current.Palette.Value), _fxAngle);
    }

    public void NextTurn()
    {
        if (IsGameover())
        {
            EndRun();
            return;
        }
        if (IsTutorialRunning && _tutorial.TutorialStep == 2) _tutorial.NextStep();
        // The waiting row enters before the next is drawn; in reverse, the row shown in the
        // preview would be replaced before it was played.
        AddNewRow();
        GenerateRowData();
        Runtime.Tweens.DelayedCall(NEXT_ROW_SETTLE_DELAY, () => DropMergeLoop(() =>
        {
            if (IsGameover())
            {
                EndRun();
                return;
            }
            SetMoveable(true);
            if (IsDontMove())
            {
                // No move is possible, so another row follows in 0.4 seconds. This repeats until a
                // move opens up or the game over check ends the run.
                SetMoveable(false);
                Runtime.Tweens.DelayedCall(NEXT_ROW_SETTLE_DELAY, NextTurn, this);
                return;
            }
            _turn++;
            onTurnAction?.Invoke(_turn);
        }), this);
    }

    private void EndRun()
    {
        onGameoverAction?.Invoke();
        AudioPlayManager.Instance?.PlayGameover();
    }

    public bool IsGameover() => _rules.IsGameOver();

    public bool IsDontMove() => _rules.IsStuck();
}
