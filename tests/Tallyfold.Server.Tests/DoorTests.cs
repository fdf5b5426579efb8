using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tallyfold.Server.Api;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Tests;

public sealed class SqliteDoorTests : DoorContract, IClassFixture<SqliteBackend>
{
    public SqliteDoorTests(SqliteBackend backend) : base(backend) { }
}

public sealed class PostgresDoorTests : DoorContract, IClassFixture<PostgresBackend>
{
    public PostgresDoorTests(PostgresBackend backend) : base(backend) { }
}

/// <summary>
/// The server's doors with their default limits: registrations per address, link-code guesses per address and per
/// player with a lock-out that doubles, expired codes pruned on a timer; and all of it across two instances on one database.
/// </summary>
public abstract class DoorContract : IDisposable
{
    private readonly Backend _backend;
    private readonly List<ServerHost> _hosts = new();

    protected DoorContract(Backend backend) { _backend = backend; }

    private ServerHost NewHost(Dictionary<string, string> settings = null)
    {
        Skip.If(_backend.Unavailable != null, _backend.Unavailable);
        var host = new ServerHost(_backend, settings: settings);
        _hosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
    }

    private static async Task<HttpResponseMessage> Register(HttpClient client) =>
        await client.PostAsJsonAsync("/v1/players", new { name = "p" });

