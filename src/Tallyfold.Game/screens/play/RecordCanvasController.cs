using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class RecordCanvasController : CanvasController
{

    public RecordCanvasController() : base("RecordCanvasController", SortOrders.Popup) { }

    public static RecordCanvasController Create(Runtime runtime)
    {
        var c = new RecordCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
