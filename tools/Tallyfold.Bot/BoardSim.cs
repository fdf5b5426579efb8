using Tallyfold.Game.Board;

namespace Tallyfold.Bot;

/// <summary>
/// The greedy policy's look-ahead: a copy of the board's values, a move on it, then falls and merges until
/// nothing changes, adding up the merges as the game scores them (n blocks of v make v × 2^(n−1)). The
/// row that enters afterwards is left out; it is the same whichever move is made.
/// </summary>
public static class BoardSim
{
    public const int W = BlockController.BOARD_WIDTH, H = BlockController.BOARD_HEIGHT;

    public static int[,] Read(BlockController board)
    {
        var v = new int[W, H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++) v[x, y] = board.GetBlockMap(x, y)?.GetValue() ?? 0;
        return v;
    }

    /// <summary>Every legal slide: a block to another lane of its row with nothing in between.</summary>
    public static List<(int Lane, int Row, int ToLane)> Moves(int[,] v)
    {
        var moves = new List<(int, int, int)>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (v[x, y] == 0) continue;
                for (int t = x - 1; t >= 0 && v[t, y] == 0; t--) moves.Add((x, y, t));
                for (int t = x + 1; t < W && v[t, y] == 0; t++) moves.Add((x, y, t));
            }
        return moves;
    }

    /// <summary>The score the settle after <paramref name="move"/> makes.</summary>
    public static int ScoreOf(int[,] board, (int Lane, int Row, int ToLane) move)
    {
        var v = (int[,])board.Clone();
        v[move.ToLane, move.Row] = v[move.Lane, move.Row];
        v[move.Lane, move.Row] = 0;
        int score = 0;
        while (true)
        {
            Drop(v);
            int gained = MergeAll(v);
            if (gained == 0) return score;
            score += gained;
        }
    }

    private static void Drop(int[,] v)
    {
        for (int x = 0; x < W; x++)
        {
            int to = 0;
            for (int y = 0; y < H; y++)
            {
                if (v[x, y] == 0) continue;
                int val = v[x, y];
                v[x, y] = 0;
                v[x, to++] = val;
            }
        }
    }

    private static int MergeAll(int[,] v)
    {
        var seen = new bool[W, H];
        var group = new List<(int X, int Y)>();
        int gained = 0;
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
            {
                if (v[x, y] == 0 || seen[x, y]) continue;
                group.Clear();
                Flood(v, seen, x, y, v[x, y], group);
                if (group.Count < 2) continue;
                int value = v[x, y] << (group.Count - 1);
                gained += value;
                // The lowest block keeps the value: close enough to the game's choice for a look-ahead.
                var keep = group.OrderBy(c => c.Y).ThenBy(c => c.X).First();
                foreach (var c in group) v[c.X, c.Y] = 0;
                v[keep.X, keep.Y] = value;
            }
        return gained;
    }

    private static void Flood(int[,] v, bool[,] seen, int x, int y, int value, List<(int, int)> group)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || seen[x, y] || v[x, y] != value) return;
        seen[x, y] = true;
        group.Add((x, y));
        Flood(v, seen, x - 1, y, value, group);
        Flood(v, seen, x + 1, y, value, group);
        Flood(v, seen, x, y - 1, value, group);
        Flood(v, seen, x, y + 1, value, group);
    }
}
