using System.Text.Json.Nodes;
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.CrossPromotion;
using Tallyfold.Testing;
using static Tallyfold.Tests.CrossPromotion.CrossPromotionRig;

namespace Tallyfold.Tests.CrossPromotion;

/// <summary>The list in the booted game: made with the splash scene, kept across scenes, opened from the title.</summary>
[Collection(RunsAlone.Name)]
public class MoreGamesFlowTests
{
    [Fact]
    public void The_title_opens_the_list_with_a_back_entry_and_closing_or_tapping_keeps_the_stack_and_the_sounds_right()
    {
        var web = new ScriptedWebClient();
        web.Serve(ListUrl, List(100, "", Entry(1), Entry(2)));
        web.Serve(IconUrl(1), TestImages.Png(64, 64, 1));
        web.Serve(IconUrl(2), TestImages.Png(64, 64, 2));
        var build = new BuildSettings { CrossPromotionUrl = ListUrl, StorePageAndroid = SelfStorePage };
        {
            using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { WebClient = () => web, Textures = new FakeTextures(), Build = build });
            host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
            host.Step(2);
            var m = QMoreGamesManager.Instance;
            var dump = host.Dump()["moreGames"]!;
            Assert.Equal((true, true, 2, false, "US"), ((bool)dump["loaded"], (bool)dump["imagesLoaded"], (int)dump["apps"], (bool)dump["shown"], (string)dump["countryCode"]));

            var back = BackButtonManager.Instance;
            int depth = back.Count;
            Assert.True(m.InitMoreGames());
            Assert.Equal(depth + 1, back.Count);
            Assert.Contains("QMoreGamesCanvas", ((JsonArray)host.Dump()["shownScreens"]!).Select(n => (string)n));

            host.PressBack();
            Assert.False(m.Canvas.IsShow);
            Assert.Equal(depth, back.Count);

            Assert.True(m.InitMoreGames());
            host.RunFor(0.3f);
            int clicksBefore = host.Audio.Played.Count(c => c == "_click");
            host.Tap(m.Canvas.ActiveApps[0]);
            host.RunFor(0.2f);
            Assert.Equal(clicksBefore + 1, host.Audio.Played.Count(c => c == "_click"));
            Assert.Equal(1, host.Log.Lines.Count(l => l.Message == "on clicked all buttons"));
            Assert.Single(host.Platform.OpenedUrls, u => u.StartsWith("https://apps.apple.com/app/id10000", StringComparison.Ordinal));

            host.Tap(m.Canvas._closeButton);
            Assert.False(m.Canvas.IsShow);
            Assert.Equal(depth, back.Count);
            Assert.True(host.Log.Contains("on closed start or close button"));
            Assert.Equal(clicksBefore + 2, host.Audio.Played.Count(c => c == "_click"));

            // The list belongs to the application: a new scene neither replaces nor refetches it.
            host.Runtime.Scenes.LoadSceneAsync((int)QZR_SCENE.PLAY);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 10));
            Assert.Same(m, QMoreGamesManager.Instance);
            Assert.False(m.IsDestroyed);
            Assert.Equal(1, web.Count(ListUrl));
            Assert.Single(host.Runtime.FindObjects<QMoreGamesManager>());
        }
    }
}

/// <summary>The list's icons from a real server on the loopback: a few at a time, and one that fails once comes on its retry.</summary>
public class MoreGamesIconFetchTests
{
    /// <summary>Steps frames while real time passes, for answers that come over a real socket.</summary>
    private static bool WaitReal(HeadlessHost host, Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            host.Step();
            // Frames at the game's own pace: the icon retries' delays are counted in game time, the server answers in real time.
            Thread.Sleep(16);
        }
        return done();
    }

    [Fact]
    public void Icons_come_a_few_at_a_time_and_one_that_failed_once_takes_its_tile_on_the_retry()
    {
        using var server = new LoopbackServer { DelayMs = 150 };
        var games = Enumerable.Range(1, 6).Select(i => Entry(i, icon: server.Root + $"icons/game{i}.png")).ToArray();
        server.Answer("/list.json", 200, System.Text.Encoding.UTF8.GetBytes(List(100, "", games)));
        for (int i = 1; i <= 6; i++) server.Answer($"/icons/game{i}.png", 200, TestImages.Png(64, 64, (byte)i));
        server.FailOnce("/icons/game3.png");
        var build = new BuildSettings { CrossPromotionUrl = server.Root + "list.json", StorePageAndroid = SelfStorePage };
        {
            // No web client given: the real one.
            using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { Textures = new FakeTextures(), Build = build });
            host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
            var m = QMoreGamesManager.Instance;
            Assert.True(WaitReal(host, () => m.IsLoadImageComplete));

            // Built as soon as every icon had its first try: the one that failed shows the placeholder.
            Assert.Equal(6, m.Canvas.AppCount);
            var late = m.Canvas.ActiveApps.Single(a => a._info.img_url.EndsWith("game3.png"));
            Assert.Equal(QMoreGamesApp.PLACEHOLDER_ICON, late.icon.Sprite);
            Assert.True(m.InitMoreGames());
            host.Step(30);

            Assert.True(WaitReal(host, () => late.icon.Sprite != QMoreGamesApp.PLACEHOLDER_ICON));
            Assert.Equal(m.Images[late._info.img_url], late.icon.Sprite);
            Assert.Equal(2, server.Requested.Count(p => p == "/icons/game3.png"));
            Assert.Equal(1, server.Requested.Count(p => p == "/icons/game1.png"));
            Assert.InRange(server.MaxInFlight, 1, QMoreGamesManager.MAX_ICONS_IN_FLIGHT);
            Assert.All(m.Canvas.ActiveApps, a => Assert.NotEqual(QMoreGamesApp.PLACEHOLDER_ICON, a.icon.Sprite));

            // The shown list still answers its own close button.
            host.Tap(m.Canvas._closeButton);
            host.Step(30);
            Assert.False(m.Canvas.IsShow);
        }
    }
}
