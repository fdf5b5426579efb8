using Tallyfold.Game.Data;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The desktop's cloud on a game server ("Game:Cloud:Server"): the device client, the cloud services and
/// the game service over it. A write refused as stale makes the game read the document again through
/// its own load, on the main loop.
/// </summary>
public sealed class ServerCloud : IDisposable
{
    public ServerCloud(Uri server, string dataFolder, string displayName, HttpMessageHandler handler = null,
                       Func<string, bool> clipboard = null, TimeSpan? firstRetryPause = null)
    {
        Client = new ServerClient(server, dataFolder, displayName, handler, firstRetryPause);
        Services = new ServerCloudServices(Client);
        GameService = new ServerGameService(Client, clipboard);
        Services.Conflict += (collection, id) =>
        {
            Debug.LogWarningFormat("[[ServerCloud]] {0}/{1} was changed by another device; reading it again", collection, id);
            FirestoreManager.Instance.Post(() => UserDataManager.Instance.LoadFromFirestore(null));
        };
    }

    public ServerClient Client { get; }
    public ServerCloudServices Services { get; }
    public ServerGameService GameService { get; }

    /// <summary>The server's address from the setting, or null when it is empty or not an http(s) address (with a log line).</summary>
    public static Uri ParseAddress(string setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        var text = setting.Trim();
        if (!text.EndsWith('/')) text += "/";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        Debug.LogErrorFormat("[[ServerCloud]] Game:Cloud:Server is \"{0}\", not an http or https address; the embedded cloud store is used", setting);
        return null;
    }

    public void Dispose() => Client.Dispose();
}
