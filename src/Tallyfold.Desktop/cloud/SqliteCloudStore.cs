using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>The cloud store cannot be used this run (its file is damaged, or cannot be opened).</summary>
public sealed class CloudStoreUnavailableException : Exception
{
    public CloudStoreUnavailableException(string message) : base(message) { }
}

/// <summary>An update named a document that does not exist.</summary>
public sealed class CloudDocumentNotFoundException : Exception
{
    public CloudDocumentNotFoundException(string collection, string id) : base($"no document {collection}/{id}") { }
}

/// <summary>One row of a leaderboard, ranked: equal scores share a rank.</summary>
public sealed record LeaderboardRow(int Rank, string PlayerId, string DisplayName, long Score);

/// <summary>
/// The desktop's "cloud": one SQLite file holding the documents (one table of JSON documents per
/// collection), the accounts of the cloud sign-in, the one-time authorization codes of the game service
/// and the leaderboards. Every call runs on the store's own worker thread, one at a time, over one
/// connection, and completes its task there; continuations run on the thread pool. The file is in WAL mode with full syncs, so several
/// processes may use it at once and a killed process loses nothing it had committed. A file that is
/// not a database, or is damaged, is left exactly as it is: every call then fails with a clear reason.
/// SQLite is loaded at the first call, not before: until then <see cref="Opened"/> answers from the file's
/// header (<see cref="CloudStoreFile"/>), and damage only the database's own check finds is reported then.
/// </summary>
public sealed class SqliteCloudStore : IDisposable
{
    /// <summary>How long an authorization code may wait before it is redeemed.</summary>
    public static readonly TimeSpan AuthCodeLifetime = TimeSpan.FromMinutes(10);

    private const int BusyTimeoutMilliseconds = 10_000;
    private static readonly Regex CollectionName = new("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant);

    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _worker;
    private readonly HashSet<string> _knownTables = new(StringComparer.Ordinal);
    private SqliteConnection _connection;
    private bool _opened;
    private string _unavailable;

    public SqliteCloudStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _worker = new Thread(Work) { IsBackground = true, Name = "cloud store" };
        _worker.Start();
        Opened = Run(CheckFile, needsConnection: false);
    }

    public string Path { get; }

    /// <summary>What the file's header says: <see cref="CloudDependencyStatus.Available"/>, or why the store cannot be used.</summary>
    public Task<CloudDependencyStatus> Opened { get; }

    /// <summary>The managed thread id of the worker, for tests.</summary>
    public int WorkerThreadId => _worker.ManagedThreadId;

    // ---- documents ----

    /// <summary>The document's fields; null when there is none.</summary>
    public Task<Dictionary<string, object>> GetDocumentAsync(string collection, string id) => Run(() =>
    {
        var table = DocumentTable(collection);
        using var cmd = Command($"SELECT data FROM {table} WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        var json = cmd.ExecuteScalar() as string;
        return json == null ? null : CloudJson.ReadMap(json);
    });

    /// <summary>Writes the whole document (an upsert): any document of that identifier is replaced.</summary>
    public Task SetDocumentAsync(string collection, string id, string json) => Run(() =>
    {
        var table = DocumentTable(collection);
        using var cmd = Command(
            $"INSERT INTO {table} (id, data, updated_at) VALUES ($id, json($data), $now) " +
            "ON CONFLICT (id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$data", json);
        cmd.Parameters.AddWithValue("$now", Now());
        cmd.ExecuteNonQuery();
        return true;
    });

    /// <summary>
    /// Replaces the named top-level fields of an existing document in one json_set statement, so the other
    /// fields stay and a replaced map is replaced whole (not merged). Fails when there is no such document.
    /// </summary>
    public Task UpdateFieldsAsync(string collection, string id, IReadOnlyList<KeyValuePair<string, string>> fields) => Run(() =>
    {
        var table = DocumentTable(collection);
        using var cmd = Command("");
        var set = new List<string>();
        for (int i = 0; i < fields.Count; i++)
        {
            var (name, json) = fields[i];
            cmd.Parameters.AddWithValue("$p" + i, FieldPath(name));
            cmd.Parameters.AddWithValue("$v" + i, json);
            set.Add($"$p{i}, json($v{i})");
        }
        var data = set.Count == 0 ? "data" : $"json_set(data, {string.Join(", ", set)})";
        cmd.CommandText = $"UPDATE {table} SET data = {data}, updated_at = $now WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$now", Now());
        if (cmd.ExecuteNonQuery() == 0) throw new CloudDocumentNotFoundException(collection, id);
        return true;
    });

    // ---- accounts of the cloud sign-in ----

