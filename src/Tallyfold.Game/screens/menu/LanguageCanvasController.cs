using Tallyfold.Engine;

namespace Tallyfold.Game;

// Placeholder: the screen's engineer replaces this file with the whole screen, keeping Instance and the members below.
public class LanguageCanvasController : CanvasController
{
    private static LanguageCanvasController instance;


    public LanguageCanvasController() : base("LanguageCanvasController", SortOrders.Language) { }

    /// <summary>The one screen; made on first use and kept across scenes.</summary>
    public static LanguageCanvasController Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = new LanguageCanvasController();
                instance.AddChild(new Node("Panel")).SetActive(false);
                instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(instance);
            }
            return instance;
        }
    }

    public static void ResetInstance() => instance = null;
}
