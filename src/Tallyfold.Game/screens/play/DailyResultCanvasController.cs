/*
 * Shows the result window of a daily run and passes the player's choice of what comes next to that
 * run. Create builds the window hidden and with blank texts; Start then fetches the run, wires the
 * buttons and fills in the wording. The score is read each time the window opens, while the proof
 * line and its icon follow the run's Proof value as it changes. Both buttons end in Leave, which
 * calls the run's own callback.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The end of the day's run: its score, where its proof stands (checking, ranked, refused, kept here), and the
/// two ways on: the day again, or back to the player's own game.
/// </summary>
public class DailyResultCanvasController : CanvasController
{
    public const float WINDOW_HEIGHT = 700f;

    /// <summary>Playing again spends nothing: the focus starts there.</summary>
    public override Node DefaultFocus => _dailyAgainButton;

    public Text _titleText;
    public Text _dateText;
    public Text _scoreText;
    public Text _proofText;
    /// <summary>Shown once the server has played the run again and ranked it.</summary>
    public Image _provenIcon;
    public Button _dailyAgainButton;
    public Text _dailyAgainText;
    public Button _dailyHomeButton;
    public Text _dailyHomeText;

    private Image _window;
    /// <summary>
    /// Set in Start and null before that, or when there is no daily run; code that reads it checks
    /// for null.
    /// </summary>
    private DailyRun _daily;

    public DailyResultCanvasController() : base("DailyResultCanvasController", SortOrders.Popup) { }

    /// <summary>
    /// A static constructor runs once, before the first instance is created, so the dump entry is
    /// registered once however many of these screens are made.
    /// </summary>
    static DailyResultCanvasController() => StateDump.Register(AddToDump);

    /// <summary>The dump's "daily": the day, and where the run's proof stands.</summary>
    private static void AddToDump(Runtime runtime, System.Text.Json.Nodes.JsonObject o)
    {
        var daily = GameServices.Current.Daily;
        // The "daily" entry is left out unless there is a run and this screen exists in the
        // runtime being dumped.
        if (daily == null || runtime.FindObject<DailyResultCanvasController>() == null) return;
        o["daily"] = new System.Text.Json.Nodes.JsonObject
        {
            ["date"] = DailyChallenge.Text(daily.Date),
            ["proof"] = daily.Proof.Value.ToString(),
            ["rank"] = daily.Rank,
            ["reason"] = daily.Reason,
        };
    }

    public static DailyResultCanvasController Create(Runtime runtime)
    {
        var c = new DailyResultCanvasController();
        // The base class takes its first child as the panel, so this must be added before any
        // other child.
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 40);
        // Heights are counted down from the window's top edge: 700 / 2 = 350, so the date sits at
        // 350 - 150 = 200 and the buttons at -350 + 100 = -250.
        float top = WINDOW_HEIGHT / 2f;
        c._dateText = Ui.Label(w, "_dateText", "", Theme.BodySize, new Vector2(0, top - 150), new Vector2(560, 44), Theme.TextSecondary, bold: true);
        c._scoreText = Ui.Label(w, "_scoreText", "0", Theme.HudScoreSize + 8, new Vector2(0, top - 260), new Vector2(580, 100), bold: true);
        c._scoreText.Wrap = false;
        c._proofText = Ui.Label(w, "_proofText", "", Theme.BodySize, new Vector2(0, top - 400), new Vector2(580, 100), Theme.TextSecondary);
        c._provenIcon = w.AddChild(new Image("_provenIcon", "icon:check", new Vector2(56, 56), Theme.Gold) { Position = new Vector2(0, top - 335) });
        c._provenIcon.SetActive(false);
        var size = new Vector2(270, 104);
        c._dailyAgainButton = PopupKit.TextButton(w, "_dailyAgainButton", "", ButtonStyle.Primary, size, new Vector2(-143, -top + 100), out c._dailyAgainText, "restart");
        c._dailyHomeButton = PopupKit.TextButton(w, "_dailyHomeButton", "", ButtonStyle.Secondary, size, new Vector2(143, -top + 100), out c._dailyHomeText, "home");
        // Show ignores a request that matches the panel's state, so the panel must start inactive
        // for the first opening to reach OnShow.
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    protected override void Start()
    {
        _daily = GameServices.Current.Daily;
        _dailyAgainButton.AddListener(() => Leave(home: false));
        _dailyHomeButton.AddListener(() => Leave(home: true));
        _daily?.Proof.Subscribe(_ => ShowProof(), this);
        // Needs _daily set first. It ends in ShowProof, so the current proof state is displayed
        // without waiting for a change.
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Daily");
        _dailyAgainText.Content = PopupKit.Text("Daily_again");
        _dailyHomeText.Content = PopupKit.Text("Daily_home");
        if (_daily != null) _dateText.Content = string.Format(PopupKit.Text("Daily_of"), DailyChallenge.Text(_daily.Date));
        ShowProof();
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        _scoreText.Content = PopupKit.Number(PlaySceneManager.Instance?.score.Value ?? 0);
        Ui.PlayOpen(_window);
    }

    /// <summary>
    /// Runs on proof changes and from Localization. Rank and Reason are read here but not watched,
    /// so they must be in place before Proof changes: going from Checking to Ranked shows the icon
    /// and formats the rank at that moment. A state not listed leaves the line empty.
    /// </summary>
    private void ShowProof()
    {
        if (_daily == null) return;
        _provenIcon.SetActive(_daily.Proof.Value == DailyProof.Ranked);
        _proofText.Content = _daily.Proof.Value switch
        {
            DailyProof.Checking => PopupKit.Text("Daily_checking"),
            DailyProof.Ranked => string.Format(PopupKit.Text("Daily_rank"), PopupKit.Number(_daily.Rank)),
            DailyProof.Refused => string.Format(PopupKit.Text("Daily_refused"), _daily.Reason),
            DailyProof.Unsent => PopupKit.Text("Daily_unsent"),
            DailyProof.NoServer => PopupKit.Text("Daily_no_server"),
            _ => "",
        };
    }

    private void Leave(bool home)
    {
        // Both buttons are disabled before the callback runs, so a choice already made is not
        // followed by the other one.
        _dailyAgainButton.Interactable = false;
        _dailyHomeButton.Interactable = false;
        PopupKit.Click();
        _daily?.Leave?.Invoke(home);
    }
}
