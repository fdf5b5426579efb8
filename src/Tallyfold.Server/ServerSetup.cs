using Microsoft.Extensions.DependencyInjection.Extensions;
using Tallyfold.Server.Api;
using Tallyfold.Server.Store;

namespace Tallyfold.Server;

/// <summary>
/// Chooses the store: PostgreSQL when "ConnectionStrings:Postgres" is set, otherwise an embedded SQLite
/// file ("Server:SqlitePath", by default in the user's data folder).
/// </summary>
public static class ServerSetup
{
    public static void AddServices(WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new RequestLimiter(config.GetValue("Server:RequestsPerSecond", 10), sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => Dialect(config, sp.GetRequiredService<ServerMetrics>()));
        builder.Services.AddSingleton(sp => new SqlGameStore(sp.GetRequiredService<SqlDialect>()));
        builder.Services.AddSingleton<IGameStore>(sp => sp.GetRequiredService<SqlGameStore>());
        AddOperations(builder);
        builder.Services.AddSingleton(sp => new SqlDailyStore(sp.GetRequiredService<SqlDialect>()));
        // Each run is played again in a game of its own, so several play at once, on half the cores by default.
        builder.Services.AddSingleton(_ => new DailyVerification(config.GetValue("Server:Daily:Verifiers", Math.Max(1, Environment.ProcessorCount / 2))));
        builder.Services.AddProblemDetails();
        DoorLimits.AddServices(builder.Services);
    }

    /// <summary>Exit code of a server whose database cannot be reached or made.</summary>
    public const int ExitNoDatabase = 3;

    /// <summary>Makes or migrates the schema; false, with one error line that says why, when the database cannot be used.</summary>
    public static async Task<bool> MigrateAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var name = app.Services.GetRequiredService<SqlDialect>().Name;
        try
        {
            await store.MigrateAsync();
            await app.Services.GetRequiredService<SqlDailyStore>().MigrateAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or IOException or TimeoutException)
        {
            app.Logger.LogError("cannot use the database ({Store}): {Reason}. PostgreSQL: the connection string names a server that runs and a user who may "
                                + "create the database or owns it (.ci/postgres.sh start DIR starts a cluster of its own and prints one)", name, e.Message);
            return false;
        }
        app.Logger.LogInformation("storing in {Store}", name);
        return true;
    }

    /// <summary>Every route: the game's, the pages' and the operators'.</summary>
    public static void Map(WebApplication app)
    {
        DoorLimits.UseClientAddress(app);
        RequestLog.Use(app);
        ServerMetrics.Use(app);
        Pages.Map(app);
        Endpoints.Map(app);
        DailyEndpoints.Map(app);
        Health.Map(app);
        ServerMetrics.Map(app);
        app.MapOpenApi();
    }

    /// <summary>What the people who run the server read: health, metrics, the API's document; a stop that lets requests finish.</summary>
    private static void AddOperations(WebApplicationBuilder builder)
    {
        Health.Add(builder);
        ServerMetrics.Add(builder);
        builder.Services.AddOpenApi();
        // On SIGTERM Kestrel stops taking connections and waits this long for the requests in flight.
        var seconds = builder.Configuration.GetValue("Server:ShutdownSeconds", 30);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(seconds));
    }

    /// <summary>The store the settings name; the tools that fill a store take the server's settings through this too.</summary>
    public static SqlDialect Dialect(IConfiguration config, ServerMetrics metrics = null)
    {
        var postgres = config.GetConnectionString("Postgres");
        return string.IsNullOrWhiteSpace(postgres)
            ? new SqliteDialect(SqlitePath(config)) { Metrics = metrics }
            : new PostgresDialect(postgres) { Metrics = metrics };
    }

    private static string SqlitePath(IConfiguration config)
    {
        var path = config["Server:SqlitePath"];
        if (!string.IsNullOrWhiteSpace(path)) return path;
        // Without Create, a folder that does not exist yet would come back as an empty text and
        // leave the path relative.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(data, "Tallyfold", "server.sqlite");
    }
}
