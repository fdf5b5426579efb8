namespace Tallyfold.Bot;

/// <summary>What one run of the bot came to; a worker writes it as one JSON line.</summary>
public sealed class RunResult
{
    public int Seed { get; set; }
    public string Policy { get; set; }
    /// <summary>"title": a returning player; "fresh": an empty data folder (terms, the guided first run).</summary>
    public string Start { get; set; }
    public int Turns { get; set; }
    public int Score { get; set; }
    public int HighestBlock { get; set; }
    public int CoinsEarned { get; set; }
    public int Revives { get; set; }
    public int Actions { get; set; }
    public long Frames { get; set; }
    /// <summary>How the run ended: "result" (back on the title from the result screen), "quit", or the watchdog's or an exception's reason.</summary>
    public string EndedBy { get; set; }
    public List<Violation> Violations { get; set; } = new();
    public string Exception { get; set; }
    public string ReplayPath { get; set; }
}

/// <summary>An invariant that did not hold, or a stuck state the watchdog saw.</summary>
public sealed class Violation
{
    public string Kind { get; set; }
    public string Detail { get; set; }
    public long Frame { get; set; }
    /// <summary>The issue that covers this fault when it is a known one, else null.</summary>
    public int? KnownIssue { get; set; }
}
