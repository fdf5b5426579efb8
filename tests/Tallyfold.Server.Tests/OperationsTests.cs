/*
 * Runs the server over SQLite and checks what an operator sees: health, metrics, the OpenAPI
 * document, the log and an orderly stop. Most tests ask over HTTP through a ServerHost and turn to
 * the service container for what HTTP does not show. The log test builds its own
 * WebApplicationFactory to add CapturedLog as a provider, and the stop test starts a
 * WebApplication on a loopback port because it must hold a half-sent request open. CapturedLog
 * collects entries from the loggers it creates into one queue, which the test reads once its
 * requests are answered.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallyfold.Server;
using Tallyfold.Server.Api;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Tests;

/// <summary>What the people who run the server rely on: health, metrics, the API's document, the log, the stop.</summary>
public sealed class OperationsTests : IClassFixture<SqliteBackend>
{
    /// <summary>
    /// xUnit makes a new test object for each test but one fixture for the class, so the hosts
    /// built from it share its settings.
    /// </summary>
    private readonly SqliteBackend _backend;

    public OperationsTests(SqliteBackend backend) { _backend = backend; }

    [Fact]
    public async Task Health_is_ready_only_with_a_migrated_database_that_answers()
    {
        using var host = new ServerHost(_backend);
        var ready = await host.NewClient().GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("ready", await ready.Content.ReadAsStringAsync());

        // The checks below build their own stores but borrow the running host's lifetime. That
        // host is not stopping, so the database alone decides the result.
        var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
        async Task<HealthCheckResult> Check(SqlDialect dialect) =>
            await new Health(new SqlGameStore(dialect), lifetime).CheckHealthAsync(new HealthCheckContext());

        // The GUID gives a path that no migration has touched.
        var fresh = Path.Combine(Path.GetTempPath(), "tallyfold-unmigrated-" + Guid.NewGuid().ToString("N") + ".sqlite");
        try
        {
            // A database that opens but lacks the schema must be told apart from one that does not
            // answer, so the description is compared as well as the status.
            var unmigrated = await Check(new SqliteDialect(fresh));
            Assert.Equal(HealthStatus.Unhealthy, unmigrated.Status);
            Assert.Contains("migrations are not done", unmigrated.Description);
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, and Windows refuses
            // to delete an open file, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(fresh);
        }
        // Nothing listens on port 1.
        using var nowhere = new PostgresDialect("Host=127.0.0.1;Port=1;Username=x;Database=x;Timeout=1");
        // Timeout=1 bounds the connection attempt to a second. The check must turn the failure
        // into an Unhealthy result; an exception here would fail the test.
        var down = await Check(nowhere);
        Assert.Equal(HealthStatus.Unhealthy, down.Status);
        Assert.Contains("does not answer", down.Description);
    }

    [Fact]
    public async Task A_scrape_shows_requests_by_route_database_time_by_call_and_refusals_by_cause()
    {
        using var host = new ServerHost(_backend);
        // The requests up to the scrape each leave a series to look for: an accepted report, a
        // board read, an unknown token and a refused score.
        var player = await host.RegisterAsync();
        await player.Report("scraped", "12");
        await player.Board("scraped");
        var stranger = host.NewClient();
        stranger.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer nobody");
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("/v1/leaderboards/scraped")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await player.Report("scraped", "-1")).StatusCode);

        var scrape = await host.NewClient().GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.StartsWith("text/plain", scrape.Content.Headers.ContentType?.MediaType);
        var lines = (await scrape.Content.ReadAsStringAsync()).Split('\n');

        // The sum over the series of the name that carry all the labels.
        double Value(string name, params string[] labels)
        {
            // The brace after the name keeps a longer metric name with the same beginning from
            // matching. Labels are matched as text, in whatever order the line has them.
            var series = lines.Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(l.Contains)).ToList();
            // Without this check a missing metric would sum to 0 and fail below with no hint of
            // which one it was.
            Assert.True(series.Count > 0, $"no {name} with {string.Join(", ", labels)} in the scrape");
            // The value is what follows the last space: a line ending in "} 3" gives 3. The
            // invariant culture keeps the decimal point from depending on the machine.
            return series.Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        }
        // The label holds the route's template, not the path asked for, so the board "scraped"
        // does not appear as a series of its own. Lower bounds leave room for other requests
        // counted in the same scrape.
        Assert.True(Value("http_server_request_duration_seconds_count", "http_route=\"/v1/leaderboards/{board}\"", "http_response_status_code=\"200\"") >= 1);
        // The +Inf bucket counts requests of whatever duration, so both reports are in it: the
        // accepted 12 and the refused -1.
        Assert.True(Value("http_server_request_duration_seconds_bucket", "http_route=\"/v1/leaderboards/{board}/scores\"", "le=\"+Inf\"") >= 2);
        Assert.True(Value("tallyfold_db_duration_seconds_count", "db_operation=\"GetLeaderboardAsync\"", "db_system=\"sqlite\"") >= 1);
        Assert.True(Value("tallyfold_db_duration_seconds_count", "db_operation=\"ReportScoreAsync\"") >= 1);
        Assert.True(Value("tallyfold_requests_rejected_total", "cause=\"unauthorized\"", "http_route=\"/v1/leaderboards/{board}\"") >= 1);
        Assert.True(Value("tallyfold_requests_rejected_total", "cause=\"bad_input\"", "http_route=\"/v1/leaderboards/{board}/scores\"") >= 1);
    }

    [Fact]
    public async Task The_OpenAPI_document_lists_every_route_and_method_and_no_other()
    {
        using var host = new ServerHost(_backend);
        var doc = JsonDocument.Parse(await host.NewClient().GetStringAsync("/openapi/v1.json")).RootElement;
        // Each path holds an object keyed by lower-case method, so "get" under "/healthz" becomes
        // "GET /healthz", the form the routes take below. A route without method metadata becomes
        // "ANY ..." there and matches no documented method.
        var documented = doc.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(m => $"{m.Name.ToUpperInvariant()} {p.Name}")).Order().ToList();

        // The document's own route and the metrics exporter's (a text format of its own) are not part of the API.
        var routes = host.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText is not ("/openapi/{documentName}.json" or "/metrics"))
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["ANY"])
                .Select(m => $"{m} {e.RoutePattern.RawText}"))
            .Order().ToList();
        // Two empty lists would be equal too; these two known routes show that the endpoints were
        // really read.
        Assert.Contains("GET /v1/leaderboards/{board}", routes);
        Assert.Contains("GET /healthz", routes);
        Assert.Equal(routes, documented);
    }

    [Fact]
    public async Task Each_request_logs_one_line_with_its_request_id_and_no_token_reaches_the_log()
    {
        var log = new CapturedLog();
        using var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in _backend.Settings) b.UseSetting(k, v);
            // Trace lets the most detailed entries through, so the search for secrets covers them
            // as well.
            b.ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(log));
        });
        var client = factory.CreateClient();
        var registered = await client.PostAsync("/v1/players", Device.Json("{\"name\":\"logged\"}"));
        var body = JsonDocument.Parse(await registered.Content.ReadAsStringAsync()).RootElement;
        var device = new Device(client, body.GetProperty("playerId").GetString(), body.GetProperty("token").GetString());
        // The token and the link code come back in answer bodies; both are kept to be searched for
        // in the log.
        var code = JsonDocument.Parse(await (await device.Http.PostAsync("/v1/link-codes", null)).Content.ReadAsStringAsync())
            .RootElement.GetProperty("code").GetString();
        var read = await device.Http.GetAsync("/v1/leaderboards/logged");
        var requestId = read.Headers.GetValues("X-Request-Id").Single();

        // Assert.Single returns the one match and fails on none or on two, which is what holds the
        // server to one line per request.
        var line = Assert.Single(log.Entries, e => e.Category == "Tallyfold.Server.Requests" && e.Message.StartsWith("GET /v1/leaderboards/{board} answered 200", StringComparison.Ordinal));
        Assert.Contains(device.PlayerId, line.Message);
        // CapturedLog writes scope pairs as "key=value", so this ties the line to the id the
        // client got in its header.
        Assert.Contains($"RequestId={requestId}", line.Scopes);
        Assert.Equal("GET", line.State["Method"]);
        foreach (var e in log.Entries)
        {
            // Message includes the exception's text, so a secret quoted in an exception is found
            // too.
            Assert.DoesNotContain(device.Token, e.Message + e.Scopes);
            Assert.DoesNotContain(code, e.Message + e.Scopes);
        }
    }

    [Fact]
    public async Task A_stop_lets_the_request_in_flight_finish_and_then_health_says_stopping()
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        builder.Configuration.AddInMemoryCollection(_backend.Settings!);
        // Port 0 lets the system pick a free port; app.Urls names the real one only after the
        // start, so the address is read then.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        ServerSetup.AddServices(builder);
        var app = builder.Build();
        // The schema has to be there before the start, since the registration below writes to it.
        // A false result ends the test here with a plain reason.
        if (!await ServerSetup.MigrateAsync(app)) throw new InvalidOperationException("the database cannot be used (the log says why)");
        ServerSetup.Map(app);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());

        // A registration whose body is still arriving when the stop begins.
        const string body = "{\"name\":\"in flight\"}";
        // A raw socket lets the test decide when each part of the body leaves.
        using var socket = new TcpClient();
        await socket.ConnectAsync(address.Host, address.Port);
        var stream = socket.GetStream();
        // Content-Length announces all 20 bytes but only the first 5 are sent, so the server has
        // to wait for 15 more. The body is ASCII, so characters and bytes count the same.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /v1/players HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body[..5]}"));
        // Gives the server time to take the request up; a stop that began before that would have
        // nothing in flight to wait for.
        await Task.Delay(300);
        // Not awaited: the stop waits for the request, and the request waits for bytes that are
        // sent further down.
        var stopping = app.StopAsync();
        await Task.Delay(300);
        Assert.False(stopping.IsCompleted, "the stop waits for the request in flight");
        // Asked in process, because a stopping server cannot be counted on to take a new
        // connection.
        var health = await app.Services.GetRequiredService<HealthCheckService>().CheckHealthAsync();
        Assert.Equal("stopping", health.Entries["database"].Description);

        await stream.WriteAsync(Encoding.ASCII.GetBytes(body[5..]));
        var answer = new byte[4096];
        int read = await stream.ReadAsync(answer);
        Assert.StartsWith("HTTP/1.1 201", Encoding.ASCII.GetString(answer, 0, read));
        // With the request answered the stop must end by itself; the limit turns a hang into a
        // failure.
        await stopping.WaitAsync(TimeSpan.FromSeconds(20));
        await app.DisposeAsync();
    }
}

/// <summary>Every log entry with its state and the scopes around it, as text.</summary>
internal sealed class CapturedLog : ILoggerProvider, ISupportExternalScope
{
    /// <summary>
    /// Message has the exception's text appended, State holds the named values of the log call, and
    /// Scopes is flattened to text.
    /// </summary>
    public sealed record Entry(string Category, string Message, Dictionary<string, object> State, string Scopes);

    /// <summary>
    /// Loggers read this field at each call, so a provider set after a logger was created still
    /// takes effect for it.
    /// </summary>
    private IExternalScopeProvider _scopes = new LoggerExternalScopeProvider();
    /// <summary>
    /// Requests log from several threads at once, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<Entry> Entries { get; } = new();

    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void SetScopeProvider(IExternalScopeProvider scopes) => _scopes = scopes;
    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => owner._scopes.Push(state);
        /// <summary>
        /// Leaves filtering by level to the logging setup, which the test puts at Trace.
        /// </summary>
        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            var scopes = new StringBuilder();
            // Scopes exist only around the running call, so they are turned into text now. A scope
            // of pairs gives "RequestId=abc ", another one its ToString.
            owner._scopes.ForEachScope((scope, sb) =>
            {
                if (scope is IEnumerable<KeyValuePair<string, object>> pairs) foreach (var (k, v) in pairs) sb.Append(k).Append('=').Append(v).Append(' ');
                else sb.Append(scope).Append(' ');
            }, scopes);
            // A state that is not a list of pairs leaves State empty. Keys must differ within one
            // entry, since ToDictionary throws on a repeated one.
            var values = state as IEnumerable<KeyValuePair<string, object>> ?? [];
            owner.Entries.Enqueue(new Entry(category, formatter(state, exception) + exception, values.ToDictionary(p => p.Key, p => p.Value), scopes.ToString()));
        }
    }
}
