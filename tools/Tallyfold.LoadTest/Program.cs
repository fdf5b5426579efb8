using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tallyfold.Server;

// A bounded load test of the game server: N players register, upload their record, then each sends
// S updates of the record as a game would after each run, all players at once. Prints requests per
// second and the latency percentiles of the updates.
//
//   dotnet run -c Release --project tools/Tallyfold.LoadTest -- [--players 500] [--syncs 20] [--pace-ms 105]
//       [--url http://host:port/ | --postgres "Host=...;..."] [--limit 10]
// Without --url the server runs in this process on a local port, on a temporary SQLite file or on
// --postgres. --pace-ms keeps each player under the server's per-player request limit. A server aimed at
// with --url must let one address register them all (--Server:Doors:RegistrationsPerHour=0).
//
//   ... -- seed --players N --board ID [store settings]         fills a board directly (SeedCommand.cs)
//   ... -- leaderboard --players N --board ID [store settings]  reads and submits on it (LeaderboardLoad.cs)

if (args.Length > 0 && args[0] == "seed") return await SeedCommand.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "leaderboard") return await LeaderboardLoad.RunAsync(args[1..]);

var options = Options.Parse(args);
WebApplication app = null;
string sqliteFolder = null;
Uri url;
if (options.Url != null)
{
    url = new Uri(options.Url);
}
else
{
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
    builder.Logging.SetMinimumLevel(LogLevel.Warning);
    var settings = new Dictionary<string, string>
    {
        ["Server:RequestsPerSecond"] = options.Limit.ToString(CultureInfo.InvariantCulture),
        // Every simulated player registers from this one machine: the per-address door is not what is measured.
        ["Server:Doors:RegistrationsPerHour"] = "0",
        ["ConnectionStrings:Postgres"] = options.Postgres ?? "",
    };
    if (options.Postgres == null)
    {
        sqliteFolder = Directory.CreateTempSubdirectory("tallyfold-load-").FullName;
        settings["Server:SqlitePath"] = Path.Combine(sqliteFolder, "server.sqlite");
    }
    builder.Configuration.AddInMemoryCollection(settings);
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    ServerSetup.AddServices(builder);
    app = builder.Build();
    if (!await ServerSetup.MigrateAsync(app)) throw new InvalidOperationException("the database cannot be used (the log says why)");
    ServerSetup.Map(app);
    await app.StartAsync();
    url = new Uri(app.Urls.First() + "/");
}

// With more than 512 requests in flight, the rest wait for a connection, and that wait counts in
// their measured latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    BaseAddress = url,
    Timeout = TimeSpan.FromSeconds(60),
};
var latencies = new ConcurrentBag<double>();
var statuses = new ConcurrentDictionary<string, int>();
long requests = 0;

// Returns the status and body of an answer, or status 0 and a null body after a network error or
// timeout. Callers must check the status before parsing the body.
async Task<(HttpStatusCode, string)> Send(HttpMethod method, string path, string token, string json, bool measure)
{
    using var request = new HttpRequestMessage(method, path);
    if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
    var watch = Stopwatch.StartNew();
    string key;
    try
    {
        using var answer = await http.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        watch.Stop();
        Interlocked.Increment(ref requests);
        // Any answered update is measured, whatever its status, so a 429 and its resend give two
        // samples; requests without an answer give none.
        if (measure) latencies.Add(watch.Elapsed.TotalMilliseconds);
        key = ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
        statuses.AddOrUpdate(key, 1, (_, n) => n + 1);
        return (answer.StatusCode, body);
    }
    catch (HttpRequestException e)
    {
        key = "network: " + e.Message;
    }
    catch (TaskCanceledException)
    {
        key = "timeout";
    }
    // Reached only from the two catch blocks, since an answered request has already been counted
    // and returned.
    statuses.AddOrUpdate(key, 1, (_, n) => n + 1);
    return (0, null);
}

