/*
 * Plays the guided first run on a headless host and checks the board, the guide's hand, ring,
 * marker and text, the stored key and the analytics. TutorialHost brings the game to a board that
 * takes moves, and the tests go on from there by dragging blocks and waiting for a step or for the
 * board to settle. The guided path is (3, 1) to lane 2, a wait for step 4 and a settled board, (0,
 * 1) to lane 2, then step 6 and the end of the tutorial. The later class tries moves, the back key
 * and focus loss at moments when they must change nothing.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Tutorial;

/// <summary>The game from a fresh data folder up to the first moment the tutorial's board takes a move.</summary>
public sealed class TutorialHost : IDisposable
{
    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; } = new();
    /// <summary>
    /// Looked up at each use, because the instance does not exist until the play scene has made it.
    /// </summary>
    public BlockController Board => BlockController.Instance;
    public TutorialManager Tutorial => TutorialManager.Instance;
    public PlaySceneManager Session => PlaySceneManager.Instance;

    /// <param name="finished">true: "TUTORIAL" is stored, so the game opens the title and the test starts a run from there.</param>
    public TutorialHost(bool finished = false, int seed = 3)
    {
        // Analytics is set by its property initialiser, which runs before this body, so the
        // recorder catches events from the boot onwards.
        Host = new HeadlessHost(seed: seed, services: HeadlessHost.ScriptedServices() with { Analytics = Analytics });
        if (finished)
        {
            // Stored before the first awaited frame, so the boot already finds it and goes to the
            // title. 6 is the value that a finished tutorial leaves.
            Host.Runtime.Prefs.SetInt(TutorialManager.TUTORIAL_KEY, 6);
            Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
            // Loads the play scene directly, without going through the title's start button and
            // its boost pop-up.
            SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        }
        // Both routes end here, so a test may drag as soon as the constructor returns.
        Assert.True(Host.RunUntil(() => Board != null && Board.IsMoveable.Value, 20), "the play scene never took a move");
    }

    /// <summary>
    /// An empty cell has no block and reads as 0, which lets whole rows be compared with plain
    /// numbers.
    /// </summary>
    public int Value(int lane, int row) => Board.GetBlockMap(lane, row)?.GetValue() ?? 0;

    /// <summary>
    /// The values of lanes 0 to 4 in one row, in lane order.
    /// </summary>
    public int[] Row(int row) => Enumerable.Range(0, 5).Select(x => Value(x, row)).ToArray();

    /// <summary>
    /// The tutorial's own events in the order they were sent, for example "tutorial_step=1"; other
    /// events are left out.
    /// </summary>
    public string[] Steps => Analytics.Events.Where(e => e.Event == "tutorial").Select(e => e.Parameter + "=" + e.Value).ToArray();

    public void Drag(int lane, int row, int toLane) => Host.Drag(lane, row, toLane);

    public void WaitMoveable() => Assert.True(Host.RunUntil(() => Board.IsMoveable.Value, 10), "the board never settled");

    /// <summary>
    /// Waits for at least this step, so a step that has already passed does not make the wait time
    /// out. Use it for progress, not to prove that the tutorial stands exactly there.
    /// </summary>
    public void WaitStep(int step) => Assert.True(Host.RunUntil(() => Tutorial.TutorialStep >= step, 10), "the tutorial never reached step " + step);

    /// <summary>
    /// Uses the game's own position calculation, so expected places follow the board's layout
    /// instead of fixed numbers.
    /// </summary>
    public static Vector2 Cell(int lane, int row)
    {
        var p = BlockController.CalculateBlockPosition(lane, row);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Host.Dispose();
}

public class TutorialFlowTests
{
    [Fact]
    public void A_fresh_player_is_guided_through_both_moves_and_the_finished_tutorial_is_stored()
    {
        using var t = new TutorialHost();
        var tutorial = t.Tutorial;
        Assert.Equal(GameBoot.PlaySceneName, t.Host.Runtime.Scenes.CurrentName);
        Assert.True(tutorial.IsTuturial.Value);
        // The first scripted row now lies in row 1 and the second in row 0, while the third waits
        // as the next row.
        Assert.Equal(new[] { 2, 4, 0, 4, 0 }, t.Row(1));
        Assert.Equal(new[] { 4, 2, 4, 2, 0 }, t.Row(0));
        Assert.Equal(new[] { 4, 2, 0, 4, 2 }, t.Board.NextRowData);
        Assert.False(t.Host.Runtime.Prefs.HasKey(TutorialManager.TUTORIAL_KEY));

        // Step 1: hand and ring on the 4 at (3, 1), the marker on (2, 1), the first text.
        Assert.Equal(1, tutorial.TutorialStep);
        Assert.True(tutorial._hand.ActiveSelf && tutorial._ring.ActiveSelf && tutorial._target.ActiveSelf && tutorial._canvas.ActiveSelf);
        Assert.Equal(TutorialHost.Cell(3, 1), tutorial._ring.Position);
        Assert.Equal(TutorialHost.Cell(2, 1), tutorial._target.Position);
        Assert.Equal(LocalizationManager.LocalizationText("Tutorial_1"), tutorial._popupText.Content);
        Assert.True(tutorial.IsHandLooping);
        var dump = t.Host.Dump();
        Assert.Equal((1, true), (dump["tutorialStep"]!.GetValue<int>(), dump["isTutorial"]!.GetValue<bool>()));

        // Only the guided block can be picked: the 4 at (1, 1) stays where it is.
        t.Drag(1, 1, 2);
        Assert.Equal(new[] { 2, 4, 0, 4, 0 }, t.Row(1));
        // The guided block dropped in the wrong lane goes back at once, without a turn.
        t.Drag(3, 1, 4);
        Assert.Equal(new[] { 2, 4, 0, 4, 0 }, t.Row(1));
        Assert.True(t.Board.IsMoveable.Value);
        Assert.Equal(0, t.Board.Turn);
        Assert.Equal(1, tutorial.TutorialStep);
        Assert.True(tutorial._ring.ActiveSelf);
        t.Host.Step();
        Assert.True(tutorial._hand.ActiveSelf, "the guide comes back when the finger lifts");

        // The guided move: the 4 merges with the 4 beside it and the 4 below into a 16 that stays in lane 2.
        t.Drag(3, 1, 2);
        // The step changes with the drop itself; the merge and its score are waited for below.
        Assert.Equal(2, tutorial.TutorialStep);
        Assert.False(tutorial._hand.ActiveSelf || tutorial._target.ActiveSelf);
        Assert.Equal(LocalizationManager.LocalizationText("Tutorial_2"), tutorial._popupText.Content);
        t.WaitStep(3);
        // Three 4s make one 16 and the score rises by the value made, 16, not by the sum of the
        // three blocks.
        Assert.Equal(16, t.Session.score.Value);
        Assert.Equal(16, t.Host.Dump()["score"]!.GetValue<int>());
        // The block's row is left open, since it can shift when rows come in; the lane is what
        // matters.
        Assert.Contains(16, Enumerable.Range(0, 7).Select(y => t.Value(2, y)));
        Assert.All(new[] { 0, 1, 3, 4 }, x => Assert.DoesNotContain(16, Enumerable.Range(0, 7).Select(y => t.Value(x, y))));

        // Step 3 hides its text after 0.5 s and moves on 1.8 s after it began.
        t.Host.RunFor(0.55f);
        Assert.False(tutorial._canvas.ActiveSelf);
        t.WaitStep(4);
        Assert.Equal(TutorialHost.Cell(0, 1), tutorial._ring.Position);
        Assert.Equal(LocalizationManager.LocalizationText("Tutorial_3"), tutorial._popupText.Content);
        Assert.True(tutorial._hand.ActiveSelf && tutorial.IsHandLooping);
        // A reached step does not mean a settled board, and a drag before that would not be taken.
        t.WaitMoveable();
        // The full name keeps the board's Index apart from System.Index; the two are compared
        // through their text.
        Assert.Equal(new Tallyfold.Game.Board.Index(0, 1).ToString(), tutorial.GetTouchEnableBlockIndex().ToString());

        // The guided move has already been played, so the wrong drop is measured against the
        // present count and not against 0.
        int turn = t.Board.Turn;
        t.Drag(0, 1, 1);
        Assert.Equal(4, tutorial.TutorialStep);
        Assert.Equal(turn, t.Board.Turn);
        t.Drag(0, 1, 2);
        Assert.Equal(5, tutorial.TutorialStep);
        Assert.Equal(LocalizationManager.LocalizationText("Tutorial_4"), tutorial._popupText.Content);

        t.WaitStep(6);
        Assert.Equal(LocalizationManager.LocalizationText("Game_start"), tutorial._popupText.Content);
        // The closing text is still part of the tutorial: step 6 comes first, and the flag falls a
        // little later.
        Assert.True(tutorial.IsTuturial.Value);
        Assert.True(t.Host.RunUntil(() => !tutorial.IsTuturial.Value, 3));

        Assert.Equal(6, t.Host.Runtime.Prefs.GetInt(TutorialManager.TUTORIAL_KEY));
        Assert.False(tutorial._hand.ActiveSelf || tutorial._ring.ActiveSelf || tutorial._target.ActiveSelf || tutorial._canvas.ActiveSelf);
        // One event for each step, in order; the refused drags above must not have added any.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }.Select(s => "tutorial_step=" + s), t.Steps);
        Assert.False(t.Host.Dump()["isTutorial"]!.GetValue<bool>());
    }

    [Fact]
    public void The_ring_and_marker_blink_between_0_1_and_full_opacity_every_1_5_s()
    {
        using var t = new TutorialHost();
        var ring = t.Tutorial._ring;
        var seen = new List<float>();
        // 120 frames are 2 s at 60 frames a second, longer than one 1.5 s cycle, so both ends of
        // the blink are passed.
        for (int i = 0; i < 120; i++)
        {
            t.Host.Step();
            seen.Add(ring.Color.A);
        }
        // Frames sample the curve and may miss its lowest point, hence the room up to 0.13; the
        // small margin below 0.1 is for rounding.
        Assert.InRange(seen.Min(), 0.1f - 1e-3f, 0.13f);
        Assert.InRange(seen.Max(), 0.97f, 1f + 1e-3f);
        // A cycle is 1.5 s: the opacity is back where it was 90 frames later.
        Assert.Equal(seen[10], seen[100], 2);
        // The marker must blink in phase with the ring, not merely at the same pace.
        Assert.Equal(t.Tutorial._target.Color.A, ring.Color.A, 3);
    }

    [Fact]
    public void The_hand_slides_for_a_second_rests_half_a_second_and_starts_over()
    {
        using var t = new TutorialHost();
        var hand = t.Tutorial._hand;
        var from = TutorialHost.Cell(3, 1);
        var to = TutorialHost.Cell(2, 1);
        // Find the start of a loop, then follow one whole loop.
        Assert.True(t.Host.RunUntil(() => hand.Position == from, 3));
        t.Host.RunFor(1f);
        Assert.Equal(to, hand.Position);
        // 1.45 s into the loop, still within the rest that lasts until 1.5 s.
        t.Host.RunFor(0.45f);
        Assert.Equal(to, hand.Position);
        // 1.55 s in all: the next slide is 0.05 s old and the hand has hardly left its start.
        t.Host.RunFor(0.1f);
        Assert.True(Vector2.Distance(hand.Position, from) < 0.1f);
    }

    [Fact]
    public void With_the_tutorial_done_the_rows_are_random_and_the_guide_serves_only_the_idle_hint()
    {
        using var t = new TutorialHost(finished: true);
        var tutorial = t.Tutorial;
        Assert.False(tutorial.IsTuturial.Value);
        Assert.Equal(0, tutorial.TutorialStep);
        Assert.False(tutorial.IsTutorialGenerateRow());
        // Random rows could match the scripted ones by chance, so the host keeps a fixed seed.
        Assert.NotEqual(new[] { 2, 4, 0, 4, 0 }, t.Row(1));
        Assert.NotEqual(new[] { 4, 2, 4, 2, 0 }, t.Row(0));
        Assert.Empty(t.Steps);
        Assert.False(tutorial._hand.ActiveSelf || tutorial._ring.ActiveSelf || tutorial._target.ActiveSelf || tutorial._canvas.ActiveSelf);

        // Three idle seconds: the board's hint shows the hand and the blinking ring, without the target marker.
        Assert.True(t.Host.RunUntil(() => tutorial._hand.ActiveSelf, 4));
        Assert.True(tutorial._ring.ActiveSelf && tutorial.IsHandLooping);
        Assert.False(tutorial._target.ActiveSelf);
        float a0 = tutorial._ring.Color.A;
        t.Host.RunFor(0.3f);
        Assert.NotEqual(a0, tutorial._ring.Color.A);

        // A touch hides it; outside the tutorial it does not come back by itself.
        t.Host.Down(new Vector2(0, -600));
        t.Host.Up(new Vector2(0, -600));
        // 2 s is shorter than the three idle seconds that bring the board's hint, so a hand seen
        // now would have come back for another reason.
        t.Host.RunFor(2f);
        Assert.False(tutorial._hand.ActiveSelf || tutorial._ring.ActiveSelf);
        Assert.False(tutorial.IsHandLooping);
        Assert.Empty(t.Steps);
    }

    [Fact]
    public void The_scripted_rows_come_in_order_and_the_last_one_repeats()
    {
        // Created directly, without a host, because handing out the scripted rows needs no scene.
        var t = new TutorialManager();
        // Four calls for three scripted rows, so that the last call has to repeat the third.
        var rows = Enumerable.Range(0, 4).Select(_ => t.GetGenerateRow()).ToArray();
        Assert.Equal(new[] { 2, 4, 0, 4, 0 }, rows[0]);
        Assert.Equal(new[] { 4, 2, 4, 2, 0 }, rows[1]);
        Assert.Equal(new[] { 4, 2, 0, 4, 2 }, rows[2]);
        Assert.Equal(rows[2], rows[3]);
        // Changes the row that was handed out. The next call must still begin with 4, so a caller
        // can edit its row without spoiling the script.
        rows[3][0] = 64;
        Assert.Equal(4, t.GetGenerateRow()[0]);
    }
}

/// <summary>The guided first run has no way out half done and no stray move.</summary>
public class TutorialDeadEndTests
{
    [Fact]
    public void Between_the_guided_moves_no_block_can_be_picked_so_the_second_guided_move_stays_open()
    {
        using var t = new TutorialHost();
        // A stray move in the pause after the first row (the 2 at (0, 1) to lane 1) would block lane 2's way.
        Assert.Null(t.Host.RunScript("drag 3 1 2 0.3\nwait 2.0\n").Error);
        Assert.Equal(3, t.Tutorial.TutorialStep);
        // All 35 cells, seven rows of five lanes, as one flat list, so that any block that moved,
        // merged or appeared makes a difference.
        var before = Enumerable.Range(0, 7).Select(t.Row).SelectMany(r => r).ToArray();
        Assert.Null(t.Host.RunScript("drag 0 1 1 0.2\n").Error);
        Assert.Equal(before, Enumerable.Range(0, 7).Select(t.Row).SelectMany(r => r).ToArray());

        t.WaitStep(4);
        t.WaitMoveable();
        // The second guided move still works after the refused one, so the tutorial can be
        // finished.
        t.Drag(0, 1, 2);
        Assert.Equal(5, t.Tutorial.TutorialStep);
    }

    [Fact]
    public void A_move_tried_during_the_closing_start_text_changes_nothing_and_the_finished_step_is_6()
    {
        using var t = new TutorialHost();
        t.Drag(3, 1, 2);
        t.WaitStep(4);
        t.WaitMoveable();
        t.Drag(0, 1, 2);
        t.WaitStep(6);
        // The board itself is ready while the tutorial is still on, so a move refused below is
        // refused by the tutorial and not by a busy board.
        t.WaitMoveable();
        Assert.True(t.Tutorial.IsTuturial.Value);
        var before = Enumerable.Range(0, 7).Select(t.Row).SelectMany(r => r).ToArray();
        // The move comes from the board's own search, so it would be a valid one outside the
        // tutorial.
        var (lane, row, to) = AnyFreeMove(t);
        t.Drag(lane, row, to);
        Assert.Equal(before, Enumerable.Range(0, 7).Select(t.Row).SelectMany(r => r).ToArray());

        Assert.True(t.Host.RunUntil(() => !t.Tutorial.IsTuturial.Value, 3));
        Assert.Equal(6, t.Host.Runtime.Prefs.GetInt(TutorialManager.TUTORIAL_KEY));
        Assert.Equal(6, t.Tutorial.TutorialStep);
    }

    /// <summary>
    /// Lets the board fill two lists of matching length order, source cell and destination cell,
    /// and returns the first pair. The destination is cut down to its lane, which is what a drag
    /// takes. Fails the test when no block can move.
    /// </summary>
    private static (int, int, int) AnyFreeMove(TutorialHost t)
    {
        var from = new List<Tallyfold.Game.Board.Index>();
        var to = new List<Tallyfold.Game.Board.Index>();
        t.Board.FindMoveableBlocks(from, to);
        Assert.NotEmpty(from);
        return (from[0].x, from[0].y, to[0].x);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("focus loss")]
    public void Neither_the_back_key_nor_focus_loss_opens_the_pause_during_the_tutorial(string route)
    {
        using var t = new TutorialHost();
        var pause = t.Session._pauseCanvasController;
        // The back key goes through the host's input; focus loss is raised on the platform,
        // followed by a frame in which the game can react.
        if (route == "back key") t.Host.PressBack();
        else { t.Host.Platform.RaisePauseChanged(true); t.Host.Step(); }

        Assert.False(pause.IsShow);
        Assert.True(t.Session.IsPlaying.Value);
        // The tutorial goes on as before, and after it the back key pauses.
        t.Drag(3, 1, 2);
        Assert.Equal(2, t.Tutorial.TutorialStep);
        t.WaitStep(4);
        t.WaitMoveable();
        t.Drag(0, 1, 2);
        Assert.True(t.Host.RunUntil(() => !t.Tutorial.IsTuturial.Value, 10));
        t.WaitMoveable();
        // The same key now opens the pause, so its silence before was due to the tutorial.
        t.Host.PressBack();
        Assert.True(pause.IsShow);
    }
}
