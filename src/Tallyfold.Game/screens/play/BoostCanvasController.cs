using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class BoostCanvasController : CanvasController
{
    public Action onNextAction;
    public BoostCanvasController() : base("BoostCanvasController", SortOrders.Popup) { }

    public static BoostCanvasController Create(Runtime runtime)
    {
        var c = new BoostCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