    /// <summary>Keeps a one-time code that vouches for the game service's player.</summary>
    public Task IssueAuthCodeAsync(string code, string playerId, string displayName) => Run(() =>
    {
        using (var purge = Command("DELETE FROM auth_codes WHERE issued_at < $cutoff"))
        {
            purge.Parameters.AddWithValue("$cutoff", Stamp(DateTime.UtcNow - AuthCodeLifetime));
            purge.ExecuteNonQuery();
        }
        using var cmd = Command("INSERT INTO auth_codes (code, player_id, display_name, issued_at) VALUES ($code, $player, $name, $now)");
        cmd.Parameters.AddWithValue("$code", code);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$name", displayName ?? "");
        cmd.Parameters.AddWithValue("$now", Now());
        cmd.ExecuteNonQuery();
        return true;
    });

    /// <summary>
    /// Redeems a code (once) for the cloud user of its player, making the user on the player's first
    /// sign-in. The same player always gets the same user id.
    /// </summary>
    public Task<CloudUser> RedeemAuthCodeAsync(string code) => Run(() =>
    {
        using var tx = _connection.BeginTransaction();
        string playerId, name, issued;
        using (var take = Command("DELETE FROM auth_codes WHERE code = $code RETURNING player_id, display_name, issued_at", tx))
        {
            take.Parameters.AddWithValue("$code", code ?? "");
            using var r = take.ExecuteReader();
            if (!r.Read()) throw new UnauthorizedAccessException("the authorization code is not known or was already used");
            playerId = r.GetString(0);
            name = r.GetString(1);
            issued = r.GetString(2);
        }
        if (DateTime.Parse(issued, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind) < DateTime.UtcNow - AuthCodeLifetime)
        {
            tx.Commit();
            throw new UnauthorizedAccessException("the authorization code has expired");
        }
        using (var add = Command(
            "INSERT INTO accounts (player_id, user_id, display_name, created_at) VALUES ($player, $user, $name, $now) " +
            "ON CONFLICT (player_id) DO UPDATE SET display_name = excluded.display_name", tx))
        {
            add.Parameters.AddWithValue("$player", playerId);
            add.Parameters.AddWithValue("$user", NewUserId());
            add.Parameters.AddWithValue("$name", name);
            add.Parameters.AddWithValue("$now", Now());
            add.ExecuteNonQuery();
        }
        string userId;
        using (var get = Command("SELECT user_id FROM accounts WHERE player_id = $player", tx))
        {
            get.Parameters.AddWithValue("$player", playerId);
            userId = (string)get.ExecuteScalar();
        }
        tx.Commit();
        return new CloudUser { UserId = userId, DisplayName = name };
    });

    // ---- leaderboards ----

    /// <summary>Keeps the player's best score on the board; true when this score is the new best.</summary>
    public Task<bool> ReportScoreAsync(string board, string playerId, string displayName, long score) => Run(() =>
    {
        using var cmd = Command(
            "INSERT INTO leaderboard (board, player_id, display_name, score, updated_at) VALUES ($board, $player, $name, $score, $now) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET display_name = excluded.display_name, " +
            "updated_at = CASE WHEN excluded.score > score THEN excluded.updated_at ELSE updated_at END, " +
            "score = max(score, excluded.score) " +
            "RETURNING score = $score AND updated_at = $now");
        cmd.Parameters.AddWithValue("$board", board ?? "");
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$name", displayName ?? "");
        cmd.Parameters.AddWithValue("$score", score);
        cmd.Parameters.AddWithValue("$now", Now());
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
    });

    /// <summary>The best <paramref name="count"/> rows, highest first (earlier on ties), and the player's own row (null when absent).</summary>
    public Task<(List<LeaderboardRow> Top, LeaderboardRow Me)> GetLeaderboardAsync(string board, string playerId, int count) => Run(() =>
    {
        const string ranked = "SELECT player_id, display_name, score, " +
                              "(SELECT COUNT(*) FROM leaderboard b WHERE b.board = a.board AND b.score > a.score) + 1 AS rank " +
                              "FROM leaderboard a WHERE a.board = $board";
        var top = new List<LeaderboardRow>();
        using (var cmd = Command(ranked + " ORDER BY score DESC, updated_at ASC, player_id ASC LIMIT $count"))
        {
            cmd.Parameters.AddWithValue("$board", board ?? "");
            cmd.Parameters.AddWithValue("$count", Math.Max(0, count));
            using var r = cmd.ExecuteReader();
            while (r.Read()) top.Add(Row(r));
        }
        LeaderboardRow me = null;
        if (playerId != null)
        {
            using var cmd = Command(ranked + " AND a.player_id = $player");
            cmd.Parameters.AddWithValue("$board", board ?? "");
            cmd.Parameters.AddWithValue("$player", playerId);
            using var r = cmd.ExecuteReader();
            if (r.Read()) me = Row(r);
        }
        return (top, me);
    });

