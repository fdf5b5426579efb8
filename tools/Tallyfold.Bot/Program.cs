/*
 * Turns the command line into a batch of seeded runs, collects a RunResult from each and hands the
 * list to Report, whose counts decide the exit code. Main parses first, then takes one of four
 * paths: worker, sequential, threaded or multi-process. All four get their seeds from SeedsOf, so
 * the number of jobs changes who plays a seed, not which seeds are played. The multi-process path
 * starts this program again with BotOptions.WorkerArgs and reads results from each child's
 * standard output. Both parallel paths add results under a lock and sort them by seed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Tallyfold.Bot;

/// <summary>
/// Plays many whole runs on the headless host and reports them. Each game keeps its state in its own runtime,
/// so parallel runs go to threads of this process (or, with --processes, to worker processes of this program),
/// each taking every J-th seed; a run's outcome depends only on its seed and policy, never on the number of jobs
/// or on threads against processes.
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitViolations = 1, ExitUsage = 2;
    /// <summary>
    /// Marks a worker's result lines on standard output, so that RunWorkers can pass over anything
    /// else printed there.
    /// </summary>
    private const string RunLinePrefix = "RUN ";

    /// <summary>
    /// Indentation must stay off: the parent reads worker output line by line, so a result has to
    /// fit on one line.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = false };

    public static int Main(string[] args)
    {
        BotOptions o;
        try
        {
            o = BotOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BotOptions.Usage);
            return ExitUsage;
        }
        if (o.Help) { Console.WriteLine(BotOptions.Usage); return ExitOk; }
        // A worker returns before any timing or report, since the parent builds the one report
        // from all workers' lines.
        if (o.WorkerIndex.HasValue) return Worker(o);

        var clock = Stopwatch.StartNew();
        // One job plays on the calling thread even when --processes was given.
        var results = o.Jobs <= 1 ? RunInProcess(o) : o.Processes ? RunWorkers(o) : RunThreads(o);
        double seconds = clock.Elapsed.TotalSeconds;
        var report = Report.Of(o, results, seconds);
        report.Print();
        if (o.JsonPath != null) report.WriteJson(o.JsonPath);
        if (o.PlotPath != null) report.WritePlot(o.PlotPath);
        // Violations leaves out known issues, so a batch that meets only known faults and no
        // exception still exits with 0.
        return report.Violations > 0 || report.Exceptions > 0 ? ExitViolations : ExitOk;
    }

    /// <summary>
    /// Deals one job every jobs-th seed, starting at its index. With Seed 1, Runs 10 and jobs 4,
    /// index 1 takes k = 1, 5, 9 and yields seeds 2, 6, 10. The cast fits an int because Parse
    /// refuses a range whose last seed goes past int.MaxValue.
    /// </summary>
    private static IEnumerable<int> SeedsOf(BotOptions o, int index, int jobs)
    {
        for (long k = index; k < o.Runs; k += jobs) yield return (int)(o.Seed + k);
    }

    private static List<RunResult> RunInProcess(BotOptions o)
    {
        var results = new List<RunResult>();
        foreach (var seed in SeedsOf(o, 0, 1))
        {
            var r = new BotRun(o.Policy, seed, o.FailFolder).Play();
            results.Add(r);
            Tell(r);
        }
        return results;
    }

    /// <summary>One thread a job, each with its games on its own runtimes.</summary>
    private static List<RunResult> RunThreads(BotOptions o)
    {
        var results = new List<RunResult>();
        var gate = new object();
        // No more threads than runs, but the stride below stays o.Jobs. With 3 runs and 8 jobs,
        // threads 0 to 2 play one seed each; indexes 3 to 7 would have had none.
        int jobs = (int)Math.Min(o.Jobs, Math.Max(1, o.Runs));
        var threads = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            // The lambda needs its own copy, because a for loop's j is one variable shared by all
            // closures and may have moved on when the thread reads it.
            int index = j;
            var thread = new Thread(() =>
            {
                foreach (var seed in SeedsOf(o, index, o.Jobs))
                {
                    var r = PlayGuarded(o, seed);
                    // Only the bookkeeping is locked, so games run in parallel; Tell is inside so
                    // that one run's messages stay together.
                    lock (gate)
                    {
                        results.Add(r);
                        Tell(r);
                    }
                }
            }) { IsBackground = true, Name = "bot job " + index.ToString(CultureInfo.InvariantCulture) };
            thread.Start();
            threads.Add(thread);
        }
        foreach (var t in threads) t.Join();
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        return results;
    }

    // A run that fails before its own loop (its host cannot start) is reported, not left to end the process.
    private static RunResult PlayGuarded(BotOptions o, int seed)
    {
        try
        {
            return new BotRun(o.Policy, seed, o.FailFolder).Play();
        }
        catch (Exception e)
        {
            return new RunResult { Seed = seed, Policy = o.Policy.ToString().ToLowerInvariant(), EndedBy = "exception", Exception = e.GetType().Name + ": " + e.Message };
        }
    }

    private static int Worker(BotOptions o)
    {
        foreach (var seed in SeedsOf(o, o.WorkerIndex.Value, o.Jobs))
        {
            var r = new BotRun(o.Policy, seed, o.FailFolder).Play();
            Console.Out.WriteLine(RunLinePrefix + JsonSerializer.Serialize(r, Json));
            // Flushed after each run so that finished results are already with the parent if a
            // later run ends this process.
            Console.Out.Flush();
        }
        return ExitOk;
    }

    private static List<RunResult> RunWorkers(BotOptions o)
    {
        var results = new List<RunResult>();
        var gate = new object();
        var workers = new List<Process>();
        var self = Environment.ProcessPath;
        var prefix = new List<string>();
        // Started as "dotnet Tallyfold.Bot.dll": the workers need the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            prefix.Add(typeof(Program).Assembly.Location);
        int jobs = (int)Math.Min(o.Jobs, Math.Max(1, o.Runs));
        for (int j = 0; j < jobs; j++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
            // One game a process: the workstation collector, as the workers always had.
            psi.Environment["DOTNET_gcServer"] = "0";
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            foreach (var a in o.WorkerArgs(j)) psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null || !e.Data.StartsWith(RunLinePrefix, StringComparison.Ordinal)) return;
                var r = JsonSerializer.Deserialize<RunResult>(e.Data[RunLinePrefix.Length..], Json);
                lock (gate)
                {
                    results.Add(r);
                    Tell(r);
                }
            };
            p.Start();
            p.BeginOutputReadLine();
            workers.Add(p);
        }
        foreach (var p in workers)
        {
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so the handlers have added their results before the sort.
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"a worker exited with {p.ExitCode}");
        }
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        if (results.Count != o.Runs) Console.Error.WriteLine($"{o.Runs - results.Count} run(s) reported nothing (a worker died)");
        return results;
    }

    /// <summary>Every violation and exception is told as it happens, with its seed and replay.</summary>
    private static void Tell(RunResult r)
    {
        foreach (var v in r.Violations)
        {
            var known = v.KnownIssue is { } issue ? $" (known, issue {issue})" : "";
            Console.Error.WriteLine($"seed {r.Seed} ({r.Policy}, {r.Start}): {v.Kind}{known} at frame {v.Frame}: {v.Detail}");
        }
        if (r.Exception != null) Console.Error.WriteLine($"seed {r.Seed} ({r.Policy}): exception {r.Exception}");
        if (r.ReplayPath != null) Console.Error.WriteLine($"seed {r.Seed}: replay written to {r.ReplayPath} (play it with the desktop program's --replay)");
    }
}

public sealed class BotOptions
{
    public const string Usage =
        "usage: Tallyfold.Bot [--runs N] [--seed S] [--jobs J] [--processes] [--policy random|greedy|monkey] [--json FILE] [--plot FILE.png] [--fail-dir DIR]\n" +
        "  Plays N whole runs (seeds S, S+1, ...) on the headless host, J at a time on threads of this process (with\n" +
        "  --processes, in J worker processes), checks invariants after every\n" +
        "  turn and prints a table. Exit 0: no violation; 1: a violation or exception (seeds and replays on stderr); 2: usage.";

    public long Runs { get; private set; } = 100;
    public long Seed { get; private set; } = 1;
    public int Jobs { get; private set; } = Math.Max(1, Environment.ProcessorCount);
    public Policy Policy { get; private set; } = Policy.Random;
    public string JsonPath { get; private set; }
    public string PlotPath { get; private set; }
    public string FailFolder { get; private set; } = Path.GetFullPath("bot-failures");
    /// <summary>
    /// Null in an ordinary run; RunWorkers sets it in its children through --worker, which Usage
    /// does not list.
    /// </summary>
    public int? WorkerIndex { get; private set; }
    public bool Processes { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Reads arguments left to right, a repeated option keeping its last value. An unknown name,
    /// missing value or out-of-range number throws ArgumentException, which Main turns into the
    /// usage text and ExitUsage. --help does not stop the reading, so a bad argument after it still
    /// throws.
    /// </summary>
    public static BotOptions Parse(string[] args)
    {
        var o = new BotOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value so the loop does not read it as an option. The next argument
            // is taken whatever it is: in "--runs --seed 5" the value of --runs is "--seed", which
            // Number then rejects.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            long Number(long min, long max)
            {
                var v = Value();
                if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException($"{a}: \"{v}\" is not a whole number from {min} to {max}");
                return n;
            }
            switch (a)
            {
                case "--runs": o.Runs = Number(1, 10_000_000); break;
                case "--seed": o.Seed = Number(int.MinValue, int.MaxValue); break;
                case "--jobs": o.Jobs = (int)Number(1, 256); break;
                case "--policy":
                    var p = Value();
                    o.Policy = p switch
                    {
                        "random" => Policy.Random,
                        "greedy" => Policy.Greedy,
                        "monkey" => Policy.Monkey,
                        _ => throw new ArgumentException($"--policy: \"{p}\" is not random, greedy or monkey"),
                    };
                    break;
                case "--json": o.JsonPath = Value(); break;
                case "--plot": o.PlotPath = Value(); break;
                case "--fail-dir": o.FailFolder = Path.GetFullPath(Value()); break;
                case "--worker": o.WorkerIndex = (int)Number(0, 255); break;
                case "--processes": o.Processes = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown argument \"{a}\"");
            }
        }
        // Checked after the loop because the two options may come in either order. Seed 2147483647
        // with the default 100 runs would end at 2147483746 and is refused.
        if (o.Seed + o.Runs - 1 > int.MaxValue) throw new ArgumentException("--seed plus --runs goes past the largest seed");
        return o;
    }

    /// <summary>
    /// Children get the whole batch's Runs, Seed and Jobs, since SeedsOf needs them to work out a
    /// share from the index. The report paths are left out because only the parent writes a report,
    /// and the policy is lower-cased to match the names Parse accepts.
    /// </summary>
    public IEnumerable<string> WorkerArgs(int index) => new[]
    {
        "--runs", Runs.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture),
        "--jobs", Jobs.ToString(CultureInfo.InvariantCulture), "--policy", Policy.ToString().ToLowerInvariant(),
        "--fail-dir", FailFolder, "--worker", index.ToString(CultureInfo.InvariantCulture),
    };
}
