using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

public static class Program
{
    public const int ExitBadScript = 2;
    public const int ExitAlreadyRunning = 5;
    public const int ExitCrashed = 6;
    /// <summary>The data folder cannot be used: its disk is full, or it cannot be written.</summary>
    public const int ExitDataFolderUnusable = 7;

    /// <summary>A script is a few hundred lines; anything this big is not one, and reading it whole could exhaust memory.</summary>
    public const long MaxScriptBytes = 1024 * 1024;

    public static int Main(string[] args)
    {
        StartupJitProfile.Start();
        NativeHeap.KeepFreedPages();
        StartupWarmup.Start();
        // Standard error is set up only if something is written there.
        return Run(args, new ConsoleErrorOnDemand());
    }

    /// <summary>The program with its messages to <paramref name="error"/>; what the command line and a script refuse is answered before any window opens.</summary>
    public static int Run(string[] args, TextWriter error) => CommandLine.Run(args, options => Launch(options, error), error);

    private static int Launch(LaunchOptions options, TextWriter error)
    {
        if (options.ReplayPath != null) return LaunchReplay(options, error);

        // A script is checked before any window opens, so a typo costs nothing.
        Script script = null;
        if (options.ScriptPath != null)
        {
            string text;
            try
            {
                var length = new FileInfo(options.ScriptPath).Length;
                if (length > MaxScriptBytes)
                {
                    error.WriteLine($"cannot read script \"{options.ScriptPath}\": {length} bytes, over the {MaxScriptBytes} a script may have");
                    return ExitBadScript;
                }
                text = File.ReadAllText(options.ScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"cannot read script \"{options.ScriptPath}\": {e.Message}");
                return ExitBadScript;
            }
            try
            {
                script = Script.Parse(text);
            }
            catch (ScriptException e)
            {
                error.WriteLine($"{options.ScriptPath}: {e.Message}");
                return ExitBadScript;
            }
        }

        var folders = DataFolders.Resolve(options.DataDir);
        folders.Create();
        // Before anything is written: a second copy leaves the first one's files, log included, alone.
        using var folderLock = DataFolderLock.TryAcquire(folders.Config, out var lockProblem, out var lockFailure);
        if (folderLock == null)
        {
            error.WriteLine("Tallyfold: " + lockProblem);
            return lockFailure == LockFailure.AnotherCopy ? ExitAlreadyRunning : ExitDataFolderUnusable;
        }
        StartLogging(folders, options.Verbose);
        foreach (var note in folders.Notes) Debug.LogWarning("[[DataFolders]] " + note);
        // Only now, with the lock held: no other copy can be in the middle of a save here.
        int stale = PreferenceStore.RemoveStaleTemporaryFiles(folders.PrefsPath);
        if (stale > 0) Debug.LogFormat("[[Program]] removed {0} temporary file(s) left by an interrupted save", stale);
        Debug.LogFormat("[[Program]] Tallyfold {0}; preferences in {1}, data in {2}, logs in {3}",
            typeof(Program).Assembly.GetName().Version?.ToString(3), folders.Config, folders.Data, folders.Logs);

        // Read on a worker while the window's library starts up; nothing else logs in the meantime.
        var settings = Task.Run(() => DesktopSettings.Load(AppContext.BaseDirectory, folders.UserSettingsPath, options.SettingArgs));
        DesktopGame game = null;
        try
        {
            game = new DesktopGame(options, folders, settings, script);
            game.Run();
        }
        catch (Exception e)
        {
            // The log says what happened and the exit code says it was a crash, not a bad command line.
            game?.MarkCrashed();
            Debug.LogError("[[Program]] crashed: " + e);
            error.WriteLine($"Tallyfold crashed: {e.GetType().Name}: {e.Message} (details in {folders.LogPath})");
            game?.Dispose();
            Debug.ResetSinks();
            return ExitCrashed;
        }
        game.Finish();
        return game.ExitCode;
    }

    /// <summary>
    /// A replay plays in a data folder of its own that starts from the replay's preferences, so that the
    /// player's record is never touched.
    /// </summary>
    private static int LaunchReplay(LaunchOptions options, TextWriter error)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(options.ReplayPath);
        }
        catch (ReplayException e)
        {
            error.WriteLine($"{options.ReplayPath}: {e.Message}");
            return ReplayReport.ExitUnreadable;
        }
        if (options.Headless)
        {
            var outcome = ReplayPlayer.PlayHeadless(replay, options.Frames);
            Console.WriteLine(ReplayReport.Describe(outcome.PlayedToEnd, outcome.Matched, outcome.Digest, replay));
            return outcome.Matched ? ReplayReport.ExitMatched : ReplayReport.ExitDiffered;
        }
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = DataFolders.Resolve(folder);
            folders.Create();
            File.WriteAllText(folders.PrefsPath, replay.Prefs);
            StartLogging(folders, options.Verbose);
            var settings = Task.Run(() => DesktopSettings.Load(AppContext.BaseDirectory, folders.UserSettingsPath, options.SettingArgs));
            var playing = options with { Replay = replay, Language = replay.Language, Seed = replay.Seed, DataDir = folder };
            using var game = new DesktopGame(playing, folders, settings, null);
            game.Run();
            return game.ExitCode;
        }
        finally
        {
            Debug.ResetSinks();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { error.WriteLine($"replay folder {folder} not removed: {e.Message}"); }
        }
    }

    private static void StartLogging(DataFolders folders, bool verbose)
    {
        Debug.ResetSinks();
        Debug.AddSink(new ConsoleLogSink(verbose));
        try
        {
            Debug.AddSink(new FileLogSink(folders.LogPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[Program]] no log file at {0}: {1}", folders.LogPath, e.Message);
        }
        // Worker threads: nothing can catch these, so the line goes to the log and the process ends with our code.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Debug.LogError("[[Program]] crashed on a worker thread: " + e.ExceptionObject);
            // The saves already handed to the preferences writer still reach the disk.
            Runtime.Current?.Prefs?.Drain(TimeSpan.FromSeconds(2));
            Console.Error.WriteLine("Tallyfold crashed: " + (e.ExceptionObject as Exception)?.Message);
            Debug.ResetSinks();
            Environment.Exit(ExitCrashed);
        };
    }
}
