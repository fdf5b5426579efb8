using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Bot;

/// <summary>
/// What must hold whenever the board waits for a move, and some things that must hold every frame: the
/// map and the block list agree, one block a cell and none outside, powers of two, the score rose by
/// exactly the merges' values, coins never negative, the stored record after a save decrypts to the one in
/// memory, the back stack holds the scene's one entry and one for each shown pop-up that pushed one, and no error line was logged.
/// </summary>
public sealed class Invariants
{
    private readonly HeadlessHost _host;
    private readonly Action<string, string, string> _fail;
    private int _logSeen;
    private UserDataManager _watchedUser;
    private BlockController _wrappedBoard;
    private Action<int, int> _innerMerged;
    private PlaySceneManager _session;
    private int _scoreAtCheck;
    private int _mergedSinceCheck;

    /// <param name="fail">kind, detail, where (a short place name for the fault's signature, or null).</param>
    public Invariants(HeadlessHost host, Action<string, string, string> fail)
    {
        _host = host;
        _fail = fail;
        host.Runtime.Scenes.SceneLoaded += _ => _sceneLoadedAt = host.Runtime.Clock.FrameCount;
    }

    private long _sceneLoadedAt = -1;

    /// <summary>A scene loaded at this frame's end has not started yet: its base back entry comes with its first frame.</summary>
    private bool SceneStarting => _host.Runtime.Clock.FrameCount == _sceneLoadedAt;

    public int HighestMerged { get; private set; }

    /// <summary>Every frame: log lines, coins, saves, and the merge counter's hook on a new board.</summary>
    public void EveryFrame()
    {
        var lines = _host.Log.Lines;
        for (; _logSeen < lines.Count; _logSeen++)
        {
            var line = lines[_logSeen];
            if (line.Message.StartsWith("[[SaveFailureNotice]]", StringComparison.Ordinal))
            {
                if (++_toldThisStreak > 1) _fail("save-alert-repeated", $"the save failure was told {_toldThisStreak} times while the saves kept failing", "save");
                if (_diskFailed) continue;
            }
            // A refusing disk that the bot made logs its refusals.
            if (_diskFailed && line.Message.StartsWith("[[PreferenceStore]] flush", StringComparison.Ordinal)) continue;
            if (line.Level == LogLevel.Error) _fail("error-log", line.Message, null);
        }
        if (_host.Runtime.Prefs.LastFlushError == null) _toldThisStreak = 0;
        CheckFocus();
        CheckHeldPick();

        var user = UserDataManager.HasInstance ? UserDataManager.Instance : null;
        if (user != null && user.data.coin.Value < 0) _fail("coins-negative", "coins " + user.data.coin.Value, null);

        if (user != null && !ReferenceEquals(user, _watchedUser))
        {
            _watchedUser = user;
            user.Saved += key => CheckStoredRecord(user, _host.Runtime.Prefs.GetString(key, null));
        }

        var board = BlockController.Instance;
        if (board != null && !ReferenceEquals(board.onMergedAction, _wrapper) && board.onMergedAction != null)
        {
            // The session hooks the board in its Start; count the merges on top of its handler.
            _innerMerged = board.onMergedAction;
            _wrappedBoard = board;
            _wrapper ??= OnMerged;
            board.onMergedAction = _wrapper;
        }
        var session = PlaySceneManager.Instance;
        if (!ReferenceEquals(session, _session))
        {
            _session = session;
            _scoreAtCheck = session?.score.Value ?? 0;
            _mergedSinceCheck = 0;
        }
    }

    private Action<int, int> _wrapper;
    private bool _diskFailed;
    private int _toldThisStreak;
    private int _heldUnderPopup;

    /// <summary>The bot made the disk refuse writes: the refusals' error lines are expected from now on.</summary>
    public void DiskFailed() => _diskFailed = true;

