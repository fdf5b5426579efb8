/*
 * Puts a plain file where the recorder wants its replays folder and plays two runs to their end.
 * The game must carry on, the recorder must report that nothing was written, and the log must hold
 * one warning about the path rather than one for each run. The host and the recorder are disposed
 * when the try block ends, before the finally block deletes the folder they use.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Flow;

namespace Tallyfold.Tests.Replays;

public class ReplayFolderTests
{
    /// <summary>A "replays" that is a file: the runs go on, no replay is written, and one warning says so (not one a run).</summary>
    [Fact]
    public void A_replays_path_that_cannot_hold_replays_is_told_once_and_the_game_goes_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var replays = Path.Combine(folder, ReplayRecorder.FolderName);
        File.WriteAllText(replays, "not a folder");
        var log = new MemoryLogSink();
        try
        {
            using var b = new Board.BoardHost(seed: 3);
            // After the host's boot, which sets its own sinks.
            Debug.AddSink(log);
            using var recorder = new ReplayRecorder(b.Host.Runtime, folder, 3, "en", null);
            // Two runs, since one could not tell a single warning from a warning per run.
            for (int run = 0; run < 2; run++)
            {
                SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
                b.Host.Step(3);
                Assert.True(b.Host.RunUntil(() => b.Board != null && b.Board.IsMoveable.Value, 20));
                Play.PlayKit.PlayIntoGameOver(b);
                b.Host.Step(2);
            }
            Assert.False(recorder.WriteOnClose());
            Assert.Null(recorder.LastWritten);
            Assert.Equal("not a folder", File.ReadAllText(replays));
            var told = Assert.Single(log.Lines, l => l.Message.Contains(replays, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, told.Level);
            Assert.Contains("no replays are kept", told.Message);
        }
        finally
        {
            // Pairs with AddSink above, also when an assertion fails.
            Debug.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }
}
