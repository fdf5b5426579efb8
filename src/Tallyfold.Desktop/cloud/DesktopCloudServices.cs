using Tallyfold.Game.Data;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The desktop's cloud sign-in and cloud documents over the embedded store. The credential is the game
/// service's one-time server authorization code; the store redeems it for the player's cloud user.
/// Every task completes on the store's worker thread.
/// </summary>
public sealed class DesktopCloudServices : ICloudServices, ICloudAuth, ICloudDocuments
{
    public const string CredentialProvider = "desktop";

    private readonly SqliteCloudStore _store;

    public DesktopCloudServices(SqliteCloudStore store) { _store = store; }

    public ICloudAuth Auth => this;
    public ICloudDocuments Documents => this;

    public Task<CloudDependencyStatus> CheckDependenciesAsync() => _store.Opened;

    // ---- sign-in ----

    public CloudCredential GetCredentialFromServerAuthCode(string serverAuthCode)
    {
        if (string.IsNullOrEmpty(serverAuthCode)) throw new ArgumentException("no server authorization code");
        return new CloudCredential(CredentialProvider, serverAuthCode);
    }

    public Task<CloudCredential> GetGameCenterCredentialAsync() =>
        Task.FromException<CloudCredential>(new NotSupportedException("there is no game centre on the desktop"));

    public Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential)
    {
        if (credential?.Provider != CredentialProvider)
            return Task.FromException<CloudUser>(new ArgumentException($"the desktop sign-in takes \"{CredentialProvider}\" credentials, not \"{credential?.Provider}\""));
        return _store.RedeemAuthCodeAsync(credential.Token);
    }

    // ---- documents ----

    public async Task<CloudDocumentSnapshot> GetSnapshotAsync(string collection, string documentId)
    {
        var fields = await _store.GetDocumentAsync(collection, documentId).ConfigureAwait(false);
        return new CloudDocumentSnapshot(documentId, fields);
    }

    public Task SetAsync(string collection, string documentId, IDictionary<string, object> data)
    {
        // Written out now: the caller may change its map once the call has returned.
        string json;
        try
        {
            json = CloudJson.Write(data ?? new Dictionary<string, object>());
        }
        catch (NotSupportedException e)
        {
            return Task.FromException(e);
        }
        return _store.SetDocumentAsync(collection, documentId, json);
    }

    public Task UpdateAsync(string collection, string documentId, IDictionary<string, object> data)
    {
        var fields = new List<KeyValuePair<string, string>>();
        try
        {
            foreach (var (name, value) in data ?? new Dictionary<string, object>()) fields.Add(new(name, CloudJson.Write(value)));
        }
        catch (NotSupportedException e)
        {
            return Task.FromException(e);
        }
        return _store.UpdateFieldsAsync(collection, documentId, fields);
    }
}
