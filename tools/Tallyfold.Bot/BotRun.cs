/*
 * Plays one seeded game from boot to its end and returns what happened as a RunResult. Play
 * prepares a temporary record folder, the host, the replay recorder and the invariant checks, then
 * hands over to Loop, which on each pass picks one thing to do: probe, monkey action, pop-up,
 * title or move. The input helpers turn that into pointer and key events and let time pass through
 * Frame, which steps the game, pumps the server, runs the checks and calls Watch. Watch only sets
 * flags: _probeDue asks Loop for a probe, and _stuck makes waits and Loop stop.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Bot;

/// <summary>
/// The lower-case name goes into the result and into the name of a failing run's replay, such as
/// monkey-seed-7.json. Random and Greedy differ only in how Move picks a slide; Monkey picks slides
/// as Random does and adds its own actions.
/// </summary>
public enum Policy { Random, Greedy, Monkey }

/// <summary>
/// One whole run on the headless host, through the input a player has: from the title (or, for some monkey
/// runs, a first start with the terms and the tutorial) through the start boosts, the run, revives and the
/// end screens back to the title. The policy picks the moves; the monkey also taps, drags, presses Escape,
/// loses the focus and changes the language at random for a bounded number of actions. Invariants are checked
/// as it goes; the watchdog ends a run that is stuck.
/// </summary>
public sealed class BotRun
{
    /// <summary>
    /// Seconds of game time per frame. The host is built with it, Frame steps by it and the clocks
    /// here add it up, so the limits below are in game seconds and do not depend on the machine's
    /// speed.
    /// </summary>
    public const float Step = 1f / 30f;
    /// <summary>
    /// Shared by three checks: a pop-up left standing, a board that takes no moves, and a board
    /// with no move to make. At 30 frames a second it is about 600 frames in a row.
    /// </summary>
    public const float StuckSeconds = 20f;
    /// <summary>
    /// Counts calls of MonkeyAction only; the moves and pop-up steps in between are free. With a
    /// 0.3 chance per pass, the budget lasts about 500 passes.
    /// </summary>
    public const int MonkeyActions = 150;
    public const float MaxRunSeconds = 3600f;
    /// <summary>
    /// Time left to reach the end once the action budget is spent. MaxRunSeconds still applies, so
    /// the earlier of the two limits ends the run.
    /// </summary>
    public const float MonkeyFinishSeconds = 1200f;

    private readonly Policy _policy;
    private readonly int _seed;
    private readonly string _failFolder;
    /// <summary>
    /// One stream feeds the run's choices in the order they are made. Adding, removing or
    /// reordering a draw changes what a given seed plays from that point on.
    /// </summary>
    private readonly Random _rng;
    private readonly RunResult _result;
    private HeadlessHost _host;
    private BotCloud _cloud;
    private ReplayRecorder _recorder;
    private Invariants _invariants;
    /// <summary>
    /// Fault signatures already met, so that a fault seen again on later frames is reported once.
    /// </summary>
    private readonly HashSet<string> _reported = new();

    /// <summary>
    /// Game seconds played so far, added up in Frame; not wall-clock time.
    /// </summary>
    private double _time;
    /// <summary>
    /// Together with _sawResult this tells the title at the end of a run from the title at its
    /// start.
    /// </summary>
    private bool _startedRun;
    private bool _sawResult;
    private bool _stuck;
    /// <summary>
    /// -1 means no balance has been read yet, so the coins a player starts with are not counted as
    /// earned.
    /// </summary>
    private int _coinsLast = -1;
    /// <summary>
    /// Stays at MaxValue until the monkey has used up its actions, then is set once.
    /// </summary>
    private double _finishDeadline = double.MaxValue;

    // watchdog
    private CanvasController _topPopup;
    /// <summary>
    /// Kept beside the pop-up itself, because a change of either one restarts the watchdog's clock.
    /// </summary>
    private string _topName;
    private double _topSince;
    /// <summary>
    /// Seconds in a row that the board has refused moves for no visible reason; a single frame that
    /// breaks the condition sets it back to zero.
    /// </summary>
    private double _disabledFor;

    public BotRun(Policy policy, int seed, string failFolder)
    {
        _policy = policy;
        _seed = seed;
        _failFolder = failFolder;
        _rng = new Random(seed);
        _result = new RunResult { Seed = seed, Policy = policy.ToString().ToLowerInvariant() };
    }

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// Runs once per instance, since the counters and flags are never reset. The order matters: the
    /// record file is written before the host is made on the folder, and the recorder and the
    /// invariants are in place before the game boots, so they cover its first frame.
    /// </summary>
    public RunResult Play()
    {
        // Process id, seed and a fresh GUID keep runs side by side, even of the same seed, out of
        // each other's record.
        var folder = Path.Combine(Path.GetTempPath(), $"tallyfold-bot-{Environment.ProcessId}-{_seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        // Most runs start as a returning player on the title; a quarter of the monkey's start from nothing.
        bool fresh = _policy == Policy.Monkey && _rng.Next(4) == 0;
        // The draws for a fresh start and a server sit behind the policy test, so the random and
        // greedy policies use up no numbers on them.
        _result.Start = fresh ? "fresh" : "title";
        // A third of the monkey's runs have a game server: cloud saving, link codes, the link pop-up.
        _cloud = _policy == Policy.Monkey && _rng.Next(3) == 0 ? new BotCloud(_seed) : null;
        if (_cloud != null) _result.Start += "+server";
        string cloudSave = _cloud != null && _rng.Next(2) == 0 ? ",\"isCloudSave\":1" : "";
        // A fresh run leaves the folder empty, which is what makes it a first start. The cloud
        // entry is added only when this run has a server.
        if (!fresh) File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1" + cloudSave + "},\"floats\":{},\"texts\":{}}");
        var ads = new SimulatedAds();
        var services = HeadlessHost.ScriptedServices() with { Ads = PlaySettings.RepeatableAds(ads, _seed) };
        if (_cloud != null) services = _cloud.Into(services);
        try
        {
            // With boot off, the game is started further down by GameBoot.Start, once the recorder
            // and the checks are attached.
            _host = new HeadlessHost(folder, "en", _seed, Step, boot: false, services: services);
            var settings = new Dictionary<string, string>();
            // The settings in force go into the recording along with the seed and the language.
            PlaySettings.Capture(new BuildSettings { SimulatedAds = ads }, settings);
            _recorder = new ReplayRecorder(Rt, folder, _seed, "en", settings);
            _invariants = new Invariants(_host, Fail);
            GameBoot.Start(Rt, GameServices.Current);
            try
            {
                Loop();
            }
            catch (Exception e)
            {
                // An exception in the loop becomes part of the result rather than leaving Play, so
                // the replay below can still be written. The first line of the stack is kept to
                // show where it was thrown.
                _result.Exception = e.GetType().Name + ": " + e.Message + " " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
                _result.EndedBy = "exception";
            }
            // These are read while the host is still alive. The score is the higher of the last
            // one and the best seen by Frame, because the play session may already be gone back on
            // the title.
            _result.Frames = Rt.Clock.FrameCount;
            _result.Score = Math.Max(_result.Score, PlaySceneManager.Instance?.score.Value ?? 0);
            _result.HighestBlock = Math.Max(_result.HighestBlock, _invariants.HighestMerged);
            // A replay is kept only for a run with a violation or an exception, and only when a
            // folder was given. It is written before the recorder is disposed of.
            if ((_result.Violations.Count > 0 || _result.Exception != null) && _failFolder != null)
            {
                Directory.CreateDirectory(_failFolder);
                var path = Path.GetFullPath(Path.Combine(_failFolder, $"{_result.Policy}-seed-{_seed}.json"));
                // The path is reported only when the recorder says it wrote the file.
                if (_recorder.WriteTo(path)) _result.ReplayPath = path;
            }
            // The recorder was built on the host's runtime, so it goes first.
            _recorder.Dispose();
            _host.Dispose();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { /* the temp folder goes with the machine's next clean-up */ }
        }
        return _result;
    }

    // ---- the loop ----

    private void Loop()
    {
        // The order of the tests is the order of priority: verdict, probe, quit, time limits,
        // monkey, pop-up, scene. A pop-up is answered before the board is touched.
        while (true)
        {
            if (_stuck) return;
            // Watch runs inside Frame, often halfway through a drag or a wait, so it only raises
            // this flag and the probe starts here, between two actions. The flag is cleared first,
            // and the pop-up may have gone since it was raised.
            if (_probeDue)
            {
                _probeDue = false;
                if (_topPopup != null) ProbePopup(_topPopup, _topName);
                continue;
            }
            if (Rt.Platform is HeadlessPlatform { QuitRequested: true }) { _result.EndedBy = "quit"; return; }
            if (_time > MaxRunSeconds || _time > _finishDeadline)
            {
                Fail("run-never-ended", $"no end of the run within {(_policy == Policy.Monkey ? "its action budget" : MaxRunSeconds + " s")} ({StateLine()})", "run");
                _result.EndedBy = "watchdog";
                return;
            }
            bool monkeying = _policy == Policy.Monkey && _result.Actions < MonkeyActions;
            // For example, a budget spent at 400 s sets the deadline to 1600 s. The MaxValue test
            // keeps later passes from pushing it further out.
            if (_policy == Policy.Monkey && !monkeying && _finishDeadline == double.MaxValue) _finishDeadline = _time + MonkeyFinishSeconds;
            // On the remaining passes the monkey plays on like the other policies, which is how it
            // gets through a run at all. The test of monkeying comes first, so other policies draw
            // nothing here.
            if (monkeying && _rng.NextDouble() < 0.3)
            {
                // Checked before the action, which may close the pop-up.
                _invariants.AtPopups(Screens.Popups(Rt));
                // Counted whether or not the action finds anything to do, so the budget is sure to
                // run out.
                _result.Actions++;
                MonkeyAction();
                continue;
            }

            var popups = Screens.Popups(Rt);
            if (popups.Count > 0)
            {
                _invariants.AtPopups(popups);
                Navigate(popups[0]);
                continue;
            }

            var scene = Rt.Scenes.CurrentName;
            if (scene == GameBoot.TitleSceneName)
            {
                // Both flags are needed: a run left for the title without its result screen is
                // started again.
                if (_startedRun && _sawResult) { _result.EndedBy = "result"; return; }
                var title = Rt.FindObject<TitleCanvasController>();
                var start = title == null ? null : Screens.Field(title, "_startButton");
                if (Screens.IsReachable(Rt, start)) { _invariants.AtIdleTitle(); Tap(start); Wait(0.3f); }
                else Frame();
                continue;
            }
            var board = BlockController.Instance;
            var session = PlaySceneManager.Instance;
            if (scene == GameBoot.PlaySceneName && board != null && session != null)
            {
                _startedRun = true;
                // A block the monkey left picked with the keys gives way to the finger, as it does for a player.
                bool free = board.PickBlock == null || board.Cursor?.Held != null;
                // Moves wait until the board accepts them, the session is playing and no pointer
                // pick is open. Otherwise the pass falls through to a plain frame.
                if (board.IsMoveable.Value && session.IsPlaying.Value && !session.IsGameOver && free)
                {
                    _invariants.AtTurn(popupShown: false);
                    Move(board);
                    continue;
                }
            }
            // Passing a frame when there is nothing to do keeps the clock moving, and with it the
            // time limits and the watchdog.
            Frame();
        }
    }

    /// <summary>
    /// Picks a slide from a plain copy of the board and performs it as a drag. Guided moves come
    /// before the policy, so in the tutorial Greedy plays like the others.
    /// </summary>
    private void Move(BlockController board)
    {
        var v = BoardSim.Read(board);
        var moves = BoardSim.Moves(v);
        // With no legal slide only time passes; Watch adds it up and reports the board if it
        // lasts.
        if (moves.Count == 0) { Frame(); return; }
        (int Lane, int Row, int ToLane) pick;
        var guided = GuidedMoves(board, moves);
        if (guided.Count > 0) pick = guided[_rng.Next(guided.Count)];
        else if (_policy == Policy.Greedy)
        {
            // Any score beats MinValue, so the first move always opens the list. Scores of 0, 8
            // and 8 leave the two eights: the first 8 clears the list and the second joins it.
            int best = int.MinValue;
            var ties = new List<(int, int, int)>();
            foreach (var m in moves)
            {
                int s = BoardSim.ScoreOf(v, m);
                if (s > best) { best = s; ties.Clear(); }
                if (s == best) ties.Add(m);
            }
            // A random choice among equals, rather than the first found, keeps Greedy from
            // favouring the low lanes and rows that Moves lists first.
            pick = ties[_rng.Next(ties.Count)];
        }
        else pick = moves[_rng.Next(moves.Count)];
        Drag(pick.Lane, pick.Row, pick.ToLane);
        // A turn is a move the board took (it holds still while the turn settles); a refused drag is none.
        if (!board.IsDestroyed && !board.IsMoveable.Value) _result.Turns++;
    }

    /// <summary>In the guided first run only the guided block may move, and its guided moves end in the middle lane.</summary>
    private static List<(int Lane, int Row, int ToLane)> GuidedMoves(BlockController board, List<(int Lane, int Row, int ToLane)> moves)
    {
        // An empty list means no restriction, and Move then lets the policy choose. That is the
        // answer without a tutorial, when it is not running, or when it names no block.
        var tutorial = board.Tutorial;
        if (tutorial?.IsTuturial?.Value != true || tutorial.GetTouchEnableBlockIndex() is not { } allowed) return new();
        var own = moves.Where(m => m.Lane == allowed.x && m.Row == allowed.y).ToList();
        var middle = own.Where(m => m.ToLane == 2).ToList();
        // When a neighbour blocks the way to lane 2, the block's other slides are offered.
        return middle.Count > 0 ? middle : own;
    }

    /// <summary>The next step through a pop-up, as a player who wants to keep playing would take it.</summary>
    private void Navigate(CanvasController top)
    {
        var session = PlaySceneManager.Instance;
        // Button fields in order of preference; the first reachable one is tapped. A rewarded ad
        // offers none until its reward is earned and it can be closed, so it is waited out.
        string[] fields = top switch
        {
            AlertCanvasController => new[] { "_okButton", "_noButton" },
            BoostCanvasController => new[] { "_startButton" },
            RebirthCanvasController => session != null && session.rebirthCount < PlaySceneManager.REBIRTH_MAX
                ? new[] { "_adsRebirthButton", "_closeButton" } : new[] { "_closeButton" },
            MaxScoreCanvasController => new[] { "_freeCoinButton" },
            AchievementCanvasController => new[] { "_coinButton" },
            ResultCanvasController => new[] { "_homeButton" },
            PauseCanvasController => new[] { "_resumeButton" },
            TermsCanvasController => new[] { "_policyButton", "_termsButton" },
            SimulatedAdCanvas ads => ads.TopCard is { } card && (card.Earned || card.Kind != SimulatedCardKind.Rewarded) && card.CanClose
                ? new[] { "_closeButton" } : Array.Empty<string>(),
            _ => new[] { "_closeButton" },
        };
        // Noted on sight, before the home button can be reached, since Loop needs it to recognise
        // the end.
        if (top is ResultCanvasController) _sawResult = true;
        // Read afresh on each call, so a revive is counted at the tap that brings it. The session
        // must also be the same object, as a new one has its own count.
        int revivesBefore = session?.rebirthCount ?? 0;
        foreach (var f in fields)
        {
            var b = Screens.Field(top, f);
            if (!Screens.IsReachable(Rt, b)) continue;
            Tap(b);
            Wait(0.25f);
            if (PlaySceneManager.Instance is { } s && s == session && s.rebirthCount > revivesBefore) _result.Revives++;
            return;
        }
        if (top is TermsCanvasController)
        {
            // Both boxes ticked, the terms screen's last button goes on.
            var any = Screens.Reachable(Rt, top);
            if (any.Count > 0) { Tap(any[_rng.Next(any.Count)]); Wait(0.25f); return; }
        }
        // Nothing could be tapped yet, for instance during an opening animation, so time passes
        // and Loop comes back.
        Wait(0.1f);
    }

    // ---- the monkey ----

    private void MonkeyAction()
    {
        // One draw against rising limits, so an action's chance is the gap between its limit and
        // the one before: 0.42 lands in the focus band, which is 0.04 wide. Moving one limit
        // changes two chances.
        double r = _rng.NextDouble();
        if (r < 0.28)
        {
            var all = Screens.AllReachable(Rt);
            if (all.Count > 0) Tap(all[_rng.Next(all.Count)]);
        }
        else if (r < 0.36) RandomDrag();
        else if (r < 0.40) Key("Escape");
        else if (r < 0.44)
        {
            _host.SetFocusLost(true);
            // Up to two seconds without focus. It is given back before the action ends, so later
            // input does not arrive in a window without it.
            Wait((float)(_rng.NextDouble() * 2));
            _host.SetFocusLost(false);
        }
        else if (r < 0.49) ChangeLanguage();
        else if (r < 0.56) ItemOrShop();
        else if (r < 0.68) Keys();
        else if (r < 0.73) Pad();
        else if (r < 0.79) MixedPick();
        else if (r < 0.83) Accessibility();
        else if (r < 0.88) TypeText();
        else if (r < 0.91) CloudSave();
        else if (r < 0.94) Disk();
        else Wait((float)(_rng.NextDouble() * 3));
        // From 1 to 19 frames, as the upper bound of Next is exclusive.
        Frames(_rng.Next(1, 20));
    }

    private static readonly string[] KeyNames =
    {
        "Up", "Down", "Left", "Right", "W", "A", "S", "D", "Space", "Enter", "Tab", "Shift+Tab", "Back", "P", "1", "2", "3", "F1", "Escape",
    };

    /// <summary>
    /// One press in eight is Start outright, and Start is also one of these eleven names, so about
    /// one press in five is Start (1/8 + 7/8 × 1/11).
    /// </summary>
    private static readonly string[] PadNames = { "DPadUp", "DPadDown", "DPadLeft", "DPadRight", "A", "B", "X", "Start", "Back", "LeftShoulder", "RightShoulder" };

    /// <summary>A short burst of keys, mostly the ring's and the board's, now and then the shortcuts.</summary>
    private void Keys()
    {
        int n = _rng.Next(1, 6);
        for (int i = 0; i < n; i++)
        {
            Key(KeyNames[_rng.Next(KeyNames.Length)]);
            Frames(_rng.Next(0, 4));
        }
    }

    /// <summary>Pad buttons; sometimes the pad is unplugged, which the desktop turns into Start.</summary>
    private void Pad()
    {
        int n = _rng.Next(1, 5);
        for (int i = 0; i < n; i++)
        {
            Rt.PadDown(_rng.Next(8) == 0 ? "Start" : PadNames[_rng.Next(PadNames.Length)]);
            Frame();
            Frames(_rng.Next(0, 4));
        }
    }

    /// <summary>
    /// One pick with the devices mixed: begun with the pointer or the keys, slid with the other (or both), and
    /// let go with either, at times with a pop-up key in the middle.
    /// </summary>
    private void MixedPick()
    {
        // Without a board or blocks there is nothing to pick, so the action turns into a burst of
        // keys.
        var board = BlockController.Instance;
        if (board == null || board.GetAllBlocks().Count == 0) { Keys(); return; }
        var blocks = board.GetAllBlocks();
        var block = blocks[_rng.Next(blocks.Count)];
        var i = block.GetIndex();
        bool pointerDown = false;
        var at = Vector2.Zero;
        // Only the pointer goes for the random block. The keys pick whatever the board's cursor
        // rests on after one step to the right.
        if (_rng.Next(2) == 0 && _host.ScriptTarget.TryCellToCanvas(i.x, i.y, out at))
        {
            Rt.PointerDown(at);
            pointerDown = true;
            Frame();
        }
        else
        {
            Key("Right");
            Key(_rng.Next(2) == 0 ? "Space" : "Enter");
        }
        int n = _rng.Next(1, 5);
        for (int k = 0; k < n; k++)
        {
            // With the pointer down, three cases in six are an arrow key, two a pointer move and
            // one another key. Without it the pointer's two cases also become other keys.
            int c = _rng.Next(6);
            if (c < 3) Key(_rng.Next(2) == 0 ? "Left" : "Right");
            else if (c < 5 && pointerDown)
            {
                // The position adds up, so the release below happens where the pointer last was.
                at += new Vector2((_rng.Next(2) == 0 ? -1 : 1) * 120f, 0);
                Rt.PointerMove(at);
                Frame();
            }
            else Key(new[] { "P", "F1", "Escape", "1", "2", "3", "Tab" }[_rng.Next(7)]);
        }
        // Two picks in three begun with the pointer end with it. The rest end with Space or with a
        // press at a random point.
        if (pointerDown && _rng.Next(3) != 0) { Rt.PointerUp(at); Frame(); }
        else if (_rng.Next(2) == 0) Key("Space");
        else
        {
            var p = RandomPoint();
            Rt.PointerDown(p);
            Frame();
            Rt.PointerUp(p);
            Frame();
        }
        // After a release by key the pointer is still down; it is lifted here so that the next
        // action does not begin with it held.
        if (pointerDown && Rt.Input.IsDown) { Rt.PointerUp(at); Frame(); }
    }

    /// <summary>Opens the accessibility screen (from the settings) and chooses a palette or the motion.</summary>
    private void Accessibility()
    {
        // Goes one screen further per call: settings, then accessibility, then a choice. Getting
        // to a choice therefore takes several such actions, with others in between.
        var screen = Rt.FindObject<AccessibilityCanvasController>();
        if (screen is { IsShow: true })
        {
            var choices = new[] { screen._standardButton, screen._colourSafeButton, screen._reducedMotionButton, screen._closeButton };
            var b = choices[_rng.Next(choices.Length)];
            if (Screens.IsReachable(Rt, b)) Tap(b);
            else Keys();
            return;
        }
        var setting = Rt.FindObject<SettingCanvasController>();
        if (setting is { IsShow: true } && Screens.IsReachable(Rt, setting._accessibilityButton)) { Tap(setting._accessibilityButton); return; }
        OpenSettings();
    }

    /// <summary>
    /// Tries the shown screens from the last in the layer list to the first and taps the first
    /// settings button it can reach. Without one it does nothing.
    /// </summary>
    private void OpenSettings()
    {
        foreach (var s in Rt.Layers.OfType<CanvasController>().Where(c => c.IsShow).Reverse().ToList())
        {
            var b = Screens.Field(s, "_settingButton");
            if (Screens.IsReachable(Rt, b)) { Tap(b); return; }
        }
    }

    /// <summary>
    /// Letters and digits that are also game keys, text outside ASCII, blanks and control
    /// characters, to try what an entry accepts and whether typing reaches the board.
    /// </summary>
    private static readonly string[] Typed = { "abcd2345", "WASD WASD", "1234-5678", "zz", "ÄÖ€漢字", "  ", "pppppppppppp", "\t\n", "wwwwdddd" };

    /// <summary>
    /// Types into the focused entry as the desktop does: a key for each character, then the character; now
    /// and then Backspace or Enter. With no entry focused it opens the link pop-up where there is one.
    /// </summary>
    private void TypeText()
    {
        var entry = Rt.TextFocus.Focused;
        if (entry == null)
        {
            var setting = Rt.FindObject<SettingCanvasController>();
            if (setting is { IsShow: true } && Screens.IsReachable(Rt, setting._linkDeviceButton)) { Tap(setting._linkDeviceButton); return; }
            if (_cloud != null && _rng.Next(2) == 0) { OpenSettings(); return; }
            // Characters with nothing to take them are dropped.
            Rt.TypeText(Typed[_rng.Next(Typed.Length)]);
            Frame();
            return;
        }
        string text = Typed[_rng.Next(Typed.Length)];
        // One time in three the whole text arrives at once, with no key events.
        if (_rng.Next(3) == 0) { Rt.TypeText(text); Frame(); }
        else
            foreach (char c in text)
            {
                // For example, '1' sends the key D1 and then the text "1", while '-' sends text
                // only. A control character sends neither and just takes a frame.
                if (c == ' ') Rt.KeyDown("Space");
                else if (char.IsAsciiLetter(c)) Rt.KeyDown(char.ToUpperInvariant(c).ToString());
                else if (char.IsAsciiDigit(c)) Rt.KeyDown("D" + c);
                if (!char.IsControl(c)) Rt.TypeText(c.ToString());
                Frame();
            }
        // Two of the four values do nothing, so half the entries are left as typed.
        int extra = _rng.Next(4);
        if (extra == 0) Key("Back");
        else if (extra == 1) Key("Enter");
    }

    /// <summary>Switches cloud saving on the settings screen.</summary>
    private void CloudSave()
    {
        var setting = Rt.FindObject<SettingCanvasController>();
        if (setting is { IsShow: true } && Screens.IsReachable(Rt, setting._useCloudSaveButton)) { Tap(setting._useCloudSaveButton); return; }
        OpenSettings();
    }

    /// <summary>
    /// The disk refuses (a folder where the record file goes) for a while, or takes writes again; one save
    /// is asked for at once so the refusal is met.
    /// </summary>
    private void Disk()
    {
        var path = Rt.Prefs.FilePath;
        if (path == null) return;
        if (!_diskFailing)
        {
            // A folder standing at the file's path makes writing the file fail. The file has to go
            // first, as the two cannot share a name.
            if (File.Exists(path)) File.Delete(path);
            Directory.CreateDirectory(path);
            _diskFailing = true;
            // Told before the save, so the checks already know about the refusal when it comes.
            _invariants.DiskFailed();
            if (UserDataManager.HasInstance) UserDataManager.Instance.Save();
        }
        else if (_rng.Next(2) == 0)
        {
            Directory.Delete(path, recursive: true);
            _diskFailing = false;
        }
    }

    /// <summary>
    /// True while the folder stands in the file's place.
    /// </summary>
    private bool _diskFailing;

    private void RandomDrag()
    {
        var from = RandomPoint();
        Rt.PointerDown(from);
        Frame();
        int n = _rng.Next(1, 10);
        var to = RandomPoint();
        // The cast avoids integer division, which would give 0 until the last step. At i = n the
        // pointer is exactly on the target.
        for (int i = 1; i <= n; i++) { Rt.PointerMove(Vector2.Lerp(from, to, i / (float)n)); Frame(); }
        Rt.PointerUp(to);
        Frame();
    }

    /// <summary>
    /// Canvas points are measured from the centre: a draw of 0 gives minus half the width and 0.75
    /// gives plus a quarter.
    /// </summary>
    private Vector2 RandomPoint() => new((float)(_rng.NextDouble() - 0.5) * Layer.ReferenceWidth, (float)(_rng.NextDouble() - 0.5) * Layer.ReferenceHeight);

    /// <summary>
    /// Also one screen per call: a language if the list is open, else the way to it from the
    /// settings, else the settings.
    /// </summary>
    private void ChangeLanguage()
    {
        var language = Rt.FindObject<LanguageCanvasController>();
        if (language is { IsShow: true } && language._buttons is { Length: > 0 } buttons)
        {
            var b = buttons[_rng.Next(buttons.Length)];
            if (Screens.IsReachable(Rt, b)) { Tap(b); return; }
        }
        var setting = Rt.FindObject<SettingCanvasController>();
        if (setting is { IsShow: true } && Screens.IsReachable(Rt, setting._languageButton)) { Tap(setting._languageButton); return; }
        foreach (var s in Rt.Layers.OfType<CanvasController>().Where(c => c.IsShow).Reverse().ToList())
        {
            var b = Screens.Field(s, "_settingButton");
            if (Screens.IsReachable(Rt, b)) { Tap(b); return; }
        }
    }

    /// <summary>
    /// Field names looked up on each shown screen; a name that yields no button there is passed
    /// over.
    /// </summary>
    private static readonly string[] ShopFields =
    {
        "_hammerButton", "_move1Button", "_previewButton", "_plusButton", "_adsCoinButton", "_coin600Button", "_noAdsButton",
        "_item512CoinButton", "_item512AdsButton", "_itemPreviewCoinButton", "_itemPreviewAdsButton", "_storeButton",
        "_purchaseButton", "_coinRebirthButton", "_yesButton", "button",
    };

    private void ItemOrShop()
    {
        // Gathers the candidates from the shown screens first, so each reachable button has the
        // same chance, whichever screen it is on.
        var candidates = new List<Button>();
        foreach (var s in Rt.Layers.OfType<CanvasController>().Where(c => c.IsShow).ToList())
            foreach (var f in ShopFields)
                if (Screens.Field(s, f) is { } b && Screens.IsReachable(Rt, b)) candidates.Add(b);
        if (candidates.Count > 0) Tap(candidates[_rng.Next(candidates.Count)]);
        // A chosen item waits for a block: tap one.
        if (BlockController.Instance is { } board && board.GetAllBlocks().Count > 0 && _rng.Next(2) == 0)
        {
            var block = board.GetAllBlocks()[_rng.Next(board.GetAllBlocks().Count)];
            // The block's world position is turned into a canvas point, the space the pointer
            // works in.
            var c = Rt.WorldToCanvas(new Vector2(block.Position.X, block.Position.Y));
            Rt.PointerDown(c);
            Frame();
            Rt.PointerUp(c);
            Frame();
        }
    }

    // ---- input and time ----

    private void Tap(Node node)
    {
        // Press and release fall in the same frame, at the centre of the node; the frame after
        // them lets the game respond.
        var c = node.WorldRect.Center;
        Rt.PointerDown(c);
        Rt.PointerUp(c);
        Frame();
    }

    private void Key(string name)
    {
        Rt.KeyDown(name);
        Frame();
    }

    private void Drag(int lane, int row, int toLane)
    {
        // If either cell has no place on the canvas, no input is sent and one frame passes.
        if (!_host.ScriptTarget.TryCellToCanvas(lane, row, out var from) || !_host.ScriptTarget.TryCellToCanvas(toLane, row, out var to)) { Frame(); return; }
        Rt.PointerDown(from);
        Frame();
        const int steps = 6;
        // Six moves, with one frame for the press and one for the release, make a drag eight
        // frames long, about 0.27 s.
        for (int i = 1; i <= steps; i++) { Rt.PointerMove(Vector2.Lerp(from, to, i / (float)steps)); Frame(); }
        Rt.PointerUp(to);
        Frame();
    }

    /// <summary>
    /// Rounds up to whole frames and waits at least one: 0.25 s is 7.5 frames, so 8.
    /// </summary>
    private void Wait(float seconds) => Frames(Math.Max(1, (int)MathF.Ceiling(seconds / Step)));

    /// <summary>
    /// Breaks off once the run is judged stuck, so a long wait does not play on after the verdict.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n && !_stuck; i++) Frame();
    }

    /// <summary>
    /// The only place here that steps the game, so waiting anywhere else must go through it. Server
    /// answers come after the step and before the checks, which see their effect in the same frame.
    /// Watch comes last and judges the finished frame.
    /// </summary>
    private void Frame()
    {
        Rt.Step(Step);
        _cloud?.Pump();
        _time += Step;
        _invariants.EveryFrame();
        CountCoins();
        if (PlaySceneManager.Instance is { } s) _result.Score = Math.Max(_result.Score, s.score.Value);
        Watch();
    }

    private void CountCoins()
    {
        if (!UserDataManager.HasInstance) return;
        int coins = UserDataManager.Instance.data.coin.Value;
        // Only rises count: a balance going 100, 140, 90, 110 earns 40 + 20 = 60, and what was
        // spent is not taken off.
        if (_coinsLast >= 0 && coins > _coinsLast) _result.CoinsEarned += coins - _coinsLast;
        _coinsLast = coins;
    }

    // ---- the watchdog ----

    /// <summary>A line of what the game is doing, for a report.</summary>
    private string StateLine()
    {
        // May be called in any scene, so each part copes with a missing board or session. Rows are
        // written from the top down, as row 0 is the bottom one; a dot is an empty cell and a back
        // stack of -1 means there is no manager.
        var board = BlockController.Instance;
        var session = PlaySceneManager.Instance;
        var rows = board == null ? "" : string.Join("/", Enumerable.Range(0, BoardSim.H).Reverse().Select(y =>
            string.Join(" ", Enumerable.Range(0, BoardSim.W).Select(x => board.GetBlockMap(x, y)?.GetValue().ToString() ?? "."))));
        return $"scene {Rt.Scenes.CurrentName}, pop-ups [{string.Join(",", Screens.Popups(Rt).Select(Screens.NameOf))}], " +
               $"moveable {board?.IsMoveable.Value}, held {board?.PickBlock != null}/{board?.Cursor?.Held != null}, playing {session?.IsPlaying.Value}, game over {session?.IsGameOver}, frozen {Rt.Tweens.Frozen}, " +
               $"time scale {Rt.Clock.TimeScale}, back stack {(BackButtonManager.HasInstance ? BackButtonManager.Instance.Count : -1)}, board {rows}";
    }

    private void Watch()
    {
        var popups = Screens.Popups(Rt);
        var top = popups.Count > 0 ? popups[0] : null;
        var name = top == null ? null : Screens.NameOf(top);
        // The clock restarts when another pop-up comes to the top or the same one changes its
        // name. While a probe is running no further one is asked for.
        if (!ReferenceEquals(top, _topPopup) || name != _topName) { _topPopup = top; _topName = name; _topSince = _time; }
        else if (top != null && _time - _topSince > StuckSeconds && !_probing) _probeDue = true;

        var board = BlockController.Instance;
        var session = PlaySceneManager.Instance;
        // Running tweens mean the board is still settling. Frozen ones do not count, so a board
        // left frozen without a pop-up is caught too.
        bool settling = Rt.Tweens.ActiveCount > 0 && !Rt.Tweens.Frozen;
        if (board != null && session != null && !session.IsGameOver && !board.IsMoveable.Value && top == null && !settling)
        {
            _disabledFor += Step;
            if (_disabledFor > StuckSeconds)
            {
                Fail("moves-disabled", $"no move allowed for {StuckSeconds} s with no pop-up and nothing settling (frozen: {Rt.Tweens.Frozen}, playing: {session.IsPlaying.Value})", "play");
                _stuck = true;
                _result.EndedBy = "watchdog";
            }
        }
        else _disabledFor = 0;

        // A board that takes moves when no block can move waits forever: no row comes without a move.
        if (board != null && session != null && !session.IsGameOver && board.IsMoveable.Value && top == null && session.IsPlaying.Value
            && BoardSim.Moves(BoardSim.Read(board)).Count == 0)
        {
            // Kept apart from _disabledFor, as this is the opposite case: the board accepts moves
            // but offers none.
            _noMoveFor += Step;
            if (_noMoveFor > StuckSeconds)
            {
                Fail("stuck-board", $"the board takes moves but no block can move, for {StuckSeconds} s ({StateLine()})", "no-move");
                _stuck = true;
                _result.EndedBy = "watchdog";
            }
        }
        else _noMoveFor = 0;
    }

    private double _noMoveFor;

    /// <summary>
    /// Set while ProbePopup runs, because its own frames call Watch with the same pop-up on top.
    /// </summary>
    private bool _probing;
    private bool _probeDue;

    /// <summary>
    /// A pop-up has stood for too long: Escape, then each of its buttons, each given time to lead somewhere
    /// (pop-ups it opens are answered as usual, an ad is watched). Stuck when the pop-up is still shown after
    /// all of them: a screen that only opens an alert over itself has no way on.
    /// </summary>
    private void ProbePopup(CanvasController top, string name)
    {
        _probing = true;
        try
        {
            string scene = Rt.Scenes.CurrentName;
            // Hidden, destroyed, inactive or in another scene: any one of these counts as a way
            // out.
            bool Left() => !top.IsShow || top.IsDestroyed || !top.ActiveInHierarchy || Rt.Scenes.CurrentName != scene;
            void Settle(float seconds)
            {
                // Ends early once the pop-up is gone or the run is stuck. Pop-ups opened over the
                // probed one are answered, but the probed one is left alone, so that only the
                // button under test can be what closes it.
                for (double until = _time + seconds; _time < until && !_stuck && !Left();)
                {
                    var shown = Screens.Popups(Rt);
                    if (shown.Count > 0 && !ReferenceEquals(shown[0], top)) Navigate(shown[0]);
                    else Frame();
                }
            }
            Key("Escape");
            Settle(3f);
            // Restarting the clock gives the pop-up its full 20 s again if it comes back, rather
            // than an immediate second probe.
            if (Left()) { _topSince = _time; return; }
            // The list is taken once, before any tap, so each button is tested again just before
            // its turn. Ten buttons at 10 s each, after 3 s for Escape, bound a probe to roughly
            // 103 s of game time.
            foreach (var b in Screens.Reachable(Rt, top).Take(10))
            {
                if (!Screens.IsReachable(Rt, b)) continue;
                Tap(b);
                Settle(ProbeSeconds);
                if (Left()) { _topSince = _time; return; }
            }
            Fail("stuck-popup", $"{name} shown for more than {StuckSeconds} s; neither Escape nor its buttons lead away from it ({StateLine()})", name);
            _stuck = true;
            _result.EndedBy = "watchdog";
        }
        finally
        {
            _probing = false;
        }
    }

    /// <summary>How long a probed button may take to lead away: long enough to watch a rewarded ad to its end.</summary>
    private const float ProbeSeconds = 10f;

    /// <summary>
    /// Records a violation without ending the run; callers that want it to stop set _stuck
    /// themselves. The invariants report through it too.
    /// </summary>
    private void Fail(string kind, string detail, string where)
    {
        var signature = KnownFaults.Signature(kind, where, detail);
        // A repeated signature is dropped, and the list stops at 20 violations.
        if (!_reported.Add(signature) || _result.Violations.Count >= 20) return;
        _result.Violations.Add(new Violation
        {
            Kind = kind,
            Detail = detail,
            Frame = Rt.Clock.FrameCount,
            KnownIssue = KnownFaults.IssueOf(signature),
        });
    }
}
