using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Instance and the members below.
public class SettingCanvasController : CanvasController
{
    private static SettingCanvasController instance;

    public Action onCloseAction;
    public SettingCanvasController() : base("SettingCanvasController", SortOrders.Settings) { }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static SettingCanvasController Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = new SettingCanvasController();
                instance.AddChild(new Node("Panel")).SetActive(false);
                instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(instance);
            }
            return instance;
        }
    }

    public static void ResetInstance() => instance = null;
}
