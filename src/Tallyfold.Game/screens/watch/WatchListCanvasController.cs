/*
 * Builds a popup with a fixed pool of row buttons and refills them from one of two lists,
 * depending on the selected tab. Create lays out the nodes once, and each opening goes through
 * OnShow, which wires the listeners if needed and starts on the player's own runs. ShowOwn reads
 * its list at once, while ShowDay asks the host and gets its rows later through a callback. Both
 * store their result in fields and call Fill, which is the one place that draws rows, so a change
 * of state shows only after Fill runs.
 */
using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Watch;

/// <summary>
/// The runs to watch: the player's own kept runs, or the day's board, a row each; pressing a row plays that run in
/// the window beside the game (the host holds the game meanwhile and comes back here after).
/// </summary>
public class WatchListCanvasController : CanvasController
{
    public const int ROW_COUNT = 8;
    public const float WINDOW_HEIGHT = 1000f;
    private const float RowHeight = 78f;
    private const float RowGap = 8f;
    private const float RowWidth = Theme.PopupWidth - 60f;

    public override Node DefaultFocus => _ownTab;

    public Text _titleText;
    public Text _emptyText;
    public Button _closeButton;
    public Button _ownTab;
    public Text _ownTabText;
    public Button _dayTab;
    public Text _dayTabText;
    public readonly List<Button> _rowButtons = new();
    private readonly List<(Text Left, Text Right)> _rowTexts = new();
    private Node _window;
    private readonly Action _backAction;
    private bool _showingDay;
    private bool _started;
    /// <summary>
    /// Already cut to ROW_COUNT when stored, unlike _day, which keeps as many rows as the host
    /// gave.
    /// </summary>
    private List<KeptRun> _own = new();
    private IReadOnlyList<BoardRun> _day = Array.Empty<BoardRun>();
    private string _dayMessage = "";
    /// <summary>
    /// Number of the newest board request; an answer carrying an older number is dropped.
    /// </summary>
    private int _dayAsk;

    public WatchListCanvasController() : base("WatchListCanvas", SortOrders.PopupOverPopup)
    {
        // Kept as one delegate so that the close button pops the same instance that OnShow pushed.
        _backAction = () => Show(false);
    }

    /// <summary>The rows shown: the player's own runs, or the day's board.</summary>
    public bool ShowingDay => _showingDay;

