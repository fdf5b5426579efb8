/*
 * Plays the game through KeysHost, which turns each key or pad button into input plus one frame,
 * and checks who owns the keys, which button has the ring and what the board holds. Tests with
 * tutorialDone start from the title and walk through the boost screen when they need a board; the
 * others begin on the tutorial's board. The singletons belong to the running game, so a test
 * creates its KeysHost before reading them. Waits in game time stand between a press and its check
 * wherever a screen has to open, settle or close.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Keys;

public class KeyboardPlayTests
{
    /// <summary>
    /// Looks the instance up on each use, so it follows the current game's board and may be null
    /// while no board exists.
    /// </summary>
    private static BlockController Board => BlockController.Instance;

    /// <summary>The way through a pop-up a player who wants to see the run's end takes, by the ring alone.</summary>
    private static Button ChoiceOn(CanvasController c) => c switch
    {
        AlertCanvasController a => a._okButton.ActiveInHierarchy ? a._okButton : a._noButton,
        RebirthCanvasController r => r._closeButton,
        MaxScoreCanvasController m => m._freeCoinButton,
        AchievementCanvasController a => a._coinButton,
        BoostCanvasController b => b._startButton,
        _ => null,
    };

    /// <summary>
    /// Plays the two guided moves, then loops: answer a pop-up, make a legal move, or let one frame
    /// pass, until the result screen shows. Running it once per device shows that neither keys nor
    /// pad need the mouse.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_and_then_a_whole_run_play_to_the_result_screen_with_keys_or_pad_buttons_alone(bool pad)
    {
        using var k = new KeysHost(usePad: pad);
        Assert.True(k.WaitMoveable(20), "the tutorial's board never took a move");
        var tutorial = TutorialManager.Instance;
        Assert.Equal(1, tutorial.TutorialStep);
        // Takes the block at lane 3, row 1 to lane 2; the second guided move below goes from lane
        // 0 to lane 2 in the same row.
        k.MoveBlock(3, 1, 2);
        Assert.True(k.Host.RunUntil(() => tutorial.TutorialStep >= 4 && Board.IsMoveable.Value, 10), "the tutorial never reached its second move");
        k.MoveBlock(0, 1, 2);
        Assert.True(k.Host.RunUntil(() => !tutorial.IsTuturial.Value, 10), "the tutorial never ended");
        // KeysHost writes this same 6 to begin a test with the tutorial already done.
        Assert.Equal(6, k.Rt.Prefs.GetInt(TutorialManager.TUTORIAL_KEY));

        ResultCanvasController result = null;
        int moves = 0;
        // The guard bounds the loop if the run stalls. It counts passes, not frames: a pass may be
        // one step or a whole move made of many.
        for (int guard = 0; guard < 60000 && result == null; guard++)
        {
            result = k.Rt.FindObject<ResultCanvasController>() is { IsShow: true } r ? r : null;
            if (result != null) break;
            // A screen without a known choice, or whose button cannot take the ring yet, falls
            // through to the single step at the bottom and is looked at again next frame.
            if (k.Nav.Owner is CanvasController c && c is not PlayCanvasController && ChoiceOn(c) is { } choice && FocusNavigator.IsFocusable(choice, c))
            {
                // A screen that opened over the board takes the keys once they have rested.
                k.Host.RunFor(FocusNavigator.KeyCalmSeconds);
                k.PressButton(choice);
                k.Host.RunFor(0.3f);
                continue;
            }
            var session = PlaySceneManager.Instance;
            // A move needs all of this at once: the play screen owns the keys, the board accepts
            // moves and the run is neither held nor over. Otherwise MoveBlock's own asserts could
            // fail in the middle of an animation.
            if (k.Nav.Owner is PlayCanvasController && Board is { } b && b.IsMoveable.Value && session.IsPlaying.Value && !session.IsGameOver)
            {
                // The full name is needed because Index alone would clash with System.Index.
                var from = new List<Tallyfold.Game.Board.Index>();
                var to = new List<Tallyfold.Game.Board.Index>();
                b.FindMoveableBlocks(from, to);
                if (from.Count > 0)
                {
                    // The two lists run in parallel, and the counter rotates through them so that
                    // play does not keep to the first candidate. With 7 moves made and 3
                    // candidates, 7 % 3 picks entry 1. Only the target's x is passed on, since a
                    // slide stays in its row.
                    int i = moves++ % from.Count;
                    k.MoveBlock(from[i].x, from[i].y, to[i].x);
                    continue;
                }
            }
            k.Host.Step();
        }
        Assert.NotNull(result);
        // Guards against a run that reaches the result screen almost without being played.
        Assert.True(moves > 5, "the run ended after " + moves + " moves");
        Assert.Same(result, k.Nav.Owner);
        // The main action takes the ring as soon as it has faded in.
        k.Host.RunFor(1f);
        Assert.Same(result._restartButton, k.Nav.Focused);
    }

    private static CanvasController Shown<T>(Runtime rt) where T : CanvasController => rt.FindObjects<T>().FirstOrDefault(c => c.IsShow) ?? rt.FindObject<T>();

    /// <summary>
    /// An opener that starts with an underscore names a button field of the title screen; any other
    /// is a key name. OpenAndClose tells them apart by that first character.
    /// </summary>
    public static TheoryData<string, string> TitleScreens => new()
    {
        { "_settingButton", nameof(SettingCanvasController) },
        { "_storeButton", nameof(StoreCanvasController) },
        { "_recordButton", nameof(RecordCanvasController) },
        // Not signed in on a fresh folder: the ranking says so in an alert.
        { "_rankingButton", nameof(AlertCanvasController) },
        { "_startButton", nameof(BoostCanvasController) },
        { "F1", nameof(KeysHelpCanvasController) },
    };

    [Theory]
    [MemberData(nameof(TitleScreens))]
    public void Every_title_screen_opens_with_the_ring_and_closes_with_escape(string opener, string screen)
    {
        using var k = new KeysHost(tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        // The scene's name changes before the title has settled, so the test gives it time to take
        // the keys and place the ring.
        k.Host.RunFor(1.5f);
        var title = k.Rt.FindObject<TitleCanvasController>();
        Assert.True(title == k.Nav.Owner, $"the keys are with {k.Nav.Owner}");
        Assert.Same(title._startButton, k.Nav.Focused);
        OpenAndClose(k, title, opener, screen);
    }

    /// <summary>
    /// Needs the screen beneath to own the keys already. It opens the other screen, checks that it
    /// took over, and checks that Escape hands the keys back to the same instance.
    /// </summary>
    private static void OpenAndClose(KeysHost k, CanvasController under, string opener, string screen)
    {
        // GetField without flags finds public fields only, and it searches the runtime type. A
        // renamed button therefore fails here with a null reference rather than an assert message.
        if (opener.StartsWith('_')) k.PressButton((Button)under.GetType().GetField(opener)!.GetValue(under)!);
        else k.Key(opener);
        k.Host.RunFor(0.5f);
        var top = k.Nav.Owner as CanvasController;
        Assert.True(top != null && top.GetType().Name == screen && top.IsShow, $"{opener} opened {k.Nav.Owner}, not {screen}");
        // The ring's place is checked only if the screen names a button as its default and that
        // button can take the focus.
        if (top.DefaultFocus is Button main && FocusNavigator.IsFocusable(main, top)) Assert.Same(main, k.Nav.Focused);
        k.Key("Escape");
        k.Host.RunFor(0.5f);
        Assert.False(top.IsShow, screen + " stayed open");
        Assert.Same(under, k.Nav.Owner);
    }

    public static TheoryData<string, string> PlayScreens => new()
    {
        { "P", nameof(PauseCanvasController) },
        // A new player holds one of each item: each explains itself first.
        { "1", nameof(AlertCanvasController) },
        { "2", nameof(AlertCanvasController) },
        { "_piggyButton", nameof(PiggyBankCanvasController) },
        { "_plusButton", nameof(StoreCanvasController) },
        { "F1", nameof(KeysHelpCanvasController) },
    };

    /// <summary>
    /// Two Enters lead from the title to the board, relying on the ring standing on the start
    /// button of the title and then of the boost screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayScreens))]
    public void Every_play_screen_opens_from_the_keys_and_closes_with_escape(string opener, string screen)
    {
        using var k = new KeysHost(tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        k.Host.RunFor(1.5f);
        k.Key("Enter");
        Assert.True(k.Host.RunUntil(() => k.Nav.Owner is BoostCanvasController, 5));
        k.Key("Enter");
        Assert.True(k.WaitMoveable(20));
        var hud = k.Rt.FindObject<PlayCanvasController>();
        Assert.Same(hud, k.Nav.Owner);
        // The play screen owns the keys but puts no ring on a button, which leaves the arrows to
        // the board's cursor.
        Assert.Null(k.Nav.Focused);
        OpenAndClose(k, hud, opener, screen);
        // Owning the keys again is not enough; this also shows that closing the screen released
        // the board.
        Assert.True(k.WaitMoveable(5), "the board did not take moves again");
    }

    /// <summary>
    /// Follows one pick through a free slide, a refused slide and a cancel. The cursor's Held and
    /// the board's PickBlock have to agree throughout.
    /// </summary>
    [Fact]
    public void A_blocked_slide_leaves_the_board_as_it_was_and_escape_puts_the_block_back_without_a_turn()
    {
        using var k = new KeysHost();
        Assert.True(k.WaitMoveable(20));
        var cursor = Board.Cursor;
        // The cursor starts on the guided block: the 4 at (3, 1) in the row 2 4 _ 4 _.
        k.Key("Down"); // the first arrow only shows the cursor
        Assert.True(cursor.IsShown);
        Assert.Equal((3, 1), (cursor.Lane, cursor.Row));
        k.Key("Space");
        Assert.Same(Board.GetBlockMap(3, 1), cursor.Held);
        Assert.Same(cursor.Held, Board.PickBlock);
        // Lane 2 is empty, so the held block itself moves there while still picked.
        k.Key("Left");
        Assert.Same(cursor.Held, Board.GetBlockMap(2, 1));

        // Positions are included next to cell and value, so a block nudged on screen without
        // changing its cell would count as a change too.
        string Snapshot() => string.Join(",", Board.GetAllBlocks().Select(b => $"{b.GetIndex()}:{b.GetValue()}@{b.Position}"));
        var before = Snapshot();
        k.Key("Left"); // lane 1 holds a 4
        Assert.True(cursor.IsShaking, "a refused slide shakes the cursor");
        Assert.Equal(before, Snapshot());
        Assert.Same(cursor.Held, Board.PickBlock);

        // Read before the Escape and compared half a second later, so that a turn which starts
        // with a delay is caught as well.
        int turn = Board.Turn;
        k.Key("Escape");
        Assert.Null(cursor.Held);
        Assert.Null(Board.PickBlock);
        // The block slid from lane 3 to lane 2, and the cancel returns it to where it was picked,
        // not to the last cell it reached.
        Assert.Equal(4, Board.GetBlockMap(3, 1)?.GetValue());
        Assert.Null(Board.GetBlockMap(2, 1));
        k.Host.RunFor(0.5f);
        Assert.Equal(turn, Board.Turn);
        Assert.False(k.Rt.FindObject<PauseCanvasController>().IsShow, "the Escape that put the block back also opened the pause");
        Assert.Equal(1, TutorialManager.Instance.TutorialStep);
    }

    [Fact]
    public void Only_the_guided_block_is_picked_by_the_keys_in_the_tutorial()
    {
        using var k = new KeysHost();
        Assert.True(k.WaitMoveable(20));
        var cursor = Board.Cursor;
        // This first arrow only reveals the cursor at (3, 1), so the two Lefts count from there:
        // lane 3 to 2 to 1. An empty-handed cursor crosses the empty cell at lane 2.
        k.Key("Up");
        k.Key("Left"); k.Key("Left"); // onto the 4 at (1, 1)
        Assert.Equal((1, 1), (cursor.Lane, cursor.Row));
        k.Key("Enter");
        // The cursor may stand on any of these cells, but the confirm is refused with a shake and
        // both pick states stay empty.
        Assert.Null(cursor.Held);
        Assert.Null(Board.PickBlock);
        Assert.True(cursor.IsShaking);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_each_guided_step_the_cursor_stands_on_the_guided_block_and_a_confirm_picks_it(bool pad)
    {
        using var k = new KeysHost(usePad: pad);
        Assert.True(k.WaitMoveable(20));
        var tutorial = TutorialManager.Instance;
        k.MoveBlock(3, 1, 2);
        Assert.True(k.Host.RunUntil(() => tutorial.TutorialStep == 4 && Board.IsMoveable.Value, 10), "the tutorial never reached its second move");
        var cursor = Board.Cursor;
        // Asked for before the confirm, while the guide still points at the block of the second
        // move.
        var guided = tutorial.GetTouchEnableBlockIndex();
        // No arrow: the confirm alone picks the block the guide points at.
        k.Press(NavAction.Confirm);
        Assert.Equal((guided.x, guided.y), (cursor.Lane, cursor.Row));
        Assert.Same(Board.GetBlockMap(guided.x, guided.y), cursor.Held);
        // Two steps take the guided block from lane 0 to lane 2, and the next confirm releases it,
        // which completes the tutorial's last move.
        k.Press(NavAction.Right);
        k.Press(NavAction.Right);
        k.Press(NavAction.Confirm);
        Assert.True(k.Host.RunUntil(() => !tutorial.IsTuturial.Value, 10), "the tutorial never ended");
    }

    /// <summary>
    /// Uses the offer's countdown as the clock: it must stand still while the keys list is open and
    /// run on once the list has closed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_list_holds_the_run_as_the_pause_does_and_a_lost_focus_opens_no_pause_beneath_it(bool pad)
    {
        using var k = new KeysHost(usePad: pad, tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        k.Host.RunFor(1.5f);
        k.Press(NavAction.Confirm);
        Assert.True(k.Host.RunUntil(() => k.Nav.Owner is BoostCanvasController, 5));
        k.Press(NavAction.Confirm);
        Assert.True(k.WaitMoveable(20));
        var hud = k.Rt.FindObject<PlayCanvasController>();
        var session = PlaySceneManager.Instance;
        var pause = k.Rt.FindObject<PauseCanvasController>();
        // A coin block merged: the piggy-coin offer counts down; its alert is closed first.
        hud.ShowPiggycoinPopup();
        // A Back sent before the keys have rested would not count as an answer to the alert.
        k.Host.RunFor(FocusNavigator.KeyCalmSeconds);
        k.Press(NavAction.Back);
        k.Host.RunFor(2f);
        float left = hud.AdsPiggyDisplayCursor;
        // At least a second must have run off, proving that the countdown moves, and at least one
        // must be left, so the equality below does not merely compare two expired timers.
        Assert.InRange(left, 1f, PlayCanvasController._adsPiggyDisplayDuration - 1f);

        var help = KeysHelpCanvasController.Instance;
        k.Press(NavAction.Help);
        Assert.True(help.IsShow);
        k.Host.RunFor(3f);
        // Exact equality is intended: three seconds under the list must not take even one frame's
        // time off the offer.
        Assert.Equal(left, hud.AdsPiggyDisplayCursor);
        Assert.False(session.IsPlaying.Value);

        // The window loses the focus and gets it back: the list stays the one screen, and Back closes it.
        k.Host.SetFocusLost(true);
        // Frames have to pass while the focus is gone, or the game would have no chance to react
        // to the loss.
        k.Host.Step(3);
        k.Host.SetFocusLost(false);
        k.Host.Step();
        Assert.False(pause.IsShow, "a pause opened beneath the keys list");
        k.Press(NavAction.Back);
        k.Host.RunFor(0.5f);
        Assert.False(help.IsShow, "Back closed something else than the keys list");
        Assert.False(pause.IsShow);
        Assert.True(session.IsPlaying.Value);
        Assert.Same(hud, k.Nav.Owner);
        k.Host.RunFor(2f);
        // Two seconds of play should take about 2 off the countdown; the 1.5 leaves slack for the
        // list's closing.
        Assert.True(hud.AdsPiggyDisplayCursor < left - 1.5f, "the offer did not count down again after the list closed");
    }

    [Fact]
    public void The_ring_never_leaves_the_top_screen_nor_lands_on_an_inert_button()
    {
        using var k = new KeysHost();
        Assert.True(k.WaitMoveable(20));
        var hud = k.Rt.FindObject<PlayCanvasController>();
        // In the tutorial the pause and item buttons are locked: a whole Tab cycle passes them by.
        var seen = new HashSet<Button>();
        for (int i = 0; i < 12; i++)
        {
            k.Key("Tab");
            // The focus can be null between buttons, and those stops are left out of the set.
            if (k.Nav.Focused != null) seen.Add(k.Nav.Focused);
        }
        Assert.DoesNotContain(hud._pauseButton, seen);
        Assert.DoesNotContain(hud._hammerButton, seen);
        // Layer ties a button to its screen, so this checks both halves of the test's name for
        // each button the ring visited.
        Assert.All(seen, b => Assert.True(b.Interactable && b.Layer == hud));

        // An alert over the pause: only the alert's buttons take the ring, and they keep it until it closes.
        hud._pauseButton.Interactable = true;
        k.Rt.FindObject<PauseCanvasController>().Show(true);
        k.Host.Step();
        AlertCanvasController.Instance.Alert(AlertDefine.Quit, _ => { });
        k.Host.Step();
        var alert = AlertCanvasController.Instance;
        Assert.Same(alert, k.Nav.Owner);
        Assert.Same(alert._yesButton, k.Nav.Focused);
        // Mixes Tab in both directions with all four arrows, because each could leave the alert in
        // its own way. The check runs after every key, not only at the end.
        foreach (var key in new[] { "Tab", "Down", "Left", "Shift+Tab", "Right", "Up", "Tab", "Tab" })
        {
            k.Key(key);
            Assert.True(k.Nav.Focused == alert._yesButton || k.Nav.Focused == alert._noButton, $"{key} put the ring on {k.Nav.Focused}");
        }
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        using var k = new KeysHost(tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        k.Host.RunFor(1.5f);
        k.Key("Tab");
        var focused = k.Nav.Focused;
        Assert.True(k.Nav.RingShown && FocusRingCanvas.Instance.Around == focused);
        // Moving the pointer is enough to hide the ring; no click is needed.
        k.Host.Move(new System.Numerics.Vector2(10, 10));
        Assert.False(k.Nav.RingShown);
        Assert.Null(FocusRingCanvas.Instance.Around);
        k.Key("Tab");
        // This Tab only brings the ring back and does not advance it, so the focus is still the
        // button remembered before the mouse moved.
        Assert.Same(focused, k.Nav.Focused);
        Assert.True(k.Nav.RingShown);
    }

    [Fact]
    public void Enter_on_a_focused_button_shows_the_press_and_plays_the_click()
    {
        using var k = new KeysHost(tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        k.Host.RunFor(1.5f);
        var title = k.Rt.FindObject<TitleCanvasController>();
        k.FocusOn(title._settingButton);
        // Scale and clip count are read after FocusOn, so whatever the Tabs caused is not taken
        // for the effect of the press.
        var scale = title._settingButton.Scale;
        int clips = k.Host.Audio.Played.Count;
        k.Key("Space");
        // A few frames let the button shrink, but not so many that it has already sprung back.
        k.Host.Step(3);
        Assert.True(title._settingButton.Scale.X < scale.X, "no press feedback");
        Assert.True(k.Host.Audio.Played.Count > clips, "no click");
        k.Host.RunFor(0.5f);
        // The button must return to exactly its resting scale, even though the settings screen has
        // opened over it by then.
        Assert.Equal(scale, title._settingButton.Scale);
        Assert.IsType<SettingCanvasController>(k.Nav.Owner);
    }

    /// <summary>
    /// Covers three ways the keys list meets other state: a pointer holding a block, an alert on
    /// top, and a scene change while it is open.
    /// </summary>
    [Fact]
    public void The_keys_list_lets_go_of_a_pick_closes_only_itself_and_goes_with_its_scene()
    {
        using var k = new KeysHost(tutorialDone: true);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 20));
        k.Host.RunFor(1.5f);
        k.Key("Enter");
        Assert.True(k.Host.RunUntil(() => k.Nav.Owner is BoostCanvasController, 5));
        k.Key("Enter");
        Assert.True(k.WaitMoveable(20));
        var help = KeysHelpCanvasController.Instance;
        var backs = BackButtonManager.Instance;

        // A finger holds a block when F1 opens the list over the board.
        var block = KeysHost.Board.GetAllBlocks()[0];
        var at = block.GetIndex();
        // Turns the block's lane and row into the canvas point where the finger goes down.
        Assert.True(k.Host.ScriptTarget.TryCellToCanvas(at.x, at.y, out var cell));
        k.Host.Down(cell);
        Assert.Same(block, KeysHost.Board.PickBlock);
        k.Key("F1");
        Assert.True(help.IsShow);
        // The pick ends as the list opens, with the finger still down. The Up that follows finds
        // nothing held.
        Assert.Null(KeysHost.Board.PickBlock);
        k.Host.Up(cell);

        // An alert raised over the list: F1 closes the list, not the alert.
        AlertCanvasController.Instance.Alert("title", "message", ALERT_TYPE.OK, null);
        k.Host.Step();
        k.Key("F1");
        k.Host.RunFor(0.5f);
        Assert.False(help.IsShow);
        Assert.True(AlertCanvasController.Instance.IsShow);
        // The list's entry has left the back stack while the alert's is still there, so the Escape
        // below goes to the alert.
        Assert.Equal(2, backs.Count);
        k.Key("Escape");
        k.Host.RunFor(0.5f);

        // Open when the scene changes: the list goes with the scene's back stack.
        k.Key("F1");
        Assert.True(help.IsShow);
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        Assert.True(k.Host.RunUntil(() => k.Rt.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        k.Host.RunFor(1.5f);
        Assert.False(help.IsShow);
        // One entry remains on the fresh title; a list that outlived its scene would add another
        // and take the next Escape.
        Assert.Equal(1, backs.Count);
    }
}
