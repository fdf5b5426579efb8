using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Board;

/// <summary>
/// The game on the headless host, brought to the first moment the board accepts a move. By default the
/// tutorial is marked done, start-up goes to the title and the play scene is loaded from there as the start
/// button would; <c>freshFlow</c> instead starts from an empty data folder, which start-up sends straight to play.
/// </summary>
public sealed class BoardHost : IDisposable
{
    public HeadlessHost Host { get; }
    public BlockController Board => BlockController.Instance;
    public PlaySceneManager Session => PlaySceneManager.Instance;
    public List<(int Value, int Coins)> Merges { get; } = new();
    public List<int> Turns { get; } = new();
    public int GameOvers { get; private set; }

    /// <summary>The game's wall clock, from <see cref="TestClock.Start"/>.</summary>
    public ManualClock Clock { get; } = new(TestClock.Start);

    /// <param name="beforePlay">runs before the play scene is built (preferences, record, screen size).</param>
    /// <param name="tutorial">handed to the board before it starts, as the tutorial object of the scene would be.</param>
    /// <param name="dataFolder">null: a fresh folder.</param>
    /// <param name="services">null: the scripted ones.</param>
    public BoardHost(int seed = 7, Action<HeadlessHost> beforePlay = null, bool freshFlow = false, IBoardTutorial tutorial = null,
                     float fixedDelta = 1f / 60f, string language = "en", string dataFolder = null, GameServices services = null)
    {
        Host = new HeadlessHost(dataFolder, seed: seed, fixedDelta: fixedDelta, language: language, services: services);
        Host.Runtime.WallClock = Clock;
        if (tutorial != null)
            Host.Runtime.Scenes.SceneLoaded += name => { if (name == GameBoot.PlaySceneName) Board.Tutorial = tutorial; };
        if (freshFlow)
        {
            beforePlay?.Invoke(Host);
        }
        else
        {
            Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
            // A Korean player has accepted the terms at some first start.
            Host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
            Assert.True(ReachTitle(dataFolder != null), "start-up never reached the title");
            Host.Step();
            beforePlay?.Invoke(Host);
            SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        }
        Assert.True(Host.RunUntil(() => Board != null && Session != null && Board.IsMoveable.Value, 20), "the board never accepted a move");
        Watch();
    }

    /// <summary>
    /// Steps to the title; a given data folder may bring cloud saving along, whose store answers from a
    /// worker thread, so those frames leave it a moment. A bound on frames, not a time limit.
    /// </summary>
    private bool ReachTitle(bool patient)
    {
        for (int i = 0; i < 1200 * (patient ? 10 : 1); i++)
        {
            if (Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName) return true;
            Host.Step();
            if (patient && i > 10) Thread.Sleep(1);
        }
        return Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName;
    }

    /// <summary>Records merges, turns and game overs on top of what the session installed.</summary>
    private void Watch()
    {
        var merged = Board.onMergedAction;
        Board.onMergedAction = (v, c) => { Merges.Add((v, c)); merged?.Invoke(v, c); };
        var turned = Board.onTurnAction;
        Board.onTurnAction = t => { Turns.Add(t); turned?.Invoke(t); };
        var over = Board.onGameoverAction;
        Board.onGameoverAction = () => { GameOvers++; over?.Invoke(); };
    }

    /// <summary>
    /// Lays a board from rows written top first (the last string is row 0): five tokens each, "." empty,
    /// a number for a block, a trailing "c" for a coin. Blocks are created from the top row down, so lower
    /// rows are the more recent, as on a played board.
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

    /// <summary>The board as rows top first, in the notation of <see cref="Lay"/> (coins left out).</summary>
    public string[] Rows(int top = 6)
    {
        var rows = new List<string>();
        for (int y = top; y >= 0; y--)
        {
            var t = new string[5];
            for (int x = 0; x < 5; x++) t[x] = Value(x, y) == 0 ? "." : Value(x, y).ToString();
            rows.Add(string.Join(' ', t));
        }
        return rows.ToArray();
    }

    /// <summary>Steps until the board takes moves again or the run is over.</summary>
    public void Settle(float maxSeconds = 30)
    {
        Assert.True(Host.RunUntil(() => Board.IsMoveable.Value || GameOvers > 0, maxSeconds), "the board never settled");
    }

    public void Drag(int lane, int row, int toLane, float seconds = 0.3f) => Host.Drag(lane, row, toLane, seconds);

