/*
 * Pins down what the desktop program does with its start-up settings: which log lines reach the
 * console, how --verbose gets into the launch options, and which language follows from a request
 * and the device culture. The console case sends the static Debug log to two sinks at once, so it
 * clears that shared sink list before it adds them and again in a finally block.
 */
using Tallyfold.Desktop;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Desktop;

public class ConsoleAndLanguageTests
{
    [Theory]
    [InlineData(false, "", "WARNING: w\nERROR: e\n")]
    [InlineData(true, "BeginGame\nsave length : 664\n", "WARNING: w\nERROR: e\n")]
    public void The_console_gets_warnings_and_errors_and_the_chatter_only_when_verbose(bool verbose, string output, string error)
    {
        // A fixed newline lets the expected text match on any operating system.
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        var console = new ConsoleLogSink(verbose, o, e);
        var file = new MemoryLogSink();
        Debug.ResetSinks();
        Debug.AddSink(console);
        Debug.AddSink(file);
        try
        {
            Debug.Log("BeginGame");
            Debug.LogFormat("save length : {0}", 664);
            Debug.LogWarning("w");
            Debug.LogError("e");
        }
        finally
        {
            Debug.ResetSinks();
        }
        Assert.Equal(output, o.ToString());
        Assert.Equal(error, e.ToString());
        // The file keeps every line either way.
        Assert.Equal(4, file.Lines.Count);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--verbose" }, true)]
    public void Verbose_is_a_switch_of_the_command_line(string[] args, bool verbose)
    {
        LaunchOptions seen = null;
        // The callback stands in for the program's main run: it captures the parsed options, and
        // its 0 comes back as the exit code.
        Assert.Equal(0, CommandLine.Run(args, o => { seen = o; return 0; }));
        Assert.Equal(verbose, seen.Verbose);
    }

    [Theory]
    [InlineData("ko", "de-DE", "ko", false)]
    [InlineData(" zh_Hant ", "de-DE", "zh-Hant", false)]
    [InlineData("fr-CA", "ko-KR", "fr-CA", false)] // a real culture: the game's own rules pick English for it
    [InlineData(null, "ko-KR", "ko-KR", false)]
    [InlineData("xx", "ko-KR", "ko-KR", true)]
    [InlineData("klingon", "ja-JP", "ja-JP", true)]
    [InlineData("xx", "", "en", true)]
    public void An_unknown_lang_names_the_languages_and_falls_back_to_the_device(string requested, string device, string expected, bool told)
    {
        // The note stays null when the request is usable or absent. "xx" on a ko-KR device gives
        // "ko-KR" and a note that names that choice.
        Assert.Equal(expected, LaunchLanguage.Resolve(requested, device, out var note));
        Assert.Equal(told, note != null);
        if (told)
        {
            Assert.DoesNotContain('\n', note);
            Assert.Contains("ko, en, ja, zh-Hans, zh-Hant", note);
            Assert.Contains(expected, note);
        }
    }
}
