/*
 * Checks what the Firestore manager does at start-up when the cloud services are ready, failed or
 * absent. The first two tests create the host with settle: false, so they can attach analytics and
 * an init action before stepping the main loop to let start-up finish. The last one goes through
 * UserDataManager to see that loading still ends when there is no cloud.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

public class CloudStartupTests
{
    [Fact]
    public void Ready_services_run_the_init_action_on_the_main_loop_and_send_game_begin_once()
    {
        using var h = new CloudHost(settle: false);
        GameServices.Change(s => s with { Analytics = h.Host.Analytics });
        var ran = new List<(long Frame, int Thread)>();
        // Set before any Step, since the action is run from the main loop; the frame and thread
        // are recorded to show when and where.
        h.Firestore.onInitAction = () => ran.Add((h.Frame, Environment.CurrentManagedThreadId));
        Assert.Empty(ran);

        h.Step(5);
        var (_, thread) = Assert.Single(ran);
        Assert.Equal(h.MainThread, thread);
        // Comparing the whole event list proves both that game_begin was sent once and that
        // nothing else was.
        Assert.Equal(new[] { ("game_begin", (string)null, (string)null) }, h.Host.Analytics.Events);
        Assert.Equal(CloudServicesState.Ready, h.Firestore.ServicesState);
        Assert.True(h.Logged("[[Firestore]] init success"));

        // The game service was set up for the cloud sign-in when the manager was made.
        Assert.True(h.Game.Configuration.RequestServerAuthCode);
        Assert.False(h.Game.Configuration.ForceRefreshToken);
        Assert.True(h.Game.Configuration.EnableSavedGames);
        Assert.True(h.Game.DebugLogEnabled);
        Assert.True(h.Game.Active);
        // Start-up alone must not ask the player to sign in, so no "signin" call appears.
        Assert.Equal(new[] { "initialize", "activate" }, h.Game.Calls);
    }

    [Fact]
    public void Failed_services_log_their_status_run_nothing_and_still_let_the_player_sign_in()
    {
        using var h = new CloudHost((cloud, _) =>
        {
            cloud.Dependencies = CloudOutcome.Fail;
            cloud.FailedStatus = CloudDependencyStatus.UnavailableDamaged;
        }, settle: false);
        GameServices.Change(s => s with { Analytics = h.Host.Analytics });
        int ran = 0;
        h.Firestore.onInitAction = () => ran++;
        h.Step(10);

        Assert.Equal(0, ran);
        Assert.Empty(h.Host.Analytics.Events);
        Assert.Equal(CloudServicesState.Failed, h.Firestore.ServicesState);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.StartsWith("[[Firestore]]") && l.Contains("UnavailableDamaged"));
        // The failed check holds back the init action and game_begin but does not block a later
        // sign-in.
        Assert.Equal("user-1", h.SignIn().UserId);
    }

    [Fact]
    public void Without_cloud_services_the_platform_offers_no_cloud_saving()
    {
        using var h = new CloudHost(noServices: true);
        Assert.False(UserDataManager.PlatformOffersCloudSave);
        Assert.Equal(CloudServicesState.None, h.Firestore.ServicesState);
        var manager = UserDataManager.Instance;
        // Cloud saving is switched on deliberately: Load must still call back, once and before it
        // returns, without checking any cloud service.
        manager.isCloudSave.Value = true;
        int ended = 0;
        manager.Load(() => ended++);
        Assert.Equal(1, ended);
        Assert.DoesNotContain("check", h.Cloud.Calls);
    }
}
