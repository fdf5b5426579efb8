using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tallyfold.Server.Api;

namespace Tallyfold.Server.Store;

/// <summary>What differs between the two databases: how connections are made, the lock around migrations, a few column types.</summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    public abstract DbConnection Open();

    /// <summary>The binary column type for token hashes.</summary>
    public abstract string BytesType { get; }

    /// <summary>Run first in the migration transaction, so two instances starting together migrate once.</summary>
    public virtual string MigrationLock => null;

    /// <summary>Makes the database when it does not exist yet and the user may; the SQLite file is made when first opened.</summary>
    public virtual Task EnsureDatabaseAsync(CancellationToken ct = default) => Task.CompletedTask;

    /// <summary>Where the time each store call holds its connection is recorded (the server's metrics); null in the tools.</summary>
    public ServerMetrics Metrics { get; init; }

    /// <summary>An open connection; with <see cref="Metrics"/>, its time until closed is counted as the calling store method's database time.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default, [CallerMemberName] string operation = "")
    {
        long start = Stopwatch.GetTimestamp();
        var connection = await OpenCoreAsync(ct).ConfigureAwait(false);
        var metrics = Metrics;
        if (metrics != null)
            connection.StateChange += (_, e) =>
            {
                if (e.CurrentState == System.Data.ConnectionState.Closed) metrics.DatabaseTime(this is PostgresDialect ? "postgresql" : "sqlite", operation, Stopwatch.GetElapsedTime(start));
            };
        return connection;
    }

    protected virtual async Task<DbConnection> OpenCoreAsync(CancellationToken ct)
    {
        var connection = Open();
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }
}

public sealed class PostgresDialect : SqlDialect, IDisposable
{
    private readonly NpgsqlDataSource _source;

    private readonly string _connectionString;

    public PostgresDialect(string connectionString)
    {
        _connectionString = connectionString;
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public override string Name
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(_connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}, database {b.Database}, user {b.Username}";
        }
    }
    public override string BytesType => "BYTEA";
    public override string MigrationLock => "SELECT pg_advisory_xact_lock(7306215)";
    public override DbConnection Open() => _source.CreateConnection();

    protected override async Task<DbConnection> OpenCoreAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    // A fresh cluster has no database of the game's yet: a first start makes it, as the schema is made.
    public override async Task EnsureDatabaseAsync(CancellationToken ct = default)
    {
        try
        {
            await using var probe = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
            return;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InvalidCatalogName) { }
        var wanted = new NpgsqlConnectionStringBuilder(_connectionString);
        var database = wanted.Database;
        var maintenance = new NpgsqlConnectionStringBuilder(_connectionString) { Database = "postgres", Pooling = false };
        await using var connection = new NpgsqlConnection(maintenance.ToString());
        await connection.OpenAsync(ct).ConfigureAwait(false);
        await using var create = connection.CreateCommand();
        // A name cannot be a parameter: quoted as an identifier, its quotes doubled.
        create.CommandText = "CREATE DATABASE \"" + database.Replace("\"", "\"\"") + "\"";
        try
        {
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DuplicateDatabase) { } // another instance made it meanwhile
    }

    public void Dispose() => _source.Dispose();
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Path = path;
    }

    public string Path { get; }
    public override string Name => "SQLite " + Path;
    public override string BytesType => "BLOB";
    public override DbConnection Open() => new SqliteConnection(_connectionString);

    protected override async Task<DbConnection> OpenCoreAsync(CancellationToken ct)
    {
        var connection = Open();
        await connection.OpenAsync(ct).ConfigureAwait(false);
        using var cmd = connection.CreateCommand();
        // Writers wait for each other instead of failing at once; WAL lets readers go on meanwhile.
        cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return connection;
    }
}
