using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Services;
using Index = Tallyfold.Game.Board.Index;

namespace Tallyfold.Game.Flow;

/// <summary>
/// The guided first run: scripted first rows, one touchable block per guided move, a hand dragging from that
/// block to the target lane, a blinking ring and target marker, and a short text per step. After two guided
/// moves it says the game starts and hands the run over. The hand and ring also serve the board's idle hint.
/// </summary>
public class TutorialManager : Node, IBoardTutorial
{

    public static TutorialManager Instance => Single<TutorialManager>.Live;

    public const string TUTORIAL_KEY = "TUTORIAL";
    public const string ANALYTICS_EVENT = "tutorial";
    public const string ANALYTICS_PARAMETER = "tutorial_step";

    /// <summary>The step stored under the key when the tutorial is done.</summary>
    public const int FINISHED_STEP = 6;

    public const float HAND_MOVE_TIME = 1f;
    public const float HAND_WAIT_TIME = 0.5f;
    public const float TEXT_HIDE_DELAY = 0.5f;
    public const float STEP_DELAY = 1.8f;
    public const float BLINK_HALF = 0.75f;
    public const float BLINK_MIN_ALPHA = 0.1f;

    /// <summary>Where the text panel stands, in scene units: over the empty upper rows of the board.</summary>
    public static readonly Vector2 TEXT_SCENE_POSITION = new(0f, 3.25f);

    private static readonly int[][] ROWS =
    {
        new[] { 2, 4, 0, 4, 0 },
        new[] { 4, 2, 4, 2, 0 },
        new[] { 4, 2, 0, 4, 2 },
    };

    private Layer _guideLayer;
    private Layer _textLayer;
    public Node _hand;
    public Image _ring;
    public Image _target;
    public Node _canvas;
    public Text _popupText;

    public ObservableValue<bool> IsTuturial { get; } = new(false);
    public int TutorialStep { get; private set; }

    private int _generateRowCount;
    private bool _isStopHandTween;
    private bool _isStopBlankTween;
    private bool _isBeginTween;

    // The hand's loop is running (a stop request only means something then).
    private bool _handLoopRunning;
    // The loop's two tweens are kept and run again: an idle hint loops for as long as the player waits, and new
    // tweens every leg would allocate every second and a half.
    private Tween _handMove, _handWait;
    private Action _handMoved, _handWaited;
    private Vector2 _handFrom, _handTo;

    // A touch hid the guide during a guided move; it comes back when the finger lifts.
    private bool _guideHiddenByTouch;

    public TutorialManager() : base("TutorialManager") { }

    public bool IsHandLooping => _handLoopRunning;

    /// <summary>Makes the tutorial with its guide (hand, ring, target marker, on the board's scene units) and its text panel.</summary>
    public static TutorialManager Create(Runtime runtime)
    {
        var t = new TutorialManager();
        t.Build();
        runtime.AddRoot(t);
        return t;
    }

    private void Build()
    {
        _guideLayer = AddChild(new Layer("Tutorial Guide", LayerSpace.World, SortOrders.Board + 1));
        var side = BlockTemplate.Default.Side;
        _target = _guideLayer.AddChild(new Image("Target", "ring", new Vector2(side * 1.05f, side * 1.05f), Theme.HighlightMatch) { SortingOrder = 1 });
        _ring = _guideLayer.AddChild(new Image("Ring", "ring", new Vector2(side * 1.2f, side * 1.2f), Theme.HighlightWhite) { SortingOrder = 2 });
        _hand = _guideLayer.AddChild(new Node("Hand") { SortingOrder = 3 });
        // The fingertip is at the hand's position; the hand itself hangs below it.
        _hand.AddChild(new Image("Shadow", "icon:hand-pointing-up", new Vector2(1.3f, 1.3f), Theme.TextDark.WithAlpha(0.35f)) { Position = new Vector2(0.14f, -0.64f) });
        _hand.AddChild(new Image("Sprite", "icon:hand-pointing-up", new Vector2(1.3f, 1.3f), Theme.TextPrimary) { Position = new Vector2(0.1f, -0.6f) });
        _target.SetActive(false);
        _ring.SetActive(false);
        _hand.SetActive(false);

        _textLayer = AddChild(new Layer("Tutorial Canvas", LayerSpace.Screen, SortOrders.Hud + 1));
        _canvas = _textLayer.AddChild(new Image("Panel", "round", new Vector2(644, 164), Theme.SecondaryButton) { CornerRadius = Theme.PopupRadius + 2 });
        _canvas.AddChild(new Image("Fill", "round", new Vector2(638, 158), Theme.PopupHeader) { CornerRadius = Theme.PopupRadius });
        _popupText = _canvas.AddChild(new Text("Text", "", Theme.BodySize + 2, new Vector2(590, 130), Theme.TextPrimary, bold: true));
        _canvas.SetActive(false);
    }

