using Tallyfold.Engine;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Ads;

/// <summary>
/// What every reward button does with the rewarded advertisement: watched to the end, "show_rewarded" is logged
/// with the reward's type and the reward given; closed early, nothing; not shown, the "NoAdsError" alert.
/// </summary>
internal static class Rewards
{
    /// <param name="type">the reward's "show_rewarded_type".</param>
    /// <param name="onEarned">gives the reward.</param>
    /// <param name="onClosed">runs first whenever the advertisement closes, with whether it was watched to the end.</param>
    /// <param name="stillOffered">asked after a watched advertisement: false when the offer was answered by another
    /// route meanwhile, and then nothing is logged or given.</param>
    public static void Show(string type, Action onEarned, Action<bool> onClosed = null, Func<bool> stillOffered = null) =>
        AdsController.Instance.ShowRewarded(earned =>
        {
            onClosed?.Invoke(earned);
            if (!earned) return;
            if (stillOffered != null && !stillOffered()) return;
            Analytics.LogEvent("show_rewarded", "show_rewarded_type", type);
            onEarned();
        }, () => Alerts.Show(AlertDefine.NoAdsError, null));
}
