/*
 * Runs the simulated ad network through the ads controller on a headless host, and compares three
 * views of it: the cards and banners drawn, the host's dump, and the callbacks the caller
 * receives. Most tests call Start first, which builds the host and keeps hold of the network it
 * creates. Without boot, Start also initialises the controller and runs long enough for the first
 * loads to end; with boot, the game starts by itself and the test drives it by script or by steps.
 * Cards are closed by tapping their button or pressing back, and a few frames must then pass
 * before the result arrives.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Ads;

/// <summary>The desktop's simulated network through the controller; its events come from another thread, joined.</summary>
public sealed class SimulatedAdNetworkTests : IDisposable
{
    private HeadlessHost _host;
    /// <summary>
    /// Assigned by the factory passed to the host in Start, so it can be read only once the host
    /// has created its ads service.
    /// </summary>
    private SimulatedAdNetwork _network;
    /// <summary>
    /// Records the ids of the threads that raise events, which lets a test prove they were not
    /// raised on its own thread.
    /// </summary>
    private readonly JoinedAdEventThread _events = new();

    private AdsController Ads => AdsController.Instance;

    /// <summary>
    /// Builds the host with a network whose loads take 0.5 s, and with a fixed seed so that runs
    /// repeat. The default rates fill every load and fail no show. With boot set it returns early,
    /// leaving the controller to the game's own start-up.
    /// </summary>
    private void Start(float fill = 1f, float showFail = 0f, bool boot = false, string language = "en")
    {
        var settings = new SimulatedAds { LoadSeconds = 0.5f, FillRate = fill, ShowFailRate = showFail, InterstitialCloseAfterSeconds = 3f, RewardedSeconds = 5f };
        _host = new HeadlessHost(boot: boot, language: language,
                                 services: HeadlessHost.ScriptedServices() with { Ads = () => _network = new SimulatedAdNetwork(settings, _events, seed: 1) });
        _ = Ads;
        if (boot) return;
        Ads.Init();
        // Twice the load time, so the first loads have ended when the test body begins.
        _host.RunFor(1f);
    }

    /// <summary>
    /// Two tests build their own host and never call Start, so the field may still be null here.
    /// </summary>
    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Takes a new dump at each read, so checks before and after a step see the state of their own
    /// moment.
    /// </summary>
    private JsonNode Dump => _host.Dump()["ads"];

    /// <summary>
    /// The reward needs 5 s: 2 s is too short, and 5.2 s leaves a small margin past the end.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.2f, true)]
    public void A_rewarded_card_counts_down_and_earns_only_when_watched_to_the_end(float watchSeconds, bool earned)
    {
        Start();
        var results = new List<bool>();
        // Both callbacks write to one list, so a second report of either kind would break the
        // single-item comparison below.
        Ads.ShowRewarded(results.Add, () => results.Add(false));
        _host.Step();

        var card = _network.Cards.TopCard;
        Assert.Equal(SimulatedCardKind.Rewarded, card.Kind);
        // A rewarded card can be closed from the start, at the cost of the reward; an interstitial
        // hides its button until the countdown ends.
        Assert.True(card.CloseButton.ActiveInHierarchy);
        Assert.True((bool)Dump["rewarded"]);
        Assert.True((bool)Dump["isCalled"]);

        _host.RunFor(watchSeconds);
        Assert.Equal(earned, card.Earned);
        _host.Tap(card.CloseButton);
        _host.Step(3);

        Assert.Equal(new[] { earned }, results);
        Assert.Empty(_network.Cards.Cards);
        Assert.False(_network.Cards.IsShow);
        Assert.False((bool)Dump["rewarded"]);
        Assert.False((bool)Dump["isCalled"]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _events.ThreadIds);
    }

    [Fact]
    public void An_interstitial_card_closes_only_after_its_countdown_and_then_the_next_one_loads()
    {
        Start();
        int closed = 0;
        Ads.ShowInterstitial(() => closed++);
        _host.Step();
        var card = _network.Cards.TopCard;
        Assert.Equal(SimulatedCardKind.Interstitial, card.Kind);
        Assert.False(card.CloseButton.ActiveInHierarchy);
        Assert.True((bool)Dump["interstitial"]);

        // The close corner takes no press yet: the card itself swallows it.
        _host.Tap(card.CloseButton);
        // The back key is refused during the countdown just like the tap.
        _host.PressBack();
        Assert.False(card.IsClosed);

        _host.RunFor(3f);
        Assert.True(card.CloseButton.ActiveInHierarchy);
        _host.Tap(card.CloseButton);
        _host.Step(2);
        Assert.Equal(1, closed);
        Assert.False(Ads.IsCalled);
        Assert.False((bool)Dump["interstitial"]);

        // The replacement needs 0.5 s to load; after a full second the next show can open a new
        // card at once.
        _host.RunFor(1f);
        Ads.ShowInterstitial(null);
        _host.Step();
        Assert.NotSame(card, _network.Cards.TopCard);
    }

    [Fact]
    public void The_back_key_closes_a_rewarded_card_unearned_and_leaves_the_game_s_back_action_for_the_next_press()
    {
        Start();
        int gameBack = 0;
        // Pushed before the card opens, so it lies beneath the card's own entry and must survive
        // the first back press.
        BackButtonManager.Instance.PushEvent(() => gameBack++);
        var results = new List<bool>();
        Ads.ShowRewarded(results.Add, null);
        _host.Step();

        _host.PressBack();
        // The false result comes from the card closing before its 5 s are up, and the game's
        // action has not run.
        _host.Step(3);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(0, gameBack);

        _host.PressBack();
        Assert.Equal(1, gameBack);
    }

    public enum CardOpening { Interstitial, RewardedAfterAWait }

    /// <summary>
    /// A screen that opens while a card is up (the revive offer of a run that ends under an interstitial)
    /// pushes its entry above the card's: the card, closing, takes its own entry and leaves the screen's.
    /// </summary>
    [Theory]
    [InlineData(CardOpening.Interstitial)]
    [InlineData(CardOpening.RewardedAfterAWait)]
    public void A_card_closing_takes_its_own_back_entry_even_under_a_screen_opened_above_it(CardOpening opening)
    {
        Start();
        var back = BackButtonManager.Instance;
        var ran = new List<string>();
        back.PushEvent(() => ran.Add("run"));
        if (opening == CardOpening.Interstitial) Ads.ShowInterstitial(null);
        else
        {
            // The rewarded ad is still loading: the request waits with the back key held, then the card shows.
            Ads.ShowRewarded(null, null);
            _host.Step();
            _host.Tap(_network.Cards.TopCard.CloseButton);
            // Two frames are enough to start the reload but far short of its 0.5 s, so the next
            // request has to wait.
            _host.Step(2);
            Ads.ShowRewarded(null, null);
            Assert.True(Ads.IsWaitingForRewarded);
        }
        // In the interstitial case this lands above the card's entry; in the other the card is not
        // open yet and only the wait holds the back key.
        back.PushEvent(() => ran.Add("screen"));
        // The pattern is also false while no card is up, which covers the time the rewarded ad is
        // still loading. 8 s is more than either the 3 s countdown or the 0.5 s load needs.
        Assert.True(_host.RunUntil(() => _network.Cards.TopCard is { CanClose: true }, 8f), "no card became closable");

        // Closed by its button, because a back press would run the screen's entry on top instead.
        _host.Tap(_network.Cards.TopCard.CloseButton);
        _host.Step(3);
        Assert.Empty(_network.Cards.Cards);
        Assert.Equal(2, back.Count);
        _host.PressBack();
        _host.PressBack();
        // Running top first, the screen and then the run, shows that the card removed its own
        // entry and not simply the top one.
        Assert.Equal(new[] { "screen", "run" }, ran);
        Assert.Equal(0, back.Count);
    }

    [Fact]
    public void The_interstitial_at_a_run_s_start_leaves_the_back_stack_to_the_run_once_it_closes()
    {
        var ads = PlaySettings.RepeatableAds(new SimulatedAds { LoadSeconds = 0.3f, InterstitialCloseAfterSeconds = 3f }, seed: 1);
        using (var h = new Title.MenuHost(d => d.playBeginCount = 5, ads: ads))
        {
            var network = (SimulatedAdNetwork)AdsController.Instance.Service;
            h.Tap(h.Title._startButton);
            h.Host.RunFor(0.3f);
            h.Tap(h.Boost._startButton);
            // The card comes up only after the play scene has replaced the title, so both
            // conditions are awaited together.
            Assert.True(h.Host.RunUntil(() => PlaySceneManager.Instance != null && network.Cards.TopCard != null, 10f), "no interstitial over the run");
            var card = network.Cards.TopCard;
            Assert.Equal(SimulatedCardKind.Interstitial, card.Kind);
            Assert.True(h.Host.RunUntil(() => card.CanClose, 5f));

            h.Tap(card.CloseButton);
            h.Host.Step(3);
            Assert.Empty(network.Cards.Cards);
            // Only the run's entry is left. One more would mean the card had left its own behind,
            // and none would mean it had taken the run's.
            Assert.Equal(1, BackButtonManager.Instance.Count);
            // The back key pauses the run and, once more, resumes it; nothing is left below.
            var pause = h.Runtime.FindObject<PauseCanvasController>();
            h.Host.PressBack();
            Assert.True(pause.IsShow);
            h.Host.PressBack();
            h.Host.Step(3);
            Assert.False(pause.IsShow);
            Assert.Equal(1, BackButtonManager.Instance.Count);
        }
    }

    [Fact]
    public void Banners_draw_as_a_full_width_strip_on_the_bottom_edge_and_a_300_by_250_box_in_the_centre()
    {
        Start();
        Ads.ShowBottomBanner(true);
        Ads.ShowMiddleBanner(true);
        Assert.False(_network.Banners.IsVisible(AdPosition.Bottom));   // still loading
        _host.RunFor(1f);

        var bottom = _network.Banners.Bottom.WorldRect;
        // The origin is the centre of the screen, so 375 to each side makes a strip 750 wide, and
        // -667 is the bottom edge.
        Assert.Equal((-375f, 375f, -667f), (bottom.Left, bottom.Right, bottom.Bottom));
        var middle = _network.Banners.Middle.WorldRect;
        Assert.Equal((300f, 250f, Vector2.Zero), (middle.Width, middle.Height, middle.Center));
        Assert.True(_network.Banners.IsVisible(AdPosition.Bottom));
        Assert.True(_network.Banners.IsVisible(AdPosition.Center));
        Assert.True((bool)Dump["bottomBanner"]);

        // Hiding one banner must leave the other in place; the last check reads the bottom one
        // again.
        Ads.ShowMiddleBanner(false);
        Assert.False(_network.Banners.IsVisible(AdPosition.Center));
        Assert.False((bool)Dump["middleBanner"]);
        Assert.True(_network.Banners.IsVisible(AdPosition.Bottom));
    }

    [Theory]
    [InlineData(0f, 0f)] // no fill: nothing to show
    [InlineData(1f, 1f)] // filled, but every show fails
    public void A_load_or_show_failure_of_the_network_reaches_the_caller_as_onFailed(float fill, float showFail)
    {
        Start(fill, showFail);
        // A load that ended without a fill still counts as ended, so this holds in both rows.
        Assert.True(Ads.IsAllInitLoadEnd());
        bool failed = false;
        // A close callback would mean an ad had been shown, so it fails the test on the spot.
        Ads.ShowRewarded(_ => Assert.Fail("no ad closed"), () => failed = true);
        _host.Step(3);
        Assert.True(failed);
        Assert.Empty(_network.Cards.Cards);
        Assert.False(Ads.IsCalled);
    }

    [Fact]
    public void Bad_settings_are_logged_and_brought_into_range()
    {
        // The host comes first because the warnings are read from its log.
        using var host = new HeadlessHost(boot: false);
        // One value below the range, one not a number and one above it: -1 becomes 0, NaN becomes
        // 0 and 2 becomes 1, with one warning each. NaN is the odd case, since comparing it with
        // either bound is always false.
        var network = new SimulatedAdNetwork(new SimulatedAds { LoadSeconds = -1f, FillRate = float.NaN, ShowFailRate = 2f }, _events);
        Assert.Equal((0f, 0f, 1f), (network.Settings.LoadSeconds, network.Settings.FillRate, network.Settings.ShowFailRate));
        Assert.Equal(3, host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("out of range")));
        // This network was created directly rather than through the host's services, so the test
        // disposes of it itself.
        network.Dispose();
    }

    [Fact]
    public void The_ci_ads_script_opens_a_rewarded_ad_shoots_it_and_watches_it_to_the_end()
    {
        Start(boot: true);
        // The script writes its dumps into the host's data folder; the test reads them once the
        // script has finished, one taken with the ad open and one after it closed.
        var runner = _host.RunScript(File.ReadAllText(FindRepoFile(".ci", "ads.txt")), maxSeconds: 60f);

        Assert.Null(runner.Error);
        Assert.True(runner.Finished);
        Assert.Equal(1, runner.ScreenshotsTaken);
        var during = JsonNode.Parse(File.ReadAllText(Path.Combine(_host.DataFolder, "ads-rewarded.json")))["ads"];
        Assert.Equal((true, true), ((bool)during["rewarded"], (bool)during["isCalled"]));
        var after = JsonNode.Parse(File.ReadAllText(Path.Combine(_host.DataFolder, "ads-after.json")))["ads"];
        Assert.Equal((false, false), ((bool)after["rewarded"], (bool)after["isCalled"]));
        Assert.True(_host.Log.Contains("[[SimulatedAdNetwork]] preview closed, earned: True"));
    }

    [Fact]
    public void The_ci_no_ads_script_buys_no_ads_from_the_pause_and_leaves_the_board_without_a_banner()
    {
        Start(boot: true);
        // Has to be set before the script starts, since the script plays on the board.
        _host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        var runner = _host.RunScript(File.ReadAllText(FindRepoFile(".ci", "noads.txt")), maxSeconds: 60f);

        Assert.Null(runner.Error);
        Assert.True(runner.Finished);
        Assert.Equal(2, runner.ScreenshotsTaken);
        JsonNode Read(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(_host.DataFolder, name)));
        var pause = Read("noads-pause.json")["ads"];
        // Both banners must be up before the purchase, or their absence afterwards would prove
        // nothing.
        Assert.Equal((true, true), ((bool)pause["middleBanner"], (bool)pause["bottomBanner"]));
        foreach (var name in new[] { "noads-bought.json", "noads-board.json" })
        {
            var ads = Read(name)["ads"];
            Assert.Equal((false, false), ((bool)ads["middleBanner"], (bool)ads["bottomBanner"]));
        }
        // Checks what is drawn at the end of the script as well, not only what the dumps recorded
        // along the way.
        Assert.False(_network.Banners.IsVisible(AdPosition.Center));
        Assert.False(_network.Banners.IsVisible(AdPosition.Bottom));
        Assert.True(UserDataManager.Instance.IsNoAds());
        // Where the middle banner stood, the board takes the drag: the move merges and scores.
        Assert.Equal(0, (int)Read("noads-board.json")["score"]);
        Assert.True((int)Read("noads-moved.json")["score"] > 0, "the drag did not reach the board");
    }

    /// <summary>
    /// The 5 and the 3 in the texts are RewardedSeconds and InterstitialCloseAfterSeconds from
    /// Start. They are read two frames after the card is asked for and still show the full number,
    /// so a started second is not rounded down.
    /// </summary>
    [Theory]
    [InlineData("ja", "報酬まであと5秒", "報酬を獲得しました", "あと3秒で広告を閉じられます", "広告を閉じられます")]
    [InlineData("zh-Hant", "5 秒後獲得獎勵", "已獲得獎勵", "3 秒後可關閉廣告", "現在可以關閉廣告")]
    public void The_cards_count_down_and_offer_their_close_in_the_player_s_language(string language, string rewardIn, string earned, string closeIn, string canClose)
    {
        Start(boot: true, language: language);
        _host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(_host.RunUntil(() => _host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        // Gives null when no card is open, which is how the test sees that a card has closed.
        JsonNode Card() => _host.Dump()["adCard"];

        // The preview key opens a rewarded card, as a reward button would.
        _host.Runtime.KeyDown(SimulatedAdNetwork.PreviewKey);
        _host.Step(2);
        Assert.Equal(("Rewarded", rewardIn), ((string)Card()["kind"], (string)Card()["status"]));
        _host.RunFor(5.1f);
        Assert.Equal((earned, true), ((string)Card()["status"], (bool)Card()["earned"]));
        _host.Tap(_network.Cards.TopCard.CloseButton);
        _host.Step(3);
        Assert.Null(Card());

        Ads.ShowInterstitial(null);
        _host.Step(2);
        Assert.Equal(("Interstitial", closeIn, false), ((string)Card()["kind"], (string)Card()["status"], (bool)Card()["canClose"]));
        _host.RunFor(3.1f);
        Assert.Equal((canClose, true), ((string)Card()["status"], (bool)Card()["canClose"]));
        // With the countdown over, the back key closes an interstitial that would have refused it
        // earlier.
        _host.PressBack();
        _host.Step(3);
        Assert.Null(Card());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the first match, so
    /// the tests do not depend on the working directory or on how deep the build output lies. For
    /// ".ci" and "ads.txt" it tries .ci/ads.txt under each parent in turn.
    /// </summary>
    private static string FindRepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
            if (File.Exists(path)) return path;
        }
        // Stops with the path it looked for, rather than handing a null to the file read in the
        // caller.
        throw new FileNotFoundException("not found above the test folder: " + Path.Combine(parts));
    }
}
