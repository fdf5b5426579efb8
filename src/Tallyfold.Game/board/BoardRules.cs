using Tallyfold.Engine;

namespace Tallyfold.Game.Board;

/// <summary>What one merge decided: the cell whose block stays, the value it now holds (which the merge scores) and the coin marks it took.</summary>
public sealed record MergeResult(Index Survivor, int Value, int Coins);

/// <summary>A block that falls: from (<see cref="Lane"/>, <see cref="FromRow"/>) down to <see cref="ToRow"/>.</summary>
public readonly record struct BlockFall(int Lane, int FromRow, int ToRow);

/// <summary>
/// The board itself, with no nodes, runtime or tweens: each cell's value, coin mark and age (the order the blocks
/// were made in), the row that comes next and whether a coin block is due. Every change goes through it: the start
/// board, the row push, slides, falls, merges and the items' clearings; <see cref="BlockController"/> shows what
/// it holds and times the animation. A block that merges away or bursts stays until its node leaves the board
/// (<see cref="Remove"/>), so the board never holds a cell the player does not see.
/// </summary>
public sealed partial class BoardRules
{
    public const int WIDTH = 5;
    public const int HEIGHT = 7;

    /// <summary>The value the start boost puts on one block of the fresh board.</summary>
    public const int BOOST_VALUE = 512;

    /// <summary>The hammer takes every block below this value: the 2s and the 4s.</summary>
    public const int HAMMER_BELOW = 5;

    /// <summary>The revive's search for the smallest value starts here: a block must be smaller to replace it.</summary>
    public const int REBIRTH_SEARCH_FROM = 524288;

    private readonly int[,] _values = new int[WIDTH, HEIGHT];
    private readonly bool[,] _coins = new bool[WIDTH, HEIGHT];
    private readonly int[,] _ages = new int[WIDTH, HEIGHT];
    private int _nextAge;
    private int[] _nextRow = new int[WIDTH];

    /// <summary>A coin block comes with the next row that is made.</summary>
    public bool CoinDue { get; set; }

    /// <summary>The row that enters next, lane by lane (0 is the gap).</summary>
    public IReadOnlyList<int> NextRow => _nextRow;

    /// <summary>How many blocks stand on the board.</summary>
    public int Count { get; private set; }

    // ---- reading the board ----

    public int ValueAt(int x, int y) => IsInside(x, y) ? _values[x, y] : 0;

    public int ValueAt(Index c) => ValueAt(c.x, c.y);

    public bool HasCoinAt(int x, int y) => IsInside(x, y) && _coins[x, y];

    public bool HasCoinAt(Index c) => HasCoinAt(c.x, c.y);

    /// <summary>The values, [lane, row], 0 for an empty cell: a copy.</summary>
    public int[,] Values() => (int[,])_values.Clone();

    /// <summary>The coin marks, [lane, row]: a copy.</summary>
    public bool[,] Coins() => (bool[,])_coins.Clone();

    /// <summary>The cells that hold a block, oldest first.</summary>
    public List<Index> CellsByAge()
    {
        var cells = new List<Index>(Count);
        for (int x = 0; x < WIDTH; x++)
            for (int y = 0; y < HEIGHT; y++)
                if (_values[x, y] != 0) cells.Add(new Index(x, y));
        cells.Sort((a, b) => _ages[a.x, a.y].CompareTo(_ages[b.x, b.y]));
        return cells;
    }

    public bool IsStuck() => IsStuck(_values);

    public bool IsGameOver() => IsGameOver(_values);

    public bool IsBlocked(int row, int lane, int toLane) => IsBlocked(_values, row, lane, toLane);

    // ---- blocks in, out and across ----

    /// <summary>Puts a new block (the newest) on an empty cell; false, with a log line, when the cell or the value cannot take it.</summary>
    public bool Add(int x, int y, int value, bool coin = false)
    {
        if (!IsInside(x, y) || _values[x, y] != 0 || !IsBlockValue(value))
        {
            Debug.LogErrorFormat("[[BoardRules]] no block of {0} can go on {1},{2}", value, x, y);
            return false;
        }
        _values[x, y] = value;
        _coins[x, y] = coin;
        _ages[x, y] = _nextAge++;
        Count++;
        return true;
    }

