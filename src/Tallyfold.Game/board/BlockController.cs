using System.Numerics;
using System.Text;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Board;

/// <summary>
/// The board's view and input: a block node for every block <see cref="BoardRules"/> holds on its grid of 5 lanes by
/// 7 rows, their tweens and the turn's timing. Every change of a value, a coin mark or a cell is asked of the rules
/// first; the nodes then show what they hold. Positions are local to the board, which sits at the scene's origin so
/// that touches in scene units compare with them directly.
/// </summary>
public partial class BlockController : Node, IBoardCellLocator
{
    public const int BOARD_WIDTH = BoardRules.WIDTH;
    public const int BOARD_HEIGHT = BoardRules.HEIGHT;
    /// <summary>
    /// Lane centres fall at x -3, -1.5, 0, 1.5 and 3; rows run from y -3.5 at row 0 to 5.5 at row
    /// 6.
    /// </summary>
    public const float BLOCK_DISTANCE = 1.5f;
    public const float BEGIN_POS_X = -3.0f;
    public const float BEGIN_POS_Y = -3.5f;
    public const int MIN_VALUE = 2;
    /// <summary>
    /// Shared by falls, merge slides, the removal of merged blocks and the swell, so that the parts
    /// of one merge end together.
    /// </summary>
    public const float MERGE_BLOCK_DURATION = 0.2f;

    public const string MANUAL_DIFFICULT_KEY = "manual_difficult";
    /// <summary>
    /// Only the presence of this key counts; ChooseSurvivor does not read its value.
    /// </summary>
    public const string MERGE_ROOT_KEY = "MERGE_ROOT";

    /// <summary>How far above row -1 the preview strip and the dummy preview stand.</summary>
    public const float PREVIEW_RAISE = 0.375f;


    /// <summary>The board of the loaded play scene, or null.</summary>
    public static BlockController Instance => Single<BlockController>.Live;

    private readonly BoardRules _rules = new();

    // The nodes of the rules' blocks: by cell, and in the order they were made.
    private readonly Block[,] _map = new Block[BOARD_WIDTH, BOARD_HEIGHT];
    private readonly List<Block> _allBlocks = new();
    private readonly float[] _blockLanePosXes = new float[BOARD_WIDTH];

    private int _difficult;

    // scene parts
    private BlockTemplate _blockTemplate;
    private Node _preview;
    private Node _dummyPreview;
    private Image _laneHighlight;
    private Image _rowHighlight;
    private readonly List<Image> _blockHighlight = new();
    private List<BurstTemplate> _fxBlockBroken = new();

    private IBoardTutorial _tutorial;

    public BlockController() : base("BlockController") { }

    /// <summary>True from the moment the preview of the next row is switched on (it stays on for the run).</summary>
    public readonly ObservableValue<bool> IsPreviewOn = new(false);

    public IReadOnlyList<int> NextRowData => _rules.NextRow;

    /// <summary>The board the nodes show.</summary>
    internal BoardRules Rules => _rules;
    public Node PreviewStrip => _preview;
    public Node DummyPreview => _dummyPreview;
    public int Turn => _turn;

    /// <summary>The tutorial the board follows; found in the scene when the board starts.</summary>
    public IBoardTutorial Tutorial { get => _tutorial; set => _tutorial = value; }

    private bool IsTutorialRunning => _tutorial?.IsTuturial?.Value == true;

    protected override void Awake()
    {
        Single<BlockController>.Claim(this);
        _difficult = Runtime.Prefs.GetInt(MANUAL_DIFFICULT_KEY, 0);
        BoardDump.Register();
    }

    /// <summary>
    /// The order matters: InitBoard asks the tutorial for its rows, so the tutorial is looked up
    /// first, and InitBoost needs the blocks and the next row that InitBoard makes. A tutorial
    /// already set through the property is kept.
    /// </summary>
    protected override void Start()
    {
        _tutorial ??= FindTutorial();
        InputController.GetInstance()?.AddListenter(OnInputBegin, OnInputMove, OnInputEnd);
        InitBlockLanePosXes();
        InitBoard();
        InitBoost();
        SetMoveable(true);
        var session = PlaySceneManager.Instance;
        session?.PopPlayAdsPiggyCoin.Subscribe(OnPiggyCoinDue, this);
        InitHighlightTween();
        AccessibilityOptions.Current.Palette.Subscribe(UsePalette, this);
    }

    /// <summary>Shows every block of the board, the preview and the dummies in <paramref name="palette"/> at once.</summary>
    private void UsePalette(BlockPalette palette)
    {
        var sprites = BlockTemplate.BlockSprites(palette);
        foreach (var b in _allBlocks) b.UseSprites(sprites);
        foreach (var parent in new[] { _preview, _dummyPreview })
            if (parent != null)
                foreach (var child in parent.Children)
                    if (child is Block b) b.UseSprites(sprites);
    }

    private IBoardTutorial FindTutorial()
    {
        foreach (var root in Runtime.SceneRoots)
        {
            if (root is IBoardTutorial t) return t;
            foreach (var d in root.Descendants()) if (d is IBoardTutorial dt) return dt;
        }
        return null;
    }

