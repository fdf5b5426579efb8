using Tallyfold.Engine;

namespace Tallyfold.Game.Board;

/// <summary>What a settle did to a board: the board after it, its score, and how many merges and coins it made.</summary>
public sealed record SettleResult(int[,] Values, bool[,] Coins, int Score, int Merges, int CoinsCollected);

/// <summary>
/// The rules as functions over a grid of values indexed [lane, row] (0 is an empty cell), for any board and for
/// the board this instance holds: the row that enters, which slides are legal, the fall, the merge of equal
/// neighbours and its survivor, and the end of the run. Random numbers come from the caller's
/// <see cref="GameRandom"/> in the game's order, so replays stay identical.
/// </summary>
public sealed partial class BoardRules
{
    private static readonly (int dx, int dy)[] Neighbours = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    public static bool IsInside(int x, int y) => x >= 0 && x < WIDTH && y >= 0 && y < HEIGHT;

    // ---- the row that enters ----

    /// <summary>The difficulty: the one set by hand when not 0, else the step the score has reached.</summary>
    public static int Difficulty(int manual, int score)
    {
        if (manual != 0) return manual;
        if (score <= 50) return 0;
        if (score <= 500) return 1;
        if (score <= 1500) return 2;
        if (score <= 5000) return 3;
        return 4;
    }

    /// <summary>A new block's value: 2 to 2^(difficulty+2), up to 64 from difficulty 4.</summary>
    public static int RandomValue(GameRandom random, int difficulty)
    {
        int bound = difficulty >= 0 && difficulty <= 3 ? difficulty + 3 : 7;
        return 1 << random.Range(1, bound);
    }

    /// <summary>The next row: one gap, and no value beside an equal one.</summary>
    public static int[] RowData(GameRandom random, Func<int> nextValue)
    {
        var row = new int[WIDTH];
        int gap = random.Range(0, WIDTH);
        for (int i = 0; i < WIDTH; i++)
        {
            if (i == gap) continue;
            int v;
            do v = nextValue();
            while (i > 0 && v == row[i - 1]);
            row[i] = v;
        }
        return row;
    }

    /// <summary>A random lane of <paramref name="row"/> that holds a block (the coin's, the start board's second gap); -1 when none does.</summary>
    public static int BlockLane(GameRandom random, IReadOnlyList<int> row)
    {
        if (!row.Any(v => v != 0)) return -1;
        int lane;
        do lane = random.Range(0, WIDTH);
        while (row[lane] == 0);
        return lane;
    }

    /// <summary>A value a block can hold: a power of two from 2 on (2^30 is the largest an int holds).</summary>
    public static bool IsBlockValue(int value) => value >= 2 && (value & (value - 1)) == 0;

    // ---- slides ----

    /// <summary>True when a block stands between lanes <paramref name="lane"/> and <paramref name="toLane"/> in <paramref name="row"/>.</summary>
    public static bool IsBlocked(int[,] values, int row, int lane, int toLane)
    {
        int from = Math.Min(lane, toLane), to = Math.Max(lane, toLane);
        for (int x = from + 1; x < to; x++)
            if (ValueAt(values, x, row) != 0) return true;
        return false;
    }

    /// <summary>Whether the block at (<paramref name="lane"/>, <paramref name="row"/>) may slide to <paramref name="toLane"/>.</summary>
    public static bool CanSlide(int[,] values, int lane, int row, int toLane) =>
        toLane != lane && IsInside(toLane, row) && ValueAt(values, toLane, row) == 0 && !IsBlocked(values, row, lane, toLane);

    /// <summary>True when no row has both a block and a free cell: no slide is left.</summary>
    public static bool IsStuck(int[,] values)
    {
        for (int y = 0; y < HEIGHT; y++)
        {
            int count = 0;
            for (int x = 0; x < WIDTH; x++) if (values[x, y] != 0) count++;
            if (count >= 1 && count <= WIDTH - 1) return false;
        }
        return true;
    }

    // ---- the fall ----

    /// <summary>How many rows the block at (<paramref name="x"/>, <paramref name="y"/>) falls: the empty cells under it.</summary>
    public static int FallDistance(int[,] values, int x, int y)
    {
        int empty = 0;
        for (int row = 0; row < y; row++) if (values[x, row] == 0) empty++;
        return empty;
    }

