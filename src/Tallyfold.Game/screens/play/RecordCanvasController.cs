/*
 * Builds the records popup and fills it from the saved user data. Create lays out two figure cards
 * and a grid of blocks with a counter under each, keeping blocks and counters in two lists that
 * share an index. Start gives the blocks their values and reads the counters once, while OnShow
 * reads the best score and the play count again at every opening. OnShow also pushes the back
 * action and switches the bottom banner along with the popup.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The player's records, opened from the title: the best score, the runs started and how many blocks of
/// each value from 1K to 512K the player has ever made.
/// </summary>
public class RecordCanvasController : CanvasController
{
    public const float WINDOW_HEIGHT = 880f;
    public const int COLUMNS = 5;
    /// <summary>
    /// With 5 columns this makes two rows. An eleventh block would start a third row at y = 440 -
    /// 460 - 340 = -360, on top of the share button at -355.
    /// </summary>
    public const int BLOCK_COUNT = 10;
    public const float BLOCK_SIDE = 96f;
    public const float CELL_WIDTH = 118f;

    public Text _maxScoreText;
    public Text _playCountText;
    public Button _shareButton;
    public Text _shareText;
    public Button _closeButton;
    public List<Block> _blocks = new();
    public List<Text> _blockCounters = new();
    public Text _titleText;
    public Text _maxScoreTitleText;
    public Text _playCountTitleText;
    public Text _gotBlocksTitleText;

    private Image _window;
    /// <summary>
    /// One stored delegate, so that the close button gives CloseEvent the same instance that OnShow
    /// pushed.
    /// </summary>
    private readonly Action _backAction;

    public RecordCanvasController() : base("RecordCanvasController", SortOrders.Popup)
    {
        _backAction = () => Show(false);
    }

    public static RecordCanvasController Create(Runtime runtime)
    {
        var c = new RecordCanvasController();
        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        var w = c._window = Ui.Window(panel, WINDOW_HEIGHT, "", out c._titleText, y: 30);
        float top = WINDOW_HEIGHT / 2f;
        c._closeButton = Ui.CloseButton(w);

        float statY = top - 215;
        // The cards are 290 wide and centred at -151 and 151, which leaves 12 between them.
        Stat(w, "MaxScore", -151, statY, "crown", out c._maxScoreTitleText, out c._maxScoreText);
        Stat(w, "PlayCount", 151, statY, "gamepad-variant", out c._playCountTitleText, out c._playCountText);

        c._gotBlocksTitleText = Ui.Label(w, "_gotBlocksTitleText", "", Theme.HeadingSize - 6, new Vector2(0, top - 365), new Vector2(560, 50), bold: true);
        c._gotBlocksTitleText.Wrap = false;

        var template = BlockTemplate.Default;
        // Both axes take this one factor, so the block keeps its proportions and its side comes
        // out at 96 whatever the template's side is.
        float scale = BLOCK_SIDE / template.Side;
        for (int i = 0; i < BLOCK_COUNT; i++)
        {
            int col = i % COLUMNS, row = i / COLUMNS;
            // Columns are centred on x = 0: column 0 lies at (0 - 2) * 118 = -236, column 2 at 0
            // and column 4 at 236. Rows go down by 170, which leaves room for the counter below
            // the block.
            var cell = new Vector2((col - (COLUMNS - 1) / 2f) * CELL_WIDTH, top - 460 - row * 170);
            var block = template.Instantiate("Block" + i);
            block.Scale = new Vector2(scale, scale);
            block.Position = cell;
            w.AddChild(block);
            c._blocks.Add(block);
            var counter = Ui.Label(w, "Counter" + i, "x 0", Theme.SmallSize, cell + new Vector2(0, -BLOCK_SIDE / 2f - 24), new Vector2(CELL_WIDTH - 6, 34),
                                   Theme.TextSecondary, bold: true);
            counter.Wrap = false;
            c._blockCounters.Add(counter);
        }

        c._shareButton = PopupKit.TextButton(w, "_shareButton", "", ButtonStyle.Primary, new Vector2(340, 96), new Vector2(0, -top + 85),
                                             out c._shareText, icon: "share-variant");
        panel.SetActive(false);
        runtime.AddRoot(c);
        return c;
    }

    /// <summary>A card with an icon, a caption and a figure.</summary>
    private static void Stat(Node window, string name, float x, float y, string icon, out Text caption, out Text figure)
    {
        // The icon, caption and figure are children of the card, so their offsets count from its
        // centre and moving the card moves them too. The caption stays empty until Localization
        // fills it, and the figure shows 0 until OnShow writes it.
        var card = window.AddChild(new Image(name + "Card", "round", new Vector2(290, 170), Theme.PopupHeader) { CornerRadius = Theme.ButtonRadius, Position = new Vector2(x, y) });
        card.AddChild(new Image("Icon", "icon:" + icon, new Vector2(40, 40), Theme.Gold) { Position = new Vector2(0, 52) });
        caption = Ui.Label(card, name + "Caption", "", Theme.SmallSize, new Vector2(0, 10), new Vector2(270, 36), Theme.TextSecondary, bold: true);
        caption.Wrap = false;
        figure = Ui.Label(card, name + "Figure", "0", Theme.HeadingSize + 4, new Vector2(0, -44), new Vector2(270, 60), bold: true);
        figure.Wrap = false;
    }

    protected override void Start()
    {
        _shareButton.AddListener(() =>
        {
            PopupKit.ShareWithScreenshot();
            Analytics.LogEvent("share", "share_type", "record");
            PopupKit.Click();
        });
        _closeButton.AddListener(() =>
        {
            BackButtonManager.Instance.CloseEvent(_backAction);
            Show(false);
            PopupKit.Click();
        });

        var got = UserDataManager.Instance.data.gotBlocks ?? Array.Empty<int>();
        // The shift doubles the value from block to block: index 0 gives 1024, index 1 gives 2048
        // and index 9 gives 524288. Entry i of gotBlocks is shown under block i, so the order of
        // that saved array must match this one.
        for (int i = 0; i < _blocks.Count; i++) _blocks[i].SetValue(1024 << i);
        // Saved data with no array, or with fewer entries than there are blocks, shows "x 0" for
        // the missing ones instead of reading past the end.
        for (int i = 0; i < _blockCounters.Count; i++)
            _blockCounters[i].Content = "x " + PopupKit.Number(i < got.Length ? got[i] : 0);
        Localization();
    }

    public void Localization()
    {
        _titleText.Content = PopupKit.Text("Record");
        _maxScoreTitleText.Content = PopupKit.Text("Max_score");
        _playCountTitleText.Content = PopupKit.Text("Play_count");
        _gotBlocksTitleText.Content = PopupKit.Text("Got_blocks");
        _shareText.Content = PopupKit.Text("Share");
    }

    protected override void OnShow(bool show)
    {
        if (show)
        {
            var data = UserDataManager.Instance.data;
            _maxScoreText.Content = PopupKit.Number(data.maxScore.Value);
            _playCountText.Content = data.playBeginCount.ToString();
            BackButtonManager.Instance.PushEvent(_backAction);
            Ui.PlayOpen(_window);
        }
        // A hide always goes through: the player may have become ad-free while the banner was up.
        if (!show || !UserDataManager.Instance.IsNoAds()) AdsController.Instance.ShowBottomBanner(show);
    }
}
