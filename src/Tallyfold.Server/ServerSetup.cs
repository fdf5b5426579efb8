using Microsoft.Extensions.DependencyInjection.Extensions;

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
        builder.Services.AddSingleton<SqlDialect>(_ =>
        {
            var postgres = config.GetConnectionString("Postgres");
            return string.IsNullOrWhiteSpace(postgres) ? new SqliteDialect(SqlitePath(config)) : new PostgresDialect(postgres);
        });
        builder.Services.AddSingleton<IGameStore>(sp => new SqlGameStore(sp.GetRequiredService<SqlDialect>()));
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

    private static string SqlitePath(IConfiguration config)
    {
        var path = config["Server:SqlitePath"];
        if (!string.IsNullOrWhiteSpace(path)) return path;
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(data, "Tallyfold", "server.sqlite");
    }
}
