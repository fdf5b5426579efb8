using Tallyfold.Engine;

namespace Tallyfold.Game.Daily;

/// <summary>Where a daily run's proof stands, as its result screen shows it.</summary>
public enum DailyProof
{
    /// <summary>The run is still being played.</summary>
    Playing,
    /// <summary>Sent; the server is playing it again.</summary>
    Checking,
    /// <summary>Played again by the server and ranked (<see cref="DailyRun.Rank"/>).</summary>
    Ranked,
    /// <summary>The server refused it (<see cref="DailyRun.Reason"/>).</summary>
    Refused,
    /// <summary>The server could not be reached; the run is kept here.</summary>
    Unsent,
    /// <summary>No game server is set: the run is played and kept here only.</summary>
    NoServer,
}

/// <summary>
/// The daily run a game was booted for (set in <see cref="GameServices.Daily"/>): its date and seed, the proof as it
/// comes back from the server, and the way back to the player's own game.
/// </summary>
public sealed class DailyRun
{
    public DailyRun(DateOnly date, int seed)
    {
        Date = date;
        Seed = seed;
    }

    public DateOnly Date { get; }
    public int Seed { get; }

    public ObservableValue<DailyProof> Proof { get; } = new(DailyProof.Playing);
    public long Rank { get; private set; }
    public string Reason { get; private set; } = "";

    /// <summary>Asked by the result screen: false plays the day again, true goes back to the player's own game. The host sets it.</summary>
    public Action<bool> Leave { get; set; }

    public void Ranked(long rank)
    {
        Rank = rank;
        Proof.Value = DailyProof.Ranked;
    }

    public void Refused(string reason)
    {
        Reason = reason ?? "";
        Proof.Value = DailyProof.Refused;
    }
}

/// <summary>What the title asks of its host to start the day's run; null where the host offers none (the daily button then hides).</summary>
public interface IDailyHost
{
    void StartDaily();
}
