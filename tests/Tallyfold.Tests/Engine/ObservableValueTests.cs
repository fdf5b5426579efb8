/*
 * Pins down how ObservableValue tells its subscribers about a value: at once on subscribing, then
 * on each real change, in the order they subscribed. The first two tests cover delivery, the third
 * the two ways a subscription ends, through its owner node or through Dispose, and the last a
 * round in which one subscriber removes another.
 */
using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class ObservableValueTests
{
    [Fact]
    public void Subscribing_delivers_now_changes_notify_in_order_and_equal_values_notify_nobody()
    {
        var coins = new ObservableValue<int>(5);
        var seen = new List<string>();
        coins.Subscribe(v => seen.Add("a" + v));
        coins.Subscribe(v => seen.Add("b" + v));
        coins.Value = 5;
        coins.Value = 7;
        coins.Value = 7;
        // The assignment of 5 and the second 7 add nothing; only the move from 5 to 7 adds a pair.
        Assert.Equal(new[] { "a5", "b5", "a7", "b7" }, seen);
    }

    [Fact]
    public void Booleans_notify_only_on_a_real_change_and_the_change_event_carries_old_and_new()
    {
        var flag = new ObservableValue<bool>(false);
        var changes = new List<(bool, bool)>();
        flag.SubscribeChange((o, n) => changes.Add((o, n)));
        flag.Value = false;
        flag.Value = true;
        flag.Value = true;
        flag.Value = false;
        Assert.Equal(new[] { (false, true), (true, false) }, changes);
    }

    [Fact]
    public void A_subscription_ends_when_its_owner_is_destroyed_or_disposed()
    {
        using var f = new EngineFixture();
        var screen = f.Runtime.AddRoot(new Node("screen"));
        var value = new ObservableValue<int>(0);
        int ownerCalls = 0, loose = 0;
        value.Subscribe(_ => ownerCalls++, screen);
        var sub = value.Subscribe(_ => loose++);
        screen.Destroy();
        f.Step();
        sub.Dispose();
        value.Value = 1;
        // This one call is the delivery made on subscribing; the later 1 reached nobody.
        Assert.Equal(1, ownerCalls);
        Assert.Equal(1, loose);
        Assert.Equal(0, value.SubscriberCount);
    }

    [Fact]
    public void A_subscriber_that_unsubscribes_another_while_notified_does_not_break_the_round()
    {
        var value = new ObservableValue<int>(0);
        IDisposable second = null;
        var calls = new List<string>();
        // The test for 1 is needed because Subscribe calls this lambda at once with 0, while
        // second is still null.
        value.Subscribe(v => { calls.Add("first" + v); if (v == 1) second.Dispose(); });
        second = value.Subscribe(v => calls.Add("second" + v));
        value.Subscribe(v => calls.Add("third" + v));
        value.Value = 1;
        value.Value = 2;
        // The removed subscriber is already missing from the round that removed it, and the one
        // behind it still gets its 1.
        Assert.Equal(new[] { "first0", "second0", "third0", "first1", "third1", "first2", "third2" }, calls);
    }
}
