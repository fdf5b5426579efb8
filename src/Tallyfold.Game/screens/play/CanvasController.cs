using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The base of every screen: a screen layer whose first child is its panel. <see cref="Show"/> records the
/// request and (de)activates the panel; <see cref="OnShow"/> runs only when the panel's state really changes.
/// </summary>
public class CanvasController : Layer
{
    protected Node _panel;

    public bool IsShow { get; private set; }

    // The count of openings of one game's screens, kept by its runtime.
    private sealed class ShowCount
    {
        public long Last;
    }

    /// <summary>When the panel last opened, in a count shared by every screen of the game: later openings sit higher on the back stack.</summary>
    public long ShownStamp { get; private set; }

    public CanvasController(string name = null, int sortingOrder = 0) : base(name, LayerSpace.Screen, sortingOrder) { }

    /// <summary>The creation step: finds the panel. Screens that add their own creation work call this first.</summary>
    protected override void Awake()
    {
        if (ChildCount > 0)
        {
            _panel = GetChild(0);
            _panel.Position = Vector2.Zero;
        }
    }

    public Node Panel => _panel;

    /// <summary>How long a closed pop-up stays drawn, fading out; it takes nothing from the moment it closed.</summary>
    public const float CLOSE_SECONDS = 0.12f;

    /// <summary>How far a closing window shrinks, where motion is not reduced.</summary>
    public const float CLOSE_SCALE = 0.95f;

    private Node _window;
    private float _closeScaleFrom;
    private float _closedFor = -1f;
    private Runtime _closingRuntime;
    private Action _stepClose;

    /// <summary>True while the closed panel is still drawn fading out (it is inactive all the while).</summary>
    public bool IsClosing => _closedFor >= 0f;

    /// <summary>The window that opened with the house motion (<see cref="Ui.PlayOpen"/>): the screen closes with it too.</summary>
    internal void OpenedWith(Node window) => _window = window;

    public void Show(bool show)
    {
        IsShow = show;
        if (_panel == null) return;
        if (_panel.ActiveSelf == show) return;
        EndClose();
        _panel.SetActive(show);
        if (show && (Runtime ?? Runtime.Current)?.Instances.GetOrAdd(static () => new ShowCount()) is { } count) ShownStamp = ++count.Last;
        else if (_window != null) BeginClose();
        OnShow(show);
    }

    /// <summary>
    /// The panel is closed (inactive) at once, as it always was; only its afterimage fades out over
    /// <see cref="CLOSE_SECONDS"/> of real time, the window shrinking a little unless motion is reduced.
    /// Stepped at each frame's end (so the frame that closed it already draws the first step), not by a tween
    /// that a scene change could cancel and leave it drawn.
    /// </summary>
    private void BeginClose()
    {
        var rt = Runtime ?? Runtime.Current;
        rt.Tweens.Kill(_window);
        _closeScaleFrom = _window.Scale.X;
        _closedFor = 0f;
        _panel.AfterimageAlpha = 1f;
        _closingRuntime = rt;
        rt.FrameEnded += _stepClose ??= StepClose;
    }

    private void StepClose()
    {
        if (_closedFor < 0f) return;
        _closedFor += _closingRuntime.Clock.UnscaledDeltaTime;
        float t = Math.Min(1f, _closedFor / CLOSE_SECONDS);
        if (t >= 1f || IsDestroyed || _window.IsDestroyed)
        {
            EndClose();
            return;
        }
        // Easing in: it stays readable at first and leaves quickly, instead of being mostly gone after two frames.
        float e = Easing.Evaluate(Ease.InQuad, t);
        _panel.AfterimageAlpha = 1f - e;
        if (!AccessibilityOptions.IsMotionReduced) _window.Scale = new Vector2(_closeScaleFrom + (CLOSE_SCALE - _closeScaleFrom) * e);
    }

    private void EndClose()
    {
        if (_closedFor < 0f) return;
        _closedFor = -1f;
        _closingRuntime.FrameEnded -= _stepClose;
        _panel.AfterimageAlpha = 0f;
        if (!_window.IsDestroyed) _window.Scale = Vector2.One;
    }

    protected virtual void OnShow(bool show) { }

    /// <summary>Gives the layer a camera if it has none: the "UI Camera" object when there is one, else the main camera.</summary>
    public void UpdateCamera()
    {
        if (Camera != null) return;
        Camera = Runtime?.FindByName("UI Camera") as Camera ?? Runtime?.MainCamera;
    }
}
