using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>F1 (a pad's Back): a small list of the keys and pad buttons, in the player's language, over every screen.</summary>
public class KeysHelpCanvasController : SingleScreen<KeysHelpCanvasController>, INavigationHandler
{

    /// <summary>The rows: what is done, then the keys and buttons that do it.</summary>
    public static readonly string[] RowKeys = { "Keys_move", "Keys_pick", "Keys_slide", "Keys_back", "Keys_tab", "Keys_items", "Keys_pause", "Keys_help" };

    private const float RowStep = 92f;
    private const float WindowHeight = 110 + 30 + 8 * RowStep + 140;

    public Text _titleText;
    public Button _closeButton;
    private readonly List<(Text What, Text Keys)> _rows = new();
    private Image _window;
    private readonly Action _closeAction;

    public KeysHelpCanvasController() : base("KeysHelpCanvasController", SortOrders.KeysHelp)
    {
        _closeAction = () => Show(false);
    }

    public static KeysHelpCanvasController Instance => Live;

    public override Node DefaultFocus => _closeButton;

    public static KeysHelpCanvasController Create(Runtime runtime)
    {
        var c = new KeysHelpCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._window = Ui.Window(panel, WindowHeight, "", out c._titleText, width: 690);
        float top = WindowHeight / 2f;
        c._closeButton = Ui.CloseButton(c._window);
        float y = top - 110 - 30 - RowStep / 2f;
        for (int i = 0; i < RowKeys.Length; i++, y -= RowStep)
        {
            var what = Ui.Label(c._window, "What", "", Theme.SmallSize + 2, new Vector2(0, y + 18), new Vector2(620, 40), Theme.TextPrimary, bold: true, align: TextAlign.Left);
            var keys = Ui.Label(c._window, "Keys", "", Theme.SmallSize, new Vector2(0, y - 18), new Vector2(620, 36), Theme.FocusRing, align: TextAlign.Left);
            what.Wrap = false;
            keys.Wrap = false;
            c._rows.Add((what, keys));
        }
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        base.Awake();
        Runtime.Navigation.AddGlobal(this);
        _closeButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            Close();
        });
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Runtime?.Navigation.RemoveGlobal(this);
        if (Runtime != null) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // Something shown over the list (an alert the game raised) keeps its own entry on the back stack.
    private void Close() => BackButtonManager.Instance.CloseEvent(_closeAction);

    // A scene change empties the back stack; a list left open would have no way to close with Back.
    private void OnSceneLoaded(string name)
    {
        if (IsShow) Close();
    }

    /// <summary>Only Help: it opens the list, or closes it as its close button would.</summary>
    public bool Navigate(NavAction action)
    {
        if (action != NavAction.Help) return false;
        if (!IsShow) Show(true);
        else Close();
        return true;
    }

    /// <summary>Raised when the list opens (true) and closes (false): a run holds still beneath it.</summary>
    public event Action<bool> ShownChanged;

    protected override void OnShow(bool show)
    {
        ShownChanged?.Invoke(show);
        if (!show) return;
        // The list covers the board: a block held by a finger or the keys goes back, as under any pop-up.
        BlockController.Instance?.CancelPick();
        BackButtonManager.Instance.PushEvent(_closeAction);
        _titleText.Content = LocalizationManager.LocalizationText("Keys_title");
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].What.Content = LocalizationManager.LocalizationText(RowKeys[i]);
            _rows[i].Keys.Content = LocalizationManager.LocalizationText(RowKeys[i] + "_keys");
        }
        Ui.PlayOpen(_window);
    }
}
