using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Tests.Popups;

namespace Tallyfold.Tests.Ads;

/// <summary>
/// Banners whose loads take time (the simulated network, one second a load), driven through a run's pause
/// screen in every order of arrival; after each step the test reads what the network draws.
/// </summary>
public class BannerArrivalTests
{
    private const float LoadSeconds = 1f;

    private sealed class Run : IDisposable
    {
        public PopupHost Popup { get; }
        public SimulatedAdNetwork Network { get; private set; }

        public Run()
        {
            var settings = new SimulatedAds { LoadSeconds = LoadSeconds, FillRate = 1f, InterstitialCloseAfterSeconds = 3f, RewardedSeconds = 5f };
            Popup = new PopupHost(ads: () => Network = new SimulatedAdNetwork(settings, new JoinedAdEventThread(), seed: 1));
            // The run asked for its bottom banner as it began; let that one arrive first.
            LoadsEnd();
        }

        private PauseCanvasController Pause => PlaySceneManager.Instance._pauseCanvasController;

        public void Do(string step)
        {
            var h = Popup.Host;
            switch (step)
            {
                case "pause":
                case "resume":
                    h.PressBack();
                    Assert.Equal(step == "pause", Pause.IsShow);
                    break;
                case "noads":
                    Popup.Tap(Pause._noAdsButton);
                    Assert.True(UserDataManager.Instance.IsNoAds());
                    break;
                case "home":
                    Popup.Tap(Pause._homeButton);
                    Assert.True(h.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 3), "home never reached the title");
                    h.Step(2);
                    break;
                case "load":
                    LoadsEnd();
                    break;
                default:
                    throw new ArgumentException("no step " + step);
            }
        }

        /// <summary>
        /// Runs until no banner is loading, and not a frame longer: the title's own once-a-second hide must not
        /// mend what a late load did.
        /// </summary>
        private void LoadsEnd()
        {
            var ads = AdsController.Instance;
            Assert.True(Popup.Host.RunUntil(() => ads.MiddleBanner.State != BannerState.Loading && ads.BottomBanner.State != BannerState.Loading, LoadSeconds + 1),
                "a banner load never ended");
        }

        /// <summary>What is drawn: "M" the middle banner, "B" the bottom one, "-" neither.</summary>
        public string OnScreen()
        {
            var s = (Network.Banners.IsVisible(AdPosition.Center) ? "M" : "") + (Network.Banners.IsVisible(AdPosition.Bottom) ? "B" : "");
            return s.Length == 0 ? "-" : s;
        }

        public void Dispose() => Popup.Dispose();
    }

    [Theory]
    [InlineData("pause load resume", "B MB B")]
    // The pause closed within the middle banner's load time: the late load must not bring it back over play.
    [InlineData("pause resume load", "B B B")]
    [InlineData("pause resume pause load", "B B B MB")]
    // Ad-free from the pause: every banner goes at once, the middle one included.
    [InlineData("pause load noads", "B MB -")]
    [InlineData("pause load noads resume pause", "B MB - - -")]
    // Ad-free while the middle banner is still loading: it never appears.
    [InlineData("pause noads load resume", "B - - -")]
    // Home while it loads: the title's own bottom banner comes back, the middle one does not.
    [InlineData("pause home load", "B B B")]
    [InlineData("pause load home", "B MB B")]
    public void What_is_on_screen_follows_the_latest_request_whatever_the_order_of_arrival(string steps, string expected)
    {
        using var run = new Run();
        Assert.Equal("B", run.OnScreen());

        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            run.Do(step);
            seen.Add(run.OnScreen());
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }
}
