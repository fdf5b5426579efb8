/*
 * Tests the leaderboard screen against a DesktopCloud, which keeps its scores in a database file
 * in a temporary folder. Open pairs such a cloud with a game host, and ShowAndWait opens the board
 * and steps until its rows are in. One test instead boots the game to its title and gets to the
 * board through the buttons a player would tap. Host and cloud have to be disposed before Dispose
 * deletes the folder, which the using statements in each test see to.
 */
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

public class LeaderboardScreenTests : IDisposable
{
    private const string Board = "tallyfold_best_score";
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a folder and database of its
    /// own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-board-" + Guid.NewGuid().ToString("N"));

    public LeaderboardScreenTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The caller owns both results and has to dispose them, the host before the cloud whose
    /// services it uses; the nested using statements give that order. The localization root is
    /// added and stepped once before any screen is opened, so that its texts can be looked up.
    /// </summary>
    private (CloudHost Host, DesktopCloud Cloud) Open(string language = "en")
    {
        var cloud = new DesktopCloud(_folder, "cloud.sqlite");
        var h = new CloudHost(dataFolder: _folder, services: cloud.Services, game: cloud.GameService, language: language);
        h.Host.Runtime.AddRoot(LocalizationManager.FromAssets());
        h.Step();
        return (h, cloud);
    }

    /// <summary>
    /// The screen opens at once but its rows come later, so IsShow is checked right after the call
    /// while IsLoading has to be waited for.
    /// </summary>
    private static LeaderboardCanvasController ShowAndWait(CloudHost h, IGameService game)
    {
        game.ShowLeaderboard(Board);
        var screen = LeaderboardCanvasController.Instance;
        Assert.True(screen.IsShow);
        Assert.True(h.StepUntil(() => !screen.IsLoading), "the leaderboard never filled in");
        return screen;
    }

    /// <summary>
    /// The cast makes a test fail when the node at the path is not a Text.
    /// </summary>
    private static string TextOf(Node n, string path) => ((Text)n.Find(path)).Content;

    [Theory]
    [InlineData("en", "Leaderboard", "No scores yet.")]
    [InlineData("ja", "ランキング", "まだ記録がありません。")]
    public void With_no_scores_the_leaderboard_says_so_in_the_players_language(string language, string title, string empty)
    {
        var (h, cloud) = Open(language);
        using (cloud)
        using (h)
        {
            var screen = ShowAndWait(h, cloud.GameService);
            Assert.Equal(title, screen._titleText.Content);
            Assert.Equal(empty, screen._emptyText.Content);
            Assert.True(screen._emptyText.ActiveInHierarchy);
            Assert.Empty(screen.Entries);
        }
    }

    /// <summary>
    /// Twelve others score 1000 to 12000 and the player 1500. Eleven of them, from 2000 up, are
    /// better, so the player is twelfth and falls outside the ten rows.
    /// </summary>
    [Fact]
    public void The_leaderboard_lists_the_best_scores_marks_the_player_and_closes_by_button_or_back_key()
    {
        var (h, cloud) = Open();
        using (cloud)
        using (h)
        {
            for (int i = 1; i <= 12; i++)
                Wait.For(cloud.Store.ReportScoreAsync(Board, "other-" + i, "Player " + i, 1000 * i));
            var game = cloud.GameService;
            game.SignIn(null);
            var reported = new List<bool>();
            game.ReportScore(1500, Board, reported.Add);
            Assert.True(h.StepUntil(() => reported.Count == 1));
            // Taken before the screen opens: showing it must add one entry to the back button's
            // stack, and either way of closing must take that entry off again.
            int depth = BackButtonManager.Instance.Count;

            var screen = ShowAndWait(h, game);
            Assert.Equal(depth + 1, BackButtonManager.Instance.Count);
            Assert.Equal(Enumerable.Range(1, 10), screen.Entries.Select(e => e.Rank));
            // Range(3, 10) yields 3 to 12, so reversed and multiplied this is 12000 down to 3000.
            Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => 1000L * i), screen.Entries.Select(e => e.Score));
            Assert.Equal(Utility.GetDecimalMarkNumber(12000), TextOf(screen.Panel.Find("Row1"), "Score"));
            Assert.Equal("Player 12", TextOf(screen.Panel.Find("Row1"), "Name"));
            Assert.False(screen._emptyText.ActiveInHierarchy);
            // Outside the ten, the player's own line stands under the list.
            Assert.Equal(new LeaderboardEntry(12, game.DisplayName, 1500, true), screen.MeBelowList);

