using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class PauseCanvasController : CanvasController
{
    public Action onCloseAction;
    public PauseCanvasController() : base("PauseCanvasController", SortOrders.Popup) { }

    public static PauseCanvasController Create(Runtime runtime)
    {
        var c = new PauseCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