    public static WatchListCanvasController Create(Runtime runtime)
    {
        var c = new WatchListCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText);
        c._closeButton = Ui.CloseButton(c._window);
        float top = WINDOW_HEIGHT / 2f;
        c._ownTab = PopupKit.TextButton(c._window, "_ownTab", "", ButtonStyle.Primary, new Vector2(250, 72), new Vector2(-135, top - 160), out c._ownTabText);
        c._dayTab = PopupKit.TextButton(c._window, "_dayTab", "", ButtonStyle.Secondary, new Vector2(250, 72), new Vector2(135, top - 160), out c._dayTabText);
        // Row centres step down by 78 + 8 = 86 from 500 - 250 = 250, so the eighth is at -352 and
        // its lower edge at -391, inside the window's -500. More or taller rows need this checked
        // again.
        float first = top - 250f;
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var row = c._window.AddChild(new Button("Row" + (i + 1), "round", new Vector2(RowWidth, RowHeight), Theme.PopupHeader)
            {
                CornerRadius = 18, Position = new Vector2(0, first - i * (RowHeight + RowGap)),
            });
            row.AddChild(new ButtonActionController());
            // The centre is offset by half the label's width (170), which puts its left edge 30
            // units inside the row.
            var left = Ui.Label(row, "Left", "", Theme.BodySize - 2, new Vector2(-RowWidth / 2f + 30 + 170, 0), new Vector2(340, RowHeight - 10), align: TextAlign.Left);
            left.Wrap = false;
            left.RaycastTarget = false;
            var right = Ui.Label(row, "Right", "", Theme.BodySize, new Vector2(RowWidth / 2f - 80 - 80, 0), new Vector2(160, RowHeight - 10), bold: true, align: TextAlign.Right);
            right.Wrap = false;
            right.RaycastTarget = false;
            row.AddChild(new Image("Play", "icon:play-circle", new Vector2(50, 50), Theme.Gold) { Position = new Vector2(RowWidth / 2f - 45, 0) });
            row.SetActive(false);
            c._rowButtons.Add(row);
            c._rowTexts.Add((left, right));
        }
        c._emptyText = Ui.Label(c._window, "_emptyText", "", Theme.BodySize, new Vector2(0, 0), new Vector2(RowWidth, 200), Theme.TextSecondary);
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Start() => StartOnce();

    /// <summary>
    /// Reached from both Start and OnShow, whichever comes first. Without the guard the listeners
    /// would be added twice and one press would play a run twice.
    /// </summary>
    private void StartOnce()
    {
        if (_started) return;
        _started = true;
        _closeButton.AddListener(() =>
        {
            PopupKit.Click();
            // OnShow does nothing on hiding, so the back action has to be taken off here.
            BackButtonManager.Instance.PopEvent(_backAction, true);
            Show(false);
        });
        _ownTab.AddListener(() => { PopupKit.Click(); ShowOwn(); });
        _dayTab.AddListener(() => { PopupKit.Click(); ShowDay(); });
        for (int i = 0; i < _rowButtons.Count; i++)
        {
            // A copy per pass: the lambdas would otherwise share i and all see its final value,
            // past the last row.
            int index = i;
            _rowButtons[i].AddListener(() => Play(index));
        }
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Watch_title");
        _ownTabText.Content = PopupKit.Text("Watch_own");
        _dayTabText.Content = PopupKit.Text("Watch_day");
        Fill();
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        StartOnce();
        BackButtonManager.Instance.PushEvent(_backAction);
        ShowOwn();
        Ui.PlayOpen(_window);
    }

    public void ShowOwn()
    {
        _showingDay = false;
        // No host, or a null list from it, gives an empty list, so Fill shows the empty text.
        _own = GameServices.Current.Replays?.OwnRuns()?.Take(ROW_COUNT).ToList() ?? new List<KeptRun>();
        Fill();
    }

    public void ShowDay()
    {
        _showingDay = true;
        // Old rows are cleared before asking, so the loading text shows instead of an earlier
        // board.
        _day = Array.Empty<BoardRun>();
        _dayMessage = PopupKit.Text("Watch_loading");
        Fill();
        var host = GameServices.Current.Replays;
        if (host == null) return;
        // Pressing the day tab twice makes requests 1 and 2; when 1 answers late, _dayAsk is 2 and
        // it is ignored. ShowOwn leaves the number alone, so an answer arriving then is stored
        // while Fill keeps drawing the own runs.
        int ask = ++_dayAsk;
        host.DayBoard((rows, message) =>
        {
            // A later tab press, or the screen gone, wins.
            if (ask != _dayAsk || IsDestroyed) return;
            _day = rows ?? Array.Empty<BoardRun>();
            _dayMessage = message ?? "";
            Fill();
        });
    }

    private void Fill()
    {
        _ownTab.Color = _showingDay ? Theme.SecondaryButton : Theme.PrimaryButton;
        _dayTab.Color = _showingDay ? Theme.PrimaryButton : Theme.SecondaryButton;
        // A board of 20 fills 8 rows; a board of 3 leaves the other 5 hidden.
        int count = _showingDay ? Math.Min(_day.Count, ROW_COUNT) : _own.Count;
        for (int i = 0; i < _rowButtons.Count; i++)
        {
            bool on = i < count;
            _rowButtons[i].SetActive(on);
            if (!on) continue;
            var (left, right) = _rowTexts[i];
            if (_showingDay)
            {
                var r = _day[i];
                left.Content = r.Rank.ToString(CultureInfo.InvariantCulture) + "  " + (string.IsNullOrEmpty(r.Name) ? PopupKit.Text("Watch_player") : r.Name);
                right.Content = PopupKit.Number(r.Score);
            }
            else
            {
                var k = _own[i];
                var when = k.Began.ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
                left.Content = k.DailyDate != null ? when + "  " + PopupKit.Text("Daily_button") : when;
                right.Content = PopupKit.Number(k.Score);
            }
        }
        _emptyText.SetActive(count == 0);
        // The host's message, such as why the board was not reached, goes before the general empty
        // text.
        _emptyText.Content = _showingDay ? (_dayMessage.Length > 0 ? _dayMessage : PopupKit.Text("Watch_day_empty")) : PopupKit.Text("Watch_own_empty");
    }

    /// <summary>
    /// The index is a row's position, looked up at press time in the list of the tab now showing.
    /// </summary>
    private void Play(int index)
    {
        var host = GameServices.Current.Replays;
        if (host == null) return;
        PopupKit.Click();
        if (_showingDay) { if (index < _day.Count) host.Watch(_day[index]); }
        else if (index < _own.Count) host.Watch(_own[index]);
    }
}
