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
        builder.Services.AddSingleton(_ => Dialect(config));
        builder.Services.AddSingleton<IGameStore>(sp => new SqlGameStore(sp.GetRequiredService<SqlDialect>()));
        builder.Services.AddProblemDetails();
    }

    public static async Task MigrateAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        await store.MigrateAsync();
        app.Logger.LogInformation("storing in {Store}", app.Services.GetRequiredService<SqlDialect>().Name);
    }

    /// <summary>Every route: the game's and the operators'.</summary>
    public static void Map(WebApplication app)
    {
        Endpoints.Map(app);
    }

    /// <summary>The store the settings name; the tools that fill a store take the server's settings through this too.</summary>
    public static SqlDialect Dialect(IConfiguration config)
    {
        var postgres = config.GetConnectionString("Postgres");
        return string.IsNullOrWhiteSpace(postgres) ? new SqliteDialect(SqlitePath(config)) : new PostgresDialect(postgres);
    }

    private static string SqlitePath(IConfiguration config)
    {
        var path = config["Server:SqlitePath"];
        if (!string.IsNullOrWhiteSpace(path)) return path;
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(data, "Tallyfold", "server.sqlite");
    }
}
