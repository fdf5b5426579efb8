using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Flow;

namespace Tallyfold.Game.Board;

/// <summary>The board's fields of the state dump: the grid, the live blocks, the next row and the run's counters.</summary>
public static class BoardDump
{
    /// <summary>Adds the board's fields to the dump; safe to call from every board.</summary>
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var board = BlockController.Instance;
        if (board == null || board.Runtime != runtime) return;
        var lanes = new JsonArray();
        for (int x = 0; x < BlockController.BOARD_WIDTH; x++)
        {
            var lane = new JsonArray();
            for (int y = 0; y < BlockController.BOARD_HEIGHT; y++) lane.Add(board.GetBlockMap(x, y)?.GetValue() ?? 0);
            lanes.Add(lane);
        }
        o["board"] = lanes;
        var blocks = new JsonArray();
        foreach (var b in board.GetAllBlocks())
        {
            blocks.Add(new JsonObject
            {
                ["lane"] = b.GetIndex().x,
                ["row"] = b.GetIndex().y,
                ["value"] = b.GetValue(),
                ["coin"] = b.HasCoin(),
            });
        }
        o["blocks"] = blocks;
        o["nextRow"] = new JsonArray(board.NextRowData.Select(v => (JsonNode)v).ToArray());
        o["turn"] = board.Turn;
        o["isMoveable"] = board.IsMoveable.Value;
        var session = PlaySceneManager.Instance;
        if (session != null && session.Runtime == runtime)
        {
            o["score"] = session.score.Value;
            o["rebirthCount"] = session.rebirthCount;
        }
    }
}
