using System.Diagnostics;
using System.Text.Json;
using Tallyfold.Desktop;

namespace Tallyfold.Tests.Perf;

/// <summary>
/// The real window left idle allocates nothing in a tick: the event pump, input, the step, the renderer's collect
/// and batches, the text library and the present, counted by the program's own --bench over its last ticks.
/// </summary>
public class WindowIdleAllocationTests : IDisposable
{
    private const string TitleStart = "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{},\"texts\":{}}";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-idle-" + Guid.NewGuid().ToString("N"));

    public WindowIdleAllocationTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // The title alone; the board once its idle hint's hand loops (it starts looping ~5 s after the board opens).
    // Long waits: the simulated ad network answers from a thread of its own, and a fixed step runs far faster than
    // real time, so its answers to the start's requests must land well before the last ticks.
    [InlineData("title", "wait 40\nquit\n")]
    [InlineData("board", "wait 3\nclick _startButton\nwait 1\nclick _startButton\nwait 40\nquit\n")]
    public void The_idle_window_allocates_nothing_in_its_last_ticks(string name, string script)
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // the window needs a display
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
        var scriptPath = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(scriptPath, script);
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        foreach (var a in new[] { "-a", "-f", Path.Combine(_dir, "xauth-" + name), "-s", "-screen 0 1280x1280x24", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Tallyfold.dll"), "--data-dir", data, "--fixed-dt", "0.016666", "--seed", "7", "--bench", "--script", scriptPath })
            info.ArgumentList.Add(a);
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(240_000), "the program did not quit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");

        using var bench = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "bench.json")));
        var last = bench.RootElement.GetProperty("last_ticks");
        Assert.Equal(FrameBench.LastTicks, last.GetProperty("ticks").GetInt64());
        Assert.Equal(0, last.GetProperty("main_thread_bytes").GetInt64());
    }
}
