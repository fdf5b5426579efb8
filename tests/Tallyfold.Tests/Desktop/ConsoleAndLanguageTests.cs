/*
 * Checks what a desktop start does with its arguments and where its log lines go. CommandLine
 * turns arguments into LaunchOptions, either through the quick ReadPlain or through the full
 * Parse, and the two must agree wherever ReadPlain gives an answer. Program.Run is driven with
 * unusable input to check its exit code and message, LaunchLanguage.Resolve picks the language,
 * and ConsoleLogSink divides log lines between two writers.
 */
using Tallyfold.Desktop;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Desktop;

public class ConsoleAndLanguageTests
{
    /// <summary>
    /// Warnings and errors go to the error writer with a prefix in both modes; plain log lines go
    /// to the output writer, without a prefix, only when verbose is set.
    /// </summary>
    [Theory]
    [InlineData(false, "", "WARNING: w\nERROR: e\n")]
    [InlineData(true, "BeginGame\nsave length : 664\n", "WARNING: w\nERROR: e\n")]
    public void The_console_gets_warnings_and_errors_and_the_chatter_only_when_verbose(bool verbose, string output, string error)
    {
        // The line ending is fixed because a StringWriter otherwise uses the platform's, and the
        // expected texts contain a bare \n.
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
            // Debug is static, so without this the two sinks would go on collecting lines from
            // later tests.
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
        // The callback gets the finished options and its return value becomes the exit code. If it
        // were not called, seen would stay null and the next line would fail.
        Assert.Equal(0, CommandLine.Run(args, o => { seen = o; return 0; }));
        Assert.Equal(verbose, seen.Verbose);
    }

    /// <summary>
    /// True means ReadPlain handles the arguments itself, false that it returns null. It takes
    /// options followed by a separate value, bare flags, and settings written as one argument with
    /// an equals sign, so "--Game:IsDebug=true" is taken but "--Game:IsDebug" "true" is not.
    /// </summary>
    public static TheoryData<string[], bool> CommandLines => new()
    {
        { new string[0], true },
        { new[] { "--bench", "--data-dir", "d", "--frames", "3" }, true },
        { new[] { "--data-dir", " d ", "--lang", " zh_Hant ", "--seed", "0", "--fixed-dt", "0.016666", "--script", "s.txt", "--frames", "6000", "--screenshot", "last.png", "--verbose" }, true },
        { new[] { "--seed", "7", "--fixed-dt", "1e-2", "--script", "s.txt", "--screenshot", "last.png", "--verbose" }, true },
        { new[] { "--replay", "r.json", "--replay-speed", "4", "--headless", "--Game:SimulatedAds:FillRate=0" }, true },
        { new[] { "--Game:IsDebug=true", "--bench", "--Window:Width=600", "--data-dir", "/tmp/a b", "--Game:Cloud:Server=http://h:1/x=y" }, true },
        // Left to the parser: other spellings, repeats, flags with a value, refused values, help and the like.
        { new[] { "--lang:ko" }, false },
        { new[] { "--frames=3" }, false },
        { new[] { "--seed", "1", "--seed", "2" }, false },
        { new[] { "--bench", "true" }, false },
        { new[] { "--bench", "False", "--verbose" }, false },
        { new[] { "--seed", "-5" }, false },
        { new[] { "--frames", "0" }, false },
        { new[] { "--fixed-dt", "2" }, false },
        { new[] { "--lang", "  " }, false },
        { new[] { "--lang", "--bench" }, false },
        { new[] { "--data-dir", "FILE" }, false },
        { new[] { "--lang", "/h" }, false },
        { new[] { "--Game:IsDebug", "true" }, false },
        { new[] { "--lang:Game=ko" }, false },
        { new[] { "--Game:=1" }, false },
        { new[] { "---Game:X=1" }, false },
        { new[] { "--frames" }, false },
        { new[] { "--help" }, false },
        { new[] { "--version" }, false },
        { new[] { "@args.rsp" }, false },
        { new[] { "play" }, false },
    };

    /// <summary>The usual command lines are read without the parser and come out as the parser reads them; the rest is the parser's.</summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_plain_reader_reads_what_it_takes_as_the_parser_does(string[] args, bool plain)
    {
        // The "FILE" row needs a path where a file really exists, known only at run time, so the
        // placeholder is swapped for this one below.
        var file = Path.GetTempFileName();
        try
        {
            args = args.Select(a => a == "FILE" ? file : a).ToArray();
            var read = CommandLine.ReadPlain(args);
            Assert.Equal(plain, read != null);
            // Rows left to the parser end here; what the parser makes of them is not compared.
            if (read == null) return;
            LaunchOptions parsed = null;
            Assert.Equal(0, CommandLine.Parse(args, o => { parsed = o; return 0; }, new StringWriter()));
            // SettingArgs is taken out of both sides and compared item by item afterwards, because
            // record equality does not look inside a collection.
            Assert.Equal(parsed with { SettingArgs = null }, read with { SettingArgs = null });
            Assert.Equal(parsed.SettingArgs, read.SettingArgs);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Refused before any window opens or any file is written: the exit code and one message that says why.</summary>
    [Theory]
    [InlineData("big", Program.ExitBadScript, "bytes, over the 1048576 a script may have")]
    [InlineData("malformed", Program.ExitBadScript, "line 2")]
    [InlineData("missing", Program.ExitBadScript, "cannot read script")]
    [InlineData("data-dir-file", CommandLine.ExitUsage, "is a file; give a folder")]
    public void A_command_line_or_script_that_cannot_be_used_exits_with_its_code_and_says_why(string problem, int exit, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tf-cmd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "script.txt");
            var data = Path.Combine(dir, "data");
            // "missing" has no case because leaving the script unwritten is the problem itself.
            // The data-dir-file row gets a valid script, so the folder is the only thing left to
            // complain about.
            switch (problem)
            {
                // The first line adds 7 bytes to MaxScriptBytes, so the file is 7 bytes over the
                // limit.
                case "big": File.WriteAllText(script, "wait 1\n" + new string('#', (int)Program.MaxScriptBytes)); break;
                case "malformed": File.WriteAllText(script, "wait 1\nfly 3 4\n"); break;
                case "data-dir-file": File.WriteAllText(data, ""); File.WriteAllText(script, "wait 1\n"); break;
            }
            var error = new StringWriter();
            Assert.Equal(exit, Program.Run(new[] { "--data-dir", data, "--script", script, "--frames", "1" }, error));
            Assert.Contains(message, error.ToString());
            // In the script rows this shows the refusal came before the data folder was created.
            // It also holds when data is a file, since Directory.Exists is false for files.
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The request is trimmed and its underscore becomes a hyphen, so " zh_Hant " gives zh-Hant. A
    /// null request takes the device language silently; a note appears only when a language was
    /// asked for and could not be used.
    /// </summary>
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
        Assert.Equal(expected, LaunchLanguage.Resolve(requested, device, out var note));
        Assert.Equal(told, note != null);
        if (told)
        {
            Assert.DoesNotContain('\n', note);
            Assert.Contains("ko, en, ja, zh-Hans, zh-Hant", note);
            // The note also names the language chosen instead, so the player learns what was
            // rejected and what is used.
            Assert.Contains(expected, note);
        }
    }
}
