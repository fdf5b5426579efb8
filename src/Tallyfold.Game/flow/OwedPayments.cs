using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Flow;

/// <summary>
/// What the player is owed is paid while the record is alive: before the game closes and before a scene's
/// objects go, every coin flight still waiting or in the air pays at once, and the record is saved once.
/// </summary>
internal static class OwedPayments
{
    public static void Watch(Runtime runtime)
    {
        runtime.TearingDown += () => PayAll("the game is closing", closing: true);
        runtime.Scenes.SceneLeaving += () => PayAll("the scene is changing", closing: false);
    }

    /// <param name="closing">the main loop will not run again: a watched ad's reward still queued is given now too.</param>
    public static int PayAll(string why, bool closing)
    {
        // First, so that the flight its reward starts is paid below.
        if (closing && AdsController.Live?.DeliverClosedRewarded() == true)
            Debug.LogFormat("[[OwedPayments]] a watched ad's reward delivered at once: {0}", why);
        int paid = 0;
        if (UserDataManager.HasInstance)
        {
            using (UserDataManager.Instance.DeferSaves()) paid = PayEach();
        }
        else paid = PayEach();
        if (paid > 0) Debug.LogFormat("[[OwedPayments]] {0} coin payment(s) still flying paid at once: {1}", paid, why);
        return paid;
    }

    private static int PayEach()
    {
        var runtime = Runtime.Current;
        int paid = 0;
        if (runtime != null)
        {
            foreach (var root in runtime.SceneRoots) paid += PayTree(root);
            foreach (var root in runtime.PersistentRoots) paid += PayTree(root);
        }
        // Last: the payments above may start flights of their own.
        paid += EffectCanvasController.Instance?.PayOwed() ?? 0;
        return paid;
    }

    private static int PayTree(Node node)
    {
        int paid = node is IOwesPayment owes && !node.IsDestroyed && owes.PayOwed() ? 1 : 0;
        for (int i = 0; i < node.ChildCount; i++) paid += PayTree(node.Children[i]);
        return paid;
    }
}

/// <summary>A screen that owes the player something it pays later (a reward before its flight): paid at once when asked.</summary>
internal interface IOwesPayment
{
    /// <summary>Pays what is owed now; true when there was something.</summary>
    bool PayOwed();
}