    private static Task<HttpResponseMessage> Guess(Device d, string code) =>
        d.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{code}\"}}"));

    private static string RandomCode() => Tokens.NewLinkCode();

    private static long RetryAfter(HttpResponseMessage r) => (long)r.Headers.RetryAfter!.Delta!.Value.TotalSeconds;

    [BackendFact]
    public async Task Registrations_are_limited_per_address_and_hour_across_two_instances()
    {
        var one = NewHost();
        var two = NewHost();
        two.Clock.Offset = one.Clock.Offset = TimeSpan.FromDays(3) - TimeSpan.FromTicks(DateTimeOffset.UtcNow.Ticks % TimeSpan.TicksPerHour);
        var address = ServerHost.NewAddress();
        // Half on each instance: the count is the database's, not an instance's.
        for (int i = 0; i < 20; i++)
            Assert.Equal(HttpStatusCode.Created, (await Register((i % 2 == 0 ? one : two).NewClient(address))).StatusCode);
        foreach (var host in new[] { one, two })
        {
            var refused = await Register(host.NewClient(address));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.InRange(RetryAfter(refused), 1, 3600);
            Assert.Contains("20 new players in an hour", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        }
        Assert.Equal(HttpStatusCode.Created, (await Register(one.NewClient())).StatusCode); // another address goes on
        one.Clock.Offset = two.Clock.Offset += TimeSpan.FromHours(1);
        Assert.Equal(HttpStatusCode.Created, (await Register(two.NewClient(address))).StatusCode);
    }

    /// <summary>
    /// The attack: one address makes throw-away players and guesses from all of them at once, through two instances
    /// on one database. The address's count stops it after its free guesses however many players and instances share
    /// them, the right code included, while the victim's own devices link as before.
    /// </summary>
    [BackendFact]
    public async Task A_brute_force_from_many_throw_away_players_is_stopped_and_the_lock_out_grows()
    {
        var hosts = new[] { NewHost(), NewHost() };
        void Wait(TimeSpan t) { foreach (var h in hosts) h.Clock.Offset += t; }
        var victim = await hosts[0].RegisterAsync("victim");
        var code = (await (await victim.Http.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString();

        var attacker = ServerHost.NewAddress();
        var players = new List<Device>();
        for (int i = 0; i < 20; i++) players.Add(await hosts[i % 2].RegisterAsync("x", attacker));
        // Every player fires five guesses at once: 100 in flight, the ones the database takes counted as they land.
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 5).Select(_ => Guess(p, RandomCode()))));
        int wrong = answers.Count(a => a.StatusCode == HttpStatusCode.NotFound);
        int refused = answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests);
        var seen = string.Join(", ", answers.GroupBy(a => (int)a.StatusCode).Select(g => $"{g.Key}: {g.Count()}"));
        Assert.True(wrong == 21, seen); // 20 free and the one that starts the lock-out
        Assert.Equal(79, refused);
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests), a => Assert.InRange(RetryAfter(a), 1, 61)); // 61: a guess that set out a moment before the lock was set

        // Locked out, even the right code is not looked at, so the lock cannot be used to test codes.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Guess(players[0], code)).StatusCode);
        // Each wait is twice the one before.
        Wait(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.NotFound, (await Guess(players[1], RandomCode())).StatusCode);
        var second = await Guess(players[2], RandomCode());
        Assert.InRange(RetryAfter(second), 119, 120);
        Wait(TimeSpan.FromSeconds(120));
        Assert.Equal(HttpStatusCode.NotFound, (await Guess(players[3], RandomCode())).StatusCode);
        Assert.InRange(RetryAfter(await Guess(players[4], RandomCode())), 239, 240);

        // The victim's second computer, from its own address, still links with the code.
        var mine = await hosts[1].RegisterAsync("victim's laptop");
        Assert.Equal(HttpStatusCode.OK, (await Guess(mine, code)).StatusCode);
    }

    /// <summary>The figure docs/server.md gives: what one address can guess in its first hour and in a day, its clock moved on at every lock-out.</summary>
    [BackendFact]
    public async Task One_address_gets_26_guesses_in_its_first_hour_and_49_in_a_day()
    {
        var host = NewHost();
        var attacker = ServerHost.NewAddress();
        var players = new List<Device>();
        for (int i = 0; i < 20; i++) players.Add(await host.RegisterAsync("x", attacker));
        var start = host.Clock.GetUtcNow();
        int firstHour = 0, day = 0, next = 0;
        while (host.Clock.GetUtcNow() - start < TimeSpan.FromDays(1))
        {
            var answer = await Guess(players[next++ % players.Count], RandomCode());
            if (answer.StatusCode == HttpStatusCode.NotFound)
            {
                day++;
                if (host.Clock.GetUtcNow() - start < TimeSpan.FromHours(1)) firstHour++;
                continue;
            }
            Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
            host.Clock.Offset += TimeSpan.FromSeconds(RetryAfter(answer));
        }
        Assert.Equal(26, firstHour);
        Assert.Equal(49, day);
    }

    [BackendFact]
    public async Task One_player_guessing_from_many_addresses_is_locked_out_by_its_own_count()
    {
        var host = NewHost();
        var guesser = await host.RegisterAsync();
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            var from = new Device(host.NewClient(), guesser.PlayerId, guesser.Token); // a new address each time
            answers.Add((await Guess(from, RandomCode())).StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 6).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), answers);
        var refused = await Guess(new Device(host.NewClient(), guesser.PlayerId, guesser.Token), RandomCode());
        Assert.Contains("from this player", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
    }

    [BackendFact]
    public async Task Right_guesses_are_not_counted_so_a_device_that_links_often_is_never_locked_out()
    {
        var host = NewHost();
        var owner = await host.RegisterAsync();
        var device = await host.RegisterAsync("laptop");
        // More links than either count lets through free, from one address and one player.
        for (int i = 0; i < 25; i++)
        {
            var code = (await (await owner.Http.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString();
            Assert.Equal(HttpStatusCode.OK, (await Guess(device, code)).StatusCode);
            host.Clock.Offset += TimeSpan.FromMilliseconds(250); // under the request limit
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Guess(device, RandomCode())).StatusCode);
    }

    [BackendFact]
    public async Task Expired_link_codes_are_pruned_on_a_timer_without_a_new_code_being_made()
    {
        var host = NewHost(new() { ["Server:Doors:PruneSeconds"] = "0.1" });
        var owner = await host.RegisterAsync();
        Assert.Equal(HttpStatusCode.Created, (await owner.Http.PostAsync("/v1/link-codes", null)).StatusCode);
        host.Clock.Offset += TimeSpan.FromMinutes(11);
        var dialect = host.Services.GetRequiredService<SqlDialect>();
        long expired = -1;
        for (int i = 0; i < 100 && expired != 0; i++)
        {
            await Task.Delay(100);
            await using var c = await dialect.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM link_codes WHERE expires_at <= @now";
            var p = cmd.CreateParameter();
            p.ParameterName = "now";
            p.Value = (host.Clock.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;
            cmd.Parameters.Add(p);
            expired = Convert.ToInt64(await cmd.ExecuteScalarAsync());
        }
        Assert.Equal(0, expired);
    }
}
