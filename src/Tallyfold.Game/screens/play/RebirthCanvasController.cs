using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class RebirthCanvasController : CanvasController
{
    public Action<bool> onRebirthAction;
    public RebirthCanvasController() : base("RebirthCanvasController", SortOrders.Popup) { }

    public static RebirthCanvasController Create(Runtime runtime)
    {
        var c = new RebirthCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
