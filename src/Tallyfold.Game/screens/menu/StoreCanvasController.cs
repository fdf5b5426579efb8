using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Instance and the members below.
public class StoreCanvasController : CanvasController
{
    private static StoreCanvasController instance;

    public Action onCloseAction;
    public StoreCanvasController() : base("StoreCanvasController", SortOrders.Store) { }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static StoreCanvasController Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = new StoreCanvasController();
                instance.AddChild(new Node("Panel")).SetActive(false);
                instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(instance);
            }
            return instance;
        }
    }

    public static void ResetInstance() => instance = null;
}