    /// <summary>Lets every block fall; returns whether any moved. Coins and ages travel with their blocks.</summary>
    public static bool Fall(int[,] values, bool[,] coins = null, int[,] ages = null)
    {
        bool moved = false;
        for (int x = 0; x < WIDTH; x++)
        {
            int to = 0;
            for (int y = 0; y < HEIGHT; y++)
            {
                if (values[x, y] == 0) continue;
                if (to != y)
                {
                    MoveDown(values, x, y, to);
                    if (coins != null) MoveDown(coins, x, y, to);
                    if (ages != null) MoveDown(ages, x, y, to);
                    moved = true;
                }
                to++;
            }
        }
        return moved;
    }

    private static void MoveDown<T>(T[,] grid, int x, int from, int to)
    {
        grid[x, to] = grid[x, from];
        grid[x, from] = default;
    }

    // ---- merges ----

    /// <summary>n blocks of v become one of v x 2^(n-1).</summary>
    public static int MergedValue(int value, int count) => value << (count - 1);

    /// <summary>
    /// The groups of two or more equal neighbours, each found from the first of <paramref name="starts"/> it holds,
    /// its cells in the order of a depth-first walk left, right, down, up.
    /// </summary>
    public static List<List<Index>> FindGroups(int[,] values, IEnumerable<Index> starts)
    {
        var groups = new List<List<Index>>();
        var grouped = new bool[WIDTH, HEIGHT];
        foreach (var start in starts)
        {
            if (!IsInside(start.x, start.y) || grouped[start.x, start.y]) continue;
            var group = new List<Index>();
            var seen = new bool[WIDTH, HEIGHT];
            Walk(values, start.x, start.y, group, seen);
            if (group.Count < 2) continue;
            groups.Add(group);
            foreach (var c in group) grouped[c.x, c.y] = true;
        }
        return groups;
    }

    private static void Walk(int[,] values, int x, int y, List<Index> group, bool[,] seen)
    {
        int v = ValueAt(values, x, y);
        if (v == 0) return;
        group.Add(new Index(x, y));
        seen[x, y] = true;
        foreach (var (dx, dy) in Neighbours)
        {
            int nx = x + dx, ny = y + dy;
            if (ValueAt(values, nx, ny) == v && !seen[nx, ny]) Walk(values, nx, ny, group, seen);
        }
    }

    /// <summary>
    /// Where in <paramref name="group"/> the merged block stays: the block last picked when it is in the group,
    /// else the most recently created (highest of <paramref name="ages"/>, -1 for unknown). With the debug merge-root
    /// switch on, the group's block beyond the picked one in the direction it moved.
    /// </summary>
    public static int ChooseSurvivor(IReadOnlyList<Index> group, IReadOnlyList<int> ages, Index picked, Index pickBegin, bool mergeRoot)
    {
        int survivor = 0;
        int latest = -1;
        for (int i = 0; i < group.Count; i++)
            if (ages[i] > latest) { latest = ages[i]; survivor = i; }
        if (picked == null) return survivor;

        for (int i = 0; i < group.Count; i++)
            if (Same(group[i], picked)) survivor = i;

        if (mergeRoot && pickBegin != null)
        {
            if (pickBegin.x < picked.x)
            {
                for (int i = 0; i < group.Count; i++)
                    if (!Same(group[i], picked) && group[i].y == picked.y && group[i].x > picked.x) survivor = i;
            }
            else
            {
                for (int i = group.Count - 1; i >= 0; i--)
                    if (!Same(group[i], picked) && group[i].y == picked.y && group[i].x < picked.x) survivor = i;
            }
        }
        return survivor;
    }

    private static bool Same(Index a, Index b) => a.x == b.x && a.y == b.y;

    // ---- the end ----

    /// <summary>The run is over once a block stands in the top row.</summary>
    public static bool IsGameOver(int[,] values)
    {
        for (int x = 0; x < WIDTH; x++) if (values[x, HEIGHT - 1] != 0) return true;
        return false;
    }

    // ---- a whole settle ----

    /// <summary>
    /// Falls and merges until nothing more merges, as a settle with no block picked does. <paramref name="ages"/>
    /// orders the blocks by creation (higher is newer); without it a board counts as laid from the top row down,
    /// left to right, as <see cref="BlockController"/> lays one for a test. The grids passed in are left as they are.
    /// </summary>
    public static SettleResult Settle(int[,] values, bool[,] coins = null, int[,] ages = null)
    {
        var rules = new BoardRules();
        rules.Lay(values, coins, ages);
        return rules.Settle();
    }

    private static int ValueAt(int[,] values, int x, int y) => IsInside(x, y) ? values[x, y] : 0;
}
