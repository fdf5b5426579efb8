using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class ItemCanvasController : CanvasController
{
    public Action onCloseAction;
    public ITEM_CANVAS _itemType = ITEM_CANVAS.HAMMER;

    public void SetItem(ITEM_CANVAS item) => _itemType = item;
    public ItemCanvasController() : base("ItemCanvasController", SortOrders.Popup) { }

    public static ItemCanvasController Create(Runtime runtime)
    {
        var c = new ItemCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}

public enum ITEM_CANVAS { HAMMER = 0, MOVE1 = 1 }
