using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>The title screen: the game's name in block tiles, the best score and the start button.</summary>
public class TitleCanvasController : CanvasController
{
    public Button _startButton;
    public Text _maxScoreText;
    public Text _startText;

    public Action onNextAction;
    public Action onRecordAction;

    public TitleCanvasController() : base("TitleCanvas", SortOrders.Title) { }

    public static TitleCanvasController Create(Runtime runtime)
    {
        var c = new TitleCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        NameTiles(panel, new Vector2(0, 380));
        Ui.Label(panel, "BestLabel", "BEST", Theme.SmallSize, new Vector2(0, 110), new Vector2(300, 36), Theme.TextSecondary, bold: true);
        c._maxScoreText = Ui.Label(panel, "MaxScore", "0", Theme.HudScoreSize, new Vector2(0, 50), new Vector2(500, 90), Theme.TextPrimary, bold: true);
        c._startButton = Ui.TextButton(panel, "_startButton", "", ButtonStyle.Primary, new Vector2(420, 120), new Vector2(0, -180), 44);
        c._startText = c._startButton.Find("Label") as Text;
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>T-A-L-L-Y over F-O-L-D in block colours.</summary>
    private static void NameTiles(Node parent, Vector2 centre)
    {
        const float side = 104f, gap = 12f;
        string[] rows = { "TALLY", "FOLD" };
        int exponent = 1;
        for (int r = 0; r < rows.Length; r++)
        {
            var word = rows[r];
            float width = word.Length * side + (word.Length - 1) * gap;
            for (int i = 0; i < word.Length; i++)
            {
                int k = exponent++;
                var tile = parent.AddChild(new Image("Tile" + word[i], "tile", new Vector2(side, side), Theme.BlockFill(k))
                {
                    Position = centre + new Vector2(-width / 2f + side / 2f + i * (side + gap), (0.5f - r) * (side + gap)),
                    CornerRadius = side * Theme.BlockRadiusShare,
                });
                tile.AddChild(new Text("Letter", word[i].ToString(), 64, new Vector2(side, side), Theme.BlockText(k), bold: true));
            }
        }
    }

    protected override void Start()
    {
        Localization();
        _startButton.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            onNextAction?.Invoke();
        });
        UserDataManager.Instance.data.maxScore.Subscribe(v => _maxScoreText.Content = v.ToString("N0", CultureInfo.CurrentCulture), this);
    }

    public void Localization()
    {
        _startText.Content = LocalizationManager.LocalizationText("Game_start");
    }
}
