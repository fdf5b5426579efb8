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
        // None open: the stuck states the monkey found (issue 11's back stack, the move-one stuck board, the
        // guided first run that never ended) are mended, and the gate now holds them mended.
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