    private static LeaderboardRow Row(SqliteDataReader r) => new((int)r.GetInt64(3), r.GetString(0), r.GetString(1), r.GetInt64(2));

    // ---- the worker ----

    private Task<T> Run<T>(Func<T> job, bool needsConnection = true)
    {
        // Continuations run off the worker: code that waits on the store from a continuation must not block the store itself.
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            try
            {
                if (needsConnection && _unavailable == null && !_opened) Open();
                if (needsConnection && _unavailable != null) throw new CloudStoreUnavailableException(_unavailable);
                tcs.SetResult(job());
            }
            catch (Exception e)
            {
                // Every failure belongs to the caller's task; the worker goes on with the next call.
                tcs.TrySetException(e);
            }
        }
        try
        {
            _jobs.Add(Job);
        }
        catch (InvalidOperationException)
        {
            tcs.TrySetException(new ObjectDisposedException(nameof(SqliteCloudStore), "the cloud store is closed"));
        }
        return tcs.Task;
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable()) job();
        if (_opened) Close();
    }

    private void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        if (_jobs.IsAddingCompleted) return;
        _jobs.CompleteAdding();
        // Calls already made still run; each is one short statement.
        if (!_worker.Join(TimeSpan.FromSeconds(BusyTimeoutMilliseconds / 1000 + 5)))
            Debug.LogWarning("[[CloudStore]] the cloud store's worker did not finish in time");
    }

    // ---- opening ----

    private CloudDependencyStatus CheckFile()
    {
        var verdict = CloudStoreFile.Check(Path);
        if (verdict.Status != CloudDependencyStatus.Available) Refuse(verdict.Reason);
        return verdict.Status;
    }

    private void Refuse(string reason)
    {
        _unavailable = $"the cloud store \"{Path}\" cannot be used ({reason})";
        Debug.LogErrorFormat("[[CloudStore]] {0}; cloud saving and the leaderboard are off for this run, and the file is left as it is", _unavailable);
    }

    private void Open()
    {
        _opened = true;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMilliseconds / 1000,
            }.ToString();
            _connection = new SqliteConnection(cs);
            _connection.Open();
            Execute($"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
            // The first read of the file: a file that is not a database fails here.
            Execute("PRAGMA journal_mode = WAL");
            Execute("PRAGMA synchronous = FULL");
            var check = Scalar("PRAGMA quick_check") as string;
            if (check != "ok") throw new CloudStoreUnavailableException("the database is damaged: " + check);
            using (var tx = _connection.BeginTransaction())
            {
                foreach (var ddl in Schema)
                {
                    using var cmd = Command(ddl, tx);
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            Debug.LogFormat("[[CloudStore]] opened {0}", Path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or CloudStoreUnavailableException)
        {
            Refuse(Describe(e));
            Close();
        }
    }

    private static readonly string[] Schema =
    {
        "CREATE TABLE IF NOT EXISTS accounts (player_id TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL, created_at TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes (code TEXT PRIMARY KEY NOT NULL, player_id TEXT NOT NULL, display_name TEXT NOT NULL, issued_at TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS leaderboard (board TEXT NOT NULL, player_id TEXT NOT NULL, display_name TEXT NOT NULL, score INTEGER NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (board, player_id))",
    };

    private static string Describe(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 26 } => "it is not a SQLite database",
        SqliteException { SqliteErrorCode: 11 } => "the database is damaged",
        _ => e.Message,
    };

    // ---- statements ----

    private SqliteCommand Command(string sql, SqliteTransaction tx = null)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    private object Scalar(string sql)
    {
        using var cmd = Command(sql);
        return cmd.ExecuteScalar();
    }

    /// <summary>The quoted table of a collection, made on first use.</summary>
    private string DocumentTable(string collection)
    {
        if (collection == null || !CollectionName.IsMatch(collection))
            throw new ArgumentException($"\"{collection}\" is not a collection name (letters, digits and _, up to 64)");
        var table = "\"doc_" + collection + "\"";
        if (_knownTables.Add(table))
            Execute($"CREATE TABLE IF NOT EXISTS {table} (id TEXT PRIMARY KEY NOT NULL, data TEXT NOT NULL CHECK (json_valid(data)), updated_at TEXT NOT NULL)");
        return table;
    }

    /// <summary>The JSON path of a top-level field; a name that a path cannot quote is refused.</summary>
    private static string FieldPath(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Any(c => c == '"' || c == '\\' || char.IsControl(c)))
            throw new ArgumentException($"\"{name}\" cannot name a document field");
        return "$.\"" + name + "\"";
    }

    private static string Now() => Stamp(DateTime.UtcNow);

    private static string Stamp(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A new user id of 28 letters and digits.</summary>
    private static string NewUserId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 28);
    }
}
