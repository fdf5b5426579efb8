/*
 * Sums up a batch from the options, the list of runs and the elapsed seconds that Of is given.
 * Print, WriteJson and WritePlot only read those three fields, so they can be called in any order,
 * and the counts are worked out anew on each read. Spread supplies the median, 90th percentile and
 * maximum to both the table and the JSON. Main takes its exit code from Violations and Exceptions.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectre.Console;

namespace Tallyfold.Bot;

/// <summary>The figures of a batch of runs: the console table, the JSON file and the histograms.</summary>
public sealed class Report
{
    private readonly BotOptions _options;
    private readonly List<RunResult> _runs;
    private readonly double _seconds;

    private Report(BotOptions options, List<RunResult> runs, double seconds)
    {
        _options = options;
        _runs = runs;
        _seconds = seconds;
    }

    public static Report Of(BotOptions options, List<RunResult> runs, double seconds) => new(options, runs, seconds);

    /// <summary>Violations no known issue covers: these fail the gate.</summary>
    public int Violations => _runs.Sum(r => r.Violations.Count(v => v.KnownIssue == null));
    /// <summary>
    /// Shown in the table and the JSON but left out of Main's exit code.
    /// </summary>
    public int KnownViolations => _runs.Sum(r => r.Violations.Count(v => v.KnownIssue != null));
    public int Exceptions => _runs.Count(r => r.Exception != null);
    public double RunsPerSecond => _seconds > 0 ? _runs.Count / _seconds : 0;

    /// <summary>
    /// Nearest-rank figures: each is a value that occurred, not an average of two. For 10, 20, 30,
    /// 40 the median rank is ceil(0.5 * 4) = 2, giving 20, and the p90 rank is ceil(3.6) = 4,
    /// giving 40. No values give three zeros.
    /// </summary>
    private static (int Median, int P90, int Max) Spread(IEnumerable<int> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return (0, 0, 0);
        // Ranks count from 1, so 1 is taken off for the index, which is then held within the
        // array.
        int At(double q) => v[Math.Min(v.Length - 1, (int)Math.Ceiling(q * v.Length) - 1 < 0 ? 0 : (int)Math.Ceiling(q * v.Length) - 1)];
        return (At(0.5), At(0.9), v[^1]);
    }

    /// <summary>How many runs reached each highest block, largest first (the top five).</summary>
    private IEnumerable<(int Block, int Runs)> HighestBlocks() =>
        _runs.GroupBy(r => r.HighestBlock).OrderByDescending(g => g.Key).Take(5).Select(g => (g.Key, g.Count()));

    public void Print()
    {
        var turns = Spread(_runs.Select(r => r.Turns));
        var score = Spread(_runs.Select(r => r.Score));
        var table = new Table().Title($"Tallyfold bot: {_options.Policy.ToString().ToLowerInvariant()}, seeds {_options.Seed}..{_options.Seed + _options.Runs - 1}");
        table.AddColumn("figure");
        table.AddColumn(new TableColumn("value").RightAligned());
        string I(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
        // Counts the results that arrived, while the title's seed range comes from the options, so
        // this is lower than the range if a worker process died.
        table.AddRow("runs", I(_runs.Count));
        table.AddRow("turns median / p90 / max", $"{I(turns.Median)} / {I(turns.P90)} / {I(turns.Max)}");
        table.AddRow("score median / p90 / max", $"{I(score.Median)} / {I(score.P90)} / {I(score.Max)}");
        table.AddRow("highest block (runs)", Markup.Escape(string.Join(", ", HighestBlocks().Select(h => $"{I(h.Block)}: {I(h.Runs)}"))));
        // Added up as long because Sum over int throws when the total overflows.
        table.AddRow("coins earned total / median", $"{I(_runs.Sum(r => (long)r.CoinsEarned))} / {I(Spread(_runs.Select(r => r.CoinsEarned)).Median)}");
        table.AddRow("revives used", I(_runs.Sum(r => r.Revives)));
        if (_options.Policy == Policy.Monkey) table.AddRow("monkey actions", I(_runs.Sum(r => (long)r.Actions)));
        // Escaped because the table reads square brackets as markup, and these strings come from
        // the runs. A run with no reason is grouped under a question mark.
        table.AddRow("runs ended by", Markup.Escape(string.Join(", ", _runs.GroupBy(r => r.EndedBy ?? "?").OrderByDescending(g => g.Count()).Select(g => $"{g.Key}: {I(g.Count())}"))));
        table.AddRow("invariant violations", Violations == 0 ? "0" : $"[red]{I(Violations)}[/]");
        table.AddRow("known faults (open issues)", I(KnownViolations));
        table.AddRow("exceptions", Exceptions == 0 ? "0" : $"[red]{I(Exceptions)}[/]");
        table.AddRow("runs per second", RunsPerSecond.ToString("0.0", CultureInfo.InvariantCulture) + $" ({_options.Jobs} jobs{(_options.Jobs > 1 ? (_options.Processes ? ", processes" : ", threads") : "")})");
        AnsiConsole.Write(table);
    }

    public void WriteJson(string path)
    {
        JsonObject Spread3(IEnumerable<int> v)
        {
            var s = Spread(v);
            return new JsonObject { ["median"] = s.Median, ["p90"] = s.P90, ["max"] = s.Max };
        }
        var blocks = new JsonObject();
        // Covers all the blocks, not just the table's top five. JsonObject keeps insertion order,
        // so the largest comes first.
        foreach (var g in _runs.GroupBy(r => r.HighestBlock).OrderByDescending(g => g.Key)) blocks[g.Key.ToString(CultureInfo.InvariantCulture)] = g.Count();
        var failures = new JsonArray();
        // One entry for each violation, known or not, and one for a run's exception, so the
        // array's length is violations + knownViolations + exceptions.
        foreach (var r in _runs)
        {
            foreach (var v in r.Violations)
                failures.Add(new JsonObject { ["seed"] = r.Seed, ["kind"] = v.Kind, ["detail"] = v.Detail, ["frame"] = v.Frame, ["knownIssue"] = v.KnownIssue, ["replay"] = r.ReplayPath });
            if (r.Exception != null) failures.Add(new JsonObject { ["seed"] = r.Seed, ["kind"] = "exception", ["detail"] = r.Exception, ["replay"] = r.ReplayPath });
        }
        var root = new JsonObject
        {
            ["policy"] = _options.Policy.ToString().ToLowerInvariant(),
            ["seed"] = _options.Seed,
            ["runs"] = _runs.Count,
            ["jobs"] = _options.Jobs,
            ["processes"] = _options.Processes,
            ["seconds"] = Math.Round(_seconds, 2),
            ["runsPerSecond"] = Math.Round(RunsPerSecond, 2),
            ["violations"] = Violations,
            ["knownViolations"] = KnownViolations,
            ["exceptions"] = Exceptions,
            ["turns"] = Spread3(_runs.Select(r => r.Turns)),
            ["score"] = Spread3(_runs.Select(r => r.Score)),
            ["highestBlocks"] = blocks,
            ["coinsEarned"] = _runs.Sum(r => (long)r.CoinsEarned),
            ["revives"] = _runs.Sum(r => r.Revives),
            ["failures"] = failures,
            // Each run's outcome by seed: the same whatever the jobs, threads or processes.
            ["results"] = new JsonArray(_runs.OrderBy(r => r.Seed).Select(r => (JsonNode)new JsonObject
            {
                // The violations figure of a run counts known ones too, unlike the top-level
                // figure of that name.
                ["seed"] = r.Seed, ["start"] = r.Start, ["turns"] = r.Turns, ["score"] = r.Score, ["highestBlock"] = r.HighestBlock,
                ["coinsEarned"] = r.CoinsEarned, ["revives"] = r.Revives, ["actions"] = r.Actions, ["frames"] = r.Frames, ["endedBy"] = r.EndedBy,
                ["violations"] = r.Violations.Count,
            }).ToArray()),
        };
        // Made absolute first, since a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public void WritePlot(string path)
    {
        ScottPlot.IMultiplot multi = new ScottPlot.Multiplot();
        // Both plots must exist before GetPlot asks for indexes 0 and 1.
        ScottPlot.IMultiplotExtensions.AddPlots(multi, 2);
        Histogram(ScottPlot.IMultiplotExtensions.GetPlot(multi, 0), _runs.Select(r => (double)r.Score).ToArray(), "Score", "score");
        Histogram(ScottPlot.IMultiplotExtensions.GetPlot(multi, 1), _runs.Select(r => (double)r.Turns).ToArray(), "Turns", "turns");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        ScottPlot.IMultiplotExtensions.SavePng(multi, full, 900, 900);
    }

    private void Histogram(ScottPlot.Plot plot, double[] values, string title, string axis)
    {
        // With no runs a single zero is plotted, so there is a value to take the bin range from;
        // the title still says 0 runs.
        if (values.Length == 0) values = new[] { 0.0 };
        // About one bin for five runs, held between 5 and 40: 10 runs give 5 bins, 100 give 20 and
        // 1000 give 40.
        var hist = ScottPlot.Statistics.Histogram.WithBinCount(Math.Clamp(values.Length / 5, 5, 40), values);
        plot.Add.Histogram(hist);
        plot.Title($"{title}: {_runs.Count} {_options.Policy.ToString().ToLowerInvariant()} runs");
        plot.XLabel(axis);
        plot.YLabel("runs");
        plot.Axes.Margins(bottom: 0);
    }
}
