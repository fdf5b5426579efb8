/*
 * Drives the board by touches and watches how a pick, a drag and a release change it. Positions
 * are given in world units and turned into canvas points before they reach the host. A typical
 * test lays a position, presses on a cell, moves to another lane and releases; only then can a
 * turn start, which the test either lets settle or interrupts. Sounds, turn numbers and hint
 * callbacks serve as counters. The last test runs the same input under a FakeTutorial, which
 * records the calls it receives.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;

namespace Tallyfold.Tests.Board;

/// <summary>Touches on the headless host: picking, dragging lane by lane, releasing, highlights and the idle hint.</summary>
public class MoveInputTests
{
    /// <summary>
    /// The host takes touches in canvas coordinates, while the tests think in cells, so these three
    /// helpers convert first.
    /// </summary>
    private static void Down(BoardHost b, Vector2 world) => b.Host.Down(b.Canvas(world));
    private static void Move(BoardHost b, Vector2 world) => b.Host.Move(b.Canvas(world));
    private static void Up(BoardHost b, Vector2 world) => b.Host.Up(b.Canvas(world));

    /// <summary>
    /// The limit is the straight distance, about 1.732. The offset 1.2, 1.2 is about 1.697 away and
    /// picks; 1.23, 1.23 is about 1.739 away and does not, though neither axis alone comes near the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0f, true)]
    [InlineData(1.2f, 1.2f, true)]
    [InlineData(1.75f, 0f, false)]
    [InlineData(1.23f, 1.23f, false)]
    public void A_touch_picks_the_block_whose_centre_is_closer_than_root_3(float dx, float dy, bool picked)
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, ". . 8 . .");
        var block = b.Board.GetBlockMap(2, 0);
        int picks = b.Played("_pickBlock");

        Down(b, BoardHost.Cell(2, 0) + new Vector2(dx, dy));

        Assert.Equal(picked ? block : null, b.Board.PickBlock);
        // A picked block grows and moves from sorting order 5 to 20, so it is drawn over the
        // blocks it is dragged past. Both must return to normal on release.
        Assert.Equal(picked ? 1.25f : 1f, block.Scale.X);
        Assert.Equal(picked ? 20 : 5, block.SortingOrder);
        Assert.Equal(picked ? picks + 1 : picks, b.Played("_pickBlock"));
        Assert.Equal(picked, b.Board.LaneHighlight.ActiveSelf);
    }

    [Fact]
    public void Exactly_root_3_away_is_too_far_and_a_tie_goes_to_the_earlier_block()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, ". 8 . 4 .");
        // The comparison is strict: a distance equal to PICK_DISTANCE finds nothing. The point
        // lies to the right of lane 3, so the 8 in lane 1 is farther still.
        Assert.Null(b.Board.FindNearBlock(BoardHost.Cell(3, 0) + new Vector2(BlockController.PICK_DISTANCE, 0)));
        // Halfway between lanes 1 and 3: both 1.5 away; lane 1's block was created first.
        Down(b, BoardHost.Cell(2, 0));
        Assert.Same(b.Board.GetBlockMap(1, 0), b.Board.PickBlock);
    }

    /// <summary>
    /// The columns are the start lane, the finger's lane and the lane reached. A blocked drag does
    /// not go part of the way: in \"4 . 8 . .\" a step from lane 0 to lane 3 leaves the block in
    /// lane 0, although lane 1 is free.
    /// </summary>
    [Theory]
    // Blocks in lanes 0 and 2: lane 0's block reaches lane 1 but never jumps to 3 or 4.
    [InlineData("4 . 8 . .", 0, 1, 1)]
    [InlineData("4 . 8 . .", 0, 3, 0)]
    [InlineData("4 . 8 . .", 0, 4, 0)]
    [InlineData("4 . 8 . .", 2, 1, 1)]
    [InlineData("4 2 8 . .", 2, 1, 2)]
    // Several empty lanes are crossed in one step.
    [InlineData("4 . 8 . .", 2, 4, 4)]
    [InlineData("4 . . . 8", 0, 3, 3)]
    public void One_drag_step_moves_across_empty_lanes_only(string row0, int from, int to, int lands)
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, row0);
        var block = b.Board.GetBlockMap(from, 0);
        int slides = b.Played("_slideBlock");

        Down(b, BoardHost.Cell(from, 0));
        Move(b, BoardHost.Cell(to, 0));

        Assert.Same(block, b.Board.GetBlockMap(lands, 0));
        Assert.Equal(BoardHost.Cell(lands, 0), block.Position);
        // One step makes one slide sound however many lanes it crosses, so lane 2 to lane 4 counts
        // once.
        Assert.Equal(lands == from ? slides : slides + 1, b.Played("_slideBlock"));
        b.AssertConsistent();

        // The finger lifts over the lane it aimed at, even when the block could not follow. What
        // decides about a turn is where the block is, not where the finger is.
        Up(b, BoardHost.Cell(to, 0));
        // Only a block that left its lane starts a turn.
        Assert.Equal(lands == from, b.Board.IsMoveable.Value);
        // PrevPickBlock is set by the release itself, so it names the block even when no turn
        // follows.
        Assert.Same(block, b.Board.PrevPickBlock);
        Assert.Equal(Vector2.One, block.Scale);
        Assert.Equal(5, block.SortingOrder);
        Assert.Null(b.Board.PickBlock);
    }

    [Fact]
    public void A_dragged_block_stays_in_its_row_until_released_and_away_and_back_starts_no_turn()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "4 . . . .", "2 . . . 8");
        var block = b.Board.GetBlockMap(0, 1);

        Down(b, BoardHost.Cell(0, 1));
        Move(b, BoardHost.Cell(2, 1));
        // Lane 2 has nothing in row 0, so a released block would fall there. Held for a whole
        // second, it must still be in row 1.
        b.Host.RunFor(1);
        Assert.Same(block, b.Board.GetBlockMap(2, 1));
        Move(b, BoardHost.Cell(0, 1));
        Up(b, BoardHost.Cell(0, 1));
        b.Host.RunFor(2);

        Assert.True(b.Board.IsMoveable.Value);
        Assert.Same(block, b.Board.GetBlockMap(0, 1));
        Assert.Same(block, b.Board.PrevPickBlock);
        // No turn was counted, and the three blocks laid are still the only ones, so no row came
        // in either.
        Assert.Empty(b.Turns);
        Assert.Equal(3, b.Board.GetAllBlocks().Count);
    }

    [Fact]
    public void Lifting_the_finger_outside_the_touch_area_still_releases_the_block()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "4 . . . .", "2 . . . 8");
        var block = b.Board.GetBlockMap(0, 1);

        Down(b, BoardHost.Cell(0, 1));
        Move(b, BoardHost.Cell(1, 1));
        var outside = new Vector2(0, -Layer.ReferenceHeight);
        // Makes sure the point really lies outside the input area; otherwise the test would pass
        // without testing the edge.
        Assert.False(InputController.GetInstance().InputArea.WorldRect.Contains(b.Host.Runtime.CanvasToWorld(outside)));
        // A drag outside is not followed; the release is.
        b.Host.Move(outside);
        Assert.Same(block, b.Board.GetBlockMap(1, 1));
        b.Host.Up(outside);

        Assert.False(b.Board.IsMoveable.Value);
        Assert.Null(b.Board.PickBlock);
        b.Settle();
        // The row pushed in during the turn has a 4 in lane 1 too. The released 4 merges with it,
        // and the surviving object in row 0 is the block that was dragged.
        Assert.Same(block, b.Board.GetBlockMap(1, 0));
        Assert.Equal(new[] { 1 }, b.Turns);
    }

    [Fact]
    public void While_the_board_settles_touches_pick_nothing_and_the_move_counter_nests()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "4 . . . .", "2 . 8 . 16");
        // A count of 1 means the board takes moves. The turn takes one away, and a further
        // SetMoveable(false) takes another, so moves come back only after both have been returned.
        Assert.Equal(1, b.Board.MoveCount);

        b.Drag(0, 1, 1);
        Assert.Equal(0, b.Board.MoveCount);
        int picks = b.Played("_pickBlock");
        Down(b, BoardHost.Cell(2, 0));
        Assert.Null(b.Board.PickBlock);
        Up(b, BoardHost.Cell(2, 0));
        // The same number of pick sounds shows that the touch was ignored and not merely undone on
        // release.
        Assert.Equal(picks, b.Played("_pickBlock"));

        // Another operation holding the board keeps moves off after the turn hands back.
        b.Board.SetMoveable(false);
        b.Host.RunFor(3);
        Assert.Equal(new[] { 1 }, b.Turns);
        Assert.False(b.Board.IsMoveable.Value);
        b.Board.SetMoveable(true);
        Assert.True(b.Board.IsMoveable.Value);
    }

    [Fact]
    public void The_highlights_follow_the_picked_block_mark_the_matches_where_it_would_land_and_blink()
    {
        using var b = new BoardHost();
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "4 . . . .", "8 . 4 4 .");
        var lane = b.Board.LaneHighlight;
        var row = b.Board.RowHighlight;
        var markers = b.Board.BlockHighlights;
        float unit = BlockController.HIGHLIGHT_UNIT;

        Down(b, BoardHost.Cell(0, 1));
        // Lane centres are at -3 plus 1.5 per lane, so the lane highlight's x gives the lane the
        // block is over.
        Assert.Equal(new Vector2(-3f, -2.83f), lane.Position);
        Assert.Equal(unit * 11.26f, lane.Size.Y, 4);
        // Four free cells to the right, none to the left.
        Assert.Equal(-3f + 4 * 0.77f, row.Position.X, 4);
        Assert.Equal(BoardHost.Cell(0, 1).Y, row.Position.Y);
        Assert.Equal(unit * 28.54f, row.Size.X, 4);
        // It would stay on the 8: nothing to mark.
        Assert.All(markers, m => Assert.False(m.ActiveSelf));

        // Over lane 1 it would fall to row 0, between the 8 and a 4.
        Move(b, BoardHost.Cell(1, 1));
        Assert.Equal(-1.5f, lane.Position.X);
        // The row highlight is shifted from the lane by 0.77 for each free cell on the right minus
        // each on the left. Lane 1 has three on the right and one on the left, which gives -1.5 +
        // 1.54 = 0.04.
        Assert.Equal(-1.5f + (3 - 1) * 0.77f, row.Position.X, 4);
        Assert.True(markers[0].ActiveSelf);
        Assert.Equal(BoardHost.Cell(2, 0), markers[0].Position);
        // One neighbour matches, so one marker is used and the next stays hidden. The 8 on the
        // other side is not equal to the picked 4.
        Assert.False(markers[1].ActiveSelf);

        // Over lane 3 it would stay in row 1 on a 4 (below); the 4 of lane 2 is not beside row 1.
        Move(b, BoardHost.Cell(3, 1));
        Assert.Equal(BoardHost.Cell(3, 0), markers[0].Position);
        Assert.False(markers[1].ActiveSelf);

        // Blinking: opacity runs between 0 and 0.4, half a second each way.
        var alphas = new List<float>();
        // The samples have to span a full blink of one second, or the checks of the highest and
        // lowest opacity could miss an end.
        for (int i = 0; i < 60; i++) { b.Host.Step(); alphas.Add(markers[0].Alpha); }
        Assert.All(alphas, a => Assert.InRange(a, 0f, 0.4f));
        Assert.InRange(alphas.Max(), 0.38f, 0.4f);
        Assert.InRange(alphas.Min(), 0f, 0.02f);
        // The lane highlight and the markers blink in step, so their opacity is equal in the same
        // frame.
        Assert.Equal(lane.Alpha, markers[0].Alpha);
        Assert.Equal(Theme.HighlightMatch, markers[0].Color);
        Assert.Equal(Theme.HighlightWhite, lane.Color);

        Up(b, BoardHost.Cell(3, 1));
        Assert.False(lane.ActiveSelf);
        Assert.False(row.ActiveSelf);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void The_idle_hint_comes_once_three_seconds_into_an_idle_spell_and_never_while_settling()
    {
        using var b = new BoardHost();
        int hints = 0;
        b.Board.onSlideItAction = () => hints++;

        // The hint is due at 3 seconds: none at 2.9, one at 3.1, and 20 more idle seconds add no
        // second one.
        b.Host.RunFor(2.9f);
        Assert.Equal(0, hints);
        b.Host.RunFor(0.2f);
        Assert.Equal(1, hints);
        b.Host.RunFor(20);
        Assert.Equal(1, hints);

        // A touch anywhere starts the count again; a turn's settling does not count.
        b.Host.Down(new Vector2(0, 600));
        b.Host.Up(new Vector2(0, 600));
        b.Host.RunFor(3.1f);
        Assert.Equal(2, hints);

        var move = b.AnyMove();
        b.Drag(move.Lane, move.Row, move.ToLane);
        // Waits for the turn to hand the board back before counting, since the idle time starts
        // from there. The 2.8 and 0.3 seconds then fall on either side of the 3 second mark.
        b.Host.RunUntil(() => b.Board.IsMoveable.Value, 10);
        b.Host.RunFor(2.8f);
        Assert.Equal(2, hints);
        b.Host.RunFor(0.3f);
        // If the turn happened to end the game no further hint is expected, so the count stays at
        // 2.
        Assert.Equal(b.GameOvers == 0 ? 3 : 2, hints);
    }

    [Fact]
    public void In_the_tutorial_only_the_guided_block_moves_a_wrong_lane_puts_it_back_and_no_hint_shows()
    {
        var tutorial = new FakeTutorial();
        using var b = new BoardHost(tutorial: tutorial);
        int hints = 0;
        b.Board.onSlideItAction = () => hints++;
        // The tutorial's start has a 4 in lane 3, row 1, which belongs on the 4 in lane 2. The 4
        // in lane 1 could be dragged to the same place but is not the guided block.
        var guided = b.Board.GetBlockMap(3, 1);

        var other = b.Board.GetBlockMap(1, 1);
        b.Drag(1, 1, 2);
        Assert.Same(other, b.Board.GetBlockMap(1, 1));
        Assert.Null(b.Board.PrevPickBlock);

        // Lane 4 is free, so the drag itself works; the release puts the block back. The step
        // stays at 1 and the board still takes moves, as no turn was started.
        b.Drag(3, 1, 4);
        Assert.Same(guided, b.Board.GetBlockMap(3, 1));
        Assert.True(b.Board.IsMoveable.Value);
        Assert.Equal(1, tutorial.TutorialStep);
        Assert.Contains("ring False", tutorial.Calls);
        // The ring is switched off along the way but must be on again at the end, so the player is
        // shown the guided block once more.
        Assert.Equal("ring True", tutorial.Calls.Last(c => c.StartsWith("ring")));
        Assert.Contains("hide", tutorial.Calls);

        b.Host.RunFor(5);
        Assert.Equal(0, hints);
        Assert.DoesNotContain(tutorial.Calls, c => c.StartsWith("guide"));

        b.Drag(3, 1, 2);
        // The right lane moves the tutorial from step 1 to step 2 at the release, before the turn
        // has settled.
        Assert.Equal(2, tutorial.TutorialStep);
        b.Settle();
        // The pushed row moved the tutorial on from step 2.
        Assert.Equal(3, tutorial.TutorialStep);
        Assert.Equal(new[] { 1 }, b.Turns);
    }
}
