using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>Opening the leaderboard from the game's ranking buttons.</summary>
public static class Leaderboard
{
    /// <summary>
    /// Reports the best score, then opens the view once the report has answered (whatever it says), so the
    /// board a player opens holds their own best even when it reached the device another way (a cloud
    /// sign-in that loaded the record).
    /// </summary>
    public static void ReportBestThenShow(IGameService service)
    {
        var id = BuildSettings.Current.LeaderboardId;
        long best = UserDataManager.Instance?.data.maxScore.Value ?? 0;
        bool shown = false;
        service.ReportScore(best, id, ok =>
        {
            if (shown) return;
            shown = true;
            if (!ok) Debug.LogWarningFormat("[[Leaderboard]] the best score {0} was not reported; the board opens without it", best);
            service.ShowLeaderboard(id);
        });
    }
}
