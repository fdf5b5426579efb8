/*
 * Checks how RecordProgress.Compare orders two copies of one player's record. Each case starts
 * from equal copies, changes one or both, and names the expected order. The comparison is then
 * made again with the copies swapped, so the answer cannot depend on which one is passed first.
 */
using Tallyfold.Game.Data;

namespace Tallyfold.Tests.Data;

public class RecordProgressTests
{
    /// <summary>Two copies of one record, 10 runs in with 500 coins; each case changes one or both.</summary>
    public static TheoryData<string, Action<Userdata>, Action<Userdata>, ProgressOrder> Cases => new()
    {
        { "identical", _ => { }, _ => { }, ProgressOrder.Same },
        { "only device facts differ", d => d.deviceName = "other", _ => { }, ProgressOrder.Same },
        { "one more run begun", d => d.playBeginCount++, _ => { }, ProgressOrder.FirstAhead },
        { "a run ended with fewer coins", d => { d.playBeginCount++; d.playEndCount++; d.coin.Value = 10; }, _ => { }, ProgressOrder.FirstAhead },
        { "a better best score", _ => { }, d => d.maxScore.Value = 9000, ProgressOrder.SecondAhead },
        { "a big block made", _ => { }, d => d.gotBlocks[3]++, ProgressOrder.SecondAhead },
        { "ad-free bought", d => d.noAds = true, _ => { }, ProgressOrder.FirstAhead },
        { "ad-free period lengthened", _ => { }, d => d.noAdsDay = new DateTime(2031, 1, 1), ProgressOrder.SecondAhead },
        { "free coins outside a run", d => d.coin.Value += 100, _ => { }, ProgressOrder.FirstAhead },
        { "a store grant of items", _ => { }, d => d.itemHammer.Value += 3, ProgressOrder.SecondAhead },
        { "a boost bought with coins", d => { d.coin.Value -= 100; d.boost512.Value++; }, _ => { }, ProgressOrder.Same },
        { "coins spent on a preview", d => d.coin.Value -= 100, _ => { }, ProgressOrder.SecondAhead },
        { "more runs here, a better best there", d => d.playBeginCount += 2, d => d.maxScore.Value = 9000, ProgressOrder.Diverged },
        { "a big block here, more runs there", d => d.gotBlocks[0]++, d => d.playEndCount++, ProgressOrder.Diverged },
        { "more runs there win over more coins here", d => d.coin.Value = 99999, d => d.playBeginCount++, ProgressOrder.SecondAhead },
    };

    /// <summary>
    /// Coins weigh least: 99999 coins lose to one more run begun. Spending 100 alone leaves 400
    /// against 500 and puts the other copy ahead, but with a boost gained for them the copies count
    /// as the same. Gains of different kinds on each side, such as runs here and a best score
    /// there, give Diverged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_copy_with_progress_the_other_lacks_is_ahead_and_each_with_some_has_diverged(
        string _, Action<Userdata> changeFirst, Action<Userdata> changeSecond, ProgressOrder expected)
    {
        // Nonzero starting values leave room to go down as well as up, as in the cases that take
        // 100 coins away.
        var first = new Userdata { playBeginCount = 10, playEndCount = 12 };
        first.coin.Value = 500;
        first.maxScore.Value = 4000;
        // Cloned after the common values are set and before either change. The clone must not
        // share its coin or block counters, or a change to one copy would show in both.
        var second = (Userdata)first.Clone();
        changeFirst(first);
        changeSecond(second);

        Assert.Equal(expected, RecordProgress.Compare(first, second));
        // Swapping the arguments swaps the two "ahead" answers, while Same and Diverged read alike
        // from both sides.
        var mirrored = expected switch
        {
            ProgressOrder.FirstAhead => ProgressOrder.SecondAhead,
            ProgressOrder.SecondAhead => ProgressOrder.FirstAhead,
            _ => expected,
        };
        Assert.Equal(mirrored, RecordProgress.Compare(second, first));
    }
}
