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
/// The board's view and input: the live blocks on the grid of 5 lanes by 7 rows, their tweens and the turn's
/// timing; <see cref="BoardRules"/> decides what the rows, moves, falls and merges do. Positions are local to the
/// board, which sits at the scene's origin so that touches in scene units compare with them directly.
/// </summary>
public partial class BlockController : Node, IBoardCellLocator
{
    public const int BOARD_WIDTH = BoardRules.WIDTH;
    public const int BOARD_HEIGHT = BoardRules.HEIGHT;
    public const float BLOCK_DISTANCE = 1.5f;
    public const float BEGIN_POS_X = -3.0f;
    public const float BEGIN_POS_Y = -3.5f;
    public const int MIN_VALUE = 2;
    public const float MERGE_BLOCK_DURATION = 0.2f;

    public const string MANUAL_DIFFICULT_KEY = "manual_difficult";
    public const string MERGE_ROOT_KEY = "MERGE_ROOT";

    /// <summary>How far above row -1 the preview strip and the dummy preview stand.</summary>
    public const float PREVIEW_RAISE = 0.375f;


    /// <summary>The board of the loaded play scene, or null.</summary>
    public static BlockController Instance => Single<BlockController>.Live;

    private readonly Block[,] _map = new Block[BOARD_WIDTH, BOARD_HEIGHT];
    private readonly List<Block> _allBlocks = new();
    private readonly float[] _blockLanePosXes = new float[BOARD_WIDTH];
    private int[] _nextRowData = new int[BOARD_WIDTH];

    private int _difficult;
    private bool _isGenCoinBlock;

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

    public IReadOnlyList<int> NextRowData => _nextRowData;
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
        _isGenCoinBlock = true;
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

    /// <summary>The values on the board, [lane, row], 0 for an empty cell: what the rules are asked about.</summary>
    public int[,] Values()
    {
        var values = new int[BOARD_WIDTH, BOARD_HEIGHT];
        for (int x = 0; x < BOARD_WIDTH; x++)
            for (int y = 0; y < BOARD_HEIGHT; y++)
                values[x, y] = _map[x, y]?.GetValue() ?? 0;
        return values;
    }

    public Block GetBlockMap(int x, int y) => IsInside(x, y) ? _map[x, y] : null;

    public Block GetBlockMap(Index idx) => GetBlockMap(idx.x, idx.y);

    public void SetBlockMap(int x, int y, Block block)
    {
        if (!IsInside(x, y))
        {
            Debug.LogErrorFormat("SetBlockMap out of range {0},{1}", x, y);
            return;
        }
        _map[x, y] = block;
    }

    public void SetBlockMap(Index idx, Block block) => SetBlockMap(idx.x, idx.y, block);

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
        var row = BoardRules.RowData(Runtime.Random, GetRandomValue);
        _nextRowData = row;
        if (_preview != null && _preview.ActiveSelf) SetPreview(_nextRowData);
        return row;
    }

    public List<Block> GenerateRow()
    {
        int coinLane = -1;
        if (_isGenCoinBlock)
        {
            coinLane = BoardRules.CoinLane(Runtime.Random, _nextRowData);
            _isGenCoinBlock = false;
        }
        var blocks = new List<Block>();
        for (int lane = 0; lane < BOARD_WIDTH; lane++)
        {
            if (_nextRowData[lane] == 0) continue;
            blocks.Add(GenerateBlock(new Index(lane, 0), GetRandomValue(), lane == coinLane));
        }
        return blocks;
    }

    public Block GenerateBlock(Index idx, int value, bool hasCoin)
    {
        var block = AddChild(_blockTemplate.Instantiate(_allBlocks.Count.ToString()));
        block.SetIndex(idx);
        block.Position = CellPosition(idx);
        block.SetValue(value);
        if (hasCoin) block.SetHasCoin(true);
        return block;
    }

    private static IEnumerable<Block> ByRow(IEnumerable<Block> blocks, bool highestFirst) =>
        highestFirst ? blocks.OrderByDescending(b => b.GetIndex().y) : blocks.OrderBy(b => b.GetIndex().y);

    public void AddNewRow()
    {
        foreach (var b in ByRow(_allBlocks, highestFirst: true).ToList())
        {
            var idx = b.GetIndex();
            SetBlockMap(idx, null);
            idx.y += 1;
            b.Position = CellPosition(idx);
            SetBlockMap(idx, b);
        }
        var fresh = GenerateRow();
        int k = 0;
        for (int lane = 0; lane < BOARD_WIDTH; lane++)
        {
            if (_nextRowData[lane] == 0) continue;
            var b = fresh[k++];
            b.SetIndex(lane, 0);
            b.Position = CellPosition(b.GetIndex());
            SetBlockMap(b.GetIndex(), b);
            b.SetValue(_nextRowData[lane]);
        }
        _allBlocks.AddRange(fresh);
        AudioPlayManager.Instance?.PlayNewLineBlock();
    }

    public void InitBoard()
    {
        if (_tutorial != null && IsTutorialRunning && _tutorial.IsTutorialGenerateRow())
        {
            _nextRowData = _tutorial.GetGenerateRow();
            AddNewRow();
            _nextRowData = _tutorial.GetGenerateRow();
            AddNewRow();
            _nextRowData = _tutorial.GetGenerateRow();
            SetPreview(_nextRowData);
            return;
        }

        GenerateRowData();
        var bottom = GenerateRow();
        _allBlocks.AddRange(bottom);
        foreach (var b in bottom)
        {
            var idx = b.GetIndex();
            while (GetBlockMap(idx.x - 1, idx.y)?.GetValue() == b.GetValue()) b.SetValue(GetRandomValue());
            SetBlockMap(idx, b);
        }

        int gap;
        do gap = Runtime.Random.Range(0, BOARD_WIDTH);
        while (_nextRowData[gap] == 0);
        _nextRowData[gap] = 0;

        var second = GenerateRow();
        GenerateRowData();
        for (int i = second.Count - 1; i >= 0; i--)
        {
            var b = second[i];
            var idx = b.GetIndex();
            idx.y = 1;
            while (GetBlockMap(idx.x, 0)?.GetValue() == b.GetValue() || GetBlockMap(idx.x + 1, 1)?.GetValue() == b.GetValue())
                b.SetValue(GetRandomValue());
            b.Position = CellPosition(idx);
            SetBlockMap(idx, b);
        }
        _allBlocks.AddRange(second);
    }

    public void SetPreview(int[] blockData)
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
            SetPreview(_nextRowData);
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
        if (data.boost512.Value > 0 && _allBlocks.Count > 0)
        {
            _allBlocks[Runtime.Random.Range(0, _allBlocks.Count)].SetValue(512);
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
        foreach (var b in _allBlocks) b.Destroy();
        _allBlocks.Clear();
        Array.Clear(_map);
        for (int y = BOARD_HEIGHT - 1; y >= 0; y--)
            for (int x = 0; x < BOARD_WIDTH; x++)
            {
                if (values[x, y] == 0) continue;
                var b = GenerateBlock(new Index(x, y), values[x, y], coins?[x, y] == true);
                SetBlockMap(x, y, b);
                _allBlocks.Add(b);
            }
        if (nextRow != null) _nextRowData = (int[])nextRow.Clone();
    }
}
