using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class ResultCanvasController : CanvasController
{
    public Action onEndAction;
    public Action onPiggyAction;
    public ResultCanvasController() : base("ResultCanvasController", SortOrders.Popup) { }

    public static ResultCanvasController Create(Runtime runtime)
    {
        var c = new ResultCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
