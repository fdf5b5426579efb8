/*
 * Checks linking, retries and stale writes below the screens, by calling UserDataManager and
 * DeviceLink directly and reading the game's log. Start points three class-wide hooks at the new
 * device's ServerCloud and then builds its host, so one device runs at a time and is stopped
 * before the next starts. A device is its folder: starting the same name again is that computer's
 * next start. Dispose puts the hooks back and then removes the server and the folders.
 */
using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Server.Tests;

/// <summary>Two desktop games (headless hosts on two data folders) against the server in process.</summary>
public sealed class LinkedDevicesTests : IDisposable
{
    private readonly SqliteBackend _backend = new();
    private readonly ServerHost _server;
    private readonly string _root = Directory.CreateTempSubdirectory("tallyfold-devices-").FullName;

    /// <summary>
    /// Allows 100 requests a second, well above the ten a player gets by default, so a game stepped
    /// at full speed is not refused for its pace.
    /// </summary>
    public LinkedDevicesTests() { _server = new ServerHost(_backend, requestsPerSecond: 100); }

    public void Dispose()
    {
        // The hooks outlive this instance, so they are reset before the server they lead to is
        // gone.
        GameService.Current = new OfflineGameService();
        DeviceLink.Current = null;
        FirestoreManager.ServicesFactory = null;
        _server.Dispose();
        _backend.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>Starts the game on the folder, past the tutorial and the terms, with cloud saving on, and waits for the title.</summary>
    private (HeadlessHost Host, ServerCloud Cloud) Start(string device, HttpMessageHandler handler = null, bool expectDocument = true)
    {
        var folder = Path.Combine(_root, device);
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, "prefs.json");
        // Written only when missing, so a second start on the folder finds that computer's own
        // settings.
        if (!File.Exists(prefs)) File.WriteAllText(prefs, "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1,\"isCloudSave\":1},\"floats\":{},\"texts\":{}}");
        var cloud = new ServerCloud(_server.Address, folder, device, handler ?? _server.NewHandler(), firstRetryPause: TimeSpan.FromMilliseconds(10));
        // All three hooks are set before the host is built, so the game finds this device's cloud
        // from its first frame.
        GameService.Current = cloud.GameService;
        DeviceLink.Current = cloud.GameService;
        FirestoreManager.ServicesFactory = () => cloud.Services;
        var host = new HeadlessHost(folder);
        // With expectDocument false the log condition drops out and reaching the title is enough,
        // as an offline game has no document to read.
        Assert.True(RunUntil(host, () => (!expectDocument || host.Log.Contains("[[UserDataManager]] LoadFromFirestore. id")) && SceneManager.Instance.CurrentScene == QZR_SCENE.TITLE),
            "the game did not reach the title" + (expectDocument ? " with the cloud document read" : ""));
        return (host, cloud);
    }

    private static bool RunUntil(HeadlessHost host, Func<bool> done) => host.StepUntilWithWorkers(done);

    private static void Stop((HeadlessHost Host, ServerCloud Cloud) device)
    {
        device.Host.Dispose();
        device.Cloud.Dispose();
    }

    [Fact]
    public void A_computer_linked_by_code_sees_the_first_computers_best_score_after_its_next_start()
    {
        var first = Start("first");
        Assert.True(RunUntil(first.Host, () => first.Host.Log.Contains("[[UserDataManager]] SaveToFirestore True")));
        var data = UserDataManager.Instance.data;
        data.maxScore.Value = 9000;
        data.coin.Value = 1234;
        UserDataManager.Instance.Save();
        UserDataManager.Instance.UpdateToFirestore();
        Assert.True(RunUntil(first.Host, () => first.Host.Log.Contains("[[UserDataManager]] UpdateToFirestore True")));
        string code = null;
        // The answer arrives by callback, so the host is stepped until the code has been set.
        DeviceLink.Current.RequestLinkCode(c => code = c);
        Assert.True(RunUntil(first.Host, () => code != null));
        var firstPlayer = first.Cloud.Client.PlayerId;
        Stop(first);

        var second = Start("second");
        // Before the link the second folder is a different player with an empty record, so the
        // later values must come from the first.
        Assert.NotEqual(firstPlayer, second.Cloud.Client.PlayerId);
        Assert.Equal(0, UserDataManager.Instance.data.maxScore.Value);
        // Null means no answer yet, which keeps waiting apart from a refusal (false).
        bool? linked = null;
        DeviceLink.Current.LinkWithCode(code, ok => linked = ok);
        Assert.True(RunUntil(second.Host, () => linked != null));
        Assert.True(linked);
        Stop(second);

        // Same folder, new client and host: the link has to be read back from what the second
        // computer stored.
        var again = Start("second");
        Assert.Equal(firstPlayer, again.Cloud.Client.PlayerId);
        Assert.Equal(firstPlayer, FirestoreManager.Instance.User.UserId);
        Assert.Equal(9000, UserDataManager.Instance.data.maxScore.Value);
        Assert.Equal(1234, UserDataManager.Instance.data.coin.Value);
        Stop(again);
    }

    /// <summary>A server that cannot be reached: every request fails as a network failure would.</summary>
    private sealed class Unreachable : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Requests may be sent from worker threads, so the count is raised atomically.
            Interlocked.Increment(ref Sent);
            return Task.FromException<HttpResponseMessage>(new HttpRequestException("connection refused"));
        }
    }

    [Fact]
    public void An_unreachable_server_is_retried_and_the_game_goes_on_with_the_local_record()
    {
        var offline = new Unreachable();
        var device = Start("offline", offline, expectDocument: false);
        Assert.True(RunUntil(device.Host, () => device.Host.Log.Contains("going on with the local record")));
        // An exact count: fewer would mean giving up early, more that the client keeps calling
        // after falling back to the local record.
        Assert.Equal(ServerClient.Attempts, offline.Sent);
        Assert.False(device.Cloud.Client.IsRegistered);
        Assert.Equal(QZR_SCENE.TITLE, SceneManager.Instance.CurrentScene);
        // Nothing here sets the hammers, so 3 is what a new local record holds.
        Assert.Equal(3, UserDataManager.Instance.data.itemHammer.Value);
        Stop(device);
    }

    [Fact]
    public async Task A_write_refused_as_stale_makes_the_game_read_the_newer_document()
    {
        var device = Start("stale");
        Assert.True(RunUntil(device.Host, () => device.Host.Log.Contains("[[UserDataManager]] SaveToFirestore True")));
        // Another computer of the same player writes in between.
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(device.Host.DataFolder, ServerClient.DeviceFileName)))
            .RootElement.GetProperty("token").GetString();
        // Uses the game's own player id and the token from its device file, so the server sees the
        // same player writing from elsewhere.
        var other = new Device(_server.NewClient(), device.Cloud.Client.PlayerId, token);
        // Replaces version 1 and so stores version 2, while the running game still believes in
        // version 1.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await other.Patch(1, "{\"coin\":{\"Value\":777}}")).StatusCode);

        UserDataManager.Instance.data.coin.Value = 5;
        UserDataManager.Instance.UpdateToFirestore();
        // The game's write of 5 still names version 1 and is refused; it must then read the stored
        // 777 over its own 5.
        Assert.True(RunUntil(device.Host, () => device.Host.Log.Contains("was changed by another device")));
        Assert.True(RunUntil(device.Host, () => UserDataManager.Instance.data.coin.Value == 777), "the newer document was not loaded");
        // A success line would mean that the stale write had been accepted.
        Assert.False(device.Host.Log.Contains("[[UserDataManager]] UpdateToFirestore True"));
        Stop(device);
    }
}
