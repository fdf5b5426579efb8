using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Create and the members below.
public class AchievementCanvasController : CanvasController
{
    public Action OnCloseAction;

    /// <summary>True when the value is a new achievement of this run.</summary>
    public bool SetNum(int num) => false;
    public AchievementCanvasController() : base("AchievementCanvasController", SortOrders.PopupOverPopup) { }

    public static AchievementCanvasController Create(Runtime runtime)
    {
        var c = new AchievementCanvasController();
        c.AddChild(new Node("Panel")).SetActive(false);
        runtime.AddRoot(c);
        return c;
    }
}