    private void OnPiggyCoinDue(bool due)
    {
        if (!due) return;
        _rules.CoinDue = true;
        PlaySceneManager.Instance?.CalculatePiggyCoin();
    }

    // ---- the grid ----

    public static Vector3 CalculateBlockPosition(int x, int y) =>
        new(x * BLOCK_DISTANCE + BEGIN_POS_X, y * BLOCK_DISTANCE + BEGIN_POS_Y, 0f);

    public static Vector3 CalculateBlockPosition(Index idx) => CalculateBlockPosition(idx.x, idx.y);

    private static Vector2 CellPosition(Index idx)
    {
        var p = CalculateBlockPosition(idx);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 PreviewPosition(int lane)
    {
        var p = CalculateBlockPosition(lane, -1);
        return new Vector2(p.X, p.Y + PREVIEW_RAISE);
    }

    public void InitBlockLanePosXes()
    {
        for (int i = 0; i < BOARD_WIDTH; i++) _blockLanePosXes[i] = CalculateBlockPosition(i, 0).X;
    }

    private static bool IsInside(int x, int y) => BoardRules.IsInside(x, y);

    /// <summary>The values on the board, [lane, row], 0 for an empty cell: a copy of the rules'.</summary>
    public int[,] Values() => _rules.Values();

    /// <summary>
    /// Null means either empty or off the board, which lets callers look at neighbours without
    /// testing the edges.
    /// </summary>
    public Block GetBlockMap(int x, int y) => IsInside(x, y) ? _map[x, y] : null;

    public Block GetBlockMap(Index idx) => GetBlockMap(idx.x, idx.y);

    /// <summary>A block moves to the cell from its own (when the cell is free), or with null the cell's block leaves the board.</summary>
    public void SetBlockMap(int x, int y, Block block)
    {
        if (!IsInside(x, y))
        {
            Debug.LogErrorFormat("SetBlockMap out of range {0},{1}", x, y);
            return;
        }
        if (block == null)
        {
            if (_map[x, y] is { } gone)
            {
                TakeOffBoard(gone);
                gone.Destroy();
            }
            return;
        }
        var from = block.GetIndex();
        if (GetBlockMap(from) == block && _rules.Move(from.x, from.y, x, y)) MoveNode(block, x, y);
    }

    public void SetBlockMap(Index idx, Block block) => SetBlockMap(idx.x, idx.y, block);

    /// <summary>A new node for the rules' block on <paramref name="idx"/>, showing its value and coin mark.</summary>
    private Block AddNode(Index idx)
    {
        var block = AddChild(_blockTemplate.Instantiate(_allBlocks.Count.ToString()));
        block.SetIndex(idx);
        block.Position = CellPosition(idx);
        Show(block);
        _map[idx.x, idx.y] = block;
        return block;
    }

    /// <summary>The node takes the value and coin mark the rules hold for its cell.</summary>
    private void Show(Block block)
    {
        block.SetValue(_rules.ValueAt(block.GetIndex()));
        ShowCoin(block);
    }

    private void ShowCoin(Block block)
    {
        bool coin = _rules.HasCoinAt(block.GetIndex());
        if (block.HasCoin() != coin) block.SetHasCoin(coin);
    }

    /// <summary>Moves a node's cell (its position is the caller's: set at once or tweened).</summary>
    private void MoveNode(Block block, int x, int y)
    {
        var idx = block.GetIndex();
        if (GetBlockMap(idx) == block) _map[idx.x, idx.y] = null;
        idx.x = x;
        idx.y = y;
        _map[x, y] = block;
    }

    /// <summary>A block leaves the rules' board and its node the map and the list; the node is the caller's to destroy.</summary>
    private void TakeOffBoard(Block block)
    {
        var idx = block.GetIndex();
        if (GetBlockMap(idx) == block)
        {
            _rules.Remove(idx.x, idx.y);
            _map[idx.x, idx.y] = null;
        }
        _allBlocks.Remove(block);
    }

    public List<Block> GetAllBlocks() => _allBlocks;

    public void LogMap()
    {
        var sb = new StringBuilder();
        for (int y = BOARD_HEIGHT - 1; y >= 0; y--)
        {
            for (int x = 0; x < BOARD_WIDTH; x++)
            {
                var b = _map[x, y];
                sb.Append(x).Append(", ").Append(y).Append(" : ").Append(b == null ? "null" : b.GetValue().ToString()).Append("   ");
            }
            sb.Append('\n');
        }
        Debug.Log(sb.ToString());
    }

    /// <summary>
    /// Row -1 stands for the preview strip; other cells off the board give false and a default
    /// position.
    /// </summary>
    public bool TryCellToWorld(int lane, int row, out Vector2 world)
    {
        world = default;
        if (lane < 0 || lane >= BOARD_WIDTH || row < -1 || row >= BOARD_HEIGHT) return false;
        var local = row == -1 ? PreviewPosition(lane) : CellPosition(new Index(lane, row));
        world = Vector2.Transform(local, WorldMatrix);
        return true;
    }

    // ---- rows and difficulty ----

    public int GetDifficult() => BoardRules.Difficulty(_difficult, PlaySceneManager.Instance?.score.Value ?? 0);

    public int GetRandomValue() => BoardRules.RandomValue(Runtime.Random, GetDifficult());

    public int[] GenerateRowData()
    {
        var row = _rules.DrawNextRow(Runtime.Random, GetDifficult());
        if (_preview != null && _preview.ActiveSelf) SetPreview(row);
        return row;
    }

    private static IEnumerable<Block> ByRow(IEnumerable<Block> blocks, bool highestFirst) =>
        highestFirst ? blocks.OrderByDescending(b => b.GetIndex().y) : blocks.OrderBy(b => b.GetIndex().y);

    public void AddNewRow()
    {
        var entered = _rules.PushRow(Runtime.Random, GetDifficult());
        if (entered == null) return;
        foreach (var b in ByRow(_allBlocks, highestFirst: true).ToList())
        {
            var idx = b.GetIndex();
            MoveNode(b, idx.x, idx.y + 1);
            b.Position = CellPosition(idx);
        }
        _allBlocks.AddRange(entered.Select(AddNode).ToList());
        AudioPlayManager.Instance?.PlayNewLineBlock();
    }

    public void InitBoard()
    {
        ClearNodes();
        if (_tutorial != null && IsTutorialRunning && _tutorial.IsTutorialGenerateRow())
        {
            _rules.SetNextRow(_tutorial.GetGenerateRow());
            AddNewRow();
            _rules.SetNextRow(_tutorial.GetGenerateRow());
            AddNewRow();
            _rules.SetNextRow(_tutorial.GetGenerateRow());
            SetPreview(_rules.NextRow);
            return;
        }

        foreach (var row in _rules.StartBoard(Runtime.Random, GetDifficult()).GroupBy(c => c.y))
            _allBlocks.AddRange(row.Select(AddNode).ToList());
        if (_preview != null && _preview.ActiveSelf) SetPreview(_rules.NextRow);
    }

    /// <summary>Every node of the board goes; the rules' board is emptied.</summary>
    private void ClearNodes()
    {
        foreach (var b in _allBlocks) b.Destroy();
        _allBlocks.Clear();
        Array.Clear(_map);
        _rules.Clear();
    }

    public void SetPreview(IReadOnlyList<int> blockData)
    {
        for (int i = _preview.ChildCount - 1; i >= 0; i--)
        {
            var child = _preview.GetChild(i);
            _preview.RemoveChild(child);
            child.Destroy();
        }
        for (int i = 0; i < BOARD_WIDTH; i++)
        {
            if (blockData[i] == 0) continue;
            var b = _preview.AddChild(_blockTemplate.Instantiate("Preview " + i));
            b.Position = PreviewPosition(i);
            b.SetIndex(i, -1);
            b.SetPreview();
            b.SetValue(blockData[i]);
        }
    }

    public void SetOnPreview()
    {
        IsPreviewOn.Value = true;
        AudioPlayManager.Instance?.PlayPreview();
        Runtime.Tweens.DelayedCall(0.5f, () =>
        {
            _dummyPreview.SetActive(false);
            _preview.SetActive(true);
            SetPreview(_rules.NextRow);
        }, this);
    }

    public void InitBoost()
    {
        _preview.SetActive(false);
        var data = UserDataManager.Instance.data;
        bool used = false;
        if (data.boostPreview.Value > 0)
        {
            SetOnPreview();
            data.boostPreview.Value -= 1;
            used = true;
        }
        if (data.boost512.Value > 0 && _rules.Count > 0)
        {
            Show(GetBlockMap(_rules.Boost512(Runtime.Random)));
            data.boost512.Value -= 1;
            used = true;
        }
        if (used) UserDataManager.Instance.Save();
        for (int i = 0; i < BOARD_WIDTH; i++)
        {
            var dummy = (Block)_dummyPreview.GetChild(i);
            dummy.Position = PreviewPosition(i);
            dummy.SetIndex(i, -1);
            dummy.SetDummyPreview(i == 0 ? DUMMY_PREVIEW_TYPE.COIN : i == 1 ? DUMMY_PREVIEW_TYPE.ADS : DUMMY_PREVIEW_TYPE.NONE);
        }
    }

    // ---- test seam ----

    /// <summary>
    /// Replaces the board with the given values (indexed [lane, row], 0 for empty) without settling it.
    /// Blocks are created from the top row down, so the bottom row is the most recent, as on a real board.
    /// </summary>
    internal void LayBoardForTest(int[,] values, bool[,] coins = null, int[] nextRow = null)
    {
        ClearNodes();
        _rules.Lay(values, coins);
        foreach (var c in _rules.CellsByAge()) _allBlocks.Add(AddNode(c));
        if (nextRow != null) _rules.SetNextRow(nextRow);
    }
}