    /// <summary>
    /// The keys' ring is on a button a press would reach, on the topmost screen that takes input: never on an
    /// inert button, never on a screen under a shown pop-up.
    /// </summary>
    private void CheckFocus()
    {
        var runtime = _host.Runtime;
        var nav = runtime.Navigation;
        var focused = nav.Focused;
        if (focused == null) return;
        if (!FocusNavigator.IsFocusable(focused, nav.Owner))
            _fail("focus-inert", $"the ring is on {focused.Name}, which a press cannot use", focused.Name);
        var popups = Screens.Popups(runtime);
        if (popups.Count == 0) return;
        var top = popups[0];
        if (ReferenceEquals(top, focused.Layer) || top.PassesKeys || Screens.Reachable(runtime, top).Count == 0) return;
        var layers = runtime.Layers;
        int topAt = -1, focusAt = -1;
        for (int i = 0; i < layers.Count; i++)
        {
            if (ReferenceEquals(layers[i], top)) topAt = i;
            if (ReferenceEquals(layers[i], focused.Layer)) focusAt = i;
        }
        if (focusAt < topAt)
            _fail("focus-below", $"the ring is on {focused.Name} of {focused.Layer?.Name} under {Screens.NameOf(top)}", Screens.NameOf(top));
    }

    /// <summary>A block picked by the finger or the keys is let go when a pop-up opens over the board.</summary>
    private void CheckHeldPick()
    {
        var board = BlockController.Instance;
        if (board?.PickBlock == null) { _heldUnderPopup = 0; return; }
        var popups = Screens.Popups(_host.Runtime);
        if (popups.Count == 0 || popups.All(p => p.PassesKeys)) { _heldUnderPopup = 0; return; }
        // A frame for the opening pop-up to reach the board.
        if (++_heldUnderPopup == 3)
            _fail("pick-under-popup", $"a block is still held (by the {(board.Cursor?.Held != null ? "keys" : "finger")}, playing {PlaySceneManager.Instance?.IsPlaying.Value}) with {Screens.NameOf(popups[0])} shown over the board", Screens.NameOf(popups[0]));
    }

    private void OnMerged(int value, int coins)
    {
        _mergedSinceCheck += value;
        HighestMerged = Math.Max(HighestMerged, value);
        if (_innerMerged != null && ReferenceEquals(BlockController.Instance, _wrappedBoard)) _innerMerged(value, coins);
    }

    private void CheckStoredRecord(UserDataManager user, string stored)
    {
        if (stored == null) { _fail("record-missing", "a save left no record in the store", null); return; }
        string json;
        try
        {
            json = GameManager.IsEncrypt ? Encoder.DecryptAES(stored) : stored;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            _fail("record-undecryptable", e.Message, null);
            return;
        }
        var memory = user.data.ToJsonString();
        if (json == memory) return;
        int at = 0;
        while (at < json.Length && at < memory.Length && json[at] == memory[at]) at++;
        string Near(string s) => s.Substring(Math.Max(0, at - 30), Math.Min(60, s.Length - Math.Max(0, at - 30)));
        _fail("record-differs", $"the stored record is not the record in memory after a save: stored …{Near(json)}… memory …{Near(memory)}…", null);
    }

    /// <summary>When the board waits for a move.</summary>
    public void AtTurn(bool popupShown)
    {
        var board = BlockController.Instance;
        var session = PlaySceneManager.Instance;
        if (board == null || session == null) return;
        CheckBoard(board);
        int score = session.score.Value;
        if (score - _scoreAtCheck != _mergedSinceCheck)
            _fail("score-drift", $"score went from {_scoreAtCheck} to {score}, the merges were worth {_mergedSinceCheck}", null);
        _scoreAtCheck = score;
        _mergedSinceCheck = 0;
        if (!popupShown && !session.IsGameOver && BackButtonManager.HasInstance && BackButtonManager.Instance.Count != 1)
            _fail("back-stack", $"back stack depth {BackButtonManager.Instance.Count} with no pop-up shown during a run (expected 1)", "run");
    }

