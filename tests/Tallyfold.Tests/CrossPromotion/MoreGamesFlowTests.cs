using System.Text.Json.Nodes;
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game;
using static Tallyfold.Tests.CrossPromotion.CrossPromotionRig;

namespace Tallyfold.Tests.CrossPromotion;

/// <summary>The list in the booted game: made with the splash scene, kept across scenes, opened from the title.</summary>
public class MoreGamesFlowTests
{
    [Fact]
    public void The_title_opens_the_list_with_a_back_entry_and_closing_or_tapping_keeps_the_stack_and_the_sounds_right()
    {
        var settings = BuildSettings.Current;
        var web = new ScriptedWebClient();
        web.Serve(ListUrl, List(100, "", Entry(1), Entry(2)));
        web.Serve(IconUrl(1), TestImages.Png(64, 64, 1));
        web.Serve(IconUrl(2), TestImages.Png(64, 64, 2));
        BuildSettings.Current = new BuildSettings { CrossPromotionUrl = ListUrl };
        QMoreGamesManager.WebClientFactory = () => web;
        QMoreGamesManager.Textures = new FakeTextures();
        QMoreGamesManager.ApplicationIdentifierOverride = SelfId;
        try
        {
            using var host = new HeadlessHost();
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
        finally
        {
            BuildSettings.Current = settings;
            QMoreGamesManager.WebClientFactory = null;
            QMoreGamesManager.Textures = null;
            QMoreGamesManager.ApplicationIdentifierOverride = null;
        }
    }
}
