/*
 * Measures leaderboard reads and score submits against an in-memory anchor, so the server's
 * figures can be judged beside what the same client loop reaches without a store. RunAsync parses
 * the options, starts the server in this process unless a URL is given, and reads the board once,
 * both to check it was seeded and to get the bytes the anchor repeats. Each kind of request then
 * goes through RunPhase, first as a discarded warmup and then in alternating rounds. The request
 * builders share one array of last sent scores, which keeps rising across warmup and rounds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tallyfold.Server;
using Tallyfold.Server.Store;

/// <summary>
/// `leaderboard --players N --board ID [--clients 16] [--seconds 10] [--rounds 3] [store settings | --url URL]`:
/// on a board filled by `seed` with the same N and ID, closed-loop clients read the leaderboard and
/// submit scores as random seeded players, in rounds that alternate with an anchor: a minimal app
/// in this process that answers the same bytes as a leaderboard read from memory. Every submit is a
/// new best for its player (a little above the last one sent, from the seeded score on), so each
/// moves the score and its counts at every board size. Prints req/s, p50, p99 and errors of each
/// phase of each round, then the medians. Seed the board again before another run.
/// </summary>
internal static class LeaderboardLoad
{
    /// <summary>
    /// P50 and P99 are milliseconds. PerSecond counts failed requests as well as answered ones, so
    /// read it together with Errors.
    /// </summary>
    private sealed record Phase(string Name, double PerSecond, double P50, double P99, long Errors);

    /// <summary>
    /// Returns 2 for bad options, 1 when the board does not answer as seeded or any measured
    /// request failed, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // A warmup of 0 is allowed: RunPhase then returns at once without sending anything.
        int players = 0, clients = 16, seconds = 10, rounds = 3, warmup = 3;
        string board = null, url = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is consumed with its option and not examined
            // as an option itself.
            string next() => args[++i];
            switch (args[i])
            {
                case "--players": players = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--board": board = next(); break;
                case "--clients": clients = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--url": url = next(); break;
                // Anything unknown is kept as a store setting for the in-process server; with
                // --url these are not used.
                default: rest.Add(args[i]); break;
            }
        }
        if (players < 1 || board == null || clients < 1 || clients > 512 || seconds < 1 || seconds > 600 || rounds < 1 || rounds > 50)
        {
            Console.Error.WriteLine("usage: leaderboard --players N --board ID [--clients 1..512] [--seconds 1..600] [--rounds 1..50] [--warmup S] [--url URL | store settings]");
            return 2;
        }

        WebApplication server = null;
        string store = "external " + url;
        if (url == null)
        {
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Configuration.AddConfiguration(SeedCommand.StoreSettings(rest.ToArray()));
            // Added after the store settings because the last source wins: a rate given there
            // cannot override this one.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string> { ["Server:RequestsPerSecond"] = "0" });
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            ServerSetup.AddServices(builder);
            server = builder.Build();
            if (!await ServerSetup.MigrateAsync(server)) throw new InvalidOperationException("the database cannot be used (the log says why)");
            ServerSetup.Map(server);
            await server.StartAsync();
            url = server.Urls.First() + "/";
            store = server.Services.GetService(typeof(SqlDialect)) is SqlDialect d ? d.Name : "in process";
        }

        // One connection per client, so requests do not queue inside the handler and add that wait
        // to the latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(60),
        };
        string path = $"v1/leaderboards/{board}";
        byte[] sample;
        using (var first = new HttpRequestMessage(HttpMethod.Get, path))
        {
            // The middle player is always a valid index: 1 player gives 0, 1000 players give 500.
            first.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LeaderboardSeed.Token(board, players / 2));
            using var answer = await http.SendAsync(first);
            sample = await answer.Content.ReadAsByteArrayAsync();
            // A success status alone is not enough; the answer must also hold a rank, which shows
            // that this token's player is on the board.
            if (!answer.IsSuccessStatusCode || !Encoding.UTF8.GetString(sample).Contains("\"rank\":", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"the board \"{board}\" does not answer as a seeded board ({(int)answer.StatusCode}): run `seed --players {players} --board {board}` on this store first");
                return 1;
            }
        }

        // The anchor: the same bytes, from memory, through the same kind of server.
        var anchorBuilder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        // Without log providers the anchor spends no time writing logs, which would lower the
        // baseline.
        anchorBuilder.Logging.ClearProviders();
        anchorBuilder.WebHost.UseUrls("http://127.0.0.1:0");
        var anchor = anchorBuilder.Build();
        anchor.MapGet("/anchor", () => Results.Bytes(sample, "application/json; charset=utf-8"));
        await anchor.StartAsync();
        using var anchorHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(anchor.Urls.First() + "/") };

        Console.WriteLine($"{players:N0} players on \"{board}\", {store}; {clients} clients, {rounds} rounds of {seconds} s a phase; a read answer is {sample.Length} bytes");

        HttpRequestMessage Read(int i)
        {
            var r = new HttpRequestMessage(HttpMethod.Get, path);
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LeaderboardSeed.Token(board, i));
            return r;
        }
        // Indexed by player, so Rows must yield players in the same order as the indexes given to
        // Token.
        var best = LeaderboardSeed.Rows(board, players).Select(r => r.Score).ToArray();
        HttpRequestMessage Submit(int i, Random random)
        {
            var r = new HttpRequestMessage(HttpMethod.Post, path + "/scores");
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LeaderboardSeed.Token(board, i));
            // Two clients can draw the same player at once; the atomic add gives each a different,
            // higher score. The step is 4 to 252, so a last score of 1000 and a draw of 5 send
            // 1020.
            long score = Interlocked.Add(ref best[i], 4 * random.Next(1, 64));
            r.Content = new StringContent($"{{\"score\":{score},\"name\":\"seed{i}\"}}", Encoding.UTF8, "application/json");
            return r;
        }
        HttpRequestMessage Anchor(int i) => new(HttpMethod.Get, "anchor");

        var kinds = new (string Name, HttpClient Client, Func<int, Random, HttpRequestMessage> Make)[]
        {
            ("anchor", anchorHttp, (i, _) => Anchor(i)),
            ("read", http, (i, _) => Read(i)),
            ("submit", http, Submit),
        };
        // Round 0 warms up connections and code paths; its figures and errors are dropped, but its
        // submits do raise the scores.
        foreach (var kind in kinds) await RunPhase(kind.Name, kind.Client, kind.Make, players, clients, warmup, 0);

        var results = new List<Phase>();
        for (int round = 1; round <= rounds; round++)
            foreach (var kind in kinds)
            {
                var phase = await RunPhase(kind.Name, kind.Client, kind.Make, players, clients, seconds, round);
                results.Add(phase);
                Console.WriteLine($"round {round} {phase.Name,-7} {phase.PerSecond,9:N0} req/s  p50 {phase.P50,7:0.00} ms  p99 {phase.P99,7:0.00} ms  errors {phase.Errors}");
            }
        Console.WriteLine("medians over the rounds:");
        foreach (var kind in kinds)
        {
            var mine = results.Where(r => r.Name == kind.Name).ToList();
            // Takes the upper middle for an even count: 4 rounds give the third smallest. Each
            // figure has its own median, so one printed line can mix rounds.
            double Median(Func<Phase, double> f) => mine.Select(f).OrderBy(x => x).ElementAt(mine.Count / 2);
            Console.WriteLine($"  {kind.Name,-7} {Median(p => p.PerSecond),9:N0} req/s  p50 {Median(p => p.P50),7:0.00} ms  p99 {Median(p => p.P99),7:0.00} ms  errors {mine.Sum(p => p.Errors)}");
        }

        await anchor.StopAsync();
        if (server != null) await server.StopAsync();
        return results.Any(r => r.Errors > 0) ? 1 : 0;
    }

    /// <summary>
    /// Runs a closed loop: each client sends its next request only after the last one ended, so at
    /// most `clients` requests are in flight.
    /// </summary>
    private static async Task<Phase> RunPhase(string name, HttpClient client, Func<int, Random, HttpRequestMessage> make, int players, int clients, int seconds, int round)
    {
        if (seconds <= 0) return new Phase(name, 0, 0, 0, 0);
        // Each client fills only its own list, so no lock is needed; the lists are merged after
        // all clients have finished.
        var latencies = new List<double>[clients];
        long errors = 0;
        // Checked only before a send, so the last requests may end after it. The rate therefore
        // divides by the watch's real elapsed time.
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Repeatable seeds: client 3 in round 2 gets 2003. With at most 512 clients, rounds
            // never share a seed.
            var random = new Random(round * 1000 + c);
            var mine = latencies[c] = new List<double>();
            while (Stopwatch.GetTimestamp() < deadline)
            {
                using var request = make(random.Next(players), random);
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await client.SendAsync(request);
                    await answer.Content.ReadAsByteArrayAsync();
                    if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Network failures and timeouts are counted and the client goes on; any other
                    // exception ends the whole run through WhenAll.
                    Interlocked.Increment(ref errors);
                }
                // Failed requests are timed too, so a timeout shows up in the percentiles.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        watch.Stop();
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        // Nearest rank on the sorted array: for 250 latencies, 0.99 gives 247.5, rounded up to
        // 248, so index 247.
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return new Phase(name, all.Length / watch.Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), errors);
    }
}
