/*
 * Plays .ci/board.txt through a HeadlessHost and checks the result from three sides: the runner's
 * outcome, a frame-by-frame record and the board.json in the data folder. A FrameEnded handler,
 * attached before RunScript starts, appends a Frame to a list while the script plays. The test
 * then finds the first screenshot in that list and the merge chain around it, and last compares
 * the dump with the live singletons while the host still exists.
 */
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Board;

/// <summary>The board script of CI, played on the headless host as the window plays it (fresh data folder, seed 7).</summary>
public class BoardScriptTests
{
    private static string ScriptPath()
    {
        // Climbs from the test binaries towards the root, so the nearest .ci/board.txt wins.
        // Parent is null at the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, ".ci", "board.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no .ci/board.txt above " + AppContext.BaseDirectory);
    }

    private sealed record Frame(int Shots, int Score, bool Moveable, int Merges);

    [Fact]
    public void The_board_script_plays_its_moves_and_takes_its_first_shot_in_the_middle_of_a_chain()
    {
        using var host = new HeadlessHost(seed: 7, fixedDelta: 0.016666f);
        var frames = new List<Frame>();
        int merges = 0;
        BlockController watched = null;
        host.Runtime.FrameEnded += () =>
        {
            var board = BlockController.Instance;
            // Hooks a board once: watched remembers the instance, so later frames do not wrap the
            // action again and count a merge twice. The previous action stays in inner and is
            // still called.
            if (board != null && board != watched && board.IsMoveable.Value)
            {
                watched = board;
                var inner = board.onMergedAction;
                board.onMergedAction = (v, c) => { merges++; inner?.Invoke(v, c); };
            }
            frames.Add(new Frame(host.Platform.Screenshots.Count, PlaySceneManager.Instance?.score.Value ?? 0,
                                 board?.IsMoveable.Value ?? false, merges));
        };

        var runner = host.RunScript(File.ReadAllText(ScriptPath()));

        Assert.Null(runner.Error);
        Assert.True(runner.QuitRequested);
        Assert.Equal(3, runner.ScreenshotsTaken);
        Assert.False(PlaySceneManager.Instance.IsGameOver);

        // A shot is taken before its frame runs: the picture is the previous frame's state.
        int shot = frames.FindIndex(f => f.Shots == 1) - 1;
        var atShot = frames[shot];
        // With a start index FindLastIndex searches backwards and FindIndex forwards, so these are
        // the nearest moveable frames on either side of the shot. They bracket the chain only if
        // the shot's own frame is not moveable.
        int chainStart = frames.FindLastIndex(shot, f => f.Moveable);
        int chainEnd = frames.FindIndex(shot, f => f.Moveable);
        Assert.False(atShot.Moveable);
        Assert.True(atShot.Merges > frames[chainStart].Merges, "no merge yet when the shot was taken");
        Assert.True(frames[chainEnd].Merges > atShot.Merges, "the chain was over when the shot was taken");
        Assert.True(frames[chainEnd].Score > atShot.Score);
        // Several moves: the tutorial's two and two more, each a turn.
        Assert.Equal(4, BlockController.Instance.Turn);

        var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, "board.json")))!.AsObject();
        Assert.Equal(PlaySceneManager.Instance.score.Value, dump["score"]!.GetValue<int>());
        Assert.Equal(4, dump["turn"]!.GetValue<int>());
        Assert.True(dump["isMoveable"]!.GetValue<bool>());
        Assert.Equal(0, dump["rebirthCount"]!.GetValue<int>());
        Assert.Equal(BlockController.Instance.NextRowData, dump["nextRow"]!.AsArray().Select(v => v!.GetValue<int>()));
        var lanes = dump["board"]!.AsArray();
        var blocks = dump["blocks"]!.AsArray();
        Assert.Equal(BlockController.Instance.GetAllBlocks().Count, blocks.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i]!.AsObject();
            var live = BlockController.Instance.GetAllBlocks()[i];
            Assert.Equal((live.GetIndex().x, live.GetIndex().y, live.GetValue(), live.HasCoin()),
                (o["lane"]!.GetValue<int>(), o["row"]!.GetValue<int>(), o["value"]!.GetValue<int>(), o["coin"]!.GetValue<bool>()));
            // The board array is indexed lane first, then row: a block in lane 3, row 1 is
            // lanes[3][1].
            Assert.Equal(live.GetValue(), lanes[live.GetIndex().x]![live.GetIndex().y]!.GetValue<int>());
        }
    }
}
