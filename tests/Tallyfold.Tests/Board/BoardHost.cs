using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Tests.Board;

/// <summary>The game on the headless host, brought to the first moment the board accepts a move.</summary>
public sealed class BoardHost : IDisposable
{
    public HeadlessHost Host { get; }
    public BlockController Board => BlockController.Instance;
    public PlaySceneManager Session => PlaySceneManager.Instance;
    public List<(int Value, int Coins)> Merges { get; } = new();
    public List<int> Turns { get; } = new();

    /// <param name="beforeStart">runs after the host boots and before the first frame (preferences, record).</param>
    public BoardHost(int seed = 7, Action<HeadlessHost> beforeStart = null)
    {
        Host = new HeadlessHost(seed: seed);
        beforeStart?.Invoke(Host);
        Assert.True(Host.RunUntil(() => Board != null && Session != null && Board.IsMoveable.Value, 20), "the board never accepted a move");
        var merged = Board.onMergedAction;
        Board.onMergedAction = (v, c) => { Merges.Add((v, c)); merged?.Invoke(v, c); };
        var turned = Board.onTurnAction;
        Board.onTurnAction = t => { Turns.Add(t); turned?.Invoke(t); };
    }

    /// <summary>
    /// Lays a board from rows written top first (the last string is row 0): five tokens each, "." empty,
    /// a number for a block, a trailing "c" for a coin.
    /// </summary>
    public void Lay(int[] nextRow, params string[] rowsTopFirst)
    {
        var values = new int[5, 7];
        var coins = new bool[5, 7];
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            int y = rowsTopFirst.Length - 1 - i;
            var tokens = rowsTopFirst[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(5, tokens.Length);
            for (int x = 0; x < 5; x++)
            {
                var t = tokens[x];
                if (t == ".") continue;
                coins[x, y] = t.EndsWith('c');
                values[x, y] = int.Parse(t.TrimEnd('c'));
            }
        }
        Board.LayBoardForTest(values, coins, nextRow);
        Host.Step();
    }

    /// <summary>Steps until the board takes moves again or the run is over.</summary>
    public void Settle()
    {
        Assert.True(Host.RunUntil(() => Board.IsMoveable.Value || Session.IsGameOver, 30), "the board never settled");
    }

    public void Drag(int lane, int row, int toLane, float seconds = 0.3f) => Host.Drag(lane, row, toLane, seconds);

    public Vector2 CellCanvas(int lane, int row)
    {
        Assert.True(Host.ScriptTarget.TryCellToCanvas(lane, row, out var c));
        return c;
    }

    public int Value(int lane, int row) => Board.GetBlockMap(lane, row)?.GetValue() ?? 0;

    public int Played(string clipPrefix) => Host.Audio.Played.Count(p => p.StartsWith(clipPrefix, StringComparison.Ordinal));

    /// <summary>Every live block is in its own cell and every stored cell holds a live block.</summary>
    public void AssertConsistent()
    {
        int stored = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 7; y++)
            {
                var b = Board.GetBlockMap(x, y);
                if (b == null) continue;
                stored++;
                Assert.Contains(b, Board.GetAllBlocks());
                Assert.Equal((x, y), (b.GetIndex().x, b.GetIndex().y));
            }
        Assert.Equal(Board.GetAllBlocks().Count, stored);
    }

    public void Dispose() => Host.Dispose();
}
