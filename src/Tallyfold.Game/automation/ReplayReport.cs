/*
 * Turns the outcome of a replay into one line of text; the exit codes stand beside it as
 * constants, and Describe does not choose between them.
 */
namespace Tallyfold.Game.Automation;

/// <summary>What playing a replay tells its caller: one line and an exit code.</summary>
public static class ReplayReport
{
    public const int ExitMatched = 0;
    public const int ExitDiffered = 1;
    public const int ExitUnreadable = 2;

    public static string Describe(bool playedToEnd, bool matched, string digest, Tallyfold.Engine.Replay replay)
    {
        // Tested first, so matched has no say in a run that was cut short.
        if (!playedToEnd) return $"replay stopped before its end (frame cap); recorded digest {replay.Digest}, now {digest}";
        return matched
            ? $"replay ended on its recorded digest {replay.Digest} (score {replay.Score}, {replay.Frames} frames)"
            : $"replay did NOT end on its recorded digest: recorded {replay.Digest} (score {replay.Score}), played {digest}";
    }
}