    /// <summary>The block on (<paramref name="x"/>, <paramref name="y"/>) leaves the board.</summary>
    public void Remove(int x, int y)
    {
        if (ValueAt(x, y) == 0) return;
        _values[x, y] = 0;
        _coins[x, y] = false;
        _ages[x, y] = 0;
        Count--;
    }

    /// <summary>Empties the board; the next row stays.</summary>
    public void Clear()
    {
        Array.Clear(_values);
        Array.Clear(_coins);
        Array.Clear(_ages);
        Count = 0;
    }

    /// <summary>
    /// Replaces the board with <paramref name="values"/> ([lane, row]; values no block holds are left out with a
    /// log line). <paramref name="ages"/> orders them (higher is newer); without it the board is laid from the top
    /// row down, left to right, so the bottom row is the newest, as on a real board.
    /// </summary>
    public void Lay(int[,] values, bool[,] coins = null, int[,] ages = null)
    {
        Clear();
        var cells = new List<Index>();
        for (int y = HEIGHT - 1; y >= 0; y--)
            for (int x = 0; x < WIDTH; x++)
                if (values[x, y] != 0) cells.Add(new Index(x, y));
        if (ages != null) cells = cells.OrderBy(c => ages[c.x, c.y]).ToList();
        foreach (var c in cells) Add(c.x, c.y, values[c.x, c.y], coins?[c.x, c.y] == true);
    }

    /// <summary>Moves a block to a free cell with no question of the way (a pick put back); false when it cannot go.</summary>
    public bool Move(int x, int y, int toX, int toY)
    {
        if (ValueAt(x, y) == 0 || !IsInside(toX, toY) || _values[toX, toY] != 0) return false;
        Shift(x, y, toX, toY);
        return true;
    }

    /// <summary>The player's slide along the row, when it is legal.</summary>
    public bool Slide(int lane, int row, int toLane) =>
        ValueAt(lane, row) != 0 && CanSlide(_values, lane, row, toLane) && Move(lane, row, toLane, row);

    private void Shift(int x, int y, int toX, int toY)
    {
        _values[toX, toY] = _values[x, y];
        _coins[toX, toY] = _coins[x, y];
        _ages[toX, toY] = _ages[x, y];
        _values[x, y] = 0;
        _coins[x, y] = false;
        _ages[x, y] = 0;
    }

    // ---- rows ----

    /// <summary>Sets the row that comes next (the tutorial's rows, a test's); a row of another width is refused with a log line.</summary>
    public void SetNextRow(IReadOnlyList<int> row)
    {
        if (row == null || row.Count != WIDTH)
        {
            Debug.LogErrorFormat("[[BoardRules]] a next row needs {0} lanes", WIDTH);
            return;
        }
        _nextRow = row.ToArray();
    }

    /// <summary>Draws the row that comes next; returns a copy of it.</summary>
    public int[] DrawNextRow(GameRandom random, int difficulty)
    {
        _nextRow = RowData(random, () => RandomValue(random, difficulty));
        return (int[])_nextRow.Clone();
    }

    /// <summary>The lane of the due coin in the row being made, -1 when none is due; the coin is then no longer due.</summary>
    private int DrawCoinLane(GameRandom random)
    {
        if (!CoinDue) return -1;
        CoinDue = false;
        return BlockLane(random, _nextRow);
    }

    /// <summary>
    /// The next row enters at the bottom and pushes every block up a row; returns the cells that entered, in lane
    /// order. Refused (null, with a log line) while a block stands in the top row: the run is over then.
    /// </summary>
    public List<Index> PushRow(GameRandom random, int difficulty)
    {
        if (IsGameOver())
        {
            Debug.LogError("[[BoardRules]] no row can enter while a block stands in the top row");
            return null;
        }
        var entered = new List<Index>();
        int coinLane = DrawCoinLane(random);
        // A value is drawn for every entering block and then replaced by the row's own: the draws stay so that a
        // seed plays the same rows it always has.
        for (int lane = 0; lane < WIDTH; lane++)
            if (_nextRow[lane] != 0) RandomValue(random, difficulty);
        for (int y = HEIGHT - 2; y >= 0; y--)
            for (int x = 0; x < WIDTH; x++)
                if (_values[x, y] != 0) Shift(x, y, x, y + 1);
        for (int lane = 0; lane < WIDTH; lane++)
            if (_nextRow[lane] != 0 && Add(lane, 0, _nextRow[lane], lane == coinLane)) entered.Add(new Index(lane, 0));
        return entered;
    }

