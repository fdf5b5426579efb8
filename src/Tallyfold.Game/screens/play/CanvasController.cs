using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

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

    public void Show(bool show)
    {
        IsShow = show;
        if (_panel == null) return;
        if (_panel.ActiveSelf == show) return;
        _panel.SetActive(show);
        if (show && (Runtime ?? Runtime.Current)?.Instances.GetOrAdd(static () => new ShowCount()) is { } count) ShownStamp = ++count.Last;
        OnShow(show);
    }

    protected virtual void OnShow(bool show) { }

    /// <summary>Gives the layer a camera if it has none: the "UI Camera" object when there is one, else the main camera.</summary>
    public void UpdateCamera()
    {
        if (Camera != null) return;
        Camera = Runtime?.FindByName("UI Camera") as Camera ?? Runtime?.MainCamera;
    }
}
