using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tallyfold.Server.Tests;

/// <summary>
/// The PostgreSQL the tests use: TALLYFOLD_TEST_POSTGRES when set; else, where Debian's programs are on the machine, a
/// throw-away cluster of the run's own (.ci/postgres.sh, stopped and removed when the run ends); else none, and the
/// PostgreSQL classes' tests are left out with one skipped test that says how to get them ("none" leaves them out too).
/// </summary>
public static class LocalPostgres
{
    public const string Variable = "TALLYFOLD_TEST_POSTGRES";

    public const string HowToGetIt =
        "PostgreSQL's tests were left out: install Debian's postgresql package (apt-get install postgresql) and they start a cluster of their own, "
        + "or set " + Variable + " to the connection string of a user who may create databases (.ci/postgres.sh start DIR prints one)";

    private static readonly Lazy<string> Started = new(Start);

    /// <summary>Whether the run has a PostgreSQL to test against, without starting one.</summary>
    public static bool Available => Environment.GetEnvironmentVariable(Variable) is { } given && given.Trim().Length > 0
        ? given.Trim() != "none"
        : ProgramsFolder() != null;

    /// <summary>A connection string of a user who may create databases; the cluster is started on the first call.</summary>
    public static string AdminConnection =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given ? given : Started.Value;

    private static string ProgramsFolder()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "pg_ctl")) && File.Exists(Path.Combine(bin, "initdb")))
            .OrderBy(bin => bin, StringComparer.Ordinal)
            .LastOrDefault();
    }

    private static string Start()
    {
        var script = Path.Combine(RepoRoot(), ".ci", "postgres.sh");
        var folder = Directory.CreateTempSubdirectory("tallyfold-pg-").FullName;
        var cluster = Path.Combine(folder, "pg");
        // Stopped and removed by a process of its own: the test host may be ended before a handler of its could wait.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var stop = new ProcessStartInfo("bash") { UseShellExecute = false };
            foreach (var a in new[] { "-c", "\"$0\" stop \"$1\"; rm -rf \"$2\"", script, cluster, folder }) stop.ArgumentList.Add(a);
            Process.Start(stop);
        };
        var (code, output, error) = Run(script, "start", cluster);
        if (code != 0) throw new InvalidOperationException($"{script} start {cluster} failed ({code}): {error.Trim()}");
        return output.Trim().Split('\n')[^1];
    }

    private static (int, string, string) Run(string script, string mode, string cluster)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { script, mode, cluster }) start.ArgumentList.Add(a);
        start.Environment["TALLYFOLD_PG_THROWAWAY"] = "1";
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tallyfold.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tallyfold.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>True for a test class on PostgreSQL when the run has none: its tests are not even listed.</summary>
    internal static bool LeftOut(ITestMethod method) =>
        !Available && typeof(IClassFixture<PostgresBackend>).IsAssignableFrom(method.TestClass.Class.ToRuntimeType());
}

/// <summary>A fact of a contract run on each database; on PostgreSQL it is left out when the run has none.</summary>
[XunitTestCaseDiscoverer("Tallyfold.Server.Tests.BackendFactDiscoverer", "Tallyfold.Server.Tests")]
public sealed class BackendFactAttribute : SkippableFactAttribute { }

/// <summary>A theory of a contract run on each database; on PostgreSQL it is left out when the run has none.</summary>
[XunitTestCaseDiscoverer("Tallyfold.Server.Tests.BackendTheoryDiscoverer", "Tallyfold.Server.Tests")]
public sealed class BackendTheoryAttribute : SkippableTheoryAttribute { }

public sealed class BackendFactDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly SkippableFactDiscoverer _inner;
    public BackendFactDiscoverer(IMessageSink sink) { _inner = new SkippableFactDiscoverer(sink); }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        LocalPostgres.LeftOut(method) ? Array.Empty<IXunitTestCase>() : _inner.Discover(options, method, attribute);
}

public sealed class BackendTheoryDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly SkippableTheoryDiscoverer _inner;
    public BackendTheoryDiscoverer(IMessageSink sink) { _inner = new SkippableTheoryDiscoverer(sink); }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        LocalPostgres.LeftOut(method) ? Array.Empty<IXunitTestCase>() : _inner.Discover(options, method, attribute);
}

public class PostgresAvailabilityTests
{
    /// <summary>The one line a run without PostgreSQL prints; with one, the cluster answers.</summary>
    [SkippableFact]
    public async Task The_run_has_a_PostgreSQL_to_test_against()
    {
        Skip.IfNot(LocalPostgres.Available, LocalPostgres.HowToGetIt);
        await using var c = new Npgsql.NpgsqlConnection(LocalPostgres.AdminConnection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT 1", c);
        Assert.Equal(1, await cmd.ExecuteScalarAsync());
    }
}