    /// <summary>
    /// The fresh board: two rows, the second over the first with one more gap, no block beside or on an equal one;
    /// then the row that comes next. Returns the cells made, oldest first. A board that holds blocks is emptied first.
    /// </summary>
    public List<Index> StartBoard(GameRandom random, int difficulty)
    {
        Clear();
        int Next() => RandomValue(random, difficulty);
        DrawNextRow(random, difficulty);

        var bottom = new int[WIDTH];
        int coinLane = DrawCoinLane(random);
        for (int lane = 0; lane < WIDTH; lane++) if (_nextRow[lane] != 0) bottom[lane] = Next();
        for (int lane = 0; lane < WIDTH; lane++)
        {
            if (bottom[lane] == 0) continue;
            while (lane > 0 && bottom[lane - 1] == bottom[lane]) bottom[lane] = Next();
            Add(lane, 0, bottom[lane], lane == coinLane);
        }

        _nextRow[BlockLane(random, _nextRow)] = 0;
        var second = new int[WIDTH];
        coinLane = DrawCoinLane(random);
        for (int lane = 0; lane < WIDTH; lane++) if (_nextRow[lane] != 0) second[lane] = Next();
        DrawNextRow(random, difficulty);
        // From the right, so that each block is checked against the final value on its right.
        for (int lane = WIDTH - 1; lane >= 0; lane--)
        {
            if (second[lane] == 0) continue;
            while (_values[lane, 0] == second[lane] || (lane + 1 < WIDTH && second[lane + 1] == second[lane])) second[lane] = Next();
        }
        for (int lane = 0; lane < WIDTH; lane++)
            if (second[lane] != 0) Add(lane, 1, second[lane], lane == coinLane);
        return CellsByAge();
    }

    /// <summary>The start boost: a block drawn from all of them, oldest first, becomes <see cref="BOOST_VALUE"/>; null on an empty board.</summary>
    public Index Boost512(GameRandom random)
    {
        if (Count == 0) return null;
        var cells = CellsByAge();
        var c = cells[random.Range(0, cells.Count)];
        _values[c.x, c.y] = BOOST_VALUE;
        return c;
    }

    // ---- the fall and the merges ----

    /// <summary>Lets every block fall into the gaps under it; the falls come lowest row first, oldest first within a row.</summary>
    public List<BlockFall> Fall()
    {
        var falls = new List<BlockFall>();
        foreach (var c in CellsByAge().OrderBy(c => c.y))
        {
            int empty = FallDistance(_values, c.x, c.y);
            if (empty == 0) continue;
            Shift(c.x, c.y, c.x, c.y - empty);
            falls.Add(new BlockFall(c.x, c.y, c.y - empty));
        }
        return falls;
    }

    /// <summary>The groups of equal neighbours that merge now, each found from its oldest block.</summary>
    public List<List<Index>> FindGroups() => FindGroups(_values, CellsByAge());

