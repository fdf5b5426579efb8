using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string DataDir { get; init; }
    public string Language { get; init; }
    public int? Seed { get; init; }
    public float? FixedDeltaTime { get; init; }
    public int? Frames { get; init; }
    public string ScreenshotPath { get; init; }
    public string ScriptPath { get; init; }
    public bool Bench { get; init; }
    public bool Verbose { get; init; }
    public string ReplayPath { get; init; }
    public int ReplaySpeed { get; init; } = 1;
    public bool Headless { get; init; }

    /// <summary>The replay read from <see cref="ReplayPath"/>, once the program has read it.</summary>
    public Tallyfold.Engine.Replay Replay { get; init; }

    /// <summary>Setting overrides ("--Section:Key=value"), handed to the settings as the last source.</summary>
    public IReadOnlyList<string> SettingArgs { get; init; } = Array.Empty<string>();
}

/// <summary>The program's options; --help and --version come with the parser.</summary>
public static class CommandLine
{
    public const int ExitUsage = 1;

    // Written out only for the parser: the script steps' list costs the usual launch ~10 ms before its window.
    private static string Description() =>
        "Tallyfold, a puzzle of power-of-two blocks in five lanes.\n\n" +
        "Settings of appsettings.json can be overridden as --Section:Key=value (for example --Game:IsDebug=true).\n\n" +
        "A script (--script FILE) has one step a line; blank lines and lines starting with # are skipped:\n" +
        ScriptSteps.PlainList("  ") +
        "A malformed line stops the program before the window opens, naming the line.\n\n" +
        "Exit codes: 0 done, 1 bad command line, 2 malformed or unreadable script, 3 a script step failed,\n" +
        "4 the final screenshot could not be written, 5 another copy runs on the same data folder, 6 crashed,\n" +
        "7 the data folder's lock file cannot be written.\n" +
        "With --replay: 0 ended on its recorded digest, 1 did not, 2 the replay file is damaged or not a replay.";

    private const string SettingsHelpName = "--Section:Key=value";

    private static readonly string[] Flags = { "--bench", "--verbose", "--headless" };

    private static readonly string[] Valued =
        { "--data-dir", "--lang", "--seed", "--fixed-dt", "--frames", "--screenshot", "--script", "--replay", "--replay-speed" };