    /// <summary>The next row that fills the lane under <see cref="MoveUnderATowerOneRowShort"/>'s tower, so that the run ends.</summary>
    public static readonly int[] TopOutRow = { 16, 32, 16, 32, 0 };

    /// <summary>
    /// Lays a tower in lane 2 one row short of the top and makes a move (lane 0 to 1, no merge) after which
    /// <paramref name="nextRow"/> enters, and lets the board settle.
    /// </summary>
    public void MoveUnderATowerOneRowShort(int[] nextRow)
    {
        Lay(nextRow,
            ". . 8 . .",
            ". . 4 . .",
            ". . 8 . .",
            ". . 4 . .",
            ". . 8 . .",
            "2 . 4 . .");
        Drag(0, 0, 1);
        Settle();
    }

    /// <summary>Some move the board allows now (the first of the hint's pairs).</summary>
    public (int Lane, int Row, int ToLane) AnyMove()
    {
        var from = new List<Tallyfold.Game.Board.Index>();
        var to = new List<Tallyfold.Game.Board.Index>();
        Board.FindMoveableBlocks(from, to);
        Assert.NotEmpty(from);
        return (from[0].x, from[0].y, to[0].x);
    }

    /// <summary>Makes <paramref name="move"/> and steps to the frame the next row is pushed in; returns row 0 at that moment.</summary>
    public List<Block> DragUntilPush((int Lane, int Row, int ToLane) move)
    {
        int pushes = Played("_newLineBlock");
        Drag(move.Lane, move.Row, move.ToLane);
        Assert.True(Host.RunUntil(() => Played("_newLineBlock") > pushes, 5), "no row was pushed");
        return Board.GetAllBlocks().Where(x => x.GetIndex().y == 0).OrderBy(x => x.GetIndex().x).ToList();
    }

    /// <summary>The canvas point of a board position in scene units.</summary>
    public Vector2 Canvas(Vector2 world) => Host.Runtime.WorldToCanvas(world);

    public Vector2 CellCanvas(int lane, int row)
    {
        Assert.True(Host.ScriptTarget.TryCellToCanvas(lane, row, out var c));
        return c;
    }

    public static Vector2 Cell(int lane, int row)
    {
        var p = BlockController.CalculateBlockPosition(lane, row);
        return new Vector2(p.X, p.Y);
    }

    public int Value(int lane, int row) => Board.GetBlockMap(lane, row)?.GetValue() ?? 0;

    public int Played(string clipPrefix) => Host.Audio.Played.Count(p => p.StartsWith(clipPrefix, StringComparison.Ordinal));

    /// <summary>Every live block is in its own cell, every stored cell holds a live block, and the blocks show what the rules hold.</summary>
    public void AssertConsistent()
    {
        int stored = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 7; y++)
            {
                var b = Board.GetBlockMap(x, y);
                Assert.Equal((Board.Rules.ValueAt(x, y), Board.Rules.HasCoinAt(x, y)), (b?.GetValue() ?? 0, b?.HasCoin() == true));
                if (b == null) continue;
                stored++;
                Assert.Contains(b, Board.GetAllBlocks());
                Assert.False(b.IsDestroyed);
                Assert.Equal((x, y), (b.GetIndex().x, b.GetIndex().y));
                Assert.Equal(Cell(x, y), b.Position);
            }
        Assert.Equal(Board.GetAllBlocks().Count, stored);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A stand-in for the guided first run: scripted rows, one pickable cell, steps counted.</summary>
public sealed class FakeTutorial : IBoardTutorial
{
    private readonly Queue<int[]> _rows = new(new[]
    {
        new[] { 2, 4, 0, 4, 0 },
        new[] { 4, 2, 4, 2, 0 },
        new[] { 4, 2, 0, 4, 2 },
    });

    public ObservableValue<bool> IsTuturial { get; } = new(true);
    public int TutorialStep { get; set; } = 1;
    public List<string> Calls { get; } = new();

    public bool IsTutorialGenerateRow() => IsTuturial.Value && _rows.Count > 0;
    public int[] GetGenerateRow() => _rows.Dequeue();
    public Tallyfold.Game.Board.Index GetTouchEnableBlockIndex() => TutorialStep == 1 ? new(3, 1) : new(0, 1);
    public void SetPickblock(bool pic) => Calls.Add("ring " + pic);
    public void NextStep() { TutorialStep++; Calls.Add("step " + TutorialStep); }
    public void ShowGuide(Vector2 from, Vector2 to) => Calls.Add($"guide {from} {to}");
    public void HideGuide() => Calls.Add("hide");
}