    /// <summary>
    /// With pop-ups open on the title or in a run: one entry for the scene (the title's quit, the run's pause)
    /// and one for each shown pop-up that pushed one. The pause takes the run's entry while it is open, the quit prompt the title's; the
    /// result, the best-score and terms screens push none; the loading overlay pushes one only while a
    /// rewarded ad is awaited (otherwise it covers a scene change, when the stack is emptied); an ad screen
    /// pushes one for each of its cards.
    /// </summary>
    public void AtPopups(IReadOnlyList<CanvasController> popups)
    {
        if (!BackButtonManager.HasInstance || popups.Count == 0) return;
        var scene = _host.Runtime.Scenes.CurrentName;
        if (scene != GameBoot.TitleSceneName && scene != GameBoot.PlaySceneName) return;
        if (SceneStarting) return;
        int expected = 1;
        foreach (var p in popups)
        {
            switch (p)
            {
                case LoadingCavnasController:
                    if (AdsController.Instance is not { IsWaitingForRewarded: true }) return;
                    expected++;
                    break;
                case SimulatedAdCanvas ads: expected += ads.Cards.Count; break;
                case PauseCanvasController or ResultCanvasController or MaxScoreCanvasController or TermsCanvasController: break;
                // The quit prompt answers the title's own entry: it stands in for it until No puts it back.
                case AlertCanvasController { CurrentDefine: var define } when define == AlertDefine.Quit: break;
                // So does its form that says the saves fail.
                case AlertCanvasController a when a._titleText?.Content == a.TitleOf(AlertDefine.Quit): break;
                default: expected++; break;
            }
        }
        int depth = BackButtonManager.Instance.Count;
        if (depth == expected) return;
        var names = string.Join(",", popups.Select(Screens.NameOf));
        _fail("back-stack", $"back stack depth {depth} with [{names}] shown (expected {expected})", "popups");
    }

    /// <summary>On the title with nothing over it: the one entry that asks to quit.</summary>
    public void AtIdleTitle()
    {
        if (SceneStarting) return;
        if (BackButtonManager.HasInstance && BackButtonManager.Instance.Count != 1)
            _fail("back-stack", $"back stack depth {BackButtonManager.Instance.Count} on the title with no pop-up shown (expected 1)", "title");
    }

    private void CheckBoard(BlockController board)
    {
        var all = board.GetAllBlocks();
        var rules = board.Values();
        int mapped = 0;
        for (int x = 0; x < BoardSim.W; x++)
            for (int y = 0; y < BoardSim.H; y++)
            {
                var b = board.GetBlockMap(x, y);
                if ((b?.GetValue() ?? 0) != rules[x, y]) _fail("board-rules", $"cell {x},{y} shows {b?.GetValue() ?? 0}, the rules hold {rules[x, y]}", null);
                if (b == null) continue;
                mapped++;
                if (b.IsDestroyed) _fail("board-map", $"cell {x},{y} holds a destroyed block", null);
                else if (!all.Contains(b)) _fail("board-map", $"cell {x},{y} holds a block the list does not", null);
            }
        if (mapped != all.Count) _fail("board-map", $"{mapped} blocks in the map, {all.Count} in the list", null);
        var cells = new HashSet<(int, int)>();
        foreach (var b in all)
        {
            var i = b.GetIndex();
            if (i.x < 0 || i.y < 0 || i.x >= BoardSim.W || i.y >= BoardSim.H) { _fail("board-outside", $"a block at {i.x},{i.y}", null); continue; }
            if (!cells.Add((i.x, i.y))) _fail("board-overlap", $"two blocks at {i.x},{i.y}", null);
            if (!ReferenceEquals(board.GetBlockMap(i.x, i.y), b)) _fail("board-map", $"the block at {i.x},{i.y} is not in its map cell", null);
            int v = b.GetValue();
            if (v < 2 || (v & (v - 1)) != 0) _fail("board-value", $"value {v} at {i.x},{i.y}", null);
        }
    }
}
