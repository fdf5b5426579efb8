/*
 * Writes broken, foreign and merely odd replay files and checks how the program answers them.
 * Good() builds a small valid replay, Spoil swaps one piece of its JSON, and Write turns a row's
 * name into a file under the test's own folder. The rows then go through Program.Run in this
 * process, and two of them also through the built program as a separate process. Broken files must
 * end in ExitUnreadable with one line of error, while odd but permitted ones must play and end as
 * matched or differed.
 */
using System.Diagnostics;
using System.Numerics;
using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;

namespace Tallyfold.Tests.Replays;

/// <summary>Damaged and foreign replay files: `--replay` answers each with exit 2 and one message, before anything plays.</summary>
public class HostileReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case gets its own folder, created in the
    /// constructor and removed with its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-hostile-replay-" + Guid.NewGuid().ToString("N"));

    public HostileReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A whole replay of a few frames, every kind of input in it; each row spoils one thing.</summary>
    private static string Good()
    {
        var r = new Replay { Seed = 7, Language = "en", Prefs = "{\"version\":1,\"ints\":{},\"floats\":{},\"texts\":{}}", Frames = 3, Digest = "abc", Score = 0 };
        r.Settings["Game:SimulatedAds:FillRate"] = "0";
        // Three equal steps are stored as one run, which is why the rows look for [[3, in the
        // JSON; Frames has to agree with their sum.
        r.AddStep(1f / 60);
        r.AddStep(1f / 60);
        r.AddStep(1f / 60);
        r.Inputs.Add(ReplayInput.Pointer(0, ReplayInputKind.Down, new Vector2(10, 20)));
        r.Inputs.Add(ReplayInput.KeyPress(1, "Escape"));
        r.Inputs.Add(ReplayInput.Typed(2, "ab"));
        return r.ToJson();
    }

    /// <summary>
    /// The assertion keeps a row honest: if ToJson came to spell the piece otherwise, Replace would
    /// change nothing and the row would test the good file.
    /// </summary>
    private static string Spoil(string from, string to)
    {
        var good = Good();
        Assert.Contains(from, good);
        return good.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// The names are the cases of Write, and one without a case there throws ArgumentException. The
    /// second column is a part of the message, matched by exact case.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // name, what the one message must say
        { "duplicate member", "Duplicate property 'seed'" },
        { "duplicate member deep down", "Duplicate property" },
        { "lone surrogate in the language", "surrogate" },
        { "lone surrogate in the preferences", "surrogate" },
        { "lone low surrogate in the digest", "surrogate" },
        { "lone surrogate in a setting's name", "surrogate" },
        { "lone surrogate in typed text", "surrogate" },
        { "lone surrogate in a key name", "surrogate" },
        { "2^31 frames", "more than a real session holds" },
        { "a step of 2^31 frames", "more frames than a real session holds" },
        { "steps adding up past a day", "add up to more frames than a real session holds" },
        { "an input at frame 1e300", "more frames than a real session holds" },
        { "a fraction of a frame", "not a whole number of frames" },
        { "a screen past a float", "not a number a float can hold" },
        { "a screen of nothing", "is no screen" },
        { "a pointer past a float", "not a number a float can hold" },
        { "a language of a megabyte", "at most 256" },
        { "nested past any replay", "depth" },
        { "1.5 GB", "over the 268435456 a replay can have" },
        { "not UTF-8", "not UTF-8 text" },
        { "a folder", "cannot read" },
        { "empty", "not JSON" },
        { "a preferences file", "not a replay file" },
    };

    private string Write(string name)
    {
        var path = Path.Combine(_dir, "replay.json");
        switch (name)
        {
            case "duplicate member": File.WriteAllText(path, Spoil("\"seed\":7", "\"seed\":7,\"seed\":8")); break;
            case "duplicate member deep down": File.WriteAllText(path, Spoil("\"settings\":{", "\"settings\":{\"a\":\"1\",\"a\":\"2\",")); break;
            // The surrogate is written as a JSON escape, six plain ASCII characters, so the file
            // is valid UTF-8 and the damage shows up once the string is unescaped.
            case "lone surrogate in the language": File.WriteAllText(path, Spoil("\"language\":\"en\"", "\"language\":\"\\ud800\"")); break;
            case "lone surrogate in the preferences": File.WriteAllText(path, Spoil("\"prefs\":\"{", "\"prefs\":\"\\ud800{")); break;
            case "lone low surrogate in the digest": File.WriteAllText(path, Spoil("\"digest\":\"abc\"", "\"digest\":\"\\udc00abc\"")); break;
            case "lone surrogate in a setting's name": File.WriteAllText(path, Spoil("\"settings\":{", "\"settings\":{\"\\udbff\":\"1\",")); break;
            case "lone surrogate in typed text": File.WriteAllText(path, Spoil("\"ab\"", "\"a\\ud800b\"")); break;
            case "lone surrogate in a key name": File.WriteAllText(path, Spoil("\"Escape\"", "\"\\ud83d\"")); break;
            // 2147483648 is one more than an int holds. The total and the step are changed
            // together, so their sum still agrees and the size itself is what gets refused.
            case "2^31 frames": File.WriteAllText(path, Spoil("\"frames\":3", "\"frames\":2147483648").Replace("[3,", "[2147483648,", StringComparison.Ordinal)); break;
            case "a step of 2^31 frames": File.WriteAllText(path, Spoil("\"steps\":[[3,", "\"steps\":[[2147483648,")); break;
            case "steps adding up past a day":
                // A step of MaxFrames is within the limit alone; two of them and the 3 go over it
                // when added up.
                File.WriteAllText(path, Spoil("\"steps\":[[3,", $"\"steps\":[[{Replay.MaxFrames},0.5],[{Replay.MaxFrames},0.5],[3,"));
                break;
            case "an input at frame 1e300": File.WriteAllText(path, Spoil("[1,\"k\"", "[1e300,\"k\"")); break;
            case "a fraction of a frame": File.WriteAllText(path, Spoil("[1,\"k\"", "[1.5,\"k\"")); break;
            // 1e39 fits a double but lies past the largest float, about 3.4e38.
            case "a screen past a float": File.WriteAllText(path, Spoil("\"screen\":[750,", "\"screen\":[1e39,")); break;
            case "a screen of nothing": File.WriteAllText(path, Spoil("\"screen\":[750,", "\"screen\":[0,")); break;
            case "a pointer past a float": File.WriteAllText(path, Spoil("[0,\"d\",10,", "[0,\"d\",-1e39,")); break;
            case "a language of a megabyte": File.WriteAllText(path, Spoil("\"language\":\"en\"", "\"language\":\"" + new string('e', 1 << 20) + "\"")); break;
            // A hundred arrays inside one another, closed properly, so the depth is what is wrong
            // and not the syntax.
            case "nested past any replay": File.WriteAllText(path, Spoil("\"inputs\":[", "\"inputs\":[" + new string('[', 100) + new string(']', 100) + ",")); break;
            case "1.5 GB":
                // Sparse: the length is there, the disk space is not taken.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(1_500_000_000L);
                break;
            // The byte C0 never occurs in valid UTF-8; it goes in after the first 40 characters,
            // so the file starts out as a normal replay.
            case "not UTF-8": File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(Good()[..40]), 0xC0, 0xAF, .. System.Text.Encoding.UTF8.GetBytes(Good()[40..])]); break;
            // A folder takes the file's place, so reading the path fails though it exists.
            case "a folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "a preferences file": File.WriteAllText(path, "{\"version\":1,\"ints\":{},\"floats\":{},\"texts\":{}}"); break;
            default: throw new ArgumentException(name);
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_or_foreign_replay_exits_2_with_one_message_that_says_why(string name, string says)
    {
        var path = Write(name);
        var error = new StringWriter();
        var data = Path.Combine(_dir, "data");
        Assert.Equal(ReplayReport.ExitUnreadable, Program.Run(["--replay", path, "--headless", "--data-dir", data], error));
        // A stack trace or a second message would give more than one entry here. The length limit
        // below also keeps the megabyte language from being echoed back whole.
        var message = Assert.Single(error.ToString().Trim().Split('\n'));
        Assert.Contains(says, message, StringComparison.Ordinal);
        Assert.True(message.Length < 600, "the message is one short line: " + message.Length);
        // The refusal comes before the game sets up its data folder.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void The_good_file_the_rows_spoil_is_read_whole()
    {
        var r = Replay.Parse(Good());
        Assert.Equal(3, r.Frames);
        Assert.Equal(3, r.Inputs.Count);
        // At the edges of what a session holds, still a replay.
        var longest = Spoil("\"frames\":3", $"\"frames\":{Replay.MaxFrames}").Replace("[3,", $"[{Replay.MaxFrames},", StringComparison.Ordinal);
        // Total and step are raised together again; MaxFrames itself is allowed, so the limit is
        // inclusive.
        Assert.Equal(Replay.MaxFrames, Replay.Parse(longest).Frames);
    }

    /// <summary>The real program, as a player or a script starts it: the exit code the system sees, not an abort.</summary>
    [Fact]
    public async Task The_real_program_exits_2_on_a_huge_file_and_on_a_duplicate_member_within_seconds()
    {
        foreach (var name in new[] { "1.5 GB", "duplicate member" })
        {
            var path = Write(name);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tallyfold.dll"), "--replay", path, "--headless" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Reading starts before the wait, so a full error pipe cannot hold the child up until
            // the timeout.
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), name + ": still running after a minute");
            Assert.Equal(ReplayReport.ExitUnreadable, p.ExitCode);
            Assert.Single((await err).Trim().Split('\n'));
            // Write uses the same path for its rows, and the next one starts from a clean place.
            File.Delete(path);
        }
    }

    // Odd but within what a replay may hold: each plays (here a few frames) and ends 0 or 1, never a crash.
    [Theory]
    [InlineData("\"language\":\"en\"", "\"language\":\"\\u0001\"")]
    [InlineData("\"language\":\"en\"", "\"language\":\"zz-Not-A-Culture-At-All\"")]
    [InlineData("\"Game:SimulatedAds:FillRate\":\"0\"", "\"Game:SimulatedAds:FillRate\":\"NaN\",\"Game:SimulatedAds:LoadSeconds\":\"1e39\"")]
    [InlineData("\"screen\":[750,1334]", "\"screen\":[1,65536]")]
    [InlineData("\"prefs\":\"{", "\"prefs\":\"{{")]
    [InlineData("\"prefs\":\"{", "\"prefs\":\"{\\\"floats\\\":{\\\"v\\\":1e39}}\",\"x\":\"{")] // the preferences it starts from hold a float past a float
    [InlineData("[0,\"d\",10,20]", "[0,\"d\",-1e30,1e30]")]
    [InlineData("\"Escape\"", "\"NoSuchKey\"")]
    [InlineData("\"ab\"", "\"\\u0000\\b\\u2028\"")]
    public void A_replay_odd_but_within_bounds_plays_and_ends_without_a_crash(string from, string to)
    {
        var path = Path.Combine(_dir, "odd.json");
        File.WriteAllText(path, Spoil(from, to));
        var error = new StringWriter();
        int exit = Program.Run(["--replay", path, "--headless", "--frames", "30"], error);
        // Either verdict will do: a changed language or pointer may alter the outcome, and the
        // recorded digest "abc" is made up anyway.
        Assert.True(exit is ReplayReport.ExitMatched or ReplayReport.ExitDiffered, $"exit {exit}: {error}");
    }
}