    protected override void Awake()
    {
        Single<TutorialManager>.Claim(this);
        TutorialDump.Register();
        if (_hand == null) Build();
        if (Runtime.Prefs.HasKey(TUTORIAL_KEY)) return;
        IsTuturial.Value = true;
        Advance();
    }

    // ---- what the board asks ----

    public bool IsTutorialGenerateRow() => IsTuturial.Value && _generateRowCount < ROWS.Length;

    public int[] GetGenerateRow()
    {
        var row = (int[])ROWS[Math.Min(_generateRowCount, ROWS.Length - 1)].Clone();
        _generateRowCount++;
        return row;
    }

    /// <summary>The one block a guided move may pick; none between the guided moves, so that no stray move can block the next one.</summary>
    public Index GetTouchEnableBlockIndex() => TutorialStep switch
    {
        1 => new Index(3, 1),
        4 => new Index(0, 1),
        _ => null,
    };

    public void SetPickblock(bool pic) => _ring.SetActive(pic);

    public void NextStep()
    {
        if (!IsTuturial.Value)
        {
            Debug.LogWarningFormat("[[TutorialManager]] asked for the next step at {0}, but the tutorial is not running", TutorialStep);
            return;
        }
        Advance();
    }

    private void Advance()
    {
        TutorialStep += 1;
        int step = TutorialStep;
        Debug.LogFormat("[[TutorialManager]] step {0}", step);
        Analytics.LogEvent(ANALYTICS_EVENT, ANALYTICS_PARAMETER, step.ToString(CultureInfo.InvariantCulture));
        _guideHiddenByTouch = false;
        switch (step)
        {
            case 1:
                ShowGuided(Cell(3, 1), Cell(2, 1));
                InitHighlightTween(_ring);
                InitHighlightTween(_target);
                ShowText("Tutorial_1");
                break;
            case 2:
                StopHandLoop();
                _hand.SetActive(false);
                _target.SetActive(false);
                ShowText("Tutorial_2");
                break;
            case 3:
                // Each timer acts only if its step is still current: a move in this pause already moved on.
                Runtime.Tweens.DelayedCall(TEXT_HIDE_DELAY, () => { if (TutorialStep == 3) _canvas.SetActive(false); }, this);
                Runtime.Tweens.DelayedCall(STEP_DELAY, () => { if (IsTuturial.Value && TutorialStep == 3) Advance(); }, this);
                break;
            case 4:
                ShowGuided(Cell(0, 1), Cell(2, 1));
                ShowText("Tutorial_3");
                break;
            case 5:
                StopHandLoop();
                _hand.SetActive(false);
                _target.SetActive(false);
                ShowText("Tutorial_4");
                Runtime.Tweens.DelayedCall(STEP_DELAY, () => { if (IsTuturial.Value && TutorialStep == 5) Advance(); }, this);
                break;
            default:
                ShowText("Game_start");
                Runtime.Tweens.DelayedCall(STEP_DELAY, Finish, this);
                break;
        }
    }

