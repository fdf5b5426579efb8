using System.Diagnostics;

namespace Tallyfold.Server.Api;

/// <summary>
/// One structured log line a request: method, route (the pattern, never the path's values), status,
/// milliseconds and the player when signed in, inside ASP.NET Core's scope of the request id, which
/// the answer carries as X-Request-Id for the proxy's log. Headers and bodies are never logged, so a
/// token or a link code never reaches the log.
/// </summary>
public static class RequestLog
{
    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallyfold.Server.Requests");
        app.Use(async (http, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            http.Response.OnStarting(() =>
            {
                http.Response.Headers["X-Request-Id"] = http.TraceIdentifier;
                return Task.CompletedTask;
            });
            bool failed = true;
            try
            {
                await next(http);
                failed = false;
            }
            finally
            {
                var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
                // 499: the client went away before an answer (nginx's code for it).
                var status = failed ? (http.RequestAborted.IsCancellationRequested ? 499 : 500) : http.Response.StatusCode;
                var level = status >= 500 ? LogLevel.Error : LogLevel.Information;
                if (log.IsEnabled(level))
                    log.Log(level, "{Method} {Route} answered {Status} in {ElapsedMs:0.0} ms for {Player}",
                        http.Request.Method, route, status, Stopwatch.GetElapsedTime(start).TotalMilliseconds, PlayerAuth.PlayerOf(http) ?? "-");
            }
        });
    }
}
