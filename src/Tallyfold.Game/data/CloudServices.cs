namespace Tallyfold.Game.Data;

/// <summary>What the cloud services' start-up check reports.</summary>
public enum CloudDependencyStatus
{
    Available,
    /// <summary>The services are not installed or not reachable.</summary>
    UnavailableMissing,
    /// <summary>The services' own storage cannot be read.</summary>
    UnavailableDamaged,
    /// <summary>The services may not be used here (no rights to their storage, say).</summary>
    UnavailablePermission,
    UnavailableOther,
}

/// <summary>
/// The cloud services of one platform: the start-up check, the cloud sign-in service and the cloud
/// document database. Every task they return completes on a service thread, not on the main loop.
/// </summary>
public interface ICloudServices
{
    Task<CloudDependencyStatus> CheckDependenciesAsync();

    ICloudAuth Auth { get; }

    ICloudDocuments Documents { get; }
}

/// <summary>The cloud sign-in service.</summary>
public interface ICloudAuth
{
    /// <summary>A credential made from the platform game service's server authorization code.</summary>
    CloudCredential GetCredentialFromServerAuthCode(string serverAuthCode);

    /// <summary>A credential from the iOS game centre; cancelled or faulted when none can be had.</summary>
    Task<CloudCredential> GetGameCenterCredentialAsync();

    /// <summary>Signs in: completes with the user, or cancelled, or faulted.</summary>
    Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential);
}

/// <summary>
/// The cloud document database: documents by collection and identifier, each a string-keyed map of
/// fields. Reads use the database's default source.
/// </summary>
public interface ICloudDocuments
{
    /// <summary>The document; a snapshot whose <see cref="CloudDocumentSnapshot.Exists"/> is false when there is none.</summary>
    Task<CloudDocumentSnapshot> GetSnapshotAsync(string collection, string documentId);

    /// <summary>Writes <paramref name="data"/> as the whole document, replacing any document of that identifier.</summary>
    Task SetAsync(string collection, string documentId, IDictionary<string, object> data);

    /// <summary>Replaces only the named top-level fields of an existing document; faults when there is no document.</summary>
    Task UpdateAsync(string collection, string documentId, IDictionary<string, object> data);
}

/// <summary>A user of the cloud sign-in service.</summary>
public sealed class CloudUser
{
    public string UserId { get; init; } = "";
    public string DisplayName { get; init; } = "";
}

/// <summary>Proof of the player's identity for the cloud sign-in service.</summary>
public sealed class CloudCredential
{
    public CloudCredential(string provider, string token)
    {
        Provider = provider;
        Token = token;
    }

    /// <summary>Who vouches for the player: "playgames", "gamecenter", "desktop", ...</summary>
    public string Provider { get; }

    public string Token { get; }
}

/// <summary>
/// A document as read: its identifier, whether it exists, and its fields as the database hands them
/// back (integers as 64-bit numbers, maps as string-keyed maps, arrays as lists; server timestamps left out).
/// </summary>
public sealed class CloudDocumentSnapshot
{
    private readonly Dictionary<string, object> _fields;

    public CloudDocumentSnapshot(string id, IDictionary<string, object> fields)
    {
        Id = id;
        _fields = fields == null ? null : new Dictionary<string, object>(fields);
    }

    public string Id { get; }

    public bool Exists => _fields != null;

    /// <summary>The fields; null when the document does not exist.</summary>
    public Dictionary<string, object> ToDictionary() => _fields == null ? null : new Dictionary<string, object>(_fields);
}

/// <summary>
/// What the cloud sign-in needs of the platform game service beyond <see cref="IGameService"/>: the
/// set-up made once at start (server authorization codes and saved games on, debug log, the active sign-in).
/// </summary>
public interface IGameServiceSetup
{
    void Initialize(GameServiceConfiguration configuration);

    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this service the platform's sign-in for the local player.</summary>
    void Activate();
}

public sealed class GameServiceConfiguration
{
    public bool RequestServerAuthCode { get; init; }
    public bool ForceRefreshToken { get; init; }
    public bool EnableSavedGames { get; init; }
}
