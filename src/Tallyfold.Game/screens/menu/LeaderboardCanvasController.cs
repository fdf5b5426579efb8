using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>One line of a leaderboard: equal scores share a rank.</summary>
public sealed record LeaderboardEntry(int Rank, string Name, long Score, bool IsMe);

/// <summary>
/// The leaderboard view of a game service that has no view of its own (the desktop): the best scores,
/// highest first, the player's own line marked, and the player's line under the list when it is not
/// among them. Made on first use and kept across scenes; it opens empty and fills in when the
/// service's answer arrives.
/// </summary>
public class LeaderboardCanvasController : SingleScreen<LeaderboardCanvasController>
{
    public const int ROW_COUNT = 10;
    public const float WINDOW_HEIGHT = 1080f;
    private const float RowHeight = 70f;
    private const float RowGap = 6f;
    private const float RowWidth = Theme.PopupWidth - 60f;

    public Text _titleText;
    public Text _emptyText;
    public Button _closeButton;
    private Node _window;
    private readonly List<Row> _rows = new();
    private Row _meRow;
    private Node _meDivider;
    private readonly Action _backAction;
    private bool _started;
    private List<LeaderboardEntry> _entries = new();
    private LeaderboardEntry _me;

    public Action onCloseAction;

    /// <summary>True from the opening until the service's answer is shown.</summary>
    public bool IsLoading { get; private set; }

    public IReadOnlyList<LeaderboardEntry> Entries => _entries;

    /// <summary>The player's line shown under the list, or null.</summary>
    public LeaderboardEntry MeBelowList => _meRow.Root.ActiveSelf ? _me : null;

    public LeaderboardCanvasController() : base("LeaderboardCanvas", SortOrders.PopupOverPopup)
    {
        _backAction = () => Show(false);
    }

    public static LeaderboardCanvasController Instance
    {
        get => Made(Create);
    }

    public static LeaderboardCanvasController Create(Runtime runtime)
    {
        var c = new LeaderboardCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._window = Ui.Window(panel, WINDOW_HEIGHT, "Leaderboard", out c._titleText);
        c._closeButton = Ui.CloseButton(c._window);
        float top = WINDOW_HEIGHT / 2f - 110f - 24f - RowHeight / 2f;
        for (int i = 0; i < ROW_COUNT; i++)
            c._rows.Add(Row.Make(c._window, "Row" + (i + 1), top - i * (RowHeight + RowGap)));
        float last = top - (ROW_COUNT - 1) * (RowHeight + RowGap);
        c._meDivider = c._window.AddChild(new Image("MeDivider", "rect", new Vector2(RowWidth - 40, 2), Theme.TextDisabled)
        {
            Position = new Vector2(0, last - RowHeight / 2f - 22f),
        });
        c._meRow = Row.Make(c._window, "MeRow", last - RowHeight - 44f);
        c._emptyText = Ui.Label(c._window, "Empty", "No scores yet.", Theme.BodySize, new Vector2(0, 60), new Vector2(RowWidth, 120), Theme.TextSecondary);
        c.Fill();
        panel.SetActive(false);
        c.DontDestroyOnLoad();
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (Runtime != null) Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // A scene change empties the back stack; a view left open would then pop someone else's entry.
    private void OnSceneLoaded(string scene) => Show(false);

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _closeButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            BackButtonManager.Instance.PopEvent(_backAction, true);
            Show(false);
        });
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = LocalizationManager.LocalizationText("Leaderboard") ?? "Leaderboard";
        _emptyText.Content = LocalizationManager.LocalizationText("Leaderboard_empty") ?? "No scores yet.";
    }

    /// <summary>Opens the screen without rows, waiting for the service's answer.</summary>
    public void ShowLoading()
    {
        IsLoading = true;
        _entries = new List<LeaderboardEntry>();
        _me = null;
        Fill();
        Show(true);
    }

    /// <summary>Fills in the best scores (highest first) and the player's own line. A screen the player has closed meanwhile stays closed.</summary>
    public void ShowRows(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry me)
    {
        IsLoading = false;
        _entries = (top ?? Array.Empty<LeaderboardEntry>()).Take(ROW_COUNT).ToList();
        _me = me;
        Fill();
    }

    protected override void OnShow(bool show)
    {
        if (show)
        {
            StartOnce();
            Localization();
            BackButtonManager.Instance.PushEvent(_backAction);
            Ui.PlayOpen(_window);
        }
        else
        {
            onCloseAction?.Invoke();
        }
    }

    private void Fill()
    {
        for (int i = 0; i < _rows.Count; i++) _rows[i].Set(i < _entries.Count ? _entries[i] : null);
        bool meBelow = _me != null && !_entries.Any(e => e.IsMe);
        _meDivider.SetActive(meBelow);
        _meRow.Set(meBelow ? _me : null);
        _emptyText.SetActive(!IsLoading && _entries.Count == 0);
    }

    /// <summary>One line: rank, name, score; the player's own line stands out.</summary>
    private sealed class Row
    {
        public Image Root;
        public Text Rank;
        public Text Name;
        public Text Score;

        public static Row Make(Node window, string name, float y)
        {
            var r = new Row
            {
                Root = window.AddChild(new Image(name, "round", new Vector2(RowWidth, RowHeight), Theme.PopupHeader)
                {
                    CornerRadius = 18, Position = new Vector2(0, y),
                }),
            };
            float left = -RowWidth / 2f;
            r.Rank = Ui.Label(r.Root, "Rank", "", Theme.HeadingSize - 8, new Vector2(left + 50, 0), new Vector2(76, RowHeight - 10), Theme.TextPrimary, bold: true);
            r.Name = Ui.Label(r.Root, "Name", "", Theme.BodySize, new Vector2(left + 100 + 150, 0), new Vector2(300, RowHeight - 10), Theme.TextPrimary, align: TextAlign.Left);
            r.Name.Wrap = false;
            r.Score = Ui.Label(r.Root, "Score", "", Theme.BodySize, new Vector2(RowWidth / 2f - 20 - 85, 0), new Vector2(170, RowHeight - 10), Theme.TextPrimary, bold: true, align: TextAlign.Right);
            r.Score.Wrap = false;
            r.Root.SetActive(false);
            return r;
        }

        public void Set(LeaderboardEntry e)
        {
            Root.SetActive(e != null);
            if (e == null) return;
            Root.Color = e.IsMe ? Theme.SecondaryButton : Theme.PopupHeader;
            Rank.Content = e.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Rank.Color = e.Rank <= 3 ? Theme.Gold : Theme.TextSecondary;
            Name.Content = e.Name ?? "";
            Name.Bold = e.IsMe;
            Score.Content = Utility.GetDecimalMarkNumber(e.Score);
        }
    }
}
