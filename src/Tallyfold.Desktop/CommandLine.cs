using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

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

    private const string Description =
        "Tallyfold, a puzzle of power-of-two blocks in five lanes.\n\n" +
        "Settings of appsettings.json can be overridden as --Section:Key=value (for example --Game:IsDebug=true).\n\n" +
        "A script has one step a line (blank lines and lines starting with # are skipped):\n" +
        "  wait SECONDS | down X Y | move X Y | up X Y   (canvas units 750 x 1334, from the top-left)\n" +
        "  drag LANE ROW TOLANE SECONDS | click FIELD | key NAME | shot FILE | dump FILE | quit\n" +
        "Relative paths in a script (shot, dump) are taken from the working folder.\n\n" +
        "Exit codes: 0 done, 1 bad command line, 2 malformed or unreadable script, 3 a script step failed,\n" +
        "4 the final screenshot could not be written, 5 another copy runs on the same data folder, 6 crashed.\n" +
        "With --replay: 0 ended on its recorded digest, 1 did not, 2 the replay file is damaged or not a replay.";

    /// <summary>
    /// Parses <paramref name="args"/>; runs <paramref name="launch"/> unless help, version or an error answers first
    /// (errors to <paramref name="error"/>, the console's when null).
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter error = null)
    {
        error ??= Console.Error;
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Keep everything (preferences, saves, logs, analytics, screenshots) under DIR.",
            HelpName = "DIR",
            CustomParser = DataDirectory,
        };
        var lang = new Option<string>("--lang")
        {
            Description = "The system language the game sees (ko, en, ja, zh-Hans, zh-Hant or any culture name).",
            HelpName = "CODE",
            CustomParser = r => NonEmpty(r, "--lang"),
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed", int.MinValue),
        };
        var fixedDt = new Option<float?>("--fixed-dt")
        {
            Description = "Step every frame by exactly SECONDS and draw as fast as possible.",
            HelpName = "SECONDS",
            CustomParser = ParseStep,
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--frames", 1),
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Write a PNG of the game at quitting, after the last frame is drawn.",
            HelpName = "PATH",
            CustomParser = r => NonEmpty(r, "--screenshot"),
        };
        var script = new Option<string>("--script")
        {
            Description = "Play the steps of FILE against the window (format below).",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--script"),
        };

        var bench = new Option<bool>("--bench")
        {
            Description = "Measure every frame (update, draw, allocations) and print a summary at quitting; also written to bench.json in the data folder.",
        };

        var verbose = new Option<bool>("--verbose")
        {
            Description = "Show every log line on the console, not only warnings and errors (the log file always has every line).",
        };

        var replay = new Option<string>("--replay")
        {
            Description = "Play the replay FILE back (from the data folder's replays/) and exit 0 when it ends on its recorded board and score, 1 when not, 2 when the file is unreadable.",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--replay"),
        };
        var replaySpeed = new Option<int?>("--replay-speed")
        {
            Description = "Play a replay N times as fast (N game frames each window frame).",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--replay-speed", 1),
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "With --replay: play it without a window, as fast as the machine goes.",
        };

        var root = new RootCommand(Description) { dataDir, lang, seed, fixedDt, frames, screenshot, script, bench, verbose, replay, replaySpeed, headless };
        // Unknown tokens are checked below: they may be setting overrides.
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(result =>
        {
            if (!TrySettingArgs(result.UnmatchedTokens, out var settingArgs, out var problem))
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
        return root.Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Error = error });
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

    private static string NonEmpty(ArgumentResult r, string name)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (string.IsNullOrWhiteSpace(v)) { r.AddError($"{name} needs a value."); return null; }
        return v.Trim();
    }

    private static string DataDirectory(ArgumentResult r)
    {
        var v = NonEmpty(r, "--data-dir");
        if (v != null && File.Exists(v)) { r.AddError($"--data-dir: \"{v}\" is a file; give a folder (it is made if it does not exist)."); return null; }
        return v;
    }

    private static int? ParseInt(ArgumentResult r, string name, int min)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"{name}: \"{v}\" is not a whole number.");
            return null;
        }
        if (n < min) { r.AddError($"{name} must be at least {min}."); return null; }
        return n;
    }

    private static float? ParseStep(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // Invariant, so "0.016" means the same under every system culture.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
        {
            r.AddError($"--fixed-dt: \"{v}\" is not a number of seconds.");
            return null;
        }
        if (s <= 0f || s > 1f) { r.AddError("--fixed-dt must be more than 0 and at most 1 second."); return null; }
        return s;
    }
}
