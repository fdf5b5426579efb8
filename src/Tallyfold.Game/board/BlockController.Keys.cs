namespace Tallyfold.Game.Board;

/// <summary>What the keys' cursor needs of the board.</summary>
public partial class BlockController
{
    /// <summary>The keys' ring over a cell; it picks, slides and releases through the touch handlers.</summary>
    public BoardCursor Cursor { get; private set; }

    public bool IsTutorialActive => IsTutorialRunning;
}
