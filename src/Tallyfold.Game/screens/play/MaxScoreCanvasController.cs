using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class MaxScoreCanvasController : CanvasController
{
    public Action onCloseAction;
    public MaxScoreCanvasController() : base("MaxScoreCanvasController", SortOrders.Popup) { }

    public static MaxScoreCanvasController Create(Runtime runtime)
    {
        var c = new MaxScoreCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
