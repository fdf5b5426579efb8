using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game.Board;

/// <summary>
/// The play scene's touch area. Gestures that no screen element took arrive here in scene units and go on
/// to the three actions the board registered. One finger drives the board.
/// </summary>
public class InputController : Node, IWorldPointerHandler
{
    private Image _inputArea;
    private Action<Vector2> _downAction;
    private Action<Vector2> _dragAction;
    private Action<Vector2> _upAction;

    public InputController() : base("InputController") { }

    public static InputController GetInstance()
    {
        var live = Single<InputController>.Live;
        if (live == null)
        {
            Debug.LogError("InputController instance is null");
            return null;
        }
        return live;
    }

    public Image InputArea => _inputArea;

    protected override void Awake()
    {
        Single<InputController>.Claim(this);
        _inputArea ??= Find("InputArea") as Image ?? AddChild(new Image("InputArea", "rect", default, Color4.Clear));
        Runtime.Input.WorldHandler = this;
    }

    protected override void Start() => FitInputArea();

    /// <summary>The area covers everything the camera shows.</summary>
    public void FitInputArea()
    {
        var camera = Runtime.MainCamera;
        float unit = camera.UnitsPerCanvasUnit;
        _inputArea.WorldPosition = camera.Position;
        _inputArea.Size = new Vector2(Layer.ReferenceWidth * unit, Layer.ReferenceHeight * unit);
    }

    protected override void OnDestroy()
    {
        if (Runtime?.Input.WorldHandler == this) Runtime.Input.WorldHandler = null;
    }

    public void AddListenter(Action<Vector2> down, Action<Vector2> drag, Action<Vector2> up)
    {
        _downAction = down;
        _dragAction = drag;
        _upAction = up;
    }

    private bool InsideArea(Vector2 world) => _inputArea == null || _inputArea.WorldRect.Contains(world);

    public void OnTouchDown(Vector2 world)
    {
        if (InsideArea(world)) _downAction?.Invoke(world);
    }

    public void OnTouchDrag(Vector2 world)
    {
        if (InsideArea(world)) _dragAction?.Invoke(world);
    }

    /// <summary>A release ends the drag wherever the finger leaves the screen.</summary>
    public void OnTouchUp(Vector2 world) => _upAction?.Invoke(world);
}
