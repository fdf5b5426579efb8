using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Tallyfold.Game.Data;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The cloud sign-in and cloud documents on the game server. A document's version is remembered from
/// each read and write and sent with the next write; when another device wrote in between, the server
/// refuses the write (409), the task faults and <see cref="Conflict"/> tells the host to read the
/// document again through the game's load.
/// </summary>
public sealed class ServerCloudServices : ICloudServices, ICloudAuth, ICloudDocuments, ICloudChangeDocuments
{
    public const string CredentialProvider = "tallyfold-server";

    private readonly ServerClient _client;
    private readonly ConcurrentDictionary<(string, string), long> _versions = new();

    public ServerCloudServices(ServerClient client) { _client = client; }

    public ICloudAuth Auth => this;
    public ICloudDocuments Documents => this;

    /// <summary>A write met a newer document (collection, document id); raised on a worker thread.</summary>
    public event Action<string, string> Conflict;

    // The server is asked when a call is made: being offline at start must not switch cloud saving off.
    public Task<CloudDependencyStatus> CheckDependenciesAsync() => Task.Run(() => CloudDependencyStatus.Available);

    // ---- sign-in ----

    public CloudCredential GetCredentialFromServerAuthCode(string serverAuthCode)
    {
        if (string.IsNullOrEmpty(serverAuthCode)) throw new ArgumentException("no server authorization code");
        return new CloudCredential(CredentialProvider, serverAuthCode);
    }

    public Task<CloudCredential> GetGameCenterCredentialAsync() =>
        Task.FromException<CloudCredential>(new NotSupportedException("there is no game centre on the desktop"));

    public async Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential)
    {
        if (credential?.Provider != CredentialProvider)
            throw new ArgumentException($"the game server takes \"{CredentialProvider}\" credentials, not \"{credential?.Provider}\"");
        if (!await _client.EnsureRegisteredAsync().ConfigureAwait(false)) throw new HttpRequestException("the game server cannot be reached");
        return new CloudUser { UserId = _client.PlayerId, DisplayName = _client.DisplayName };
    }

    // ---- documents ----

    private static string PathOf(string collection, string documentId) =>
        $"v1/documents/{Uri.EscapeDataString(collection)}/{Uri.EscapeDataString(documentId)}";

    public async Task<CloudDocumentSnapshot> GetSnapshotAsync(string collection, string documentId)
    {
        using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, PathOf(collection, documentId)),
            accepted: HttpStatusCode.NotFound).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            _versions[(collection, documentId)] = 0;
            return new CloudDocumentSnapshot(documentId, null);
        }
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        _versions[(collection, documentId)] = body.RootElement.GetProperty("version").GetInt64();
        return new CloudDocumentSnapshot(documentId, CloudJson.ReadMap(body.RootElement.GetProperty("data").GetRawText()));
    }

    public Task SetAsync(string collection, string documentId, IDictionary<string, object> data) =>
        WriteAsync(HttpMethod.Put, "data", collection, documentId, data);

    public Task UpdateAsync(string collection, string documentId, IDictionary<string, object> data) =>
        WriteAsync(HttpMethod.Patch, "fields", collection, documentId, data);

    /// <summary>
    /// Sends one numbered batch of this computer's changes; the server applies it in one transaction (once,
    /// however often it arrives) and answers with the document as it then stands.
    /// </summary>
    public async Task<CloudDocumentSnapshot> ApplyChangesAsync(string collection, string documentId, string device, long sequence, IDictionary<string, object> changes)
    {
        var json = CloudJson.Write(new Dictionary<string, object> { ["device"] = device, ["sequence"] = sequence, ["changes"] = changes });
        var key = (collection, documentId);
        using var answer = await _client.SendAsync(() => ServerClient.RawJson(HttpMethod.Post, PathOf(collection, documentId) + "/changes", json),
            accepted: HttpStatusCode.NotFound).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            _versions[key] = 0;
            return new CloudDocumentSnapshot(documentId, null);
        }
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        _versions[key] = body.RootElement.GetProperty("version").GetInt64();
        return new CloudDocumentSnapshot(documentId, CloudJson.ReadMap(body.RootElement.GetProperty("data").GetRawText()));
    }

    private async Task WriteAsync(HttpMethod method, string member, string collection, string documentId, IDictionary<string, object> data)
    {
        // Written out now: the caller may change its map once the call has returned.
        var json = CloudJson.Write(data ?? new Dictionary<string, object>());
        var key = (collection, documentId);
        _versions.TryGetValue(key, out var version);
        try
        {
            using var answer = await _client.SendAsync(() => ServerClient.RawJson(method, PathOf(collection, documentId),
                $"{{\"version\":{version},\"{member}\":{json}}}")).ConfigureAwait(false);
            using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            _versions[key] = body.RootElement.GetProperty("version").GetInt64();
        }
        catch (GameServerException e) when (e.Status == HttpStatusCode.Conflict)
        {
            Conflict?.Invoke(collection, documentId);
            throw;
        }
        catch (GameServerException e) when (e.Status == HttpStatusCode.NotFound)
        {
            throw new CloudDocumentNotFoundException(collection, documentId);
        }
    }
}
