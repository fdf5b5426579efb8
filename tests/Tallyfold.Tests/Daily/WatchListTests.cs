/*
 * Checks the title's daily and watch buttons and the watching list against FakeHost, which plays
 * both the daily host and the replay host and records the calls it gets. Title boots a headless
 * game to the title scene with that fake as both services; the tests then tap buttons and compare
 * what was recorded. The day's board is answered through a callback that the test holds and calls
 * itself, so late and stale answers come in a chosen order.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Testing;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Daily;

/// <summary>The title's ways to the day's run and to watching runs, and the watching list, against a host that records what it is asked.</summary>
public class WatchListTests
{
    private sealed class FakeHost : IDailyHost, IReplayHost
    {
        public int DailyStarts;
        /// <summary>
        /// Typed as object because the player's own runs and board runs land in one list, in the
        /// order they were pressed.
        /// </summary>
        public List<object> Watched { get; } = new();
        public List<KeptRun> Own { get; } = new();
        /// <summary>
        /// Holds only the newest request's callback: each DayBoard call overwrites it, so a test
        /// that needs an older one must copy it first.
        /// </summary>
        public Action<IReadOnlyList<BoardRun>, string> PendingBoard;

        public void StartDaily() => DailyStarts++;
        public IReadOnlyList<KeptRun> OwnRuns() => Own;
        public void DayBoard(Action<IReadOnlyList<BoardRun>, string> done) => PendingBoard = done;
        public bool Watch(KeptRun run) { Watched.Add(run); return true; }
        public void Watch(BoardRun run) => Watched.Add(run);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it; the fake comes back as it was passed
    /// in.
    /// </summary>
    private static (HeadlessHost Host, FakeHost Fake, TitleCanvasController Title) Title(FakeHost fake)
    {
        var services = MenuHost.Services(new FakeGameService(), null) with { DailyHost = fake, Replays = fake };
        var h = new HeadlessHost(services: services);
        h.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(h.RunUntil(() => h.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        h.Step(2);
        return (h, fake, h.Runtime.FindObject<TitleCanvasController>());
    }

    [Fact]
    public void The_title_offers_the_days_run_and_the_watching_list_only_where_the_host_does()
    {
        using (var plain = new MenuHost())
        {
            Assert.False(plain.Title._dailyButton.ActiveInHierarchy);
            Assert.False(plain.Title._watchButton.ActiveInHierarchy);
        }
        var (h, fake, title) = Title(new FakeHost());
        // Named so that it is disposed at the end of the test; the title and its buttons live only
        // as long as the host.
        using var _ = h;
        Assert.True(title._dailyButton.ActiveInHierarchy);
        h.Tap(title._dailyButton);
        Assert.Equal(1, fake.DailyStarts);
        // The start makes room for it: the two never overlap.
        var (start, daily) = (title._startButton.WorldRect, title._dailyButton.WorldRect);
        Assert.True(start.X + start.Width <= daily.X, $"the start ends at {start.X + start.Width}, the daily button begins at {daily.X}");
    }

    [Fact]
    public void The_list_shows_the_players_runs_and_the_days_board_and_plays_the_row_pressed()
    {
        var fake = new FakeHost();
        fake.Own.Add(new KeptRun("a.json", new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc), 4321, null));
        fake.Own.Add(new KeptRun("b.json", new DateTime(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc), 999, "2027-01-04"));
        var (h, _, title) = Title(fake);
        using var __ = h;
        h.Tap(title._watchButton);
        var list = title._watchList;
        Assert.True(list.IsShow);
        // Two kept runs fill two rows, and the third row stays hidden instead of showing empty.
        Assert.Equal(new[] { true, true, false }, list._rowButtons.Take(3).Select(b => b.ActiveInHierarchy));

        h.Tap(list._rowButtons[1]);
        // Single also proves that one press gives one call, and that row index 1 stands for the
        // second kept run.
        Assert.Equal(fake.Own[1], Assert.Single(fake.Watched));

        // The day's board arrives later; an answer for an earlier press of the tab is dropped.
        h.Tap(list._dayTab);
        // Copied before the second press, which replaces PendingBoard with its own callback.
        var first = fake.PendingBoard;
        h.Tap(list._dayTab);
        first(new[] { new BoardRun(1, "Stale", 1, "x") }, "");
        // The stale answer carried one row, so a hidden first row shows that it was dropped.
        Assert.False(list._rowButtons[0].ActiveInHierarchy);
        fake.PendingBoard(new[] { new BoardRun(1, "Ann", 6140, "2027-01-04/r1"), new BoardRun(2, "Bo", 300, "2027-01-04/r2") }, "");
        h.Step();
        Assert.True(list._rowButtons[1].ActiveInHierarchy);
        h.Tap(list._rowButtons[0]);
        // The kept run pressed earlier is still first in the list, so the newest entry is the one
        // read.
        Assert.Equal("Ann", ((BoardRun)fake.Watched[^1]).Name);

        // Back closes it.
        h.PressBack();
        Assert.False(list.IsShow);
    }
}
