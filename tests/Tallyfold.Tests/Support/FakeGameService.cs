using Tallyfold.Game.Services;

namespace Tallyfold.Tests;

/// <summary>A game service that answers as told and records what it was asked.</summary>
public sealed class FakeGameService : IGameService
{
    public bool IsSignedIn { get; set; }
    public bool SignInSucceeds { get; set; }
    public bool ReportSucceeds { get; set; } = true;
    /// <summary>A faulty service: says the sign-in worked but stays signed out.</summary>
    public bool StaysSignedOut { get; set; }
    public int SignIns { get; private set; }
    public List<(long Score, string Leaderboard)> Reports { get; } = new();
    public List<string> LeaderboardsShown { get; } = new();

    public string PlayerId => IsSignedIn ? "player-1" : null;

    public void SignIn(Action<bool> onEnd)
    {
        SignIns++;
        if (SignInSucceeds && !StaysSignedOut) IsSignedIn = true;
        onEnd?.Invoke(SignInSucceeds);
    }

    public void RequestServerAuthCode(Action<string> onCode) => onCode?.Invoke(IsSignedIn ? "code" : null);

    public void ReportScore(long score, string leaderboardId, Action<bool> onEnd)
    {
        Reports.Add((score, leaderboardId));
        onEnd?.Invoke(ReportSucceeds);
    }

    public void ShowLeaderboard(string leaderboardId) => LeaderboardsShown.Add(leaderboardId);
}
