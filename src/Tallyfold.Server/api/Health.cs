using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Api;

/// <summary>
/// `GET /healthz`: 200 "ready" when the database answers within two seconds and holds every migration
/// this build knows; 503 with the reason otherwise, and from the moment the server starts to stop, so
/// a proxy sends no new requests to an instance that is finishing its last ones.
/// </summary>
public sealed class Health : IHealthCheck
{
    private readonly SqlGameStore _store;
    private readonly IHostApplicationLifetime _lifetime;

    public Health(SqlGameStore store, IHostApplicationLifetime lifetime)
    {
        _store = store;
        _lifetime = lifetime;
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        if (_lifetime.ApplicationStopping.IsCancellationRequested) return HealthCheckResult.Unhealthy("stopping");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            int applied = await _store.AppliedSchemaVersionAsync(timeout.Token);
            return applied >= _store.SchemaVersion
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy($"the schema is at version {applied} of {_store.SchemaVersion}: migrations are not done");
        }
        catch (Exception e) when (e is not OperationCanceledException || timeout.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("the database does not answer: " + e.GetType().Name);
        }
    }

    public static void Add(WebApplicationBuilder builder) => builder.Services.AddHealthChecks().AddCheck<Health>("database");

    public static void Map(WebApplication app) =>
        app.MapGet("/healthz", async (HealthCheckService checks, CancellationToken ct) =>
        {
            var report = await checks.CheckHealthAsync(ct);
            if (report.Status == HealthStatus.Healthy) return Results.Text("ready");
            var why = string.Join("; ", report.Entries.Values.Select(e => e.Description).Where(d => d != null));
            return Results.Text("not ready: " + why, statusCode: StatusCodes.Status503ServiceUnavailable);
        })
        .WithTags("operations")
        .WithSummary("Ready when the database answers and the schema is migrated")
        .Produces<string>(StatusCodes.Status200OK, "text/plain")
        .Produces<string>(StatusCodes.Status503ServiceUnavailable, "text/plain");
}
