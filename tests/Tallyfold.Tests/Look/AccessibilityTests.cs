/*
 * Drives the accessibility screen in headless hosts, by taps and back presses, and checks what the
 * choices change: block colours, motion and stored preferences. The first test reaches the screen
 * through the settings; the others that need it show it directly over a running board, and the
 * last loads the options without a screen. The screen and the current options are reached through
 * static members, so a host has to be built before either is used. AssertBoardIn is the shared
 * check that the drawn blocks match a palette.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;
using Tallyfold.Tests.Settings;

namespace Tallyfold.Tests.Look;

/// <summary>The accessibility screen: reached from the settings, its choices applied at once and kept across a restart.</summary>
public class AccessibilityTests
{
    /// <summary>
    /// Instance is read again at each use, so the restart test holds no reference to the screen of
    /// its first host.
    /// </summary>
    private static AccessibilityCanvasController Screen => AccessibilityCanvasController.Instance;

    /// <summary>
    /// Works out the expected colours from each block's Factor and compares them with what the
    /// nodes hold, so a block left unpainted after a switch fails here.
    /// </summary>
    private static void AssertBoardIn(BoardHost b, BlockPalette palette)
    {
        // On an empty board the loop below would pass without checking anything.
        Assert.NotEmpty(b.Board.GetAllBlocks());
        foreach (var block in b.Board.GetAllBlocks())
        {
            Assert.Equal(Theme.BlockFill(block.Factor, palette), block.Background.Color);
            Assert.Equal(Theme.BlockText(block.Factor, palette), block.ValueText.Color);
        }
        var dummy = (Block)b.Board.DummyPreview.GetChild(0);
        Assert.Equal(Theme.BlockFill(dummy.Factor, palette), dummy.Background.Color);
    }

    [Theory]
    [InlineData("en", "Accessibility", "Colour-safe")]
    [InlineData("ko", "접근성", "색각 친화")]
    public void The_settings_open_the_screen_and_back_or_its_close_button_return_to_them(string language, string title, string colourSafe)
    {
        using var s = new SettingsHost(language, before: p => p.SetInt(PrefKeys.TERMS, 1));
        var settings = s.Open();
        // Taken with the settings already open, this is the level to return to: opening must add
        // exactly one entry, and both ways of closing must take exactly that one off again.
        int depth = s.BackDepth;
        s.Tap(settings._accessibilityButton);
        Assert.True(Screen.IsShow);
        Assert.Equal((title, colourSafe), (Screen._titleText.Content, Screen._colourSafeText.Content));
        Assert.Equal(depth + 1, s.BackDepth);

        s.Back();
        Assert.False(Screen.IsShow);
        Assert.True(settings.IsShow);
        Assert.Equal(depth, s.BackDepth);

        // The second opening also shows that leaving by back keeps the screen usable.
        s.Tap(settings._accessibilityButton);
        s.Tap(Screen._closeButton);
        Assert.False(Screen.IsShow);
        Assert.True(settings.IsShow);
        Assert.Equal(depth, s.BackDepth);
    }

    [Fact]
    public void Choices_apply_to_the_board_at_once_and_only_to_what_is_drawn()
    {
        using var b = new BoardHost();
        // The last string is row 0, so the 8 stands in lane 1, row 1; it is the block picked up
        // further down.
        b.Lay(new[] { 2, 4, 2, 4, 0 }, ". 8 . . .", "2 1024 . 64 .");
        Screen.Show(true);
        b.Host.Step();
        // Confirms the starting palette, so the colours checked after the tap can only come from a
        // change.
        AssertBoardIn(b, BlockPalette.Standard);

        b.Host.Tap(Screen._colourSafeButton);
        AssertBoardIn(b, BlockPalette.ColourSafe);
        Assert.True(Screen.ColourSafeMark.IsOn && !Screen.StandardMark.IsOn);
        b.Host.Tap(Screen._reducedMotionButton);
        Assert.True(Screen.ReducedMotionToggle.IsOn);
        b.Host.PressBack();
        Assert.False(Screen.IsShow);

        // A pick keeps its rule (the enlargement) but is drawn at rest size; a lane change is drawn at once.
        var block = b.Board.GetBlockMap(1, 1);
        b.Host.Down(b.Canvas(BoardHost.Cell(1, 1)));
        Assert.Equal(BlockController.PICK_SCALE, block.Scale.X);
        // DrawScale has to be the reciprocal of Scale: the rules still see PICK_SCALE, while the
        // product that reaches the drawing is one.
        Assert.Equal(Vector2.One, block.Scale * block.DrawScale);
        b.Host.Move(b.Canvas(BoardHost.Cell(0, 1)));
        Assert.Equal(BoardHost.Cell(0, 1), block.Position);
        Assert.Equal(Vector2.Zero, block.DrawOffset);
        b.Host.Up(b.Canvas(BoardHost.Cell(0, 1)));

        // A merge bursts without flying squares.
        b.Settle();
        // The 2 in lane 1, row 1 is dragged to lane 0, where it meets the 2 on row 0 and merges.
        b.Lay(new[] { 2, 4, 2, 4, 0 }, ". 2 . . .", "2 8 . . .");
        b.Drag(1, 1, 0);
        // Stops as soon as a merge is counted, because the bursts have to be looked up while they
        // are still children of the board.
        Assert.True(b.Host.RunUntil(() => b.Merges.Count > 0, 5), "no merge");
        var bursts = b.Board.Children.Where(c => c.Name == "FXBlockBroken").ToList();
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(bursts);
        Assert.All(bursts, x => Assert.Empty(x.Children));
        b.Settle();
        // The merge gave a block its value after the palette was switched, so this also covers
        // colours chosen later than the tap.
        AssertBoardIn(b, BlockPalette.ColourSafe);

        // Back to the standard colours and full motion, still without a restart.
        Screen.Show(true);
        b.Host.Step();
        b.Host.Tap(Screen._standardButton);
        // The same button that turned reduced motion on turns it off here, although the screen was
        // closed and shown again in between.
        b.Host.Tap(Screen._reducedMotionButton);
        AssertBoardIn(b, BlockPalette.Standard);
        Assert.False(AccessibilityOptions.IsMotionReduced);
    }

    [Fact]
    public void The_preview_shows_every_tile_the_board_can_hold_large_enough_to_judge_in_the_chosen_colours()
    {
        using var b = new BoardHost();
        Screen.Show(true);
        b.Host.RunFor(0.3f);
        var window = Screen.Panel.Find("Window");
        // The colour-safe row comes first because a fresh board starts in the standard colours; in
        // this order both taps change something.
        foreach (var (row, palette) in new[] { (Screen._colourSafeButton, BlockPalette.ColourSafe), (Screen._standardButton, BlockPalette.Standard) })
        {
            b.Host.Tap(row);
            // 2^1 to 2^19 and the tile of everything beyond: every look a block can have.
            Assert.Equal(20, Screen.PreviewTiles.Count);
            // Starts empty for each palette: the tiles keep their places, so rectangles kept from
            // the first pass would count as overlaps in the second.
            var rects = new List<Rect>();
            for (int k = 1; k <= 20; k++)
            {
                // k is the exponent and starts at 1, the list index at 0: the tile for 1024 is k =
                // 10 at index 9.
                var (rim, fill, value) = Screen.PreviewTiles[k - 1];
                Assert.True(fill.ActiveInHierarchy);
                Assert.Equal((Theme.BlockFill(k, palette), Theme.BlockText(k, palette)), (fill.Color, value.Color));
                Assert.Equal(Block.ValueLabel(1 << k), value.Content);
                Assert.Equal(Theme.BlockHasGoldRim(k), rim.ActiveInHierarchy);
                var r = fill.WorldRect;
                Assert.True(r.Width >= 90 && value.FontSize >= 32, $"2^{k} is previewed at {r.Width} units, its label at {value.FontSize}");
                // Measures the label at the smallest size it may shrink to, FontSize times
                // MinScale; if that is still wider than the label's box, no permitted scale fits.
                Assert.True(ApproximateTextMeasurer.Instance.Width(value.Content, value.FontSize * value.MinScale, true, b.Host.Runtime.FontFace) <= value.Size.X,
                    value.Content + " does not fit its tile");
                // Two opposite corners inside the window are enough, since both rectangles are
                // parallel to the axes.
                Assert.True(window.WorldRect.Contains(new Vector2(r.X, r.Y)) && window.WorldRect.Contains(new Vector2(r.X + r.Width, r.Y + r.Height)));
                // Strict comparisons let tiles touch edge to edge. Looking at earlier tiles alone
                // still covers each pair once.
                Assert.DoesNotContain(rects, o => o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height);
                rects.Add(r);
            }
        }
        Assert.True(window.WorldRect.Height <= Ui.CanvasHeight - 100, "the screen does not fit the canvas");
    }

    [Fact]
    public void Choices_survive_a_restart_under_their_own_keys_and_stay_out_of_the_record()
    {
        // The random name keeps parallel or repeated runs from reading each other's preferences.
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-a11y-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This host is disposed at the end of the block, before the file is read and before
            // the second host opens the same folder.
            using (var b = new BoardHost(dataFolder: folder))
            {
                Screen.Show(true);
                b.Host.Step();
                b.Host.Tap(Screen._colourSafeButton);
                b.Host.Tap(Screen._reducedMotionButton);
            }
            var stored = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            // Spaces are stripped so that the check does not depend on how the JSON is laid out.
            Assert.Contains("\"" + AccessibilityOptions.PALETTE_KEY + "\":1", stored.Replace(" ", ""));
            Assert.Contains("\"" + AccessibilityOptions.REDUCED_MOTION_KEY + "\":1", stored.Replace(" ", ""));

            using (var b = new BoardHost(dataFolder: folder))
            {
                // Read before the screen is shown, so the stored choices must take effect at start
                // and not when the screen opens.
                Assert.Equal(BlockPalette.ColourSafe, AccessibilityOptions.Current.Palette.Value);
                Assert.True(AccessibilityOptions.IsMotionReduced);
                AssertBoardIn(b, BlockPalette.ColourSafe);
                // The record's form is fixed: its JSON knows nothing of these choices.
                var record = UserDataManager.Instance.data.ToJsonString();
                Assert.DoesNotContain("A11Y", record, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain("palette", record, StringComparison.OrdinalIgnoreCase);
                Screen.Show(true);
                b.Host.Step();
                Assert.True(Screen.ColourSafeMark.IsOn && Screen.ReducedMotionToggle.IsOn);
            }
        }
        finally
        {
            // Runs after a failed assertion too; the folder may not exist if the failure came
            // early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_stored_palette_is_logged_and_the_standard_colours_are_used()
    {
        using var host = new HeadlessHost(boot: false);
        var prefs = PreferenceStore.InMemory();
        // 7 matches no palette, so Load must fall back instead of passing the number on, and must
        // name it in the log.
        prefs.SetInt(AccessibilityOptions.PALETTE_KEY, 7);
        var options = AccessibilityOptions.Load(prefs);
        Assert.Equal(BlockPalette.Standard, options.Palette.Value);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("unknown block colours 7", StringComparison.Ordinal));
    }
}
