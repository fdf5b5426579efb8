namespace Tallyfold.Server.Store;

/// <summary>
/// The counts behind the server's doors (registrations per address, link-code guesses per address and per
/// player), kept in the database so that every instance on it sees the same counts. Each step is one
/// statement, so that requests racing on several instances cannot slip past a limit between a read and a write.
/// </summary>
public interface IDoorStore
{
    /// <summary>Counts one more on <paramref name="subject"/> at <paramref name="door"/> in the window that began at <paramref name="windowStart"/>; the count with this one.</summary>
    Task<long> CountInWindowAsync(string door, string subject, DateTimeOffset windowStart);

    /// <summary>
    /// Takes one guess for <paramref name="subject"/> unless a lock-out stands: a guess past the free ones locks the
    /// next out for a while that doubles with each (up to the longest). Returns whether it was taken and until when the next must wait.
    /// </summary>
    Task<GuessTicket> TakeGuessAsync(string door, string subject, DateTimeOffset now, GuessRules rules);

    /// <summary>Gives back a guess that turned out right: only wrong guesses count.</summary>
    Task GiveBackGuessAsync(string door, string subject, GuessRules rules);

    /// <summary>Removes expired link codes and counts nobody needs any more; returns how many link codes went.</summary>
    Task<int> PruneAsync(DateTimeOffset now, DateTimeOffset windowsBefore, DateTimeOffset guessesBefore);
}

/// <summary>How many guesses are free, the first lock-out, the longest, and how long after the last guess the count is forgotten.</summary>
public sealed record GuessRules(int Free, TimeSpan FirstLock, TimeSpan LongestLock, TimeSpan ForgetAfter);

public readonly record struct GuessTicket(bool Taken, DateTimeOffset NextAllowed);