    private static Vector2 Cell(int lane, int row)
    {
        var p = BlockController.CalculateBlockPosition(lane, row);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The guided move's picture: hand and ring on the block, the marker on the target cell, the hand's loop between them.</summary>
    private void ShowGuided(Vector2 from, Vector2 to)
    {
        _ring.Position = from;
        _ring.SetActive(true);
        _hand.SetActive(true);
        _target.Position = to;
        _target.SetActive(true);
        StartHandLoop(from, to);
    }

    private void ShowText(string key)
    {
        _popupText.Content = LocalizationManager.LocalizationText(key);
        var camera = Runtime.MainCamera;
        _canvas.Position = camera.WorldToCanvas(TEXT_SCENE_POSITION);
        _canvas.SetActive(true);
    }

    private void Finish()
    {
        if (!IsTuturial.Value) return;
        StopHandLoop();
        Runtime.Tweens.Kill(_hand);
        _handLoopRunning = false;
        _hand.SetActive(false);
        _ring.SetActive(false);
        _target.SetActive(false);
        _canvas.SetActive(false);
        IsTuturial.Value = false;
        _isStopBlankTween = true;
        Runtime.Tweens.Kill(_ring);
        Runtime.Tweens.Kill(_target);
        // A later idle hint shows the ring steady, fully visible.
        _ring.Color = _ring.Color.WithAlpha(1f);
        Runtime.Prefs.SetInt(TUTORIAL_KEY, FINISHED_STEP);
        Runtime.Prefs.Flush();
        Debug.LogFormat("[[TutorialManager]] finished at step {0}", TutorialStep);
    }

    // ---- the guide ----

    public void ShowGuide(Vector2 from, Vector2 to)
    {
        _hand.SetActive(true);
        _ring.SetActive(true);
        _target.SetActive(false);
        _isStopHandTween = false;
        if (!_isBeginTween)
        {
            _isBeginTween = true;
            InitHighlightTween(_ring);
        }
        _ring.Position = from;
        StartHandLoop(from, to);
    }

    public void HideGuide()
    {
        _hand.SetActive(false);
        _ring.SetActive(false);
        StopHandLoop();
        if (IsTuturial.Value && (TutorialStep == 1 || TutorialStep == 4)) _guideHiddenByTouch = true;
    }

    protected override void Update(float deltaTime)
    {
        if (!_guideHiddenByTouch || Runtime.Input.IsDown) return;
        _guideHiddenByTouch = false;
        if (!IsTuturial.Value) return;
        if (TutorialStep == 1) ShowGuided(Cell(3, 1), Cell(2, 1));
        else if (TutorialStep == 4) ShowGuided(Cell(0, 1), Cell(2, 1));
    }

    private void StartHandLoop(Vector2 origin, Vector2 moveTo)
    {
        // One loop at a time: a new guide replaces the old loop instead of running beside it.
        Runtime.Tweens.Kill(_hand);
        _isStopHandTween = false;
        _handLoopRunning = true;
        (_handFrom, _handTo) = (origin, moveTo);
        MoveHand();
    }

    private void StopHandLoop()
    {
        // Without a running loop a request would linger and swallow the next loop's start.
        if (_handLoopRunning) _isStopHandTween = true;
    }

    private bool ConsumeStop()
    {
        if (!_isStopHandTween) return false;
        _isStopHandTween = false;
        _handLoopRunning = false;
        return true;
    }

    private void MoveHand()
    {
        if (ConsumeStop()) return;
        _hand.Position = _handFrom;
        // A tween killed in this run is still in the list: a new one takes its place.
        if (_handMove == null || !Runtime.Tweens.Restart(_handMove, HAND_MOVE_TIME))
            _handMove = Runtime.Tweens.Value(0f, 1f, HAND_MOVE_TIME, e => _hand.Position = Vector2.Lerp(_handFrom, _handTo, e), _hand)
                .SetEase(Ease.InOutSine).OnComplete(_handMoved ??= HandMoved);
    }

    private void HandMoved()
    {
        if (ConsumeStop()) return;
        if (_handWait == null || !Runtime.Tweens.Restart(_handWait, 0f, HAND_WAIT_TIME))
            _handWait = Runtime.Tweens.DelayedCall(HAND_WAIT_TIME, _handWaited ??= MoveHand, _hand);
    }

    /// <summary>
    /// Blinks a sprite between opacity 0.1 and 1, 0.75 s each way (steady at 1 with reduced motion); no new
    /// cycle once the tutorial has finished.
    /// </summary>
    private void InitHighlightTween(Image sprite)
    {
        if (_isStopBlankTween) return;
        Runtime.Tweens.Kill(sprite);
        sprite.Color = sprite.Color.WithAlpha(BLINK_MIN_ALPHA);
        // One looping tween, so that the cycles keep their 1.5 s exactly instead of drifting a frame a cycle.
        Tween blink = null;
        blink = Runtime.Tweens.Value(0f, 1f, 2f * BLINK_HALF, t =>
        {
            float up = AccessibilityOptions.IsMotionReduced ? 1f : t < 0.5f ? t * 2f : (1f - t) * 2f;
            sprite.Color = sprite.Color.WithAlpha(BLINK_MIN_ALPHA + (1f - BLINK_MIN_ALPHA) * up);
        }, sprite).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() =>
        {
            if (_isStopBlankTween) blink.Kill();
        });
    }
}

/// <summary>The tutorial's fields of the state dump.</summary>
internal static class TutorialDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var t = TutorialManager.Instance;
        bool here = t != null && t.Runtime == runtime;
        o["tutorialStep"] = here ? t.TutorialStep : 0;
        o["isTutorial"] = here && t.IsTuturial.Value;
    }
}
