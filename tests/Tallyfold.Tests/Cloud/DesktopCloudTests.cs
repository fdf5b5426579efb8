/*
 * Runs the game's cloud code against a real DesktopCloud, from sign-in through SQLite documents to
 * the record in UserDataManager. Most tests open a DesktopCloud on a folder under a temporary
 * root, hand its services to a headless host and step frames until a callback or log line shows
 * that the work has ended. Store calls made directly by a test go through Wait.For, which blocks
 * and keeps the test on the main thread. UserDataManager.Instance is static, so a test that needs
 * two hosts closes the first before it opens the second. The last test uses scripted services, as
 * it only looks at the dump.
 */
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Tests.Cloud;

/// <summary>The game against the desktop's own cloud: the SQLite store, its sign-in and its game service.</summary>
public class DesktopCloudTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tf-desktop-cloud-" + Guid.NewGuid().ToString("N"));

    public DesktopCloudTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The tests' using locals are disposed before xUnit calls this, so the hosts and stores
        // are closed by the time their files are deleted.
        Directory.Delete(_root, recursive: true);
    }

    private string Folder(string name)
    {
        var f = Path.Combine(_root, name);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>A device: its data folder and its desktop cloud, whose store may be shared with other devices.</summary>
    private static CloudHost Device(string folder, DesktopCloud cloud) =>
        new(dataFolder: folder, services: cloud.Services, game: cloud.GameService);

    /// <summary>
    /// Switches cloud saving on and applies the local changes before the load, so the load meets a
    /// local record that may differ from the cloud's. It returns once the load's callback has run,
    /// and fails if that ran more than once by then.
    /// </summary>
    private static void LoadWithCloudOn(CloudHost h, Action<Userdata> local = null)
    {
        var manager = UserDataManager.Instance;
        manager.isCloudSave.Value = true;
        local?.Invoke(manager.data);
        int ended = 0;
        manager.Load(() => ended++);
        Assert.True(h.StepUntil(() => ended > 0), "the load never ended");
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_second_device_signed_in_as_the_same_player_loads_the_record_the_first_one_uploaded()
    {
        var store = Path.Combine(_root, "shared-cloud.sqlite");
        string userId;
        var folderA = Folder("a");
        // The block disposes the host first and then its cloud, so the first device has let go of
        // the store file before the second opens it.
        using (var cloudA = new DesktopCloud(folderA, store))
        using (var a = Device(folderA, cloudA))
        {
            LoadWithCloudOn(a, d => { d.coin.Value = 4500; d.maxScore.Value = 32100; });
            // The load may end before the upload does, so the log line is awaited; closing earlier
            // could leave the second device no document to read.
            Assert.True(a.StepUntil(() => a.Logged("[[UserDataManager]] SaveToFirestore True")));
            userId = a.Firestore.User.UserId;
            Assert.True(File.Exists(Path.Combine(folderA, DesktopGameService.PlayerIdFileName)));
        }

        var folderB = Folder("b");
        // The player id file alone decides who signs in: with the copy in place the service
        // reports signed in before any SignIn call.
        File.Copy(Path.Combine(folderA, DesktopGameService.PlayerIdFileName), Path.Combine(folderB, DesktopGameService.PlayerIdFileName));
        using var cloudB = new DesktopCloud(folderB, store);
        using var b = Device(folderB, cloudB);
        Assert.True(cloudB.GameService.IsSignedIn);
        // The local 3 coins must lose to the uploaded 4500.
        LoadWithCloudOn(b, d => d.coin.Value = 3);

        Assert.Equal(userId, b.Firestore.User.UserId);
        var data = UserDataManager.Instance.data;
        Assert.Equal(4500, data.coin.Value);
        Assert.Equal(32100, data.maxScore.Value);
        Assert.Equal(Encoder.EncryptAES("headless"), data.deviceName);

        data.coin.Value += 1;
        UserDataManager.Instance.UpdateToFirestore();
        Assert.True(b.StepUntil(() => b.Logged("[[UserDataManager]] UpdateToFirestore True")));
        // Numbers come back from the store as long, and boxed values are equal only if their types
        // match, hence 4501L (4500 + 1) and not 4501.
        var stored = Wait.For(cloudB.Store.GetDocumentAsync("users", userId));
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 4501L }, stored["coin"]);
        Assert.Equal(new Dictionary<string, object> { ["Value"] = 32100L }, stored["maxScore"]);
    }

    [Fact]
    public void A_damaged_cloud_store_leaves_a_clear_line_a_working_game_and_the_local_record_untouched()
    {
        var folder = Folder("damaged");
        var storePath = Path.Combine(folder, BuildSettings.Current.CloudStorePath);
        // The fixed seed gives the same bytes on each run, and they are kept to show at the end
        // that the store file was not rewritten.
        var garbage = new byte[8192];
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(storePath, garbage);

        // The player's record from an earlier run, with cloud saving on and the first run done.
        string storedRecord;
        // This unbooted host only writes the preferences. Flush puts them on disk for the later
        // host on the same folder, and storedRecord keeps the saved text for comparison.
        using (var before = new HeadlessHost(folder, boot: false))
        {
            var m = UserDataManager.Instance;
            m.isCloudSave.Value = true;
            m.data.coin.Value = 321;
            m.data.maxScore.Value = 6400;
            m.Save();
            before.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            before.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
            before.Runtime.Prefs.Flush();
            storedRecord = before.Runtime.Prefs.GetString(Encoder.EncryptAES(UserDataManager.SAVE_KEY));
        }

        var storeLog = new MemoryLogSink();
        // The sink is added before the cloud is constructed, because the store's error line may be
        // logged as soon as it opens, when no host of this test is there to record it.
        Debug.AddSink(storeLog);
        // A relative store path is resolved against the data folder, which is why the logged path
        // equals storePath.
        using var cloud = new DesktopCloud(folder, BuildSettings.Current.CloudStorePath);
        // A damaged file shows up as the result of Opened, not as an exception.
        Assert.Equal(CloudDependencyStatus.UnavailableDamaged, Wait.For(cloud.Store.Opened));
        Debug.RemoveSink(storeLog);
        Assert.Contains(storeLog.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[[CloudStore]] the cloud store \"" + storePath + "\" cannot be used (it is not a SQLite database)"));
        using var host = new HeadlessHost(folder, services: HeadlessHost.ScriptedServices() with { GameService = cloud.GameService, Cloud = () => cloud.Services });
        bool atTitle = host.StepUntilWithWorkers(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName);

        Assert.True(atTitle, "the game did not reach the title scene");
        Assert.Equal(321, UserDataManager.Instance.data.coin.Value);
        Assert.Equal(6400, UserDataManager.Instance.data.maxScore.Value);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[[Firestore]] could not resolve the cloud services: UnavailableDamaged");
        // Start-up does not wait for the cloud beyond its bound: the load may end after the title came.
        Assert.True(host.StepUntilWithWorkers(() => host.Log.Contains("[[UserDataManager]] LoadFromFirestore: not signed in; going on with the local record")));
        Assert.Equal("Failed", host.Dump()["cloud"]!["services"]!.GetValue<string>());
        Assert.Equal(storedRecord, host.Runtime.Prefs.GetString(Encoder.EncryptAES(UserDataManager.SAVE_KEY)));
        // Closed by hand so that the file is compared after the store's shutdown as well; the
        // using statement disposes the cloud again, so a second Dispose must do no harm.
        cloud.Dispose();
        Assert.Equal(garbage, File.ReadAllBytes(storePath));
    }

    [Fact]
    public void The_desktop_game_service_keeps_a_stable_player_and_reports_scores_on_the_main_loop()
    {
        var folder = Folder("player");
        using var cloud = new DesktopCloud(folder, "cloud.sqlite");
        using var h = Device(folder, cloud);
        var game = cloud.GameService;
        Assert.False(game.IsSignedIn);
        var reports = new List<(bool Ok, int Thread)>();
        // Without a sign-in the answer is false and comes within the call itself, since no frame
        // is stepped before the check.
        game.ReportScore(10, "board", ok => reports.Add((ok, Environment.CurrentManagedThreadId)));
        Assert.Equal(new[] { (false, h.MainThread) }, reports);

        bool? signedIn = null;
        game.SignIn(ok => signedIn = ok);
        Assert.True(signedIn);
        var id = game.PlayerId;
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DesktopGameService.PlayerIdFileName)));
        // A second service on the same folder must read the id from the file and not make a new
        // one.
        Assert.Equal(id, new DesktopGameService(folder, cloud.Store).PlayerId);

        game.ReportScore(1200, "board", ok => reports.Add((ok, Environment.CurrentManagedThreadId)));
        // Once signed in, the report goes through the store, so frames must be stepped until its
        // answer reaches the main thread.
        Assert.True(h.StepUntil(() => reports.Count == 2));
        Assert.Equal((true, h.MainThread), reports[1]);
        var (top, _) = Wait.For(cloud.Store.GetLeaderboardAsync("board", id, 10));
        Assert.Equal(1200L, Assert.Single(top).Score);

        // The cloud sign-in redeems the service's code for a user that stays the same on every sign-in.
        var user = h.SignIn();
        Assert.Equal(user.UserId, Wait.For(cloud.Store.RedeemAuthCodeAsync(CodeFrom(game))).UserId);
    }

    /// <summary>
    /// Works only because the service hands over the code during the call; a later answer would
    /// leave code null and fail the prefix check.
    /// </summary>
    private static string CodeFrom(IGameService game)
    {
        string code = null;
        game.RequestServerAuthCode(c => code = c);
        Assert.StartsWith("4/", code);
        return code;
    }

    [Fact]
    public void The_dump_tells_whether_the_player_is_signed_in_with_which_user_and_whether_cloud_saving_is_on()
    {
        using var h = new CloudHost();
        UserDataManager.Instance.isCloudSave.Value = true;
        // Switching cloud saving on must not sign the player in by itself, even after a few
        // frames.
        h.Step(2);
        var before = h.Host.Dump()["cloud"]!;
        Assert.False(before["signedIn"]!.GetValue<bool>());
        Assert.Null(before["userId"]);
        Assert.True(before["cloudSave"]!.GetValue<bool>());
        Assert.Equal("Ready", before["services"]!.GetValue<string>());

        h.SignIn();
        var after = h.Host.Dump()["cloud"]!;
        Assert.True(after["signedIn"]!.GetValue<bool>());
        Assert.Equal("user-1", after["userId"]!.GetValue<string>());
    }
}
