using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Popups;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Shutdown;

/// <summary>
/// Closing the game (or its process dying) while granted coins are in the air: at the next start on the same
/// data folder the whole record is there, with the coins it was owed when it closed.
/// </summary>
public class CloseDuringFlightTests : IDisposable
{
    private const int BEST = 4096, COINS = 777, RUNS = 12;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tf-close-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static void Seasoned(Userdata d)
    {
        d.maxScore.Value = BEST;
        d.coin.Value = COINS;
        d.playBeginCount = RUNS;
        d.playEndCount = RUNS - 1;
    }

    /// <summary>A game on the folder with the seasoned record stored, the flight's press just made; its owner and the coins owed.</summary>
    private delegate (IDisposable Owner, int Owed) Flight(string folder);

    public static TheoryData<string> Flights => new() { "title free coins", "best score", "achievement", "store pack", "result share" };

    private static Flight Of(string name) => name switch
    {
        "title free coins" => folder =>
        {
            var h = new MenuHost(Seasoned, dataFolder: folder);
            h.Ads.RewardedShow = ScriptedOutcome.Hang;
            h.Tap(h.Title._adsCoinButton);
            h.Ads.LastRewarded.Close(watchedToEnd: true);
            return (h, TitleCanvasController.ADS_COIN);
        },
        "store pack" => folder =>
        {
            var h = new MenuHost(Seasoned, dataFolder: folder);
            h.Tap(h.Title._storeButton);
            h.Host.RunFor(0.3f);
            h.Tap(h.Store._coin600Button);
            return (h, 600);
        },
        "best score" => folder =>
        {
            var h = Popups(folder);
            h.Session.score.Value = BEST + 1000;
            var screen = h.Make(MaxScoreCanvasController.Create);
            screen.Show(true);
            h.Host.RunFor(0.3f);
            h.Tap(screen._freeCoinButton);
            return (h, MaxScoreCanvasController.FREE_COIN);
        },
        "achievement" => folder =>
        {
            var h = Popups(folder);
            var screen = h.Make(AchievementCanvasController.Create);
            screen.SetNum(2048);
            screen.Show(true);
            h.Host.RunFor(0.3f);
            h.Tap(screen._coinButton);
            return (h, AchievementCanvasController.FREE_COIN);
        },
        "result share" => folder =>
        {
            var h = Popups(folder);
            h.Session.score.Value = 12345;
            var screen = h.Make(ResultCanvasController.Create);
            screen.Show(true);
            return (h, screen.Reward);
        },
        _ => throw new ArgumentException(name),
    };

    private static PopupHost Popups(string folder)
    {
        var h = new PopupHost(Seasoned, dataFolder: folder);
        // A fresh folder holds no record yet: store the seasoned one as an earlier session would have.
        UserDataManager.Instance.Save();
        return h;
    }

    /// <summary>Frames from the press until the coins are paid, on a folder of its own.</summary>
    private int FramesToPay(Flight flight)
    {
        var folder = Path.Combine(_root, "probe");
        var (owner, owed) = flight(folder);
        using (owner)
        {
            int frames = 0;
            while (UserDataManager.Instance.data.coin.Value < COINS + owed && frames < 600) { Runtime.Current.Step(1f / 60f); frames++; }
            Assert.Equal(COINS + owed, UserDataManager.Instance.data.coin.Value);
            return frames;
        }
    }

    private static Userdata StartAgain(string folder)
    {
        using var again = new MenuHost(dataFolder: folder);
        return (Userdata)again.Data.Clone();
    }

    [Theory]
    [MemberData(nameof(Flights))]
    public void Closing_at_any_frame_of_a_flight_keeps_the_record_and_pays_the_coins(string name)
    {
        var flight = Of(name);
        int frames = FramesToPay(flight);
        var lost = new List<string>();
        for (int at = 0; at <= frames + 2; at++)
        {
            var folder = Path.Combine(_root, "close-" + at);
            var (owner, owed) = flight(folder);
            using (owner) for (int i = 0; i < at; i++) Runtime.Current.Step(1f / 60f);

            var d = StartAgain(folder);
            // A run begun by the screen's host counts, and a best passed in it may be stored: both only grow.
            if (d.maxScore.Value < BEST || d.playBeginCount < RUNS || d.coin.Value != COINS + owed)
                lost.Add($"closed {at} frames after the press: best {d.maxScore.Value}, coins {d.coin.Value}, runs {d.playBeginCount}");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(4)));
    }

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_process_killed_at_any_frame_of_a_flight_leaves_the_last_completed_save(string name)
    {
        var flight = Of(name);
        int frames = FramesToPay(flight);
        var wrong = new List<string>();
        for (int at = 0; at <= frames + 2; at += 3)
        {
            var folder = Path.Combine(_root, "live-" + at);
            var killed = Path.Combine(_root, "killed-" + at);
            var (owner, owed) = flight(folder);
            using (owner)
            {
                for (int i = 0; i < at; i++) Runtime.Current.Step(1f / 60f);
                // What a kill -9 leaves: the files as they are on the disk now, nothing the shutdown would write.
                Runtime.Current.Prefs.Drain();
                CopyFolder(folder, killed);
            }
            var onDisk = StoredRecord(killed);
            var d = StartAgain(killed);
            if (d.maxScore.Value < BEST || d.playBeginCount < RUNS || d.coin.Value != onDisk.coin.Value || d.coin.Value < COINS)
                wrong.Add($"killed {at} frames after the press: best {d.maxScore.Value}, coins {d.coin.Value} (the disk held {onDisk.coin.Value})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(4)));
    }

    [Fact]
    public void A_run_started_while_the_free_coins_fly_pays_them_once_as_the_title_goes()
    {
        using var h = new MenuHost(Seasoned);
        h.Ads.RewardedShow = ScriptedOutcome.Hang;
        h.Tap(h.Title._adsCoinButton);
        h.Ads.LastRewarded.Close(watchedToEnd: true);
        // Straight on to a run, through the start boosts, before the first coin lands.
        h.Tap(h.Title._startButton);
        h.Host.RunFor(0.3f);
        Assert.Equal(COINS, h.Data.coin.Value);
        h.Tap(h.Boost._startButton);
        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 5));
        h.Host.RunFor(3f);

        Assert.True(h.Host.Log.Contains("paid at once: the scene is changing"), "the coins landed before the title went: the seam was not met");
        Assert.Equal(COINS + TitleCanvasController.ADS_COIN, h.Data.coin.Value);
        Assert.Equal(COINS + TitleCanvasController.ADS_COIN, h.Saved().coin.Value);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static Userdata StoredRecord(string folder)
    {
        var prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
        var stored = prefs.GetString(QUELBRIX.Encoder.EncryptAES(UserDataManager.SAVE_KEY), null);
        Assert.NotNull(stored);
        return Userdata.GetFromJson(QUELBRIX.Encoder.DecryptAES(stored));
    }
}
