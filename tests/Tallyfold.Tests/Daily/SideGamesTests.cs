/*
 * Drives SideGames over a headless host: the player's game starts at the title, and a daily run or
 * a watched replay opens as a second Runtime shown in its place. Rig builds the pair, steps them
 * through SideGames and sends taps to whichever game is shown. Managers are reached through a
 * static Instance that follows the current runtime, so a test calls MakeCurrent before it reads a
 * game's record. FakeServer supplies the day's board and the replay text.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Testing;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Daily;

/// <summary>
/// The day's run and watched replays as games of their own beside the player's, in one process: the player's game
/// is held as it was left and comes back; a run from the board plays back in the watching screen to its digest.
/// </summary>
public class SideGamesTests
{
    private sealed class FakeServer : IDailyServer
    {
        public readonly List<string> Sent = new();
        public string Replay;
        /// <summary>
        /// Answers with no day at all, so neither a date nor a seed reaches the game from here.
        /// </summary>
        public Task<(DateOnly Date, int Seed)?> TodayAsync() => Task.FromResult<(DateOnly, int)?>(null);
        public Task SendAsync(DailyRun run, string replay, Action<Action> onMainLoop)
        {
            lock (Sent) Sent.Add(replay);
            // The rank goes back through onMainLoop and not by a direct call, so the run is
            // touched only where the game loop allows it.
            onMainLoop(() => run.Ranked(1));
            return Task.CompletedTask;
        }
        /// <summary>
        /// The board has a single row, whatever the day, and only its run id carries the date.
        /// </summary>
        public Task<IReadOnlyList<BoardRun>> BoardAsync(DateOnly day) =>
            Task.FromResult<IReadOnlyList<BoardRun>>(new[] { new BoardRun(1, "Ann", 100, DailyChallenge.Text(day) + "/r1") });
        /// <summary>
        /// The id is ignored: the answer is whatever Replay holds at that moment, so a test sets it
        /// before it taps a row.
        /// </summary>
        public Task<string> RunAsync(string runId) => Task.FromResult(Replay);
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SideGames Sides;
        public readonly FakeServer Server = new();

        /// <summary>
        /// The order matters. The host is made unbooted, SideGames needs its runtime, and the boot
        /// needs SideGames as a service; preferences and clock are set before the boot so that it
        /// starts with them.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost(boot: false, services: MenuHost.Services(new FakeGameService(), null));
            Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            Host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
            // The same date as the run recorded in the playback test below, so the board asked for
            // and the replay served are of one day.
            Host.Runtime.WallClock = new ManualClock(new DateTime(2030, 5, 6, 7, 0, 0, DateTimeKind.Utc));
            // This factory makes the runtime of a side game. Each gets its own RecordingAudio and
            // shares none with the player's game.
            Sides = new SideGames(Host.Runtime, Server, (platform, prefs, seed) => new Runtime(platform, prefs, seed, new RecordingAudio()));
            GameBoot.Start(Host.Runtime, MenuHost.Services(new FakeGameService(), null) with { DailyHost = Sides, Replays = Sides });
            // The scene's name can be right before its controller is found, so both are awaited
            // before a test touches the title.
            Assert.True(Until(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName && Title != null), "never reached the title");
            Step(2);
        }

        /// <summary>
        /// Looked up at each use and not kept. It may be null until the title scene is up, which
        /// the constructor's wait relies on.
        /// </summary>
        public TitleCanvasController Title => Find<TitleCanvasController>(Host.Runtime);

        public static T Find<T>(Runtime r) where T : Node
        {
            // The search runs with the given runtime current, only for the length of this call.
            using var _ = r.MakeCurrent();
            return r.FindObject<T>();
        }

        /// <summary>
        /// Steps SideGames and not the host, because SideGames decides which game moves in a frame.
        /// Stepping the host directly would move the held game too.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Sides.Step(Host.FixedDelta);
        }

        /// <summary>Steps until <paramref name="done"/> holds, giving the server's answers on worker threads a moment between frames.</summary>
        public bool Until(Func<bool> done, int frames = 20_000)
        {
            for (int i = 0; i < frames; i++)
            {
                // Checked before each step, so a condition that already holds costs no frame; the
                // check after the loop covers the last step.
                if (done()) return true;
                Step();
                if (i > 10) Thread.Sleep(1);
            }
            return done();
        }

        /// <summary>A press and release on the element, handed to the game shown.</summary>
        public void Tap(Node node)
        {
            // Shown is read at the time of the tap, so the node must belong to the game now in
            // front. The closing step lets the game act on the press.
            var c = node.WorldRect.Center;
            Sides.Shown.PointerDown(c);
            Sides.Shown.PointerUp(c);
            Step();
        }

        public void Dispose()
        {
            // SideGames is built on the host's runtime, so it is closed while that runtime still
            // exists.
            Sides.Close();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_days_run_is_a_game_of_its_own_and_the_players_comes_back_as_it_was_left()
    {
        using var rig = new Rig();
        var own = rig.Host.Runtime;
        using (own.MakeCurrent())
        {
            // An unusual amount, so that finding it in the daily game's record could only mean the
            // two records are mixed.
            UserDataManager.Instance.data.coin.Value = 4321;
            UserDataManager.Instance.Save();
        }
        rig.Tap(rig.Title._dailyButton);
        Assert.True(rig.Sides.ShowsSideGame);
        var daily = rig.Sides.Shown;
        Assert.NotSame(own, daily);
        // Until a BlockController exists the comparison with null gives false, so this waits for
        // the board and then for it to accept moves.
        Assert.True(rig.Until(() => Rig.Find<BlockController>(daily)?.IsMoveable.Value == true), "the day's board never came");
        // Nothing of the player's: the day's game has its own record, and the player's is untouched.
        using (daily.MakeCurrent()) Assert.NotEqual(4321, UserDataManager.Instance.data.coin.Value);
        // Taken while the daily game is in front. The equal count further down also covers the
        // pause and the frame in which Home is handled.
        long heldAt = own.Clock.FrameCount;

        // Home from the pause: the player's game is back, not stepped meanwhile, with its record.
        using (daily.MakeCurrent()) daily.KeyDown("P");
        rig.Step(2);
        var pause = Rig.Find<PauseCanvasController>(daily);
        Assert.True(pause.IsShow);
        rig.Tap(pause._homeButton);
        Assert.False(rig.Sides.ShowsSideGame);
        Assert.Same(own, rig.Sides.Shown);
        Assert.Equal(heldAt, own.Clock.FrameCount);
        using (own.MakeCurrent())
        {
            Assert.Equal(4321, UserDataManager.Instance.data.coin.Value);
            Assert.Equal(GameBoot.TitleSceneName, own.Scenes.CurrentName);
        }
        Assert.True(rig.Title._startButton.ActiveInHierarchy);
    }

    [Fact]
    public void Coins_flying_when_the_days_run_starts_wait_with_the_held_game_and_land_once_when_it_comes_back()
    {
        using var rig = new Rig();
        var own = rig.Host.Runtime;
        ScriptedAdService ads;
        using (own.MakeCurrent())
        {
            ads = (ScriptedAdService)AdsController.Instance.Service;
            // The ad stays open until Close is called below, which lets the test choose the moment
            // the reward is earned.
            ads.RewardedShow = ScriptedOutcome.Hang;
        }
        rig.Tap(rig.Title._adsCoinButton);
        ads.LastRewarded.Close(watchedToEnd: true);
        // A few frames start the coins flying without letting them land. If the amount read next
        // already held the reward, the wait for a change near the end would run out.
        rig.Step(3);
        int before;
        using (own.MakeCurrent()) before = UserDataManager.Instance.data.coin.Value;
        rig.Tap(rig.Title._dailyButton);
        var daily = rig.Sides.Shown;
        Assert.True(rig.Until(() => Rig.Find<BlockController>(daily)?.IsMoveable.Value == true));
        // Frames in which the coins could land if the held game were still being stepped.
        rig.Step(300);
        // Held: nothing of the player's game moved, the coins included.
        using (own.MakeCurrent()) Assert.Equal(before, UserDataManager.Instance.data.coin.Value);

        using (daily.MakeCurrent()) daily.KeyDown("P");
        rig.Step(2);
        rig.Tap(Rig.Find<PauseCanvasController>(daily)._homeButton);
        Assert.True(rig.Until(() => { using (own.MakeCurrent()) return UserDataManager.Instance.data.coin.Value != before; }), "the coins never landed");
        // The wait above ends at the first change. These further frames let the rest arrive and
        // would bring out a second payment, so the total must be exactly one reward.
        rig.Step(300);
        using (own.MakeCurrent()) Assert.Equal(before + TitleCanvasController.ADS_COIN, UserDataManager.Instance.data.coin.Value);
    }

    [Fact]
    public void A_run_from_the_board_plays_back_in_the_watching_screen_to_its_digest_and_Escape_leaves()
    {
        string text;
        // This run is played and disposed before the rig starts its own games; only its text lives
        // on.
        using (var run = new DailyHeadlessRun(new DateOnly(2030, 5, 6)))
            text = run.PlayToGameOver(5);
        using var rig = new Rig();
        rig.Server.Replay = text;
        rig.Tap(rig.Title._watchButton);
        var list = rig.Title._watchList;
        rig.Tap(list._dayTab);
        // The board's answer is asynchronous, so its first row is awaited before it is tapped.
        Assert.True(rig.Until(() => list._rowButtons[0].ActiveInHierarchy), "the board never came");
        rig.Tap(list._rowButtons[0]);
        Assert.True(rig.Until(() => rig.Sides.Watching), "the run never began playing");

        // The window's taps go to the controls, never into the replay: a tap on the board changes nothing.
        rig.Sides.Shown.PointerDown(new Vector2(0, 0));
        rig.Sides.Shown.PointerUp(new Vector2(0, 0));
        rig.Tap(rig.Sides.Overlay.Find("_speed4Button"));
        Assert.Equal(4, rig.Sides.WatchState.Speed);
        // Fetched only once watching has begun, and kept so that the wait and the digest check
        // look at the same playback.
        var player = rig.Sides.Player;
        Assert.True(rig.Until(() => player.Finished, 20_000), "the replay never ended");
        // Reaching the end is not enough: the board must also match the replay's digest, which is
        // checked with the watched game current.
        using (rig.Sides.Shown.MakeCurrent()) Assert.True(player.EndedOnDigest);

        rig.Sides.Shown.KeyDown("Escape");
        rig.Step(2);
        Assert.False(rig.Sides.ShowsSideGame);
        Assert.True(list.IsShow, "the list the run was picked from is where it was");
    }
}
