using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;

namespace Tallyfold.Server.Api;

/// <summary>
/// The server's own instruments, beside ASP.NET Core's request duration by route: the time each store
/// call holds its database connection, and refused requests by cause. Scraped at /metrics in the
/// Prometheus format.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Tallyfold.Server";

    private readonly Histogram<double> _database;
    private readonly Counter<long> _rejected;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _database = meter.CreateHistogram<double>("tallyfold.db.duration", "s", "Time a store call held its database connection",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _rejected = meter.CreateCounter<long>("tallyfold.requests.rejected", "{request}", "Requests refused, by cause");
    }

    public void DatabaseTime(string system, string operation, TimeSpan elapsed) =>
        _database.Record(elapsed.TotalSeconds, new KeyValuePair<string, object>("db.system", system), new KeyValuePair<string, object>("db.operation", operation));

    public void Rejected(string cause, string route) =>
        _rejected.Add(1, new KeyValuePair<string, object>("cause", cause), new KeyValuePair<string, object>("http.route", route));

    /// <summary>The cause of a refusal by its status; null for an answer that is not a refusal.</summary>
    public static string Cause(int status) => status switch
    {
        400 => "bad_input",
        401 => "unauthorized",
        403 => "forbidden",
        404 => "not_found",
        409 => "stale_version",
        413 => "too_large",
        429 => "rate_limited",
        >= 400 and < 500 => "other",
        _ => null,
    };

    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(MeterName)
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    /// <summary>Counts each refusal by its cause and route, after the route has answered.</summary>
    public static void Use(WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use(async (http, next) =>
        {
            await next(http);
            var cause = Cause(http.Response.StatusCode);
            if (cause != null) metrics.Rejected(cause, (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched");
        });
    }

    public static void Map(WebApplication app) => app.MapPrometheusScrapingEndpoint("/metrics");
}
