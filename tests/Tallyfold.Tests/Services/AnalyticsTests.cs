/*
 * Checks that an analytics sink which throws, or whose file cannot be opened, costs the game a
 * logged warning and no exception. The static table holds factories, not sinks, because the
 * temporary folder they need belongs to one test instance. The test puts the built sink into the
 * game's services, sends two events and counts the warnings caught by the log sink that the
 * constructor added and Dispose removes.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Services;

public class AnalyticsTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-analytics-" + Guid.NewGuid().ToString("N"));

    private readonly HeadlessHost _host = new(boot: false);

    public AnalyticsTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        _host.Dispose();
        Debug.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    private sealed class FailingSink(Exception e) : IAnalyticsSink
    {
        public void LogEvent(string eventName, string parameterName, string parameterValue) => throw e;
    }

    public static TheoryData<string, Func<string, IAnalyticsSink>> Sinks => new()
    {
        // Root may write anywhere, so a read-only folder is stood in for by what it throws.
        { "read-only folder", _ => new FailingSink(new UnauthorizedAccessException("Access to the path is denied.")) },
        { "full disk", _ => new FailingSink(new IOException("No space left on device")) },
        { "a file where the folder should be", dir =>
            {
                // A plain file now holds the name data, so data/analytics.jsonl has no folder to
                // go in and the real sink meets a real file system error.
                File.WriteAllText(Path.Combine(dir, "data"), "");
                return new JsonLinesAnalytics(Path.Combine(dir, "data", "analytics.jsonl"));
            } },
    };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void An_event_that_cannot_be_written_is_logged_and_the_game_goes_on(string _, Func<string, IAnalyticsSink> sink)
    {
        GameServices.Change(s => s with { Analytics = sink(_dir) });
        Analytics.LogEvent("result", "result_score", "120");
        Analytics.LogEvent("tutorial");
        // Two events, two warnings: the first failure must not silence the report of the second.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("[[Analytics]] event")));
    }
}
