using System.Globalization;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// For the crash tests: with TALLYFOLD_KILL_AT_FLUSH_STEP=N the process kills itself (as kill -9
/// would) at the Nth step of its preference flushes, and after each completed flush keeps a copy of the
/// file as "completed-save.json" for the test to compare with; with TALLYFOLD_THROW_AT_FRAME=N the Nth frame
/// ends in an exception, as a fault of the game's would. Unset, nothing happens.
/// Only a build with the define TALLYFOLD_CRASH_TEST_HOOKS has them (every configuration but Release, see the
/// project file): the shipped, Release build ignores both variables, so a player's copy cannot be told to kill itself.
/// </summary>
public static class CrashTestHook
{
    public const string Variable = "TALLYFOLD_KILL_AT_FLUSH_STEP";
    public const string ThrowVariable = "TALLYFOLD_THROW_AT_FRAME";
    public const string ThrownMessage = "crash test: thrown at the end of a frame";
    public const string CompletedCopyName = "completed-save.json";

    public static void ThrowFromEnvironment(Runtime runtime)
    {
        if (!TryRead(ThrowVariable, out int frame)) return;
#if TALLYFOLD_CRASH_TEST_HOOKS
        runtime.FrameEnded += () =>
        {
            if (runtime.Clock.FrameCount == frame) throw new InvalidOperationException(ThrownMessage);
        };
#endif
    }

    /// <summary>Hooks the kill into the flushes of <paramref name="prefs"/>, when the variable asks for it.</summary>
    public static void AttachTo(PreferenceStore prefs, DataFolders folders)
    {
        if (!TryRead(Variable, out int killAt)) return;
#if TALLYFOLD_CRASH_TEST_HOOKS
        int steps = 0;
        var copy = Path.Combine(folders.Config, CompletedCopyName);
        prefs.FlushStepHook = step =>
        {
            if (++steps == killAt)
            {
                Console.Error.WriteLine($"crash test: killed at flush step {steps} ({step})");
                System.Diagnostics.Process.GetCurrentProcess().Kill();
            }
            if (step == "fsync-folder") File.Copy(folders.PrefsPath, copy, overwrite: true);
        };
#endif
    }

    private static bool TryRead(string variable, out int value)
    {
        value = 0;
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text) || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return false;
#if TALLYFOLD_CRASH_TEST_HOOKS
        return true;
#else
        Debug.LogWarningFormat("[[CrashTestHook]] {0} is ignored: this build has no crash-test hooks", variable);
        return false;
#endif
    }
}
