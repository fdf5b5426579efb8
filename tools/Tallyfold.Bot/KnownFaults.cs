namespace Tallyfold.Bot;

/// <summary>
/// Faults the bot finds that belong to issues being mended elsewhere. A run that meets one reports it as
/// "known" with its issue and does not fail the gate; remove an entry once its issue's fix is merged, so the
/// gate holds the fix in place.
/// </summary>
public static class KnownFaults
{
    /// <summary>Signature (kind, where) to issue number.</summary>
    private static readonly Dictionary<string, int> Known = new(StringComparer.Ordinal)
    {
        // An alert closed under a screen opened above it (the revive offer opening over the preview's price
        // alert at the run's end) pops that screen's entry instead of its own: with the revive offer shown the
        // stack is one short, and once the revive is taken the run's own entry is gone too.
        ["back-stack:run"] = 11,
        ["back-stack:popups"] = 11,
        // The same lost entry: the revive offer's ✕ and Escape pop the run's entry, so the offer never closes.
        ["stuck-popup:RebirthCanvasController"] = 11,
        // Move-one's granted move hands the board back without the no-move check: a full bottom row and no row coming.
        ["stuck-board:no-move"] = 11,
        // The guided first run lets the step-4 block be moved during step 3 and advances on that release; step 4
        // then waits for a move its block can no longer make, so the tutorial (and its run) never ends.
        ["run-never-ended:run"] = 11,
    };

    /// <summary>What tells one fault from another: its kind and where it happened (a pop-up's name), not its numbers.</summary>
    public static string Signature(string kind, string where, string detail) => where == null ? kind + ":" + FirstWords(detail) : kind + ":" + where;

    public static int? IssueOf(string signature) => Known.TryGetValue(signature, out var issue) ? issue : null;

    private static string FirstWords(string detail)
    {
        // Error lines carry their tag first ("[[Class]] ..."); that names the fault well enough.
        if (string.IsNullOrEmpty(detail)) return "";
        int end = detail.IndexOf("]]", StringComparison.Ordinal);
        if (detail.StartsWith("[[", StringComparison.Ordinal) && end > 0) return detail[..(end + 2)];
        var words = detail.Split(' ', 4);
        return string.Join(' ', words.Take(3));
    }
}
