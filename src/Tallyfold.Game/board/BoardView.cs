/*
 * Builds the board's node tree in code, so a controller comes out of Create with its scene fields
 * already filled. Create makes the object and runs BuildSceneParts once, before the caller gives
 * the board a parent. The block template has to be set first, because the marker size and the
 * dummy blocks come from it. Sorting orders run from the panel at 0, through the lane and row
 * highlights at 2, to the markers and previews at 4.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Board;

/// <summary>The board's scene parts: panel, lane guides, preview containers, highlights and burst styles.</summary>
public partial class BlockController
{
    private const float PANEL_WIDTH = 7.7f;
    private const float PANEL_HEIGHT = 10.7f;
    private const float PANEL_CENTER_Y = 1.0f;
    private const float HIGHLIGHT_SIZE = 1.47f;
    private const float MARKER_HALO = 0.3f;

    /// <summary>Base length of the lane and row highlights; the scale tables multiply it.</summary>
    public const float HIGHLIGHT_UNIT = 0.77f * 2f / 5.76f;

    /// <summary>Makes a board with every scene part it needs, ready to be added to the board layer.</summary>
    public static BlockController Create()
    {
        var c = new BlockController();
        c.BuildSceneParts();
        return c;
    }

    private void BuildSceneParts()
    {
        _blockTemplate = BlockTemplate.Default;

        var panel = AddChild(new Node("Board Panel") { Position = new Vector2(0, PANEL_CENTER_Y), SortingOrder = 0 });
        panel.AddChild(new Image("Line", "round", new Vector2(PANEL_WIDTH, PANEL_HEIGHT), Theme.BoardLine) { CornerRadius = 0.32f });
        // Being 0.05 smaller both ways, the fill leaves a rim of the line image 0.025 wide on each
        // side (7.65 against 7.7 across).
        panel.AddChild(new Image("Fill", "round", new Vector2(PANEL_WIDTH - 0.05f, PANEL_HEIGHT - 0.05f), Theme.BoardPanel) { CornerRadius = 0.3f });
        for (int i = 0; i < BOARD_WIDTH; i++)
        {
            // Only X comes from the block position, which keeps guides and blocks aligned; Y is
            // local to the panel, so 0 is its middle.
            panel.AddChild(new Image("Lane " + i, "round", new Vector2(1.44f, PANEL_HEIGHT - 0.3f), Theme.LaneGuide)
            {
                CornerRadius = 0.3f,
                Position = new Vector2(CalculateBlockPosition(i, 0).X, 0),
            });
        }

        // The lane highlight has its short base side on Y and the row highlight on X, so each is
        // stretched along a different axis.
        _laneHighlight = AddChild(new Image("LaneHighlight", "round", new Vector2(HIGHLIGHT_SIZE, HIGHLIGHT_UNIT), Theme.HighlightWhite) { CornerRadius = 0.3f, SortingOrder = 2 });
        _rowHighlight = AddChild(new Image("RowHighlight", "round", new Vector2(HIGHLIGHT_UNIT, HIGHLIGHT_SIZE), Theme.HighlightWhite) { CornerRadius = 0.3f, SortingOrder = 2 });
        _laneHighlight.SetActive(false);
        _rowHighlight.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            // A halo under the matching block: the value stays readable while it blinks.
            var side = _blockTemplate.Side + MARKER_HALO;
            var marker = AddChild(new Image("BlockHighlight " + i, "round", new Vector2(side, side), Theme.HighlightMatch)
            {
                CornerRadius = side * Theme.BlockRadiusShare,
                SortingOrder = 4,
            });
            marker.SetActive(false);
            _blockHighlight.Add(marker);
        }

        Cursor = AddChild(new BoardCursor(this));
        _preview = AddChild(new Node("Preview") { SortingOrder = 4 });
        _dummyPreview = AddChild(new Node("DummyPreview") { SortingOrder = 4 });
        // One dummy per lane, added in lane order, so child i belongs to lane i.
        for (int i = 0; i < BOARD_WIDTH; i++) _dummyPreview.AddChild(_blockTemplate.Instantiate("Dummy " + i));

        _fxBlockBroken = BurstTemplate.Defaults();
        AddChild(new BoardMotion(this, _laneHighlight, _rowHighlight));
    }
}
