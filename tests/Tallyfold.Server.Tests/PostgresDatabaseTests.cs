/*
 * Migrates twice against a database name that does not exist yet, then counts the recorded
 * migrations and drops the database again.
 */
using Npgsql;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Tests;

/// <summary>A fresh cluster holds no database of the game's: the server's first start makes it, a second finds it.</summary>
public sealed class PostgresDatabaseTests : IClassFixture<PostgresBackend>
{
    private readonly PostgresBackend _backend;

    public PostgresDatabaseTests(PostgresBackend backend) { _backend = backend; }

    [BackendFact]
    public async Task A_missing_database_is_made_at_the_first_start_with_its_schema()
    {
        Skip.If(_backend.Unavailable != null, _backend.Unavailable);
        // A random name keeps runs apart and is sure to be missing at the first start.
        var name = "tallyfold_made_" + Guid.NewGuid().ToString("N")[..10];
        var connection = new NpgsqlConnectionStringBuilder(LocalPostgres.AdminConnection) { Database = name }.ToString();
        try
        {
            for (int start = 0; start < 2; start++)
            {
                // A new dialect each round stands for a new start of the server; the second round
                // must accept the database the first one made.
                using var dialect = new PostgresDialect(connection);
                await new SqlGameStore(dialect).MigrateAsync();
            }
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM schema_migrations", c);
            Assert.True((long)(await cmd.ExecuteScalarAsync())! > 0);
        }
        finally
        {
            // Idle pooled connections would still hold the database open.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(LocalPostgres.AdminConnection);
            await admin.OpenAsync();
            // A database name cannot be a parameter; this one is built above from fixed text and
            // hex digits.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
