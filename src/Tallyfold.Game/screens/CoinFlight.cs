using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Screens;

/// <summary>
/// Coins that fly to a counter before they count: the flight starts at <c>begin</c>, and the coins are granted
/// when the first one lands (or at once when no coin layer is there to fly them).
/// </summary>
internal static class CoinFlight
{
    /// <summary>Flies <paramref name="coins"/> coins and runs <paramref name="onLanded"/> when the first one lands.</summary>
    public static void Fly(Node begin, Node target, int coins, MOVE_DIRECTION direction, Action onLanded)
    {
        var effect = EffectCanvasController.Instance;
        if (effect == null)
        {
            Debug.LogWarningFormat("[[CoinFlight]] no coin effect layer; {0} coins paid at once", coins);
            onLanded?.Invoke();
            return;
        }
        effect.ShowCoin(begin, target, coins, direction, onLanded);
    }

    /// <summary>Flies <paramref name="coins"/> coins and grants them to the record for <paramref name="reason"/> when the first lands.</summary>
    public static void Grant(Node begin, Node target, int coins, MOVE_DIRECTION direction, string reason, Action afterGrant = null) =>
        Fly(begin, target, coins, direction, () =>
        {
            UserDataManager.Instance.Grant(coins, reason);
            afterGrant?.Invoke();
        });
}
