using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class PiggyBankCanvasController : CanvasController
{
    public Action onCloseAction;
    public PiggyBankCanvasController() : base("PiggyBankCanvasController", SortOrders.Popup) { }

    public static PiggyBankCanvasController Create(Runtime runtime)
    {
        var c = new PiggyBankCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
