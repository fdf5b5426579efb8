using System.Text.Json;
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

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

    /// <summary>Waits until the game agreed with its document and every save reached it.</summary>
    public static void WaitForSends(HeadlessHost host)
    {
        var user = UserDataManager.Instance;
        Assert.True(RunUntil(host, () => user.snapData != null && !user.CloudSends.Pending && !user.CloudSends.InFlight && user.CloudSync.Pending == null),
            "the saves never reached the document:\n" + string.Join("\n", host.Log.Lines.TakeLast(25).Select(l => l.Message)));
    }

    /// <summary>
    /// Waits until the batch on its way (kept in the preferences, so it goes again with its number at the next
    /// start) has been handed to the network, and with <paramref name="taken"/> until the server has taken it too
    /// (its answer may still be lost): a session stopped before that has its batch cut off on the way.
    /// </summary>
    public static void WaitForBatch(HeadlessHost host, Network network, bool taken)
    {
        var sync = UserDataManager.Instance.CloudSync;
        Assert.True(RunUntil(host, () => sync.Pending != null && (taken ? network.Taken(sync.Sequence + 1) : network.Tried(sync.Sequence + 1))),
            $"batch {sync.Sequence + 1} never {(taken ? "reached the server" : "left")}:\n" + string.Join("\n", host.Log.Lines.TakeLast(25).Select(l => l.Message)));
    }

    /// <summary>A call to the server from the game's thread (the game is stepped on it, so the test stays there).</summary>
    public static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();

    /// <summary>Answers the notice that the server cannot be reached, when it stands.</summary>
    public static void DismissNotice(HeadlessHost host)
    {
        var alert = AlertCanvasController.Instance;
        host.Step(3);
        if (alert != null && alert.IsShow && alert._titleText.Content == LocalizationManager.LocalizationText(UserDataManager.OFFLINE_TITLE_KEY))
        {
            host.Tap(alert._okButton);
            host.Step(20);
        }
    }

    /// <summary>Steps the host, giving the server's threads time, until <paramref name="done"/> holds (or about 20,000 frames).</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> done) => host.StepUntilWithWorkers(done);

    public static void Stop((HeadlessHost Host, ServerCloud Cloud) device)
    {
        device.Host.Dispose();
        device.Cloud.Dispose();
    }
}

/// <summary>How the way to the server behaves for one computer.</summary>
public enum Way
{
    Online,
    /// <summary>Nothing gets through: every request fails as a refused connection does.</summary>
    Offline,
    /// <summary>Every batch of changes reaches the server, but its answer is lost on the way back.</summary>
    AnswersLost,
    /// <summary>Every batch of changes is cut off before it reaches the server, as quitting with it on the way does; the rest gets through.</summary>
    BatchesCut,
    /// <summary>Every batch of changes reaches the server twice (a retry of a request that did arrive); the second answer comes back.</summary>
    Twice,
}

/// <summary>The way from one computer to the server in process, switched by the test.</summary>
public sealed class Network : DelegatingHandler
{
    public Network(ServerHost server) : base(server.NewHandler()) { }

    public Way Way { get; set; }

    /// <summary>Requests that reached the server, by path.</summary>
    public List<string> Arrived { get; } = new();

    // The sequence numbers of the batches handed to this network, and of those the server answered.
    private readonly HashSet<long> _tried = new();
    private readonly HashSet<long> _taken = new();

    /// <summary>A batch with this number was handed to the network (whether it got through or not).</summary>
    public bool Tried(long sequence) { lock (_tried) return _tried.Contains(sequence); }

    /// <summary>The server answered a batch with this number (whether or not the answer came back).</summary>
    public bool Taken(long sequence) { lock (_taken) return _taken.Contains(sequence); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Way == Way.Offline) throw new HttpRequestException("connection refused");
        var body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        bool batch = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/changes", StringComparison.Ordinal);
        long sequence = 0;
        if (batch)
        {
            using var parsed = JsonDocument.Parse(body!);
            sequence = parsed.RootElement.GetProperty("sequence").GetInt64();
        }
        if (batch)
        {
            lock (_tried) _tried.Add(sequence);
            if (Way == Way.BatchesCut) throw new HttpRequestException("the connection was cut");
        }
        HttpRequestMessage Copy()
        {
            var copy = new HttpRequestMessage(request.Method, request.RequestUri);
            foreach (var h in request.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
            if (body != null) copy.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            return copy;
        }
        lock (Arrived) Arrived.Add(request.RequestUri!.AbsolutePath);
        var answer = await base.SendAsync(Copy(), cancellationToken);
        if (!batch) return answer;
        if (answer.IsSuccessStatusCode) lock (_taken) _taken.Add(sequence);
        if (Way == Way.Twice)
        {
            answer.Dispose();
            lock (Arrived) Arrived.Add(request.RequestUri!.AbsolutePath);
            answer = await base.SendAsync(Copy(), cancellationToken);
        }
        if (Way == Way.AnswersLost)
        {
            answer.Dispose();
            throw new HttpRequestException("the connection was reset");
        }
        return answer;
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