    /// <summary>
    /// Merges <paramref name="group"/>: the survivor (<see cref="ChooseSurvivor(IReadOnlyList{Index}, IReadOnlyList{int}, Index, Index, bool)"/>)
    /// takes the merged value and every coin mark of the group is taken. The other blocks stay until
    /// <see cref="Remove"/>. A merged value no block can hold (past 2^30) leaves the survivor as it was, with a log
    /// line, and the merge scores the value it kept.
    /// </summary>
    public MergeResult Merge(IReadOnlyList<Index> group, Index picked, Index pickBegin, bool mergeRoot)
    {
        var ages = group.Select(c => _ages[c.x, c.y]).ToList();
        var keep = group[ChooseSurvivor(group, ages, picked, pickBegin, mergeRoot)];
        int value = MergedValue(_values[keep.x, keep.y], group.Count);
        int coins = 0;
        foreach (var c in group)
        {
            if (_coins[c.x, c.y]) coins++;
            _coins[c.x, c.y] = false;
        }
        if (IsBlockValue(value)) _values[keep.x, keep.y] = value;
        else Debug.LogErrorFormat("[[BoardRules]] {0} blocks of {1} make {2}, which no block holds; the block keeps {1}", group.Count, _values[keep.x, keep.y], value);
        return new MergeResult(keep, _values[keep.x, keep.y], coins);
    }

    /// <summary>Falls and merges, with nothing picked, until nothing more merges.</summary>
    public SettleResult Settle()
    {
        int score = 0, merges = 0, collected = 0;
        while (true)
        {
            Fall();
            var groups = FindGroups();
            if (groups.Count == 0) break;
            foreach (var group in groups)
            {
                var merged = Merge(group, null, null, false);
                foreach (var c in group)
                    if (!Same(c, merged.Survivor)) Remove(c.x, c.y);
                score += merged.Value;
                collected += merged.Coins;
                merges++;
            }
        }
        return new SettleResult(Values(), Coins(), score, merges, collected);
    }

    // ---- items ----

    /// <summary>Takes the coin mark of a block; true when it had one.</summary>
    public bool TakeCoin(int x, int y)
    {
        if (!HasCoinAt(x, y)) return false;
        _coins[x, y] = false;
        return true;
    }

    /// <summary>What the hammer clears: every block below <see cref="HAMMER_BELOW"/>, oldest first.</summary>
    public List<Index> HammerTargets() => CellsByAge().Where(c => ValueAt(c) < HAMMER_BELOW).ToList();

    /// <summary>What the bottom bomb clears: row 0, oldest first.</summary>
    public List<Index> BottomRowTargets() => CellsByAge().Where(c => c.y == 0).ToList();

    /// <summary>
    /// What the revive clears: the smallest value and its double, oldest first, then the bottom block of every lane
    /// that would still be full, so that the top row is free afterwards.
    /// </summary>
    public List<Index> RebirthTargets()
    {
        var cells = CellsByAge();
        int smallest = REBIRTH_SEARCH_FROM;
        foreach (var c in cells) smallest = Math.Min(smallest, ValueAt(c));
        var targets = cells.Where(c => ValueAt(c) == smallest || ValueAt(c) == smallest * 2).ToList();
        var going = new bool[WIDTH, HEIGHT];
        foreach (var c in targets) going[c.x, c.y] = true;
        for (int lane = 0; lane < WIDTH; lane++)
        {
            int staying = 0;
            for (int y = 0; y < HEIGHT; y++) if (_values[lane, y] != 0 && !going[lane, y]) staying++;
            if (staying == HEIGHT) targets.Add(new Index(lane, 0));
        }
        return targets;
    }

    // ---- the hint ----

    private static readonly int[] Sideways = { -1, 1 };

    /// <summary>Every block, oldest first, that can move a lane, with the free cell beside it (left before right).</summary>
    public void FindMoveableBlocks(List<Index> blocks, List<Index> targets)
    {
        foreach (var c in CellsByAge())
        {
            foreach (int dx in Sideways)
            {
                int x = c.x + dx;
                if (IsInside(x, c.y) && _values[x, c.y] == 0)
                {
                    blocks.Add(c);
                    targets.Add(new Index(x, c.y));
                    break;
                }
            }
        }
    }

    /// <summary>The idle hint: one of the moves drawn at random, or null when no block can move.</summary>
    public (Index Block, Index Target)? Hint(GameRandom random)
    {
        var blocks = new List<Index>();
        var targets = new List<Index>();
        FindMoveableBlocks(blocks, targets);
        if (blocks.Count == 0) return null;
        int k = random.Range(0, blocks.Count);
        return (blocks[k], targets[k]);
    }
}