    /// <summary>
    /// Reads <paramref name="args"/>; runs <paramref name="launch"/> unless help, version or an error answers first
    /// (errors to <paramref name="error"/>, the console's when null).
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter error = null) =>
        ReadPlain(args) is { } options ? launch(options) : Parse(args, launch, error);

    /// <summary>
    /// The usual command line, read without the parser (loading it costs the start-up more than all the rest of
    /// the reading): the program's own options, each at most once, as "--name value" with a value its check takes,
    /// and settings as "--Section:Key=value". Null for anything else (help, version, other spellings, a value an
    /// option refuses, a response file), which <see cref="Parse"/> then answers.
    /// </summary>
    public static LaunchOptions ReadPlain(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var seen = new List<string>();
        var settings = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (IsPlainSetting(name)) { settings.Add(name); continue; }
            if (seen.Contains(name)) return null;
            seen.Add(name);
            if (Array.IndexOf(Flags, name) >= 0)
            {
                // A flag may take a "true" or "false" after it: the parser's.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                options = name switch
                {
                    "--bench" => options with { Bench = true },
                    "--verbose" => options with { Verbose = true },
                    _ => options with { Headless = true },
                };
                continue;
            }
            if (Array.IndexOf(Valued, name) < 0 || i + 1 >= args.Count) return null;
            var v = args[++i];
            // What could be an option, a response file or help's other names.
            if (v.StartsWith('-') || v.StartsWith('@') || v is "/h" or "/?") return null;
            string problem;
            switch (name)
            {
                case "--data-dir": options = options with { DataDir = DataDirectory(v, out problem) }; break;
                case "--lang": options = options with { Language = NonEmpty(v, name, out problem) }; break;
                case "--seed": options = options with { Seed = ParseInt(v, name, int.MinValue, out problem) }; break;
                case "--fixed-dt": options = options with { FixedDeltaTime = ParseStep(v, out problem) }; break;
                case "--frames": options = options with { Frames = ParseInt(v, name, 1, out problem) }; break;
                case "--screenshot": options = options with { ScreenshotPath = NonEmpty(v, name, out problem) }; break;
                case "--script": options = options with { ScriptPath = NonEmpty(v, name, out problem) }; break;
                case "--replay": options = options with { ReplayPath = NonEmpty(v, name, out problem) }; break;
                default: options = options with { ReplaySpeed = ParseInt(v, name, 1, out problem) ?? 1 }; break;
            }
            if (problem != null) return null;
        }
        return options with { SettingArgs = settings };
    }

    /// <summary>"--Section:Key=value" whose part before the colon names none of the options (the parser would read that as the option's value).</summary>
    private static bool IsPlainSetting(string t)
    {
        if (!t.StartsWith("--", StringComparison.Ordinal) || t.Length < 3 || t[2] is '-' or '/' or ':') return false;
        int colon = t.IndexOf(':'), eq = t.IndexOf('=');
        if (colon < 0 || eq < 0 || eq < colon || t[eq - 1] == ':') return false;
        var head = t[..colon];
        return Array.IndexOf(Flags, head) < 0 && Array.IndexOf(Valued, head) < 0 && head is not ("--help" or "--version");
    }

    /// <summary>The whole parser: help and version (to <paramref name="output"/>, the console's when null), every spelling it takes, and the messages for what it refuses.</summary>
    public static int Parse(string[] args, Func<LaunchOptions, int> launch, TextWriter error = null, TextWriter output = null)
    {
        error ??= Console.Error;
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Keep everything (preferences, saves, logs, analytics, screenshots) under DIR.",
            HelpName = "DIR",
            CustomParser = r => Checked(r, DataDirectory(First(r), out var problem), problem),
        };
        var lang = new Option<string>("--lang")
        {
            Description = "The system language the game sees (ko, en, ja, zh-Hans, zh-Hant or any culture name).",
            HelpName = "CODE",
            CustomParser = r => Checked(r, NonEmpty(First(r), "--lang", out var problem), problem),
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers.",
            HelpName = "N",
            CustomParser = r => Checked(r, ParseInt(First(r), "--seed", int.MinValue, out var problem), problem),
        };
        var fixedDt = new Option<float?>("--fixed-dt")
        {
            Description = "Step every frame by exactly SECONDS and draw as fast as possible.",
            HelpName = "SECONDS",
            CustomParser = r => Checked(r, ParseStep(First(r), out var problem), problem),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames; a script not done by then fails.",
            HelpName = "N",
            CustomParser = r => Checked(r, ParseInt(First(r), "--frames", 1, out var problem), problem),
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Write a PNG of the game at quitting, after the last frame is drawn.",
            HelpName = "PATH",
            CustomParser = r => Checked(r, NonEmpty(First(r), "--screenshot", out var problem), problem),
        };
        var script = new Option<string>("--script")
        {
            Description = "Play the steps of FILE against the window (the steps are listed above).",
            HelpName = "FILE",
            CustomParser = r => Checked(r, NonEmpty(First(r), "--script", out var problem), problem),
        };

        var bench = new Option<bool>("--bench")
        {
            Description = "Measure every tick (the main thread's CPU and allocations from one update to the next, drawn and skipped ticks apart) and print a summary at quitting; also written to bench.json in the data folder.",
        };

        var verbose = new Option<bool>("--verbose")
        {
            Description = "Show every log line on the console, not only warnings and errors (the log file always has every line).",
        };

        var replay = new Option<string>("--replay")
        {
            Description = "Play the replay FILE back (from the data folder's replays/) and exit 0 when it ends on its recorded board and score, 1 when not, 2 when the file is unreadable.",
            HelpName = "FILE",
            CustomParser = r => Checked(r, NonEmpty(First(r), "--replay", out var problem), problem),
        };
        var replaySpeed = new Option<int?>("--replay-speed")
        {
            Description = "Play a replay N times as fast (N game frames each window frame).",
            HelpName = "N",
            CustomParser = r => Checked(r, ParseInt(First(r), "--replay-speed", 1, out var problem), problem),
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "With --replay: play it without a window, as fast as the machine goes.",
        };

        // Whatever is not an option is taken here and checked below as setting overrides; as an argument of its own
        // it shows in the usage line and the help rather than as "additional arguments".
        var settings = new Argument<string[]>(SettingsHelpName)
        {
            Arity = ArgumentArity.ZeroOrMore,
            HelpName = SettingsHelpName,
            Description = "Override a setting of appsettings.json (any number of them).",
        };
        var root = new RootCommand(Description()) { dataDir, lang, seed, fixedDt, frames, screenshot, script, bench, verbose, replay, replaySpeed, headless, settings };
        root.SetAction(result =>
        {
            if (!TrySettingArgs(result.GetValue(settings) ?? Array.Empty<string>(), out var settingArgs, out var problem))
            {
                error.WriteLine(problem);
                error.WriteLine("Try --help.");
                return ExitUsage;
            }
            return launch(new LaunchOptions
            {
                DataDir = result.GetValue(dataDir),
                Language = result.GetValue(lang),
                Seed = result.GetValue(seed),
                FixedDeltaTime = result.GetValue(fixedDt),
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                ScriptPath = result.GetValue(script),
                Bench = result.GetValue(bench),
                Verbose = result.GetValue(verbose),
                ReplayPath = result.GetValue(replay),
                ReplaySpeed = result.GetValue(replaySpeed) ?? 1,
                Headless = result.GetValue(headless),
                SettingArgs = settingArgs,
            });
        });
        // A crash is the program's to report (with its own exit code), not the parser's as a usage error.
        return root.Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Error = error, Output = output ?? Console.Out });
    }

    /// <summary>Accepts "--Section:Key=value", "--Section:Key value" and the same with "/"; anything else is an error.</summary>
    internal static bool TrySettingArgs(IReadOnlyList<string> tokens, out List<string> settingArgs, out string problem)
    {
        settingArgs = new List<string>();
        problem = null;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            bool prefixed = t.StartsWith("--", StringComparison.Ordinal) || t.StartsWith('/');
            var body = t.TrimStart('-', '/');
            int eq = body.IndexOf('=');
            var key = eq >= 0 ? body[..eq] : body;
            if (!prefixed || !key.Contains(':') || key.StartsWith(':') || key.EndsWith(':'))
            {
                problem = $"Unrecognized option or argument \"{t}\".";
                return false;
            }
            if (eq >= 0) { settingArgs.Add("--" + body); continue; }
            if (i + 1 >= tokens.Count || tokens[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"The setting \"{t}\" needs a value (--{key}=VALUE).";
                return false;
            }
            settingArgs.Add("--" + key + "=" + tokens[++i]);
        }
        return true;
    }

    private static string First(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : null;

    private static T Checked<T>(ArgumentResult r, T value, string problem)
    {
        if (problem != null) r.AddError(problem);
        return value;
    }

    // Each option's check, the parser's and the plain reader's: the value, or null and what is wrong with it.
    private static string NonEmpty(string v, string name, out string problem)
    {
        problem = string.IsNullOrWhiteSpace(v) ? $"{name} needs a value." : null;
        return problem == null ? v.Trim() : null;
    }

    private static string DataDirectory(string value, out string problem)
    {
        var v = NonEmpty(value, "--data-dir", out problem);
        if (v != null && File.Exists(v)) { problem = $"--data-dir: \"{v}\" is a file; give a folder (it is made if it does not exist)."; return null; }
        return v;
    }

    private static int? ParseInt(string v, string name, int min, out string problem)
    {
        problem = null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            problem = $"{name}: \"{v}\" is not a whole number.";
            return null;
        }
        if (n < min) { problem = $"{name} must be at least {min}."; return null; }
        return n;
    }

    private static float? ParseStep(string v, out string problem)
    {
        problem = null;
        // Invariant, so "0.016" means the same under every system culture.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
        {
            problem = $"--fixed-dt: \"{v}\" is not a number of seconds.";
            return null;
        }
        if (s <= 0f || s > 1f) { problem = "--fixed-dt must be more than 0 and at most 1 second."; return null; }
        return s;
    }
}
