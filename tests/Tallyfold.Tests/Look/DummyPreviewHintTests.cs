/*
 * Plays boards in a headless host and checks when the hint about the dummy blocks appears, when it
 * leaves and what it may cover. The timing tests watch both the hint and its stored SHOWN_KEY,
 * because the key is what keeps it from appearing again. The layout test brings board blocks and
 * interface nodes into canvas coordinates, so that their rectangles can be compared.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Tests.Board;
using Tallyfold.Tests.Play;

namespace Tallyfold.Tests.Look;

/// <summary>The line that explains the two "?" blocks: once per player, never during the tutorial, never in the way.</summary>
public class DummyPreviewHintTests
{
    private static DummyPreviewHint Hint(BoardHost b) => b.Hud().DummyHint;

    [Fact]
    public void It_shows_the_first_time_the_dummies_are_seen_leaves_at_a_pick_and_never_comes_back_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-hint-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var b = new BoardHost(dataFolder: folder))
            {
                b.Host.Step();
                Assert.True(Hint(b).IsShowing);
                Assert.Equal(LocalizationManager.LocalizationText("Dummy_preview_hint"), Hint(b).HintText.Content);
                // The key is already stored while the hint is on screen, so a player who quits at
                // this moment has had the one showing.
                Assert.True(b.Host.Runtime.Prefs.HasKey(DummyPreviewHint.SHOWN_KEY));
                // A pick sends it away, and the move is made as ever.
                var (lane, row, to) = b.AnyMove();
                b.Drag(lane, row, to);
                b.Host.RunFor(0.5f);
                Assert.False(Hint(b).IsShowing);
                // Half a second may not finish the turn: either a turn was counted, or the board
                // is still busy and takes no moves.
                Assert.True(b.Turns.Count > 0 || !b.Board.IsMoveable.Value, "the move under the hint was not made");
            }
            using (var b = new BoardHost(dataFolder: folder))
            {
                // Runs a full second instead of one frame, so a hint that came late would be
                // caught too.
                b.Host.RunFor(1f);
                Assert.False(Hint(b).IsShowing);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void It_waits_out_the_tutorial_and_leaves_by_itself()
    {
        var tutorial = new FakeTutorial();
        using var b = new BoardHost(tutorial: tutorial);
        b.Host.RunFor(2f);
        Assert.False(Hint(b).IsShowing);
        // Waiting must not use up the single showing, so the key has to stay unset until the hint
        // really appears.
        Assert.False(b.Host.Runtime.Prefs.HasKey(DummyPreviewHint.SHOWN_KEY));

        tutorial.IsTuturial.Value = false;
        b.Host.Step(2);
        Assert.True(Hint(b).IsShowing);
        // The half second on top leaves time for the hint to go once its showing time is over.
        b.Host.RunFor(DummyPreviewHint.SHOW_SECONDS + 0.5f);
        Assert.False(Hint(b).IsShowing);
    }

    [Fact]
    public void A_run_that_starts_with_the_preview_on_keeps_the_hint_for_when_the_dummies_are_seen()
    {
        // The boost is set before play begins, so the run starts with the dummies hidden and the
        // hint has nothing to explain.
        using var b = new BoardHost(beforePlay: h => PlayKit.User.data.boostPreview.Value = 1);
        b.Host.RunFor(1f);
        Assert.False(b.Board.DummyPreview.ActiveSelf);
        Assert.False(Hint(b).IsShowing);
        Assert.False(b.Host.Runtime.Prefs.HasKey(DummyPreviewHint.SHOWN_KEY));
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A board node's rectangle on the canvas.</summary>
    private static Rect CanvasRect(BoardHost b, Node n)
    {
        var r = n.WorldRect;
        var lo = b.Canvas(new System.Numerics.Vector2(r.X, r.Y));
        var hi = b.Canvas(new System.Numerics.Vector2(r.X + r.Width, r.Y + r.Height));
        // The mapping to the canvas may swap which corner is lower, so the sides are sorted again;
        // a negative width or height would make Overlap answer wrongly.
        return new Rect(Math.Min(lo.X, hi.X), Math.Min(lo.Y, hi.Y), Math.Abs(hi.X - lo.X), Math.Abs(hi.Y - lo.Y));
    }

    [Fact]
    public void It_covers_no_button_no_block_and_no_dummy_while_it_shows()
    {
        using var b = new BoardHost();
        // A board as full as a run can be while it takes moves: everything below the top row.
        b.Lay(new[] { 2, 4, 2, 4, 0 },
            "4 . 8 . 16",
            "8 2 4 . 8",
            "2 8 16 4 2",
            "16 4 2 8 4",
            "4 2 8 16 2",
            "8 16 4 2 16");
        var hint = Hint(b);
        Assert.True(hint.IsShowing);
        // The hint's first child is what gets measured, not the hint node around it.
        var pill = hint.Children[0].WorldRect;
        var hud = b.Hud();
        var buttons = hud.Panel.Descendants().OfType<Button>().Where(x => x.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons) Assert.False(Overlap(pill, button.WorldRect), button.Name + " is under the hint");
        var blocks = b.Board.GetAllBlocks().Concat(b.Board.DummyPreview.Children.OfType<Block>()).ToList();
        // The rows laid above hold 3 + 4 + 20 = 27 blocks, so a smaller count means the loop below
        // would miss some of them.
        Assert.True(blocks.Count > 25);
        foreach (var block in blocks) Assert.False(Overlap(pill, CanvasRect(b, block)), block + " is under the hint");
    }
}