            h.Host.PressBack();
            Assert.False(screen.IsShow);
            Assert.Equal(depth, BackButtonManager.Instance.Count);

            // The new score beats 12000 and replaces the player's 1500, so the player moves to row
            // one and the separate line below the list has to go.
            game.ReportScore(99_000, Board, reported.Add);
            Assert.True(h.StepUntil(() => reported.Count == 2));
            screen = ShowAndWait(h, game);
            Assert.Equal(new LeaderboardEntry(1, game.DisplayName, 99_000, true), screen.Entries[0]);
            Assert.Null(screen.MeBelowList);
            h.Host.Tap(screen._closeButton);
            Assert.False(screen.IsShow);
            Assert.Equal(depth, BackButtonManager.Instance.Count);
        }
    }

    /// <summary>
    /// The best score of 4096 is only set in the local record. The test never reports it itself, so
    /// the sign-in flow has to bring it to the board.
    /// </summary>
    [Fact]
    public void After_the_settings_cloud_sign_in_the_ranking_button_shows_the_best_score_under_the_players_name()
    {
        using var cloud = new DesktopCloud(_folder, "cloud.sqlite");
        {
            // Only the game service and the cloud come from the DesktopCloud; the other services
            // stay scripted.
            using var host = new HeadlessHost(_folder, services: HeadlessHost.ScriptedServices() with { GameService = cloud.GameService, Cloud = () => cloud.Services });
            var h = host;
            h.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            Assert.True(h.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
            h.Step(2);
            UserDataManager.Instance.data.maxScore.Value = 4096;

            h.Tap(h.Runtime.FindObject<TitleCanvasController>()._settingButton);
            h.Tap(SettingCanvasController.Instance._useCloudSaveButton);
            var alert = AlertCanvasController.Instance;
            Assert.True(StepUntil(h, () => alert.IsShow), "the cloud sign-in never answered");
            Assert.Same(AlertDefine.AuthorizeSuccess, alert.CurrentDefine);
            // The sign-in ends in a fresh title.
            int loads = 0;
            // The title is already the current scene, so its name could not show that it was
            // loaded again. The handler is attached before the tap so that the load cannot be
            // missed.
            h.Runtime.Scenes.SceneLoaded += _ => loads++;
            h.Tap(alert._okButton);
            Assert.True(StepUntil(h, () => loads > 0 && !alert.IsShow));
            h.Step(2);

            // The controller is looked up again because the reload has replaced the title the
            // earlier one belonged to.
            h.Tap(h.Runtime.FindObject<TitleCanvasController>()._rankingButton);
            var screen = LeaderboardCanvasController.Instance;
            Assert.True(StepUntil(h, () => screen.IsShow && !screen.IsLoading), "the leaderboard never filled in");
            var me = Assert.Single(screen.Entries);
            Assert.Equal(new LeaderboardEntry(1, "Player", UserDataManager.Instance.data.maxScore.Value, true), me);
            Assert.False(screen._emptyText.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Spaces around a name are trimmed. A missing or empty name, or one with characters that not
    /// every font has, falls back to "Player".
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    [InlineData("名前", "Player")] // not in every language's font cut
    public void The_desktop_player_is_listed_under_the_name_they_gave_or_Player(string given, string listed)
    {
        using var cloud = new DesktopCloud(_folder, "cloud.sqlite", playerName: given);
        Assert.Equal(listed, cloud.GameService.DisplayName);
    }

    /// <summary>Steps the booted game until <paramref name="done"/> holds, letting the store's worker thread run between frames.</summary>
    private static bool StepUntil(HeadlessHost h, Func<bool> done) => h.StepUntilWithWorkers(done, 5_000);
}
