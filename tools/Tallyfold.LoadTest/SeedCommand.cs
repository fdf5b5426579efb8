using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Tallyfold.Server;
using Tallyfold.Server.Store;

/// <summary>
/// `seed --players N --board ID [--ConnectionStrings:Postgres=... | --Server:SqlitePath=...]`: fills the
/// store the server would use with these settings (its environment variables and command line too)
/// with N players on one board, written straight into the tables.
/// </summary>
internal static class SeedCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = 0;
        string board = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--players" && i + 1 < args.Length) players = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--board" && i + 1 < args.Length) board = args[++i];
            else rest.Add(args[i]);
        }
        if (players < 1 || players > 10_000_000 || board == null)
        {
            Console.Error.WriteLine("usage: seed --players N (1 to 10000000) --board ID [--ConnectionStrings:Postgres=... | --Server:SqlitePath=FILE]");
            return 2;
        }
        var config = StoreSettings(rest.ToArray());
        var dialect = ServerSetup.Dialect(config);
        var watch = Stopwatch.StartNew();
        await new SqlGameStore(dialect).MigrateAsync();
        await LeaderboardSeed.FillAsync(dialect, board, players);
        Console.WriteLine($"seeded {players:N0} players on board \"{board}\" in {dialect.Name} in {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"test store only: player i's token is \"{LeaderboardSeed.Token(board, 0)[..^1]}i\"");
        (dialect as IDisposable)?.Dispose();
        return 0;
    }

    /// <summary>The server's own settings: its appsettings.json, the environment, then the command line.</summary>
    public static IConfiguration StoreSettings(string[] args) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args)
        .Build();
}
