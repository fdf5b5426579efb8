using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Server.Tests;

/// <summary>Desktop games (headless hosts, each on its own data folder) against the server in process.</summary>
public sealed class GameDevices : IDisposable
{
    private readonly SqliteBackend _backend = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tallyfold-devices-").FullName;

    public GameDevices() { Server = new ServerHost(_backend, requestsPerSecond: 100); }

    public ServerHost Server { get; }

    /// <summary>What the game put on the clipboard, newest last.</summary>
    public List<string> Clipboard { get; } = new();

    public void Dispose()
    {
        Server.Dispose();
        _backend.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>Starts the game on the folder, past the tutorial and the terms, with cloud saving on, and waits for the title's buttons.</summary>
    public (HeadlessHost Host, ServerCloud Cloud) Start(string device, HttpMessageHandler handler = null, bool expectDocument = true)
    {
        var folder = Path.Combine(_root, device);
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, "prefs.json");
        if (!File.Exists(prefs)) File.WriteAllText(prefs, "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1,\"isCloudSave\":1},\"floats\":{},\"texts\":{}}");
        var cloud = new ServerCloud(Server.Address, folder, device, handler ?? Server.NewHandler(),
            clipboard: text => { Clipboard.Add(text); return true; }, firstRetryPause: TimeSpan.FromMilliseconds(10));
        var host = new HeadlessHost(folder, services: HeadlessHost.ScriptedServices() with
        {
            GameService = cloud.GameService,
            DeviceLink = cloud.GameService,
            Cloud = () => cloud.Services,
        });
        Assert.True(RunUntil(host, () => (!expectDocument || host.Log.Contains("[[UserDataManager]] LoadFromFirestore. id")) && SceneManager.Instance.CurrentScene == QZR_SCENE.TITLE),
            "the game did not reach the title" + (expectDocument ? " with the cloud document read" : ""));
        Assert.True(RunUntil(host, () => host.ScriptTarget.FindShownElement("_settingButton") != null), "the title's buttons never showed");
        return (host, cloud);
    }

    /// <summary>Steps the host, giving the server's threads time, until <paramref name="done"/> holds (or about 20,000 frames).</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> done) => host.StepUntilWithWorkers(done);

    public static void Stop((HeadlessHost Host, ServerCloud Cloud) device)
    {
        device.Host.Dispose();
        device.Cloud.Dispose();
    }
}

/// <summary>A server that cannot be reached: every request fails as a network failure would.</summary>
public sealed class Unreachable : HttpMessageHandler
{
    public int Sent;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Sent);
        return Task.FromException<HttpResponseMessage>(new HttpRequestException("connection refused"));
    }
}
