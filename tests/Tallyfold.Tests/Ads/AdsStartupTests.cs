using Tallyfold.Game;

namespace Tallyfold.Tests.Ads;

public class AdsStartupTests
{
    [Fact]
    public void Start_up_stays_on_the_splash_until_the_first_rewarded_and_interstitial_loads_have_ended()
    {
        var service = new ScriptedAdService { RewardedLoad = ScriptedOutcome.Hang, InterstitialLoad = ScriptedOutcome.Hang };
        AdsController.ServiceFactory = () => service;
        try
        {
            using var host = new HeadlessHost();
            host.RunFor(3f);
            Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);
            Assert.True(LoadingCavnasController.Instance.IsShow);
            // BeginGame tried at once and then every 0.5 s.
            Assert.InRange(host.Log.Lines.Count(l => l.Message == "BeginGame"), 6, 8);

            service.LastRewarded.CompleteLoad(filled: true);
            host.RunFor(1.5f);
            Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);

            // A failed load ends the wait as well as a fill does.
            service.LastInterstitial.CompleteLoad(filled: false);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName != GameBoot.SplashSceneName, 2f), "start-up never left the splash");
        }
        finally
        {
            AdsController.ServiceFactory = null;
        }
    }

    [Fact]
    public void Without_a_service_factory_start_up_reaches_the_first_scene_at_the_first_retry()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName != GameBoot.SplashSceneName, 1.5f));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message == "BeginGame"));
        Assert.IsType<ScriptedAdService>(AdsController.Instance.Service);
    }
}
