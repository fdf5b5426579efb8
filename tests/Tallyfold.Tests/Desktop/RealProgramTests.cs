/*
 * Starts the built desktop program as its own process and judges it from outside, by its exit
 * code, its error output and the files in its data folder. A test writes a prefs.json, calls Start
 * with a script, a frame count or a crash-hook setting, waits for the exit and then opens the same
 * files itself. The cases are a second copy on one folder, leftover temporary files, a crash, and
 * a kill during a save. Everything lives under _dir, which is deleted with the test object.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Tests.Desktop;

/// <summary>The desktop program itself, started as its own process (under Xvfb where it needs a window).</summary>
public partial class RealProgramTests : IDisposable
{
    /// <summary>
    /// The starting preferences. The crash and kill tests read TUTORIAL back as 6 to see that
    /// earlier values survived, and the second-copy test compares the file with this exact text to
    /// learn that the program has rewritten it.
    /// </summary>
    private const string TitleStart = "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{},\"texts\":{}}";
    /// <summary>
    /// xUnit makes a new object for each test case, so the GUID keeps tests that run in parallel
    /// out of one another's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-real-" + Guid.NewGuid().ToString("N"));

    public RealProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Dll => Path.Combine(AppContext.BaseDirectory, "Tallyfold.dll");

    private static bool HasDisplay => File.Exists("/usr/bin/xvfb-run");

    /// <summary>Skips (not passes) a test that needs the program's window where there is no xvfb-run to give it one.</summary>
    private static void NeedWindow() => Skip.IfNot(HasDisplay, "needs xvfb-run (/usr/bin/xvfb-run) for the program's window; not installed here");

    /// <summary>
    /// Returns at once with the process still running. The caller disposes it and reads
    /// StandardError, which is redirected but not drained here; reading it to the end before
    /// WaitForExit keeps a full pipe from blocking the program. With a window the returned process
    /// is xvfb-run and the game runs beneath it; without one it is dotnet.
    /// </summary>
    private Process Start(string data, bool window, string script = null, int frames = 100000, string killAt = null, string throwAt = null,
        string screen = "1280x1280x24", params string[] more)
    {
        var args = new List<string>();
        // An auth file of our own: xvfb-run then makes no temporary folder, whose removal at exit sometimes
        // fails under parallel runs and replaces the program's exit code with its own 5.
        if (window) args.AddRange(new[] { "-a", "-f", Path.Combine(_dir, "xauth-" + Guid.NewGuid().ToString("N")), "-s", "-screen 0 " + screen, "dotnet" });
        // The options of xvfb-run and the word dotnet must come before this, since what follows is
        // handed on to the program. The fixed time step and seed make runs with the same script
        // comparable.
        args.AddRange(new[] { Dll, "--data-dir", data, "--fixed-dt", "0.016666", "--seed", "7", "--frames", frames.ToString() });
        args.AddRange(more);
        if (script != null)
        {
            // A new name per call, because one test can start several programs within the same
            // _dir.
            var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--script", path });
        }
        var info = new ProcessStartInfo(window ? "xvfb-run" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        // ArgumentList keeps each entry whole, which the "-screen 0 1280x1280x24" value needs: it
        // has spaces but is a single argument to xvfb-run.
        foreach (var a in args) info.ArgumentList.Add(a);
        // Dummy sound drivers, so that a run needs no audio device.
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        if (killAt != null) info.Environment[CrashTestHook.Variable] = killAt;
        if (throwAt != null) info.Environment[CrashTestHook.ThrowVariable] = throwAt;
        var p = Process.Start(info)!;
        // Standard output is read and dropped. Left unread, the redirected pipe would fill up and
        // the program would block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_leaving_the_first_untouched()
    {
        NeedWindow();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
        using var first = Start(data, window: true, script: "wait 600\n");
        var prefs = Path.Combine(data, "prefs.json");
        // Running: it has taken the lock and written its preferences once.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && (File.ReadAllText(prefs) == TitleStart || !File.Exists(Path.Combine(data, DataFolderLock.FileName)))) Thread.Sleep(100);
        // The first copy may still be finishing its start-up writes when the loop sees the new
        // file, and the hash below must be of a file at rest.
        Thread.Sleep(500);
        var before = SHA256.HashData(File.ReadAllBytes(prefs));
        // As if the first copy were in the middle of a save: the second must leave its temporary file alone.
        var inFlight = prefs + "." + first.Id + "-0123456789ab.tmp";
        // The name has the same shape as the leftovers that the start-up clean-up removes, so a
        // second copy that got as far as cleaning would delete it.
        File.WriteAllText(inFlight, "{");
        var logBefore = File.ReadAllText(Path.Combine(data, "logs", "tallyfold.log"));

        using var second = Start(data, window: false);
        var err = second.StandardError.ReadToEnd();
        Assert.True(second.WaitForExit(60_000));
        Assert.Equal(Program.ExitAlreadyRunning, second.ExitCode);
        // The refusal has to be a single line on the error output, with no stack trace around it.
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("another copy of Tallyfold is already running", err);

        Assert.False(first.HasExited);
        Assert.True(File.Exists(inFlight));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(prefs)));
        // A prefix is compared, not the whole text, because the first copy is still running and
        // may add lines. A second copy that emptied or replaced the log would break the prefix.
        Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(data, "logs", "tallyfold.log")));
        Assert.DoesNotContain("another copy", File.ReadAllText(Path.Combine(data, "logs", "tallyfold.log")));
        // The whole tree has to go: ending just xvfb-run could leave the game running through its
        // 600-second wait.
        first.Kill(entireProcessTree: true);
        first.WaitForExit(30_000);
    }

    [SkippableFact]
    public void At_start_the_temporary_files_of_interrupted_saves_are_removed_and_nothing_else()
    {
        NeedWindow();
        var data = Path.Combine(_dir, "stale");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // KEPT is an extra value that shows at the end that this very file was read and saved
        // again, not replaced by a new one.
        File.WriteAllText(prefs, TitleStart.Replace("\"TERMS\":1", "\"TERMS\":1,\"KEPT\":42"));
        // One leftover of the main file and one of its backup; both carry a process number and
        // twelve hex digits before .tmp. The unrelated file below ends in .tmp too but lacks that
        // pattern, so it must stay.
        string[] stale = { prefs + ".4242-0123456789ab.tmp", prefs + ".bak.4242-ba9876543210.tmp" };
        foreach (var f in stale) File.WriteAllText(f, "{\"version\":1,\"ints\":{\"KE");
        var unrelated = Path.Combine(data, "notes.json.tmp");
        File.WriteAllText(unrelated, "mine");

        using var p = Start(data, window: true, frames: 30);
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.Equal(0, p.ExitCode);

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.Equal("mine", File.ReadAllText(unrelated));
        var store = PreferenceStore.Open(prefs);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(42, store.GetInt("KEPT"));
        Assert.Contains("removed 2 temporary file(s)", File.ReadAllText(Path.Combine(data, "logs", "tallyfold.log")));
    }

    /// <summary>
    /// The exception is thrown well before the 600-frame limit, so an exit code of 6 can't come
    /// from a run that ended normally.
    /// </summary>
    [SkippableFact]
    public void A_crash_is_logged_with_its_exception_the_shutdown_says_exit_code_6_and_the_program_exits_6()
    {
        NeedWindow();
        var data = Path.Combine(_dir, "crash");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
        using var p = Start(data, window: true, frames: 600, throwAt: "30");
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));

        Assert.True(p.ExitCode == Program.ExitCrashed, $"exit code {p.ExitCode}: {err}");
        Assert.Contains("Tallyfold crashed: InvalidOperationException: " + CrashTestHook.ThrownMessage, err);
        var log = File.ReadAllLines(Path.Combine(data, "logs", "tallyfold.log"));
        int crashed = Array.FindIndex(log, l => l.Contains("crashed: System.InvalidOperationException: " + CrashTestHook.ThrownMessage));
        Assert.True(crashed >= 0, "no crash line with the exception in the log");
        // The search starts at the crash line, so the closing line must come after it: the
        // exception is logged first and the shutdown still runs.
        Assert.Contains(log.Skip(crashed), l => l.Contains("closed after") && l.EndsWith("exit code 6"));
        // The shutdown still saved what the run had.
        Assert.Equal(6, PreferenceStore.Open(Path.Combine(data, "prefs.json")).GetInt(PrefKeys.TUTORIAL));
    }

    [SkippableFact]
    public void Killed_at_every_step_of_a_save_the_program_leaves_a_readable_record_no_older_than_the_last_completed_save()
    {
        NeedWindow();
        // A run is started (a save), then the program quits (more saves): every flush step is met on the way.
        const string script = "wait 2\nclick _startButton\nwait 1\nclick _startButton\nwait 2\nquit\n";
        // Each round uses a fresh folder and kills the program one flush step later. If a run had
        // 9 steps, round 10 would end without being killed and stop the loop.
        for (int step = 1; step <= 12; step++)
        {
            var data = Path.Combine(_dir, "kill-" + step);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
            using var p = Start(data, window: true, script: script, frames: 1200, killAt: step.ToString());
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            if (!err.Contains("crash test: killed")) break; // fewer flush steps than this in the whole run

            var store = PreferenceStore.Open(Path.Combine(data, "prefs.json"));
            Assert.Null(store.SetAsidePath);
            Assert.True(store.GetInt(PrefKeys.TUTORIAL) == 6, $"step {step}: the preferences lost what was there before");
            var completed = Path.Combine(data, CrashTestHook.CompletedCopyName);
            if (!File.Exists(completed)) continue; // killed within the first flush: the old file stands
            var last = PreferenceStore.Open(completed);
            // Records are stored under an encrypted key, so the lookup encrypts SAVE_KEY the same
            // way; this works because equal input gives equal text.
            var key = Encoder.EncryptAES(UserDataManager.SAVE_KEY);
            // A completed save may predate the first user record, and then there is nothing to
            // compare.
            if (!last.HasKey(key)) continue;
            Assert.True(store.HasKey(key), $"step {step}: the record of the last completed save is gone");
            var record = Userdata.GetFromJson(Encoder.DecryptAES(store.GetString(key)));
            var lastRecord = Userdata.GetFromJson(Encoder.DecryptAES(last.GetString(key)));
            Assert.NotNull(record);
            // Newer is allowed as well as equal, since a kill can come after the new record is in
            // place but before that save is noted as completed.
            Assert.True(record.playBeginCount >= lastRecord.playBeginCount, $"step {step}: the record is older than the last completed save");
        }
    }
}
