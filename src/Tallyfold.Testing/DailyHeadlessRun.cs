/*
 * Boots the game's daily run for a date on a windowless host and plays it with simulated drags,
 * yielding the replay as text. The constructor does the ordered work: it fills a temporary folder,
 * builds an unbooted host on it, attaches the recorder, then starts the game. After that,
 * PlayToGameOver alternates between waiting for the board and dragging a random legal slide, while
 * callers may also step the host themselves. Dispose must follow, because it removes the folder.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;

namespace Tallyfold.Testing;

/// <summary>A daily run on the headless host, as the desktop boots one: clean preferences, the day's seed, no ads, its replay recorded.</summary>
public sealed class DailyHeadlessRun : IDisposable
{
    public static readonly DateOnly Day = new(2027, 1, 4);

    public HeadlessHost Host { get; }
    public ReplayRecorder Recorder { get; }
    public DailyRun Run { get; }
    public List<bool> Left { get; } = new();

    /// <param name="waitForBoard">false: not a frame is stepped before the caller steps (a script made here plays the same in the window).</param>
    public DailyHeadlessRun(DateOnly? day = null, string language = "en", float fixedDelta = 1f / 60f, bool waitForBoard = true)
    {
        var date = day ?? Day;
        int seed = DailyChallenge.SeedOf(date);
        var folder = Path.Combine(Path.GetTempPath(), "tf-daily-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Must be written before the host is built, since its constructor opens prefs.json from
        // this folder.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), DailyChallenge.CleanPrefs);
        Run = new DailyRun(date, seed) { Leave = home => Left.Add(home) };
        var services = HeadlessHost.ScriptedServices() with
        {
            Ads = PlaySettings.RepeatableAds(DailyChallenge.NoAds(), seed),
            Daily = Run,
        };
        // With boot false the host only installs the services, leaving room to attach the recorder
        // before the game starts. Passing a folder also means the host will not delete it.
        Host = new HeadlessHost(folder, language, seed, fixedDelta, boot: false, services: services);
        Recorder = new ReplayRecorder(Host.Runtime, folder, seed, language,
            new Dictionary<string, string> { [DailyChallenge.ReplaySetting] = DailyChallenge.Text(date) });
        GameBoot.Start(Host.Runtime, services);
        // A missing controller counts as not ready, because null == true is false. The limit is 20
        // simulated seconds, not wall time.
        if (waitForBoard) Check(Host.RunUntil(() => BlockController.Instance?.IsMoveable.Value == true, 20), "the daily board never came");
    }

    public PlaySceneManager Session => PlaySceneManager.Instance;

    private static void Check(bool holds, string what)
    {
        if (!holds) throw new InvalidOperationException("[[DailyHeadlessRun]] " + what);
    }

    /// <summary>Plays legal slides drawn by <paramref name="moves"/> until the game is over; the replay's text.</summary>
    public string PlayToGameOver(int moves = 7, int maxMoves = 400)
    {
        // Seeds only the choice of moves, separately from the day's seed.
        var random = new Random(moves);
        for (int i = 0; i < maxMoves && !Session.IsGameOver; i++)
        {
            Check(Host.RunUntil(() => Session.IsGameOver || (BlockController.Instance.IsMoveable.Value && Session.IsPlaying.Value), 20), "the board never took a move");
            // The wait above also ends on game over, when there is no move left to make.
            if (Session.IsGameOver) break;
            var legal = Legal(BlockController.Instance);
            var (lane, row, to) = legal[random.Next(legal.Count)];
            Host.Drag(lane, row, to);
        }
        Check(Session.IsGameOver, "no game over");
        Host.RunFor(3f);
        return ReplayText();
    }

    /// <summary>Every slide of a block to another lane of its row with nothing in between.</summary>
    private static List<(int Lane, int Row, int ToLane)> Legal(BlockController board)
    {
        var moves = new List<(int, int, int)>();
        bool Filled(int x, int y) => board.GetBlockMap(x, y) != null;
        for (int y = 0; y < BlockController.BOARD_HEIGHT; y++)
            for (int x = 0; x < BlockController.BOARD_WIDTH; x++)
            {
                if (!Filled(x, y)) continue;
                // Stops at the first filled cell: with lanes 0 and 3 filled, the block at 3 gets
                // targets 2 and 1.
                for (int t = x - 1; t >= 0 && !Filled(t, y); t--) moves.Add((x, y, t));
                for (int t = x + 1; t < BlockController.BOARD_WIDTH && !Filled(t, y); t++) moves.Add((x, y, t));
            }
        return moves;
    }

    public string ReplayText()
    {
        var path = Path.Combine(Host.DataFolder, "daily-test.json");
        Check(Recorder.WriteTo(path), "the replay was not written");
        return File.ReadAllText(path);
    }

    public void Dispose()
    {
        Recorder.Dispose();
        var folder = Host.DataFolder;
        Host.Dispose();
        // A file still open leaves the folder behind instead of failing the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
