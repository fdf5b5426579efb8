/*
 * Checks linking and an unreachable server beneath the screens, by calling DeviceLink directly and
 * reading the managers' data. Answers arrive through callbacks while a host is stepped, so each
 * request is followed by RunUntil on a captured variable. The managers are static, so one device
 * is stopped before the next starts, and starting a name again resumes that computer's data.
 */
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Server.Tests;

/// <summary>Two desktop games (headless hosts on two data folders) against the server in process.</summary>
public sealed class LinkedDevicesTests : IDisposable
{
    private readonly GameDevices _devices = new();
    private readonly ServerHost _server;

    public LinkedDevicesTests() { _server = _devices.Server; }

    public void Dispose() => _devices.Dispose();

    private (HeadlessHost Host, ServerCloud Cloud) Start(string device, HttpMessageHandler handler = null, bool expectDocument = true) =>
        _devices.Start(device, handler, expectDocument);

    private static bool RunUntil(HeadlessHost host, Func<bool> done) => GameDevices.RunUntil(host, done);

    private static void Stop((HeadlessHost Host, ServerCloud Cloud) device) => GameDevices.Stop(device);

    [Fact]
    public void A_computer_linked_by_code_sees_the_first_computers_best_score_after_its_next_start()
    {
        var first = Start("first");
        GameDevices.WaitForSends(first.Host);
        var data = UserDataManager.Instance.data;
        data.maxScore.Value = 9000;
        data.coin.Value = 1234;
        UserDataManager.Instance.Save();
        // The score must be on the server before this device stops, as the second one can only
        // read it there.
        GameDevices.WaitForSends(first.Host);
        string code = null;
        DeviceLink.Current.RequestLinkCode(c => code = c);
        Assert.True(RunUntil(first.Host, () => code != null));
        var firstPlayer = first.Cloud.Client.PlayerId;
        Stop(first);

        var second = Start("second");
        Assert.NotEqual(firstPlayer, second.Cloud.Client.PlayerId);
        Assert.Equal(0, UserDataManager.Instance.data.maxScore.Value);
        // Nullable, so that no answer yet differs from every result the callback can give.
        LinkResult? linked = null;
        DeviceLink.Current.LinkWithCode(code, result => linked = result);
        Assert.True(RunUntil(second.Host, () => linked != null));
        Assert.Equal(LinkResult.Linked, linked);
        Stop(second);

        // No screen reloads the game here, so the linked player and record are checked after a
        // restart.
        var again = Start("second");
        Assert.Equal(firstPlayer, again.Cloud.Client.PlayerId);
        Assert.Equal(firstPlayer, FirestoreManager.Instance.User.UserId);
        Assert.Equal(9000, UserDataManager.Instance.data.maxScore.Value);
        Assert.Equal(1234, UserDataManager.Instance.data.coin.Value);
        Stop(again);
    }

    [Fact]
    public void An_unreachable_server_is_retried_and_the_game_goes_on_with_the_local_record()
    {
        var offline = new Unreachable();
        var device = Start("offline", offline, expectDocument: false);
        Assert.True(RunUntil(device.Host, () => device.Host.Log.Contains("going on with the local record")));
        // The handler counts requests: the client used up its attempts and sent nothing beyond
        // them before the game fell back.
        Assert.Equal(ServerClient.Attempts, offline.Sent);
        Assert.False(device.Cloud.Client.IsRegistered);
        Assert.Equal(QZR_SCENE.TITLE, SceneManager.Instance.CurrentScene);
        // Read from the local record, which must be filled although no document came from the
        // server.
        Assert.Equal(3, UserDataManager.Instance.data.itemHammer.Value);
        Stop(device);
    }
}
