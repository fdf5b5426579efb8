/*
 * Plays the real game through quitting and starting again and compares the record, the screen and
 * the cloud document. CloudDevice starts a game on a data folder, with either a store file or a
 * scripted cloud behind it, and leaving its using block stands for quitting. WaitForSends is
 * called before quitting wherever the document has to be up to date; one test quits on purpose
 * while a send hangs. DivergedSwitchOnTests covers a player who switches cloud saving on when the
 * device and the document hold different progress.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Cloud;

/// <summary>
/// Progress made with cloud saving on survives quitting: each test plays, quits, starts the game again on
/// the same data folder and cloud store and finds the progress on screen and in the document.
/// </summary>
public class RelaunchTests : IDisposable
{
    /// <summary>
    /// Holds one folder for each simulated computer and, beside them, the store file, so that two
    /// computers can share one cloud.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tf-relaunch-" + Guid.NewGuid().ToString("N"));
    private readonly string _store;

    public RelaunchTests()
    {
        Directory.CreateDirectory(_root);
        _store = Path.Combine(_root, "shared-cloud.sqlite");
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Only builds the path; CloudDevice.Prepare has to be called on it before a game is started
    /// there.
    /// </summary>
    private string Folder(string name) => Path.Combine(_root, name);

    [Fact]
    public void The_title_free_coins_are_there_after_a_restart()
    {
        var folder = Folder("a");
        CloudDevice.Prepare(folder);
        using (var first = CloudDevice.Start(folder, _store))
        {
            // Waiting here puts a document with 0 coins in place first, so that the amount found
            // later can only come from the tap.
            first.WaitForSends();
            Assert.Equal(0L, CloudDevice.ValueOf(first.Document(), "coin"));
            first.Host.Tap(first.Title._adsCoinButton);
            Assert.True(first.StepUntil(() => first.Data.coin.Value == TitleCanvasController.ADS_COIN), "the free coins never landed");
            first.WaitForSends();
        }

        using var again = CloudDevice.Start(folder, _store);
        Assert.Equal(TitleCanvasController.ADS_COIN, again.Data.coin.Value);
        Assert.Equal(Utility.GetDecimalMarkNumber(TitleCanvasController.ADS_COIN), again.Title._coinText.Content);
        Assert.Equal((long)TitleCanvasController.ADS_COIN, CloudDevice.ValueOf(again.Document(), "coin"));
    }

    /// <summary>
    /// The scripted cloud is created outside both sessions, so its document outlives the first
    /// game. That document still says 0 coins at the second start while the data folder holds the
    /// free coins, and the load has to side with the device.
    /// </summary>
    [Fact]
    public void Coins_whose_send_never_arrived_before_quitting_are_kept_at_the_next_start_and_sent_then()
    {
        var folder = Folder("a");
        CloudDevice.Prepare(folder);
        var cloud = new ScriptedCloudServices();
        using (var first = CloudDevice.Start(folder, null, cloud))
        {
            first.WaitForSends();
            // Set only after the first sends have gone through, so the document exists and just
            // the update with the coins gets stuck.
            cloud.Update = CloudOutcome.Hang;
            first.Host.Tap(first.Title._adsCoinButton);
            Assert.True(first.StepUntil(() => first.Data.coin.Value == TitleCanvasController.ADS_COIN), "the free coins never landed");
            first.Host.RunFor(1f);
            // Proves that the send was under way and not merely unscheduled, while the document
            // still shows the old amount.
            Assert.True(first.User.CloudSends.InFlight);
            Assert.Equal(0L, CloudDevice.ValueOf(cloud.GetDocument("users", "user-1"), "coin"));
        }

        cloud.Update = CloudOutcome.Succeed;
        using var again = CloudDevice.Start(folder, null, cloud);
        Assert.Equal(TitleCanvasController.ADS_COIN, again.Data.coin.Value);
        Assert.True(again.Host.Log.Contains("the device is ahead; keeping it"));
        again.WaitForSends();
        Assert.Equal((long)TitleCanvasController.ADS_COIN, CloudDevice.ValueOf(again.Document(), "coin"));
    }

    [Fact]
    public void A_store_grant_is_there_after_a_restart()
    {
        var folder = Folder("a");
        CloudDevice.Prepare(folder);
        int coins;
        using (var first = CloudDevice.Start(folder, _store))
        {
            // The steps after this tap give the store screen time to open before its coin button
            // is tapped.
            first.Host.Tap(first.Title._plusButton);
            first.Host.Step(30);
            first.Host.Tap(StoreCanvasController.Instance._coin1600Button);
            Assert.True(first.StepUntil(() => first.Data.coin.Value > 0), "the coin pack never landed");
            // The amount is taken from the record, so the test holds whatever the coin pack
            // grants.
            coins = first.Data.coin.Value;
            first.WaitForSends();
        }

        using var again = CloudDevice.Start(folder, _store);
        Assert.Equal(coins, again.Data.coin.Value);
        Assert.Equal((long)coins, CloudDevice.ValueOf(again.Document(), "coin"));
    }


    /// <summary>Plays a run to its end on a board one row short of the top, declines the revive and lets the best score show.</summary>
    private static void EndRunWithBest(BoardHost b, int score)
    {
        b.MoveUnderATowerOneRowShort(BoardHost.TopOutRow);
        var revive = b.Session._rebirthCanvasController;
        Assert.True(b.Host.RunUntil(() => revive.IsShow, 5), "no revive offer after the game over");
        b.Session.score.Value = score;
        b.Host.RunFor(0.3f);
        b.Host.PressBack();
        Assert.True(b.Host.RunUntil(() => b.Session._maxScoreCanvasController.IsShow, 5), "the best score screen never opened");
    }

    /// <summary>
    /// Computer B starts once before the run, so its folder holds an older record. The 700 it shows
    /// at its next start can therefore only have come from the shared document.
    /// </summary>
    [Fact]
    public void A_run_that_ends_in_a_new_best_reaches_the_document_and_a_second_computer_of_the_player_sees_it_at_its_next_start()
    {
        var folderA = Folder("a");
        var folderB = Folder("b");
        CloudDevice.Prepare(folderA);
        // The second computer was already in use for this player, before the run on the first.
        using (var a = CloudDevice.Start(folderA, _store)) a.WaitForSends();
        // Prepared as the same player as computer A, so that both use one document.
        CloudDevice.Prepare(folderB, playerOf: folderA);
        using (var b = CloudDevice.Start(folderB, _store)) b.WaitForSends();

        BoardHost board = null;
        // The board host has to be built with the services that CloudDevice hands over, so it is
        // created inside the callback and kept in the outer variable for the steps below.
        using (var a = CloudDevice.With(folderA, _store, services => (board = new BoardHost(dataFolder: folderA, services: services)).Host))
        {
            EndRunWithBest(board, 700);
            a.WaitForSends();
            var document = a.Document();
            Assert.Equal(700L, CloudDevice.ValueOf(document, "maxScore"));
            Assert.Equal(1L, document["playEndCount"]);
        }

        using (var a = CloudDevice.Start(folderA, _store))
            Assert.Equal("700", a.Title._scoreText.Content);
        using var second = CloudDevice.Start(folderB, _store);
        // The title may come before the read of the document that holds the best.
        second.WaitForSends();
        Assert.Equal(700, second.Data.maxScore.Value);
        Assert.Equal("700", second.Title._scoreText.Content);
    }

    /// <summary>
    /// Here the score is set before the board tops out and the offer is never answered. The best
    /// therefore has to be saved without the best score and result screens that normally close a
    /// run.
    /// </summary>
    [Fact]
    public void A_best_passed_in_the_run_is_kept_when_the_window_closes_at_the_revive_offer()
    {
        var folder = Folder("a");
        CloudDevice.Prepare(folder);
        BoardHost b = null;
        using (var a = CloudDevice.With(folder, _store, services => (b = new BoardHost(dataFolder: folder, services: services)).Host))
        {
            // The run's merges have passed the best; then it tops out and the window is closed at the revive offer.
            b.Session.score.Value = 4096;
            b.MoveUnderATowerOneRowShort(BoardHost.TopOutRow);
            Assert.True(b.Host.RunUntil(() => b.Session._rebirthCanvasController.IsShow, 5), "no revive offer after the game over");
            a.WaitForSends();
        }

        using var again = CloudDevice.Start(folder, _store);
        Assert.Equal(4096, again.Data.maxScore.Value);
        Assert.Equal("4,096", again.Title._scoreText.Content);
        Assert.Equal(4096L, CloudDevice.ValueOf(again.Document(), "maxScore"));
    }

    /// <summary>
    /// The share for a score of 4321 is 21 coins. It normally arrives with a flight of coins, so
    /// pressing home early has to pay it at the tap, once and only once.
    /// </summary>
    [Fact]
    public void The_result_screen_pays_its_score_share_when_home_is_pressed_at_once_and_the_coins_are_there_after_a_restart()
    {
        var folder = Folder("a");
        CloudDevice.Prepare(folder);
        int before;
        BoardHost b = null;
        using (var a = CloudDevice.With(folder, _store, services => (b = new BoardHost(dataFolder: folder, services: services)).Host))
        {
            EndRunWithBest(b, 4321);
            var best = b.Session._maxScoreCanvasController;
            var result = b.Session._resultCanvasController;
            before = a.Data.coin.Value;
            // Moves straight from the best score screen to the result screen. After a tenth of a
            // second the balance must still be unchanged, which shows that the payment checked
            // below comes from the home button.
            best.Show(false);
            result.Show(true);
            a.Host.RunFor(0.1f);
            Assert.Equal(before, a.Data.coin.Value);
            a.Host.Tap(result._homeButton);
            Assert.Equal(before + ResultCanvasController.RewardOf(4321), a.Data.coin.Value);
            Assert.True(a.StepUntil(() => a.Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName), "home never reached the title");
            // Two more seconds on the title leave time for a second payment to show up.
            a.Host.RunFor(2f);
            // Paid once: the flight that would have paid it never starts.
            Assert.Equal(before + 21, a.Data.coin.Value);
            a.WaitForSends();
        }

        using var again = CloudDevice.Start(folder, _store);
        Assert.Equal(before + 21, again.Data.coin.Value);
        Assert.Equal(before + 21L, CloudDevice.ValueOf(again.Document(), "coin"));
    }
}

/// <summary>
/// Covers switching cloud saving on when neither side is simply ahead, so that the player has to
/// choose. Directory.Delete throws when the folder is missing, so a test here must have it created
/// first, through CloudDevice.Prepare.
/// </summary>
public class DivergedSwitchOnTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-diverged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>What another computer of the player left in the document: a better best score, fewer runs.</summary>
    private static Dictionary<string, object> OtherComputer()
    {
        // Three runs and 40 coins stand against 8 runs and 1250 coins on the device, while the
        // best score of 9000 beats the device's 700. Each side leads in something, so neither can
        // win unasked.
        var d = new Userdata { playBeginCount = 3, playEndCount = 3 };
        d.maxScore.Value = 9000;
        d.coin.Value = 40;
        return d.ToDictionary();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_cloud_saving_on_against_a_diverged_document_asks_with_both_scores_and_coins_and_keeps_the_choice(bool useCloud)
    {
        // Cloud saving is off at the start, so the local record can drift away from the document
        // without a load comparing them.
        CloudDevice.Prepare(_folder, cloudSave: false);
        var cloud = new ScriptedCloudServices();
        cloud.PutDocument("users", "user-1", OtherComputer());
        using (var d = CloudDevice.Start(_folder, null, cloud))
        {
            d.Data.playBeginCount = 8;
            d.Data.playEndCount = 8;
            d.Data.maxScore.Value = 700;
            d.Data.coin.Value = 1250;
            d.User.Save();
            var title = d.Title;

            d.Host.Tap(title._settingButton);
            d.Host.Step(20);
            d.Host.Tap(SettingCanvasController.Instance._useCloudSaveButton);
            var alert = AlertCanvasController.Instance;
            Assert.True(d.StepUntil(() => alert.CurrentDefine == AlertDefine.AuthorizeSuccess), "the sign-in never succeeded");
            d.Host.Tap(alert._okButton);

            // The sign-in alert carried AuthorizeSuccess. The question has no define, so a null
            // CurrentDefine on a visible alert tells the two apart.
            Assert.True(d.StepUntil(() => alert.IsShow && alert.CurrentDefine == null), "the player was never asked");
            Assert.Equal("Two Saves Found", alert._titleText.Content);
            Assert.Equal("This device: best 700, coins 1,250\nCloud: best 9,000, coins 40\nUse the cloud save here?", alert._descriptionText.Content);
            Assert.True(alert._yesButton.ActiveInHierarchy && alert._noButton.ActiveInHierarchy);
            // Nothing moves while the question is open.
            Assert.Equal(1250, d.Data.coin.Value);
            Assert.Equal(9000L, CloudDevice.ValueOf(cloud.GetDocument("users", "user-1"), "maxScore"));

            // Yes takes the cloud save and no keeps the device's.
            d.Host.Tap(useCloud ? alert._yesButton : alert._noButton);
            // The title is loaded anew after the choice, so the test waits for a different object
            // and allows for a moment without any title.
            Assert.True(d.StepUntil(() => d.Title != null && d.Title != title), "the title never came back");
            d.WaitForSends();
        }

        using var again = CloudDevice.Start(_folder, null, cloud);
        // The chosen save wins whole: 9000 with 40 coins or 700 with 1250, never the better of
        // each. The document has to end up with the same pair.
        var (best, coins) = useCloud ? (9000, 40) : (700, 1250);
        Assert.Equal((best, coins), (again.Data.maxScore.Value, again.Data.coin.Value));
        // Both sides agree after the choice, so the next start has no reason to ask again.
        Assert.False(AlertCanvasController.Instance.IsShow, "the question came back after the choice");
        var document = cloud.GetDocument("users", "user-1");
        Assert.Equal(((long)best, (long)coins), (CloudDevice.ValueOf(document, "maxScore"), CloudDevice.ValueOf(document, "coin")));
    }
}
