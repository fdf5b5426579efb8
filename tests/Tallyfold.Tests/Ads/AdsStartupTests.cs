/*
 * Boots the game on a headless host with a scripted ad service and checks when start-up leaves the
 * splash scene. A load scripted to Hang stays open until the test calls CompleteLoad, so the test
 * picks the moment advertising is ready. Progress is read from the current scene's name and from
 * the number of "BeginGame" lines in the log, one for each try.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Ads;

public class AdsStartupTests
{
    [Fact]
    public void Start_up_stays_on_the_splash_until_the_first_rewarded_and_interstitial_loads_have_ended()
    {
        var service = new ScriptedAdService { RewardedLoad = ScriptedOutcome.Hang, InterstitialLoad = ScriptedOutcome.Hang };
        using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { Ads = () => service });
        // Tries at 0, 0.5 and so on up to 3.0 s make 7; the range below allows one either way for
        // frame timing.
        host.RunFor(3f);
        Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);
        Assert.True(LoadingCavnasController.Instance.IsShow);
        // BeginGame tried at once and then every 0.5 s.
        Assert.InRange(host.Log.Lines.Count(l => l.Message == "BeginGame"), 6, 8);

        // Only one of the two loads has ended, so 1.5 s and several more tries must not move the
        // scene.
        service.LastRewarded.CompleteLoad(filled: true);
        host.RunFor(1.5f);
        Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);

        // A failed load ends the wait as well as a fill does.
        service.LastInterstitial.CompleteLoad(filled: false);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName != GameBoot.SplashSceneName, 2f), "start-up never left the splash");
    }

    [Fact]
    public void Start_up_goes_on_the_frame_advertising_ends_its_start_up_not_at_the_next_retry()
    {
        var service = new ScriptedAdService { RewardedLoad = ScriptedOutcome.Hang, InterstitialLoad = ScriptedOutcome.Hang };
        using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { Ads = () => service });
        // Tries have run at 0 and 0.5 s, and the next is due at 1.0 s.
        host.RunFor(0.6f);
        service.LastRewarded.CompleteLoad(filled: true);
        service.LastInterstitial.CompleteLoad(filled: false);
        // The next retry is 0.4 s away; the scene comes within a few frames.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName != GameBoot.SplashSceneName, 0.1f), "start-up waited for the retry");
        // The third line is the try set off by the loads ending. The extra second would show a
        // fourth if the retry due at 1.0 s still ran.
        host.RunFor(1f);
        Assert.Equal(3, host.Log.Lines.Count(l => l.Message == "BeginGame"));
    }

    [Fact]
    public void Without_a_service_factory_start_up_reaches_the_first_scene_at_the_first_retry()
    {
        // No services are passed, so the host supplies its scripted ones. Two lines mean the try
        // at 0 s was too early and the one at 0.5 s went through.
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName != GameBoot.SplashSceneName, 1.5f));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message == "BeginGame"));
        Assert.IsType<ScriptedAdService>(AdsController.Instance.Service);
    }

    [Theory]
    [InlineData("ads", "GameServices.Ads")]
    [InlineData("game", "GameServices.GameService")]
    public void A_host_that_forgot_a_required_service_is_refused_at_the_boot_by_its_name(string missing, string named)
    {
        // The host is made without booting so that the test calls GameBoot.Start itself and can
        // catch the exception.
        using var host = new HeadlessHost(boot: false);
        var services = missing == "ads" ? HeadlessHost.ScriptedServices() with { Ads = null } : HeadlessHost.ScriptedServices() with { GameService = null };
        var e = Assert.Throws<InvalidOperationException>(() => GameBoot.Start(host.Runtime, services));
        Assert.Contains(named, e.Message);
        // The refusal comes before any scene is loaded.
        Assert.Null(host.Runtime.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(true, false, "rewarded: no ad unit")]
    [InlineData(false, true, "interstitial: still loading")]
    public void A_slot_that_never_loads_holds_start_up_only_for_the_bound_and_its_offers_answer_no_ads(bool emptyRewardedUnit, bool interstitialHangs, string why)
    {
        // Each case blocks one slot only: the rewarded one has no ad unit, or the interstitial
        // never ends its load.
        var service = new ScriptedAdService { InterstitialLoad = interstitialHangs ? ScriptedOutcome.Hang : ScriptedOutcome.Succeed };
        var build = new BuildSettings
        {
            AdUnitsDesktop = new AdUnits { MiddleBanner = "m", BottomBanner = "b", Interstitial = "i", Rewarded = emptyRewardedUnit ? "" : "r" },
        };
        {
            using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { Ads = () => service, Build = build });
            host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            // Read after the host is made, since the host is given the build settings.
            float bound = BuildSettings.Current.AdsStartWaitSeconds;
            // Still on the splash 0.6 s before the bound; the 1.5 s that follow end 0.9 s after
            // it, so leaving too early or too late both fail.
            host.RunFor(bound - 0.6f);
            Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 1.5f), "start-up never reached the title");

            // Single also checks that the warning is logged just once.
            var line = Assert.Single(host.Log.Lines, l => l.Message.StartsWith("[[GameManager]] advertising did not finish starting"));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(why, line.Message);
            Assert.False(LoadingCavnasController.Instance.IsShow);

            // The title's free coins need the rewarded slot.
            host.Step(2);
            var title = host.Runtime.FindObject<TitleCanvasController>();
            host.Tap(title._adsCoinButton);
            host.Step(3);
            // Only the missing rewarded unit brings the alert; with the interstitial hanging, the
            // rewarded slot has loaded and no alert shows.
            Assert.Equal(emptyRewardedUnit ? "NoAdsError" : null, host.Dump()["alert"]?.GetValue<string>());
        }
    }
}
