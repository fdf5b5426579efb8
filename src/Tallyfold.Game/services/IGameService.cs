namespace Tallyfold.Game.Services;

/// <summary>
/// The platform game service: sign-in, the server authorization code for the cloud sign-in, the
/// leaderboard. Callbacks run on the main loop.
/// </summary>
public interface IGameService
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's stable id, or null.</summary>
    string PlayerId { get; }

    void SignIn(Action<bool> onEnd);

    void RequestServerAuthCode(Action<string> onCode);

    void ReportScore(long score, string leaderboardId, Action<bool> onEnd);

    /// <summary>Opens the leaderboard view.</summary>
    void ShowLeaderboard(string leaderboardId);
}

/// <summary>No game service: sign-in fails, nothing is reported.</summary>
public sealed class OfflineGameService : IGameService
{
    public bool IsSignedIn => false;
    public string PlayerId => null;
    public void SignIn(Action<bool> onEnd) => onEnd?.Invoke(false);
    public void RequestServerAuthCode(Action<string> onCode) => onCode?.Invoke(null);
    public void ReportScore(long score, string leaderboardId, Action<bool> onEnd) => onEnd?.Invoke(false);
    public void ShowLeaderboard(string leaderboardId) { }
}
