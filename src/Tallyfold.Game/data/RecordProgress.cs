namespace Tallyfold.Game.Data;

/// <summary>How two copies of the player record stand to each other.</summary>
public enum ProgressOrder
{
    /// <summary>Neither has progress the other lacks (they may still differ in device facts or in how the same holdings are spread).</summary>
    Same,
    /// <summary>The first has everything the second has, and more.</summary>
    FirstAhead,
    /// <summary>The second has everything the first has, and more.</summary>
    SecondAhead,
    /// <summary>Each has progress the other lacks: taking either loses something; only the player can choose.</summary>
    Diverged,
}

/// <summary>
/// Decides which of two copies of the record is further on, from the records alone (they carry no clock).
///
/// The rule:
/// 1. The growing facts come first: the runs begun and ended, the best score, each big-block counter,
///    the ad-free purchase, the review flag and the end of the ad-free period. Play only ever raises them,
///    so a copy that is at least as high on every one and higher on some has seen everything the other saw,
///    and more: it is ahead. A copy higher on one and lower on another went its own way (two devices played
///    apart): diverged.
/// 2. When every growing fact is equal, no run lies between the copies; what differs was earned or spent
///    outside a run (the title's free coins, a store grant, a start boost). Then the copy holding more is
///    ahead, counting coins and each item or boost at its price in coins (100), so that buying a boost
///    reads as no change and a grant as progress. Equal holdings are the same progress.
///
/// What the rule cannot see: coins earned apart on two devices whose growing facts happen to agree in
/// one direction; the copy with the higher growing facts wins and the other's extra coins are not merged.
/// </summary>
public static class RecordProgress
{
    /// <summary>What one item or boost is worth in coins: every one of them sells for 100.</summary>
    public const int ITEM_WORTH = 100;

    public static ProgressOrder Compare(Userdata first, Userdata second)
    {
        if (first == null && second == null) return ProgressOrder.Same;
        if (second == null) return ProgressOrder.FirstAhead;
        if (first == null) return ProgressOrder.SecondAhead;

        bool firstHigher = false, secondHigher = false;
        void Fact(int a, int b)
        {
            if (a > b) firstHigher = true;
            else if (b > a) secondHigher = true;
        }

        Fact(first.playBeginCount, second.playBeginCount);
        Fact(first.playEndCount, second.playEndCount);
        Fact(ValueOf(first.maxScore), ValueOf(second.maxScore));
        int blocks = Math.Max(first.gotBlocks?.Length ?? 0, second.gotBlocks?.Length ?? 0);
        for (int i = 0; i < blocks; i++) Fact(At(first.gotBlocks, i), At(second.gotBlocks, i));
        Fact(first.noAds ? 1 : 0, second.noAds ? 1 : 0);
        Fact(first.isReview ? 1 : 0, second.isReview ? 1 : 0);
        Fact(first.noAdsDay.CompareTo(second.noAdsDay), 0);

        if (firstHigher && secondHigher) return ProgressOrder.Diverged;
        if (firstHigher) return ProgressOrder.FirstAhead;
        if (secondHigher) return ProgressOrder.SecondAhead;

        long a = Holdings(first), b = Holdings(second);
        return a > b ? ProgressOrder.FirstAhead : b > a ? ProgressOrder.SecondAhead : ProgressOrder.Same;
    }

    /// <summary>Coins plus every item and boost at its price.</summary>
    public static long Holdings(Userdata d) =>
        (long)ValueOf(d.coin)
        + (long)ITEM_WORTH * ((long)ValueOf(d.itemHammer) + ValueOf(d.itemMove1) + ValueOf(d.boost512) + ValueOf(d.boostPreview));

    private static int ValueOf(Tallyfold.Engine.ObservableValue<int> v) => v?.Value ?? 0;

    private static int At(int[] values, int i) => values != null && i < values.Length ? values[i] : 0;
}
