/*
 * Runs headless games against the in-process server through GameDevices, with one Network for each
 * computer whose Way decides how its requests fare. A test launches a computer, earns something
 * through the title screen or UserDataManager, waits until the sending has got as far as the case
 * needs, and stops the game. The running game is reached through static members such as
 * UserDataManager.Instance and DeviceLink.Current, so one computer is stopped before the next
 * starts, and these are read after the launch. The silent-server test builds its own host on a
 * bare socket listener instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Server.Tests;

/// <summary>
/// Two computers of one player (two headless games on two data folders, taking turns) against the server in
/// process, in every order of earning, going offline and losing answers: every coin earned on either is on
/// both once both have synced, and nobody is asked anything.
/// </summary>
public sealed class TwoComputersTests : IDisposable
{
    /// <summary>
    /// Holds the one server both computers talk to. xUnit makes a new instance of the class for
    /// each test case, so no case sees another's players or coins.
    /// </summary>
    private readonly GameDevices _devices = new();
    /// <summary>
    /// Keyed by computer name and kept across restarts, so a test can change the Way of a game that
    /// is already running.
    /// </summary>
    private readonly Dictionary<string, Network> _networks = new();

    public void Dispose() => _devices.Dispose();

    /// <summary>
    /// Makes the network on the first ask; the assignment both stores it and returns it.
    /// </summary>
    private Network NetworkOf(string computer) =>
        _networks.TryGetValue(computer, out var n) ? n : _networks[computer] = new Network(_devices.Server);

    /// <summary>
    /// The way is set before the start because the start itself already reads the document. An
    /// offline start therefore expects no document and puts up a notice, which is dismissed here so
    /// that the title can be tapped next.
    /// </summary>
    private (HeadlessHost Host, ServerCloud Cloud) Launch(string computer, Way way)
    {
        var network = NetworkOf(computer);
        network.Way = way;
        var device = _devices.Start(computer, network, expectDocument: way != Way.Offline);
        if (way == Way.Offline) GameDevices.DismissNotice(device.Host);
        return device;
    }

    private static TitleCanvasController Title(HeadlessHost host) => host.Runtime.FindObject<TitleCanvasController>();

    /// <summary>The title's free coins, taken through the screen.</summary>
    private static void TakeFreeCoins(HeadlessHost host)
    {
        // The balance is noted before the tap because earlier steps may have left coins. The coins
        // land some frames after the tap, hence the wait.
        var data = UserDataManager.Instance.data;
        int before = data.coin.Value;
        host.Tap(Title(host)._adsCoinButton);
        Assert.True(GameDevices.RunUntil(host, () => data.coin.Value == before + TitleCanvasController.ADS_COIN), "the free coins never landed");
    }

    /// <summary>B becomes A's player with A's code; both have agreed with the (empty) document once.</summary>
    private void TwoComputersOfOnePlayer()
    {
        // A must be online and have finished its sends before it asks for a code. The code comes
        // by callback, so frames are run until it is there, and A is stopped before B starts.
        var a = Launch("A", Way.Online);
        GameDevices.WaitForSends(a.Host);
        string code = null;
        DeviceLink.Current.RequestLinkCode(c => code = c);
        Assert.True(GameDevices.RunUntil(a.Host, () => code != null));
        GameDevices.Stop(a);
        var b = Launch("B", Way.Online);
        // Nullable, so that null means "not answered yet" and can't be mistaken for a result.
        LinkResult? linked = null;
        DeviceLink.Current.LinkWithCode(code, r => linked = r);
        Assert.True(GameDevices.RunUntil(b.Host, () => linked != null));
        Assert.Equal(LinkResult.Linked, linked);
        GameDevices.Stop(b);
        // B is started afresh after the linking, and its sends are waited out, so the steps that
        // follow begin from two stopped computers with nothing pending.
        b = Launch("B", Way.Online);
        GameDevices.WaitForSends(b.Host);
        GameDevices.Stop(b);
    }

    /// <summary>
    /// Reads the server's copy with the credentials the game saved in its data folder, past
    /// whatever the game holds in memory. The raw "data" part goes through the game's own parser,
    /// so it compares field by field with the live data.
    /// </summary>
    private Userdata Document(HeadlessHost host)
    {
        var token = JsonDocument.Parse(File.ReadAllText(Path.Combine(host.DataFolder, ServerClient.DeviceFileName))).RootElement;
        var reader = new Device(_devices.Server.NewClient(), token.GetProperty("playerId").GetString(), token.GetProperty("token").GetString());
        var body = JsonDocument.Parse(GameDevices.Wait(GameDevices.Wait(reader.Get()).Content.ReadAsStringAsync()));
        return Userdata.GetFromJson(body.RootElement.GetProperty("data").GetRawText());
    }

    // Each step is "COMPUTER WAY ACTION": the computer starts with the way to the server as given, does the action, and quits.
    public static TheoryData<string, string[], int, int> Orders => new()
    {
        { "both earning at once", new[] { "A AnswersLost coins", "B Online coins" }, 200, 0 },
        { "one offline, then back", new[] { "A Offline coins", "A Offline coins+run", "B Online coins", "B Online run" }, 300, 2 },
        { "sends lost and retried", new[] { "A AnswersLost coins", "A AnswersLost coins", "B AnswersLost coins" }, 300, 0 },
        { "a batch sent twice", new[] { "A Twice coins+run", "B Twice coins", "A Twice coins" }, 300, 1 },
        { "batches cut off by quitting", new[] { "A BatchesCut coins", "B Online coins", "A BatchesCut coins" }, 300, 0 },
        { "the other back first", new[] { "A Offline coins", "B Offline coins", "B Online nothing", "A Online nothing" }, 200, 0 },
    };

    /// <summary>
    /// One "coins" action is worth 100 and one "run" is worth 1. In "one offline, then back" A
    /// takes coins twice and B once, giving 300, and each has one run, giving 2. A new row has to
    /// keep to that sum whatever its ways are.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_coin_earned_on_either_computer_is_on_both_once_both_have_synced(string order, string[] steps, int coins, int runs)
    {
        TwoComputersOfOnePlayer();
        foreach (var step in steps)
        {
            var parts = step.Split(' ');
            var way = Enum.Parse<Way>(parts[1]);
            var device = Launch(parts[0], way);
            // Contains lets "coins+run" do both, and "nothing" do neither.
            if (parts[2].Contains("coins")) TakeFreeCoins(device.Host);
            if (parts[2].Contains("run"))
            {
                // A run is only a raised count and a Save; no game is played.
                UserDataManager.Instance.data.playEndCount += 1;
                UserDataManager.Instance.Save();
            }
            // Stopped once what the step is about has happened: a stop sooner cuts the batch off on its way (it then goes at the next start).
            switch (way)
            {
                // Online and Twice can wait for the sends to finish. With answers lost or batches
                // cut, the wait watches the network for a batch instead: one that was taken, or
                // one that was not.
                case Way.Online or Way.Twice: GameDevices.WaitForSends(device.Host); break;
                case Way.AnswersLost: GameDevices.WaitForBatch(device.Host, NetworkOf(parts[0]), taken: true); break;
                case Way.BatchesCut: GameDevices.WaitForBatch(device.Host, NetworkOf(parts[0]), taken: false); break;
                default: device.Host.RunFor(3f); break; // offline a while: the reads are tried again and fail
            }
            GameDevices.Stop(device);
        }
        // Both sync (the first again, for what the second sent), and the document holds the sum.
        foreach (var computer in new[] { "A", "B", "A" })
        {
            var device = Launch(computer, Way.Online);
            GameDevices.WaitForSends(device.Host);
            var data = UserDataManager.Instance.data;
            // A smaller sum means a batch was lost, a larger one that it was counted twice: 400
            // instead of 300 would be one "coins" too many. The same sum is then checked in the
            // title's text and in the server's document.
            Assert.True((coins, runs) == (data.coin.Value, data.playEndCount), $"{order}: {computer} holds {data.coin.Value} coins and {data.playEndCount} runs");
            Assert.Equal(Utility.GetDecimalMarkNumber(coins), Title(device.Host)._coinText.Content);
            var document = Document(device.Host);
            Assert.Equal((coins, runs), (document.coin.Value, document.playEndCount));
            Assert.False(device.Host.Log.Contains("asking the player"), order + ": a question was put");
            GameDevices.Stop(device);
        }
    }

    [Fact]
    public void A_server_down_at_start_is_read_again_in_the_background_said_once_and_the_coins_earned_meanwhile_land()
    {
        // A first start online settles the player and the document, so the second start fails only
        // because the server is down.
        var first = Launch("A", Way.Online);
        GameDevices.WaitForSends(first.Host);
        GameDevices.Stop(first);

        var network = NetworkOf("A");
        network.Way = Way.Offline;
        // Starts without Launch, which would dismiss the very notice this test has to see.
        var device = _devices.Start("A", network, expectDocument: false);
        var host = device.Host;
        var alert = AlertCanvasController.Instance;
        Assert.True(GameDevices.RunUntil(host, () => alert.IsShow), "the player was not told");
        Assert.Equal(LocalizationManager.LocalizationText(UserDataManager.OFFLINE_TITLE_KEY), alert._titleText.Content);
        // Counted from after the first showing, so any later opening is a repeat; the expected
        // count is 0.
        int opened = 0;
        alert.Opened += () => opened++;
        host.Tap(alert._okButton);
        host.Step(20);
        TakeFreeCoins(host);
        // Offline a while longer: the reads are tried again, and nobody is told again.
        Assert.True(GameDevices.RunUntil(host, () => UserDataManager.Instance.CloudReads.Failures >= 3));
        // Still null after three failed reads: no document has been taken in yet.
        Assert.Null(UserDataManager.Instance.snapData);

        // The network comes back under the running game, with no restart, so the background reads
        // have to recover by themselves.
        network.Way = Way.Online;
        GameDevices.WaitForSends(host);
        Assert.Equal(0, opened);
        Assert.True(host.Log.Contains("reading the cloud document again"));
        Assert.Equal(TitleCanvasController.ADS_COIN, Document(host).coin.Value);
        GameDevices.Stop(device);
    }

    [Fact]
    public void A_report_that_failed_lands_with_a_later_try()
    {
        // The start and its sends are finished online first, so going offline touches only what
        // follows.
        var device = Launch("A", Way.Online);
        GameDevices.WaitForSends(device.Host);
        var user = UserDataManager.Instance;
        NetworkOf("A").Way = Way.Offline;
        user.data.maxScore.Value = 4096;
        user.Save();
        user.ReportBest();
        // Waiting for a failure proves the first try was lost; going online sooner could let it
        // succeed and test nothing.
        Assert.True(GameDevices.RunUntil(device.Host, () => user.LeaderboardReports.Failures > 0), "the report did not fail");

        NetworkOf("A").Way = Way.Online;
        Assert.True(GameDevices.RunUntil(device.Host, () => user.CloudSync.Reported == 4096), "the report was not tried again");
        // Reported is only the game's own view. The board is read with A's credentials because
        // "me" is the entry of whoever asks.
        var token = JsonDocument.Parse(File.ReadAllText(Path.Combine(device.Host.DataFolder, ServerClient.DeviceFileName))).RootElement;
        var reader = new Device(_devices.Server.NewClient(), token.GetProperty("playerId").GetString(), token.GetProperty("token").GetString());
        var board = GameDevices.Wait(reader.Board(BuildSettings.Current.LeaderboardId));
        Assert.Equal(4096, board.GetProperty("me").GetProperty("score").GetInt64());
        GameDevices.Stop(device);
    }

    [Fact]
    public void A_server_that_takes_the_connection_and_never_answers_leaves_the_title_interactive_within_the_bound()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted sockets open, since a closed one would give the game an error instead
        // of silence. It also shows later that the game did connect.
        var held = new System.Collections.Concurrent.ConcurrentBag<Socket>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await listener.AcceptSocketAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener stopped with the test.
            }
        });
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-silent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Written before the host is made, so the game starts with these values and goes on to the
        // title.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1,\"isCloudSave\":1},\"floats\":{},\"texts\":{}}");
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var cloud = new ServerCloud(address, folder, "silent");
        // Only the cloud services are real and point at the listener; the rest stay scripted.
        var host = new HeadlessHost(folder, services: HeadlessHost.ScriptedServices() with
        {
            GameService = cloud.GameService, DeviceLink = cloud.GameService, Cloud = () => cloud.Services,
        });
        try
        {
            // The bound, the ads' start and a few frames for the scene: far below the five 15 s tries a silent server costs.
            int frames = (int)((BuildSettings.Current.CloudStartWaitSeconds + 1.5f) * 60);
            // Frames are counted at 60 a second: a bound of 5 s would allow (5 + 1.5) * 60 = 390.
            Assert.True(host.StepUntilWithWorkers(() => host.ScriptTarget.FindShownElement("_settingButton") != null, frames),
                "the title was not interactive within the bound");
            // The log line shows the bound ended the wait, and the held socket shows the cloud was
            // really tried.
            Assert.True(host.Log.Contains("the cloud did not answer within"));
            Assert.True(!held.IsEmpty, "the game never reached the silent server");
            Assert.Equal(QZR_SCENE.TITLE, SceneManager.Instance.CurrentScene);
            // The title takes input while the sign-in still waits.
            host.Tap(Title(host)._adsCoinButton);
            Assert.True(host.RunUntil(() => UserDataManager.Instance.data.coin.Value == TitleCanvasController.ADS_COIN, 5));
        }
        finally
        {
            // The game and its cloud client go before the listener and sockets they use, and the
            // folder goes last because both were given it.
            host.Dispose();
            cloud.Dispose();
            listener.Stop();
            foreach (var s in held) s.Dispose();
            Directory.Delete(folder, true);
        }
    }
}
