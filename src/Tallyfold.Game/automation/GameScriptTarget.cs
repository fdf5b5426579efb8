using System.Numerics;
using System.Reflection;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Automation;

/// <summary>Answers automation scripts: board cells, screens' fields by name, and the state dump.</summary>
public sealed class GameScriptTarget : IScriptTarget
{
    private readonly Runtime _runtime;

    public GameScriptTarget(Runtime runtime) { _runtime = runtime; }

    public bool TryCellToCanvas(int lane, int row, out Vector2 canvas)
    {
        canvas = default;
        var locator = _runtime.FindObject<Node>() is null ? null : FindCellLocator();
        if (locator == null) return false;
        if (!locator.TryCellToWorld(lane, row, out var world)) return false;
        canvas = _runtime.WorldToCanvas(world);
        return true;
    }

    private IBoardCellLocator FindCellLocator()
    {
        foreach (var root in _runtime.SceneRoots)
        {
            if (root is IBoardCellLocator l) return l;
            foreach (var d in root.Descendants()) if (d is IBoardCellLocator dl) return dl;
        }
        return null;
    }

    /// <summary>Looks through the shown screens (topmost first) for a field or property holding a shown node.</summary>
    public Node FindShownElement(string fieldName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var screen in ShownScreens().OrderByDescending(s => s.SortingOrder))
        {
            for (var type = screen.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                var value = type.GetField(fieldName, flags | BindingFlags.DeclaredOnly)?.GetValue(screen)
                            ?? type.GetProperty(fieldName, flags | BindingFlags.DeclaredOnly)?.GetValue(screen);
                if (value is Node n && n.ActiveInHierarchy) return n;
            }
        }
        return null;
    }

    public IEnumerable<CanvasController> ShownScreens()
    {
        foreach (var layer in _runtime.Layers)
            if (layer is CanvasController c && c.IsShow && !c.IsDestroyed) yield return c;
    }

    public string Dump() => StateDump.Write(_runtime, this);

    /// <summary>Lays the board for a shot, without settling it; values that are not powers of two of at least 2 leave their cell empty.</summary>
    public bool LayBoard(IReadOnlyList<int> cells)
    {
        var board = BlockController.Instance;
        if (board == null || cells.Count != Script.LayCells) return false;
        var values = new int[BlockController.BOARD_WIDTH, BlockController.BOARD_HEIGHT];
        for (int i = 0; i < cells.Count; i++)
        {
            int v = cells[i];
            if (v >= 2 && (v & (v - 1)) == 0) values[i % BlockController.BOARD_WIDTH, i / BlockController.BOARD_WIDTH] = v;
        }
        board.LayBoardForTest(values);
        return true;
    }
}

/// <summary>Implemented by the board so that scripts can press on a cell.</summary>
public interface IBoardCellLocator
{
    bool TryCellToWorld(int lane, int row, out Vector2 world);
}
