using Tallyfold.Game.Screens.Watch;
namespace Tallyfold.Game.Daily;

/// <summary>What the day's run and the watching list need of a game server; null where none is set.</summary>
public interface IDailyServer
{
    /// <summary>The server's day and seed, or null when it cannot be asked.</summary>
    Task<(DateOnly Date, int Seed)?> TodayAsync();

    /// <summary>Sends a finished run; the answer is given to <paramref name="run"/> through <paramref name="onMainLoop"/>.</summary>
    Task SendAsync(DailyRun run, string replay, Action<Action> onMainLoop);

    /// <summary>The day's top rows, or null with a log line when the server cannot be reached.</summary>
    Task<IReadOnlyList<BoardRun>> BoardAsync(DateOnly day);

    /// <summary>A board row's replay text, or null with a log line.</summary>
    Task<string> RunAsync(string runId);
}
