namespace Tallyfold.Server.Store;

/// <summary>
/// Where the server keeps players, their devices' token hashes, link codes, documents and leaderboards.
/// One implementation serves PostgreSQL and SQLite; every call is a short statement or transaction.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates the schema or brings it up to date; safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(string playerId, string displayName, byte[] tokenHash, DateTimeOffset now);

    /// <summary>The player a device token belongs to, or null.</summary>
    Task<string> FindPlayerAsync(byte[] tokenHash);

    /// <summary>Keeps a link code by its hash only, as tokens are kept.</summary>
    Task CreateLinkCodeAsync(byte[] codeHash, string playerId, DateTimeOffset now, DateTimeOffset expiresAt);

    /// <summary>
    /// Takes the code (once: a used or expired code is gone) and moves the device of
    /// <paramref name="tokenHash"/> to the code's player; the player the device leaves is removed with
    /// everything of theirs when no device is left to it. Null when the code is unknown, used or expired.
    /// </summary>
    Task<string> RedeemLinkCodeAsync(byte[] codeHash, byte[] tokenHash, DateTimeOffset now);

    /// <summary>The stored document, or null when there is none.</summary>
    Task<StoredDocument> GetDocumentAsync(string collection, string playerId);

    /// <summary>
    /// Writes the document if its stored version is still <paramref name="expectedVersion"/> (0: no
    /// document yet). Returns the new version, or the conflict with the version that is stored.
    /// </summary>
    Task<WriteResult> WriteDocumentAsync(string collection, string playerId, long expectedVersion, string json, DateTimeOffset now);

    /// <summary>
    /// Applies one computer's batch of changes to the document in one transaction: <paramref name="apply"/>
    /// turns the stored JSON into the new one. A batch whose <paramref name="sequence"/> that computer
    /// already had applied is not applied again; either way the answer holds the document as it now stands.
    /// </summary>
    Task<ChangeResult> ApplyChangesAsync(string collection, string playerId, string device, long sequence, Func<string, string> apply, DateTimeOffset now);

    /// <summary>Keeps the player's best score on the board; returns the best after this report.</summary>
    Task<long> ReportScoreAsync(string board, string playerId, string displayName, long score, DateTimeOffset now);

    /// <summary>The first <paramref name="top"/> rows and the player's own row with <paramref name="around"/> rows either side.</summary>
    Task<LeaderboardPage> GetLeaderboardAsync(string board, string playerId, int top, int around);
}

public sealed record StoredDocument(long Version, string Json);

public readonly record struct WriteResult(bool Written, long Version);

/// <summary>The document after a batch (null when there is no document), and whether this call applied the batch.</summary>
public sealed record ChangeResult(StoredDocument Document, bool Applied);

public sealed record LeaderboardRow(long Rank, string PlayerId, string Name, long Score);

public sealed record LeaderboardPage(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow Me, IReadOnlyList<LeaderboardRow> Around);
