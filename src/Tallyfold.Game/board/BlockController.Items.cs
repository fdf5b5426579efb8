using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Board;

/// <summary>Items and offers acting on the board: the hammer, move-one, the revive's clearing, the bottom bomb and the dummy preview.</summary>
public partial class BlockController
{
    /// <summary>The hammer takes every block below this value: the 2s and the 4s.</summary>
    public const int MAGIC_WAND_BELOW = BoardRules.HAMMER_BELOW;

    /// <summary>Seconds between two blocks of a clearing; the i-th block (from 0) goes at (i + 1) times this.</summary>
    public const float EXPLOSION_STEP = 0.05f;

    /// <summary>Seconds an item waits after its last block has gone before the board settles.</summary>
    public const float EXPLOSION_SETTLE_WAIT = 0.8f;

    public const float EMPTY_BOARD_NEXT_TURN_DELAY = 0.2f;
    public const int SORTING_ORDER_EXPLOSION = 6;
    public const float EXPLOSION_SPIN = 0.22f;
    public const float EXPLOSION_GROW = 0.5f;
    public const float EXPLOSION_FADE_DELAY = 0.2f;
    public const float EXPLOSION_FADE = 0.25f;
    public const float EXPLOSION_FADE_TO = 0.1f;

    /// <summary>The revive's search for the smallest value starts here: a block must be smaller to replace it.</summary>
    public const int REBIRTH_SEARCH_FROM = BoardRules.REBIRTH_SEARCH_FROM;

    public const int PREVIEW_PRICE = 100;

    public int GetMagicWandTargetCount() => _rules.HammerTargets().Count;

    /// <summary>The hammer, once the session has taken one from the player: it explains itself, then clears the 2s and 4s.</summary>
    public void OnItemHammer()
    {
        ExplainThen(AlertDefine.UseMagicWand, () =>
        {
            _tutorial?.HideGuide();
            MagicWand();
            AudioPlayManager.Instance?.PlayItemHammer();
        });
    }

    private void MagicWand()
    {
        SetMoveable(false);
        float wait = ClearBlocks(_rules.HammerTargets());
        Runtime.Tweens.DelayedCall(wait, () =>
        {
            if (_rules.Count == 0)
            {
                Runtime.Tweens.DelayedCall(EMPTY_BOARD_NEXT_TURN_DELAY, NextTurn, this);
                return;
            }
            DropMergeLoop(HandBackOrNextTurn);
        }, this);
    }

    /// <summary>The end of an item's settling: the same turn goes on, or, with no move left, the next row comes.</summary>
    private void HandBackOrNextTurn()
    {
        if (!IsDontMove())
        {
            SetMoveable(true);
            return;
        }
        Runtime.Tweens.DelayedCall(NEXT_ROW_SETTLE_DELAY, NextTurn, this);
    }

    /// <summary>Move-one: after its explanation, the next released move brings no new row.</summary>
    public void OnItemMove1()
    {
        ExplainThen(AlertDefine.UseMove1, () =>
        {
            _tutorial?.HideGuide();
            _isMoveMore = true;
        });
    }

    private void ExplainThen(AlertDefine explanation, Action then)
    {
        // Whatever the answer, the item has been paid for: it always runs.
        Alerts.Show(explanation, _ => then());
    }

    /// <summary>
    /// The revive's clearing: the smallest value and its double go, and a lane still full of blocks that stay
    /// loses its bottom block, so that the top row is free afterwards. The session has raised the move counter.
    /// </summary>
    public void OnRebirthMagicWand()
    {
        // Touches wait while the blocks burst: a move now would start a second settling beside this one.
        SetMoveable(false);
        float wait = ClearBlocks(_rules.RebirthTargets());
        Runtime.Tweens.DelayedCall(wait, () => DropMergeLoop(HandBackOrNextTurn), this);
    }

    /// <summary>Clears the bottom row; no row enters. No screen of the game offers it.</summary>
    public void OnItemBottomBomb()
    {
        SetMoveable(false);
        float wait = ClearBlocks(_rules.BottomRowTargets());
        Runtime.Tweens.DelayedCall(wait, () => DropMergeLoop(HandBackOrNextTurn), this);
    }

    /// <summary>Bursts the blocks of the cells one after another; returns when the item goes on (n x 0.05 + 0.8 seconds).</summary>
    private float ClearBlocks(List<Index> cells)
    {
        var targets = cells.Select(GetBlockMap).ToList();
        // A coin block taken by an item pays as a merged one does: its bonus offer opens, and when that ends
        // the next coin block is on its way.
        foreach (var c in cells)
        {
            if (!_rules.TakeCoin(c.x, c.y)) continue;
            ShowCoin(GetBlockMap(c));
            PlaySceneManager.Instance?.ShowPiggycoinPopup();
        }
        for (int i = 0; i < targets.Count; i++) ExplosionBlock(targets[i], (i + 1) * EXPLOSION_STEP, null);
        return targets.Count * EXPLOSION_STEP + EXPLOSION_SETTLE_WAIT;
    }

    /// <summary>
    /// Removes one block with the burst: it leaves the board after <paramref name="delay"/>, spins, grows and fades
    /// (only fades, with reduced motion). <paramref name="onEnd"/> is not used.
    /// </summary>
    public void ExplosionBlock(Block block, float delay, Action onEnd)
    {
        ShowFXBlockBroken(block);
        Runtime.Tweens.DelayedCall(delay, () =>
        {
            TakeOffBoard(block);
            block.SortingOrder = SORTING_ORDER_EXPLOSION;
            var tweens = Runtime.Tweens;
            if (AccessibilityOptions.IsMotionReduced)
            {
                // The fade alone, gone at the same moment.
                tweens.DelayedCall(EXPLOSION_GROW, () => block.Destroy(), block);
            }
            else
            {
                tweens.Rotate(block, -180f, EXPLOSION_SPIN).OnComplete(() => tweens.Rotate(block, 0f, EXPLOSION_SPIN));
                tweens.Scale(block, block.Scale * 2f, EXPLOSION_GROW).OnComplete(() => block.Destroy());
            }
            tweens.DelayedCall(EXPLOSION_FADE_DELAY, () => tweens.Fade(block, EXPLOSION_FADE_TO, EXPLOSION_FADE), block);
        }, this);
    }

    // ---- the dummy preview ----

    /// <summary>
    /// The preview for <see cref="PREVIEW_PRICE"/> coins after a yes to its alert, from the board's dummy and the
    /// play screen's button alike: <paramref name="stillForSale"/> (when given) is asked again after the answer,
    /// and too few coins offer the store.
    /// </summary>
    internal static void BuyPreviewForCoins(Func<bool> stillForSale, Action bought)
    {
        Alerts.Show(AlertDefine.Preview, yes =>
        {
            if (!yes) return;
            if (stillForSale != null && !stillForSale())
            {
                Debug.Log("[[BlockController]] the preview is not for sale now; nothing taken");
                return;
            }
            UserDataManager.Instance.TrySpend(PREVIEW_PRICE, "play_preview", bought, PlaySceneManager.OpenStoreFromPlay);
        });
    }

    /// <summary>A released dummy: 100 coins after a yes (COIN), or a rewarded advertisement (ADS), buys the preview.</summary>
    private void BuyDummyPreview(DUMMY_PREVIEW_TYPE type)
    {
        switch (type)
        {
            case DUMMY_PREVIEW_TYPE.COIN:
                BuyPreviewForCoins(null, SetOnPreview);
                break;
            case DUMMY_PREVIEW_TYPE.ADS:
                Rewards.Show("play_preview", SetOnPreview);
                break;
        }
    }
}
