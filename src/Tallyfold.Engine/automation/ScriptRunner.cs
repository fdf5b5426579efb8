using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>What a script needs from the game: board cells, screens' fields and the state dump.</summary>
public interface IScriptTarget
{
    /// <summary>The canvas point (centre origin, y up) of a board cell; false when no board is shown.</summary>
    bool TryCellToCanvas(int lane, int row, out Vector2 canvas);

    /// <summary>The shown UI element that a shown screen holds in its field <paramref name="fieldName"/>, or null.</summary>
    Node FindShownElement(string fieldName);

    /// <summary>One JSON object of the game's state.</summary>
    string Dump();

    /// <summary>Replaces the board with <paramref name="cells"/> (see <see cref="Script.LayCells"/>) for a shot; false without a board.</summary>
    bool LayBoard(IReadOnlyList<int> cells) => false;
}

/// <summary>
/// Plays a script against a runtime, one frame at a time: the host calls <see cref="BeforeFrame"/> before
/// every <see cref="Runtime.Step"/>. Pointer steps take effect in the next frame; a drag presses, slides
/// over the given seconds and releases. Paths in shot and dump steps are taken relative to <see cref="OutputFolder"/>
/// when they are not rooted.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script _script;
    private Runtime _runtime;
    private IScriptTarget _target;
    // Shots are the window's, whichever game it shows.
    private readonly IPlatform _shots;
    private int _index;
    private float _waitLeft;
    private ScriptStep _until;
    private float _untilWaited;
    private double _untilStartedReal;
    // Seconds on the wall clock, where the host has one: what "until" waits on may come from outside (a
    // server's answer) while a fixed step runs frames faster than the clock.
    private readonly Func<double> _realSeconds;
    private bool _pendingCapture;

    // a drag in progress
    private bool _dragging;
    private Vector2 _dragFrom, _dragTo;
    private float _dragTime, _dragElapsed;

    public ScriptRunner(Script script, Runtime runtime, IScriptTarget target, string outputFolder = null, Func<double> realSeconds = null)
    {
        _script = script;
        _realSeconds = realSeconds;
        _runtime = runtime;
        _target = target;
        _shots = runtime.Platform;
        OutputFolder = outputFolder ?? Directory.GetCurrentDirectory();
    }

    public string OutputFolder { get; }

    /// <summary>The steps from here on go to another game the host now shows (the day's run, a replay) and back.</summary>
    public void Follow(Runtime runtime, IScriptTarget target)
    {
        _runtime = runtime;
        _target = target;
    }
    public bool Finished { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Set when a step failed; the host stops with a non-zero exit code.</summary>
    public string Error { get; private set; }

    public int ScreenshotsTaken { get; private set; }

    /// <summary>Screenshot files that could not be written.</summary>
    public List<string> FailedShots { get; } = new();

    public void BeforeFrame(float dt)
    {
        if (Finished || _pendingCapture) return;
        // Between frames: the steps look up this game's screens, whatever the thread had in use.
        using var inUse = _runtime.MakeCurrent();
        if (_dragging) { AdvanceDrag(dt); return; }
        if (_waitLeft > 0) { _waitLeft -= dt; if (_waitLeft > 1e-6f) return; _waitLeft = 0; }
        if (_until != null && !UntilShown(dt)) return;
        while (_index < _script.Steps.Count)
        {
            var step = _script.Steps[_index++];
            try
            {
                if (!Run(step, dt)) return; // the step takes frames
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Fail(step, e.Message);
                return;
            }
            if (Finished) return;
        }
        Finished = true;
    }

    private bool Run(ScriptStep s, float dt)
    {
        switch (s.Op)
        {
            case ScriptOp.Wait:
                _waitLeft = s.Numbers[0];
                return _waitLeft <= 0;
            case ScriptOp.Until:
                _until = s;
                _untilWaited = 0;
                _untilStartedReal = _realSeconds?.Invoke() ?? 0;
                return UntilShown(0f);
            case ScriptOp.Down: _runtime.PointerDown(TopLeftToCanvas(s.Numbers[0], s.Numbers[1])); return false;
            case ScriptOp.Move: _runtime.PointerMove(TopLeftToCanvas(s.Numbers[0], s.Numbers[1])); return false;
            case ScriptOp.Up: _runtime.PointerUp(TopLeftToCanvas(s.Numbers[0], s.Numbers[1])); return false;
            case ScriptOp.Drag: return StartDrag(s);
            case ScriptOp.Click:
            {
                var node = _target.FindShownElement(s.Argument);
                if (node == null) { Fail(s, $"nothing shown is held in a field named \"{s.Argument}\""); return false; }
                var c = node.WorldRect.Center;
                _runtime.PointerDown(c);
                _runtime.PointerUp(c);
                return false;
            }
            case ScriptOp.Key: _runtime.KeyDown(s.Argument); return false;
            case ScriptOp.Pad: _runtime.PadDown(s.Argument); return false;
            case ScriptOp.Type: _runtime.TypeText(s.Argument); return false;
            case ScriptOp.Shot:
            {
                var path = Resolve(s.Argument);
                _pendingCapture = true;
                _shots.CaptureScreenshot(path, ok =>
                {
                    _pendingCapture = false;
                    if (ok) ScreenshotsTaken++;
                    else FailedShots.Add(path);
                });
                return false;
            }
            case ScriptOp.Dump:
            {
                var path = Resolve(s.Argument);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, _target.Dump());
                return true;
            }
            case ScriptOp.Lay:
            {
                var cells = new int[s.Numbers.Length];
                for (int i = 0; i < cells.Length; i++) cells[i] = (int)s.Numbers[i];
                if (!_target.LayBoard(cells)) Debug.LogWarningFormat("[[ScriptRunner]] line {0}: no board to lay", s.Line);
                return true;
            }
            case ScriptOp.Quit:
                QuitRequested = true;
                Finished = true;
                return false;
        }
        return true;
    }

    // True once the awaited element is shown; fails the script when it is not shown within the step's time.
    private bool UntilShown(float dt)
    {
        if (_target.FindShownElement(_until.Argument) != null) { _until = null; return true; }
        _untilWaited += dt;
        if (_untilWaited <= _until.Numbers[0]) return false;
        if (_realSeconds != null && _realSeconds() - _untilStartedReal <= _until.Numbers[0]) return false;
        var s = _until;
        _until = null;
        Fail(s, $"nothing held in a field named \"{s.Argument}\" was shown within {s.Numbers[0].ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        return false;
    }

    private bool StartDrag(ScriptStep s)
    {
        int lane = (int)s.Numbers[0], row = (int)s.Numbers[1], toLane = (int)s.Numbers[2];
        if (!_target.TryCellToCanvas(lane, row, out _dragFrom) || !_target.TryCellToCanvas(toLane, row, out _dragTo))
        {
            Fail(s, $"no board cell {lane},{row} or lane {toLane} to drag on");
            return false;
        }
        _dragTime = s.Numbers[3];
        _dragElapsed = 0;
        _dragging = true;
        _runtime.PointerDown(_dragFrom);
        return false;
    }

    private void AdvanceDrag(float dt)
    {
        _dragElapsed += dt;
        float t = _dragTime <= 0 ? 1f : Math.Clamp(_dragElapsed / _dragTime, 0f, 1f);
        var p = Vector2.Lerp(_dragFrom, _dragTo, t);
        _runtime.PointerMove(p);
        if (t >= 1f)
        {
            _runtime.PointerUp(_dragTo);
            _dragging = false;
        }
    }

    /// <summary>
    /// The host stops before the script is done (its frames ran out, the window closed): that is a failure,
    /// named at the step in progress, not a run that went as written.
    /// </summary>
    public void StopUnfinished(string why)
    {
        if (Finished) return;
        var at = _until ?? (_index > 0 ? _script.Steps[_index - 1] : _script.Steps.FirstOrDefault());
        if (at == null) { Finished = true; return; }
        Fail(at, why + " before the script was done");
    }

    private void Fail(ScriptStep s, string message)
    {
        Error = $"script line {s.Line}: {message}";
        Debug.LogError("[[Script]] " + Error);
        Finished = true;
    }

    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(OutputFolder, path));

    /// <summary>Script points are canvas units from the top-left corner, y down, as a player reads a screenshot.</summary>
    public static Vector2 TopLeftToCanvas(float x, float y) =>
        new(x - Layer.ReferenceWidth / 2f, Layer.ReferenceHeight / 2f - y);
}
