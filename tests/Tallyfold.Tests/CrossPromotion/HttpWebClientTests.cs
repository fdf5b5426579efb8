/*
 * Runs the real web client against an HTTP server inside the test process and checks that good
 * answers come back whole, while failures come back as a result rather than as an exception or a
 * hang. A test creates the server, registers answers by path, then requests addresses built from
 * Root. The accept loop hands each request to its own task, so delayed answers can overlap, and
 * the counters those tasks share change under one lock. Disposing the server ends the loop and
 * releases the stalled requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tallyfold.Game.Services.CrossPromotion;

namespace Tallyfold.Tests.CrossPromotion;

/// <summary>A web server on the loopback for the real client: fixed answers by path, and one path that never answers.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> _answers = new();
    /// <summary>
    /// Stops the accept loop and wakes the requests parked on /stall.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public string Root { get; }

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a number in its prefix, so
        // the probe finds one and is stopped before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// The path is matched against AbsolutePath, so it begins with a slash and has no query. A
    /// second answer for a path replaces the first; a path without one gets a 404.
    /// </summary>
    public void Answer(string path, int status, byte[] body) => _answers[path] = (status, body);

    private readonly HashSet<string> _failOnce = new();
    private readonly object _gate = new();
    private int _inFlight;

    /// <summary>The first request of <paramref name="path"/> gets a 503; the later ones its answer.</summary>
    public void FailOnce(string path) { lock (_gate) _failOnce.Add(path); }

    /// <summary>Requests answered with a delay of this many milliseconds, so that overlapping ones can be counted.</summary>
    public int DelayMs { get; set; }

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxInFlight { get; private set; }

    /// <summary>
    /// Paths in order of arrival, including those answered with 503 or 404, but not /stall, which
    /// returns before it is recorded.
    /// </summary>
    public List<string> Requested { get; } = new();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is how a loop waiting for
            // its next request ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so the loop can accept more requests during a delay. Awaiting here
            // would hold MaxInFlight at 1.
            _ = Task.Run(async () =>
            {
                var path = context.Request.Url!.AbsolutePath;
                if (path == "/stall")
                {
                    // Headers, then a body that never comes.
                    context.Response.SendChunked = true;
                    // One flushed byte gives the client its headers and the start of a body, so
                    // its time limit has to cover reading the body too.
                    await context.Response.OutputStream.WriteAsync(new byte[] { 1 });
                    await context.Response.OutputStream.FlushAsync();
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                    catch (OperationCanceledException) { }
                    return;
                }
                bool fail;
                lock (_gate)
                {
                    Requested.Add(path);
                    // Remove gives true once per FailOnce, so the next request of the path falls
                    // through to its registered answer.
                    fail = _failOnce.Remove(path);
                    // Counted in before the delay and out after it: a second request arriving
                    // during the first one's delay makes this 2, and the maximum stays 2 when both
                    // have left.
                    MaxInFlight = Math.Max(MaxInFlight, ++_inFlight);
                }
                if (DelayMs > 0) await Task.Delay(DelayMs);
                var (status, body) = fail ? (503, Encoding.UTF8.GetBytes("busy"))
                                   : _answers.TryGetValue(path, out var a) ? a : (404, Encoding.UTF8.GetBytes("missing"));
                lock (_gate) _inFlight--;
                // A fresh connection a request: a kept-alive one that the listener closes just as the client reuses
                // it fails the next request now and then under load (the suite runs in parallel).
                context.Response.KeepAlive = false;
                context.Response.StatusCode = status;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

public class HttpWebClientTests
{
    private static WebResult Get(IWebClient web, string url, int maxBytes)
    {
        // The wait is bounded so that a hanging client fails its test instead of stopping the run.
        // Wait also rethrows a faulted task, so a failure passes just when it arrives as a
        // WebResult.
        var task = web.Get(url, maxBytes);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the client did not finish");
        return task.Result;
    }

    [Fact]
    public void The_real_client_returns_bodies_and_turns_statuses_caps_and_bad_addresses_into_failures()
    {
        using var server = new LoopbackServer();
        var list = Encoding.UTF8.GetBytes("{\"rate\": 100}");
        server.Answer("/list.json", 200, list);
        // 5000 bytes against the limit of 4096 used below: the status is good, so the size alone
        // makes it fail.
        server.Answer("/big.png", 200, new byte[5000]);
        server.Answer("/gone", 410, Array.Empty<byte>());
        using var web = new HttpWebClient();

        var ok = Get(web, server.Root + "list.json", 1000);
        Assert.True(ok.Ok);
        Assert.Equal(list, ok.Body);

        var missing = Get(web, server.Root + "nothing", 1000);
        Assert.Equal((false, 404), (missing.Ok, missing.Status));
        var gone = Get(web, server.Root + "gone", 1000);
        Assert.True((false, 410) == (gone.Ok, gone.Status), $"{gone.Status}: {gone.Error}");

        var big = Get(web, server.Root + "big.png", 4096);
        Assert.False(big.Ok);
        Assert.Contains("over the limit of 4096", big.Error);

        // Null, empty and host-less addresses must get the same refusal as foreign schemes,
        // without an exception.
        foreach (var bad in new[] { "file:///etc/passwd", "ftp://127.0.0.1/x", "market://details?id=x", "", null, "http:///nohost" })
        {
            var r = Get(web, bad, 1000);
            Assert.False(r.Ok);
            Assert.Contains("is not an http or https address", r.Error);
        }
    }

    [Fact]
    public void A_server_that_stops_sending_ends_in_a_failure_not_a_hang()
    {
        using var server = new LoopbackServer();
        // One second is far below the 30 that Get waits, so the client's own limit has to end this
        // request.
        using var web = new HttpWebClient(TimeSpan.FromSeconds(1));
        var r = Get(web, server.Root + "stall", 1000);
        Assert.False(r.Ok);
        Assert.Contains("no answer within", r.Error);
    }

    [Fact]
    public void Nothing_listens_there_gives_a_failure_with_the_reason()
    {
        // Opening and closing a listener gives a port that was free a moment ago, so a refused
        // connection is expected.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var web = new HttpWebClient();
        var r = Get(web, $"http://127.0.0.1:{port}/list.json", 1000);
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }
}
