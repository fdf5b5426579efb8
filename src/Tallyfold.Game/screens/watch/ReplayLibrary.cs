using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Daily;

namespace Tallyfold.Game.Screens.Watch;

/// <summary>One of the player's kept runs: its file, when it began, its score, and its day when it was a daily run.</summary>
public sealed record KeptRun(string Path, DateTime Began, int Score, string DailyDate);

/// <summary>A row of the day's board, with its run to watch.</summary>
public sealed record BoardRun(long Rank, string Name, long Score, string RunId);

/// <summary>What the watching screen asks of its host: the runs to list, and playing one in the window beside the game.</summary>
public interface IReplayHost
{
    /// <summary>The player's kept runs, newest first.</summary>
    IReadOnlyList<KeptRun> OwnRuns();

    /// <summary>The day's board: its rows, or none and a message saying why (no server, not reached).</summary>
    void DayBoard(Action<IReadOnlyList<BoardRun>, string> done);

    /// <summary>Plays a kept run; false with a log line when it cannot be read.</summary>
    bool Watch(KeptRun run);

    /// <summary>Downloads a board's run and plays it.</summary>
    void Watch(BoardRun run);
}

/// <summary>The runs kept in the data folder's "replays" folder, read for the watching screen.</summary>
public static class ReplayLibrary
{
    /// <summary>Every readable kept run, newest first; a damaged one is left out with a warning.</summary>
    public static List<KeptRun> List(string dataFolder, int most = ReplayRecorder.Kept)
    {
        var runs = new List<KeptRun>();
        var folder = Path.Combine(dataFolder, ReplayRecorder.FolderName);
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "run-*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[ReplayLibrary]] the kept runs cannot be listed: {0}", e.Message);
            return runs;
        }
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        foreach (var file in files.Take(most))
        {
            try
            {
                var replay = Replay.Load(file);
                replay.Settings.TryGetValue(DailyChallenge.ReplaySetting, out var daily);
                runs.Add(new KeptRun(file, BeganOf(file), replay.Score, daily));
            }
            catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarningFormat("[[ReplayLibrary]] {0} left out: {1}", Path.GetFileName(file), e.Message);
            }
        }
        return runs;
    }

    // "run-yyyyMMdd-HHmmss-fff-NNN.json"
    private static DateTime BeganOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length >= 23 && DateTime.TryParseExact(name.Substring(4, 19), "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : File.GetLastWriteTimeUtc(file);
    }
}
