using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Api;

/// <summary>
/// The server's doors: new players per address and hour, and link-code guesses counted per address and per
/// player with a lock-out that doubles. The counts live in the database (<see cref="IDoorStore"/>), so the
/// limits hold across every instance on it. Settings under "Server:Doors"; a limit of 0 turns its door off.
/// </summary>
public sealed class DoorLimits
{
    public const string RegisterDoor = "register";
    public const string AddressGuessDoor = "link-address";
    public const string PlayerGuessDoor = "link-player";

    private readonly IDoorStore _store;
    private readonly TimeProvider _clock;

    public DoorLimits(IDoorStore store, TimeProvider clock, IConfiguration config)
    {
        _store = store;
        _clock = clock;
        var doors = config.GetSection("Server:Doors");
        RegistrationsPerHour = doors.GetValue("RegistrationsPerHour", 20);
        var first = TimeSpan.FromSeconds(doors.GetValue("FirstLockSeconds", 60));
        var longest = TimeSpan.FromSeconds(doors.GetValue("LongestLockSeconds", 3600));
        var forget = TimeSpan.FromHours(doors.GetValue("ForgetAfterHours", 24));
        PerAddress = new GuessRules(doors.GetValue("FreeGuessesPerAddress", 20), first, longest, forget);
        PerPlayer = new GuessRules(doors.GetValue("FreeGuessesPerPlayer", 5), first, longest, forget);
    }

    public int RegistrationsPerHour { get; }
    public GuessRules PerAddress { get; }
    public GuessRules PerPlayer { get; }

    /// <summary>Null when one more player may register from this address this hour; else the 429 to answer.</summary>
    public async Task<IResult> AdmitRegistrationAsync(HttpContext http)
    {
        if (RegistrationsPerHour <= 0) return null;
        var now = _clock.GetUtcNow();
        var hour = new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, 0, 0, TimeSpan.Zero);
        long count = await _store.CountInWindowAsync(RegisterDoor, AddressOf(http), hour);
        if (count <= RegistrationsPerHour) return null;
        return Refuse(http, hour.AddHours(1) - now, $"more than {RegistrationsPerHour} new players in an hour from one address");
    }

    /// <summary>
    /// Takes one guess at a link code for the address and the player; null when both may guess, else the 429 to
    /// answer (the code is then not even looked at). A right guess is given back with <see cref="GiveBackAsync"/>.
    /// </summary>
    public async Task<IResult> AdmitGuessAsync(HttpContext http, string playerId)
    {
        if (PerAddress.Free <= 0 && PerPlayer.Free <= 0) return null;
        var now = _clock.GetUtcNow();
        var byAddress = await _store.TakeGuessAsync(AddressGuessDoor, AddressOf(http), now, PerAddress);
        if (!byAddress.Taken) return Refuse(http, byAddress.NextAllowed - now, "too many wrong link codes from this address");
        var byPlayer = await _store.TakeGuessAsync(PlayerGuessDoor, playerId, now, PerPlayer);
        if (!byPlayer.Taken) return Refuse(http, byPlayer.NextAllowed - now, "too many wrong link codes from this player");
        return null;
    }

    public async Task GiveBackAsync(HttpContext http, string playerId)
    {
        await _store.GiveBackGuessAsync(AddressGuessDoor, AddressOf(http), PerAddress);
        await _store.GiveBackGuessAsync(PlayerGuessDoor, playerId, PerPlayer);
    }

    private static IResult Refuse(HttpContext http, TimeSpan wait, string why)
    {
        long seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problems.TooManyRequests($"{why}; try again in {seconds} s");
    }

    /// <summary>
    /// Whom a count belongs to: the client's address (after the trusted proxies' forwarded header), an IPv6 address
    /// by its /64, since one machine is given a whole /64 and could otherwise change address at every request.
    /// </summary>
    public static void AddServices(IServiceCollection services)
    {
        // The one SQL store keeps the doors' counts too.
        services.AddSingleton(sp => (IDoorStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton<DoorLimits>();
        services.AddHostedService<DoorPruner>();
    }

    public static string AddressOf(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// Behind a load balancer every request comes from the balancer: with "Server:TrustedProxies" (addresses,
    /// comma-separated) the client's address is taken from their X-Forwarded-For, and from nobody else's.
    /// </summary>
    public static void UseClientAddress(WebApplication app)
    {
        var proxies = app.Configuration["Server:TrustedProxies"];
        if (string.IsNullOrWhiteSpace(proxies)) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var p in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            options.KnownProxies.Add(IPAddress.Parse(p));
        app.UseForwardedHeaders(options);
    }
}

/// <summary>Prunes expired link codes and stale door counts on a timer, not only when a code is made.</summary>
public sealed class DoorPruner : BackgroundService
{
    private readonly IDoorStore _store;
    private readonly TimeProvider _clock;
    private readonly DoorLimits _limits;
    private readonly TimeSpan _every;
    private readonly ILogger<DoorPruner> _log;

    public DoorPruner(IDoorStore store, TimeProvider clock, DoorLimits limits, IConfiguration config, ILogger<DoorPruner> log)
    {
        _store = store;
        _clock = clock;
        _limits = limits;
        _every = TimeSpan.FromSeconds(Math.Max(0.05, config.GetValue("Server:Doors:PruneSeconds", 60.0)));
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_every);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                var now = _clock.GetUtcNow();
                int codes = await _store.PruneAsync(now, now.AddHours(-2), now - _limits.PerAddress.ForgetAfter);
                if (codes > 0) _log.LogDebug("pruned {Codes} expired link codes", codes);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The next tick tries again; a database away for a moment must not end the server.
                _log.LogWarning("pruning expired link codes failed: {Message}", e.Message);
            }
        }
    }
}