async Task Player(int index)
{
    var (status, body) = await Send(HttpMethod.Post, "v1/players", null, $"{{\"name\":\"load{index}\"}}", false);
    // Giving up here leaves this player's remaining successes uncounted, so the run ends with exit
    // code 1.
    if (status != HttpStatusCode.Created) return;
    using var registered = JsonDocument.Parse(body);
    var id = registered.RootElement.GetProperty("playerId").GetString();
    var token = registered.RootElement.GetProperty("token").GetString();
    var path = $"v1/documents/users/{id}";
    var record = "{\"maxScore\":{\"Value\":0},\"playBeginCount\":0,\"playEndCount\":0,\"gotBlocks\":[0,0,0,0,0,0,0,0,0,0],\"noAds\":false," +
                 "\"coin\":{\"Value\":0},\"itemHammer\":{\"Value\":3},\"itemMove1\":{\"Value\":3},\"deviceOS\":\"load\"}";
    // Taken before the upload is sent, because the pace is measured from start to start, not from
    // answer to next request.
    var started = Stopwatch.GetTimestamp();
    (status, body) = await Send(HttpMethod.Put, path, token, $"{{\"version\":0,\"data\":{record}}}", false);
    if (status != HttpStatusCode.OK) return;
    // The first update builds on the upload, which was sent with version 0 and is taken to have
    // produced version 1.
    long version = 1;
    for (int s = 1; s <= options.Syncs; s++)
    {
        // If the last request took 40 ms at a pace of 105, the wait is 65 ms; a request slower
        // than the pace is followed at once. The time is not caught up later.
        var wait = options.PaceMs - Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait));
        started = Stopwatch.GetTimestamp();
        // Values grow with the step: s = 3 sends 3 ended plays, 30 coins and a best score of 300.
        var fields = $"{{\"playEndCount\":{s},\"coin\":{{\"Value\":{s * 10}}},\"maxScore\":{{\"Value\":{s * 100}}},\"gotBlocks\":[{s},0,0,0,0,0,0,0,0,0]}}";
        (status, body) = await Send(HttpMethod.Patch, path, token, $"{{\"version\":{version},\"fields\":{fields}}}", true);
        if (status == HttpStatusCode.TooManyRequests)
        {
            // As the game's client does: wait out the limit and send again.
            await Task.Delay(TimeSpan.FromSeconds(1));
            (status, body) = await Send(HttpMethod.Patch, path, token, $"{{\"version\":{version},\"fields\":{fields}}}", true);
        }
        // The version moves on only after a success. After any other answer the loop goes on with
        // the next step and the last known version.
        if (status == HttpStatusCode.OK)
        {
            using var written = JsonDocument.Parse(body);
            version = written.RootElement.GetProperty("version").GetInt64();
        }
    }
}

Console.WriteLine($"{options.Players} players x {options.Syncs} syncs against {url} ({(options.Url != null ? "external" : options.Postgres != null ? "in process, PostgreSQL" : "in process, SQLite")}), pace {options.PaceMs} ms");
var total = Stopwatch.StartNew();
// Task.Run puts each player on the thread pool, so they do not start one after another on this
// thread.
await Task.WhenAll(Enumerable.Range(0, options.Players).Select(i => Task.Run(() => Player(i))));
total.Stop();

var sorted = latencies.OrderBy(x => x).ToArray();
// Nearest rank: with 5 samples, p = 0.5 gives ceil(2.5) - 1 = 2, the middle one. No samples give
// NaN.
double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
Console.WriteLine($"requests: {requests} in {total.Elapsed.TotalSeconds:0.00} s = {requests / total.Elapsed.TotalSeconds:0} req/s");
Console.WriteLine($"syncs: {sorted.Length}, latency p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {(sorted.Length == 0 ? double.NaN : sorted[^1]):0.0} ms");
Console.WriteLine("answers: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key} x {s.Value}")));

if (app != null) await app.StopAsync();
if (sqliteFolder != null)
{
    // Pooled connections can keep the database file open after the server stops, and on Windows an
    // open file blocks deleting the folder.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(sqliteFolder, true);
}
// Each player owes one registration, one upload and its syncs; the defaults give 500 * 22 = 11000.
int expected = options.Players * (options.Syncs + 2);
// Every player registered, uploaded and synced every time (a refusal that was sent again counts once).
return statuses.GetValueOrDefault("200") + statuses.GetValueOrDefault("201") == expected ? 0 : 1;

internal sealed record Options(int Players, int Syncs, int PaceMs, int Limit, string Url, string Postgres)
{
    public static Options Parse(string[] args)
    {
        var o = new Options(500, 20, 105, 10, null, null);
        // Arguments are read in name and value pairs; when an option is repeated, the last value
        // wins.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            o = args[i] switch
            {
                "--players" => o with { Players = int.Parse(v, CultureInfo.InvariantCulture) },
                "--syncs" => o with { Syncs = int.Parse(v, CultureInfo.InvariantCulture) },
                "--pace-ms" => o with { PaceMs = int.Parse(v, CultureInfo.InvariantCulture) },
                "--limit" => o with { Limit = int.Parse(v, CultureInfo.InvariantCulture) },
                "--url" => o with { Url = v },
                "--postgres" => o with { Postgres = v },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        // The upper bounds also keep the expected answer count, at most 100000 * 10002, within an
        // int.
        if (o.Players < 1 || o.Syncs < 1 || o.Players > 100_000 || o.Syncs > 10_000) throw new ArgumentException("players and syncs must be from 1 to 100000 and 10000");
        return o;
    }
}
