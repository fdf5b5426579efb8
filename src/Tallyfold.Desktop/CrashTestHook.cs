using System.Diagnostics;
using System.Globalization;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// For the crash tests: with TALLYFOLD_KILL_AT_FLUSH_STEP=N the process kills itself (as kill -9
/// would) at the Nth step of its preference flushes, and after each completed flush keeps a copy of the
/// file as "completed-save.json" for the test to compare with; with TALLYFOLD_THROW_AT_FRAME=N the Nth frame
/// ends in an exception, as a fault of the game's would. Unset, nothing happens.
/// </summary>
public static class CrashTestHook
{
    public const string Variable = "TALLYFOLD_KILL_AT_FLUSH_STEP";
    public const string ThrowVariable = "TALLYFOLD_THROW_AT_FRAME";
    public const string ThrownMessage = "crash test: thrown at the end of a frame";

    public static void ThrowFromEnvironment(Runtime runtime)
    {
        var value = Environment.GetEnvironmentVariable(ThrowVariable);
        if (string.IsNullOrEmpty(value) || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)) return;
        runtime.FrameEnded += () =>
        {
            if (runtime.Clock.FrameCount == frame) throw new InvalidOperationException(ThrownMessage);
        };
    }
    public const string CompletedCopyName = "completed-save.json";

    public static void InstallFromEnvironment(DataFolders folders)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value) || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int killAt)) return;
        int steps = 0;
        var copy = Path.Combine(folders.Config, CompletedCopyName);
        PreferenceStore.FlushStepHook = step =>
        {
            if (++steps == killAt)
            {
                Console.Error.WriteLine($"crash test: killed at flush step {steps} ({step})");
                Process.GetCurrentProcess().Kill();
            }
            if (step == "fsync-folder") File.Copy(folders.PrefsPath, copy, overwrite: true);
        };
    }
}
