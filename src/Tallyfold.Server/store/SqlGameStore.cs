/*
 * Keeps players, their devices, link codes, versioned documents and scores in a SQL database,
 * reached through the dialect. MigrateAsync has to bring the schema up to date before the other
 * operations can run. Each database operation opens its own connection, and those whose writes
 * must stand or fall together add a transaction. A device's token hash leads to its player, and
 * redeeming a link code points that device at another player. Documents are guarded by a version
 * number instead of a lock held between read and write, and batches of changes also by a sequence
 * number per device. Statements go through the small helpers at the end.
 */
using System.Data.Common;
using System.Globalization;

namespace Tallyfold.Server.Store;

/// <summary>
/// The store on a SQL database. The statements are written once in the SQL that PostgreSQL and SQLite
/// share (ON CONFLICT, RETURNING, row values); every value travels as a parameter.
/// Times are kept as Unix microseconds.
/// </summary>
public sealed partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// Supplies the connections, the column type for bytes and the migration lock; its concrete
    /// type also decides which trigger and row-lock SQL is used.
    /// </summary>
    private readonly SqlDialect _db;

    public SqlGameStore(SqlDialect dialect) { _db = dialect; }

    public string Describe => _db.Name;

    // ---- schema ----

    /// <summary>Each step runs once, in order; a step is never edited after release, a new one is added.</summary>
    private IReadOnlyList<string[]> Migrations() => new[]
    {
        new[]
        {
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, created_at BIGINT NOT NULL)",
            $"CREATE TABLE devices (token_hash {_db.BytesType} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), created_at BIGINT NOT NULL)",
            "CREATE TABLE link_codes (code TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), expires_at BIGINT NOT NULL)",
            "CREATE TABLE documents (collection TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), version BIGINT NOT NULL, " +
            "data TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (collection, player_id))",
            "CREATE TABLE scores (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id), display_name TEXT NOT NULL, " +
            "score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, player_id))",
        },
        new[]
        {
            "CREATE INDEX scores_order ON scores (board, score DESC, achieved_at, player_id)",
            "CREATE INDEX link_codes_expiry ON link_codes (expires_at)",
        },
        DoorMigration,
        new[]
        {
            // Link codes are kept by their hash, as tokens are; codes given before (they live ten minutes) are let go.
            "DROP TABLE link_codes",
            $"CREATE TABLE link_codes (code_hash {_db.BytesType} PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players (player_id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX link_codes_expiry ON link_codes (expires_at)",
            // The last batch of changes each computer of a player had applied, so that a batch sent again is applied once.
            "CREATE TABLE change_sequences (player_id TEXT NOT NULL REFERENCES players (player_id), device TEXT NOT NULL, " +
            "last_sequence BIGINT NOT NULL, PRIMARY KEY (player_id, device))",
        },
        ScoreCountsMigration,
    };

    /// <summary>
    /// Brings the database to the newest version in one transaction. Both databases can roll back
    /// schema changes, so a failing statement leaves the schema at the version it had. Running it
    /// on an up-to-date database changes nothing.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await _db.EnsureDatabaseAsync(ct).ConfigureAwait(false);
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Where the dialect has a lock statement, it must run before the version is read;
        // otherwise two servers starting together could both read the old version and run the same
        // steps.
        if (_db.MigrationLock != null) await Execute(connection, tx, _db.MigrationLock).ConfigureAwait(false);
        await Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)").ConfigureAwait(false);
        // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database starts
        // from the first step.
        var applied = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations").ConfigureAwait(false), CultureInfo.InvariantCulture);
        var steps = Migrations();
        // Versions count from 1 and the list from 0: with 3 applied out of 5, this runs steps[3]
        // and steps[4] as versions 4 and 5.
        for (int version = applied + 1; version <= steps.Count; version++)
        {
            foreach (var statement in steps[version - 1]) await Execute(connection, tx, statement).ConfigureAwait(false);
            // One row for each version, without gaps: AppliedSchemaVersionAsync counts the rows
            // while this method takes the highest number, and the two must agree.
            await Execute(connection, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                ("v", version), ("t", Micros(DateTimeOffset.UtcNow))).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    // ---- players and devices ----

    public async Task CreatePlayerAsync(string playerId, string displayName, byte[] tokenHash, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        // The player and the first device are stored together, so a duplicate id or token hash
        // leaves neither behind. The player goes first because devices refers to it.
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await Execute(connection, tx, "INSERT INTO players (player_id, display_name, created_at) VALUES (@p, @n, @t)",
            ("p", playerId), ("n", displayName), ("t", Micros(now))).ConfigureAwait(false);
        await Execute(connection, tx, "INSERT INTO devices (token_hash, player_id, created_at) VALUES (@h, @p, @t)",
            ("h", tokenHash), ("p", playerId), ("t", Micros(now))).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null for a token hash that no device has, as the cast turns a missing value into null.
    /// </summary>
    public async Task<string> FindPlayerAsync(byte[] tokenHash)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        return await Scalar(connection, null, "SELECT player_id FROM devices WHERE token_hash = @h", ("h", tokenHash)).ConfigureAwait(false) as string;
    }

    public async Task CreateLinkCodeAsync(byte[] codeHash, string playerId, DateTimeOffset now, DateTimeOffset expiresAt)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        // Expired codes go first, so the table holds only codes that can still be used.
        await Execute(connection, null, "DELETE FROM link_codes WHERE expires_at <= @now", ("now", Micros(now))).ConfigureAwait(false);
        // The code hash is the primary key, so a hash already held by an unexpired code makes this
        // insert fail. The delete above is not undone then, as the two statements share no
        // transaction.
        await Execute(connection, null, "INSERT INTO link_codes (code_hash, player_id, expires_at) VALUES (@c, @p, @e)",
            ("c", codeHash), ("p", playerId), ("e", Micros(expiresAt))).ConfigureAwait(false);
    }

    /// <summary>
    /// Moves the device with this token hash to the player who made the code and returns that
    /// player's id, or null when the code is unknown or expired.
    /// </summary>
    public async Task<string> RedeemLinkCodeAsync(byte[] codeHash, byte[] tokenHash, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        string playerId = null;
        long expiresAt = 0;
        // Read before the update below overwrites it: this is the player the device is about to
        // leave.
        var leaving = await Scalar(connection, tx, "SELECT player_id FROM devices WHERE token_hash = @h", ("h", tokenHash)).ConfigureAwait(false) as string;
        // Deleting and reading in one statement makes a code work once: of two computers redeeming
        // it together, only one gets the row back.
        await using (var take = Command(connection, tx, "DELETE FROM link_codes WHERE code_hash = @c RETURNING player_id, expires_at", ("c", codeHash)))
        await using (var r = await take.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                playerId = r.GetString(0);
                expiresAt = r.GetInt64(1);
            }
        }
        // A code expiring exactly now is refused, which matches the <= used when expired codes are
        // deleted.
        if (playerId != null && expiresAt > Micros(now))
        {
            await Execute(connection, tx, "UPDATE devices SET player_id = @p WHERE token_hash = @h", ("p", playerId), ("h", tokenHash)).ConfigureAwait(false);
            // Must follow the update, so that the moved device no longer counts for the old
            // player. A device linking to the player it already has skips this, and nothing is
            // removed.
            if (leaving != null && leaving != playerId) await RemoveIfNoDeviceLeft(connection, tx, leaving).ConfigureAwait(false);
        }
        else
            playerId = null;
        // Committed on refusal too, so an expired code that was presented stays deleted.
        await tx.CommitAsync().ConfigureAwait(false);
        return playerId;
    }

    /// <summary>
    /// The player a computer registered as before it linked: with no device left nobody can ever sign in as
    /// them, so their document, scores, codes and the player go (the computer itself keeps its record).
    /// </summary>
    private static async Task RemoveIfNoDeviceLeft(DbConnection connection, DbTransaction tx, string playerId)
    {
        // Counted inside the caller's transaction, so it sees the device already moved.
        var devices = Convert.ToInt64(await Scalar(connection, tx, "SELECT COUNT(*) FROM devices WHERE player_id = @p", ("p", playerId)).ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        if (devices > 0) return;
        // The players row goes last because the other tables refer to it; a new table that refers
        // to players belongs before it in this list. Deleting from scores also fires the trigger
        // that lowers the leaderboard's counts.
        foreach (var table in new[] { "change_sequences", "link_codes", "documents", "scores", "players" })
            await Execute(connection, tx, $"DELETE FROM {table} WHERE player_id = @p", ("p", playerId)).ConfigureAwait(false);
    }

    // ---- documents ----

    public async Task<StoredDocument> GetDocumentAsync(string collection, string playerId)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(connection, null, "SELECT version, data FROM documents WHERE collection = @c AND player_id = @p", ("c", collection), ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        // Null means the player has no document in this collection; stored versions start at 1.
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new StoredDocument(r.GetInt64(0), r.GetString(1));
    }

    /// <summary>
    /// An expected version of 0 means the document must not exist yet. With version 4 stored,
    /// expecting 4 writes and returns true with 5, while expecting 3 or 0 writes nothing and
    /// returns false with 4. With nothing stored, expecting 2 returns false with 0.
    /// </summary>
    public async Task<WriteResult> WriteDocumentAsync(string collection, string playerId, long expectedVersion, string json, DateTimeOffset now)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        // Check and write are one statement in either branch, so no other writer can come between
        // them.
        object written = expectedVersion == 0
            ? await Scalar(connection, null,
                "INSERT INTO documents (collection, player_id, version, data, updated_at) VALUES (@c, @p, 1, @d, @t) " +
                "ON CONFLICT (collection, player_id) DO NOTHING RETURNING version",
                ("c", collection), ("p", playerId), ("d", json), ("t", Micros(now))).ConfigureAwait(false)
            : await Scalar(connection, null,
                "UPDATE documents SET data = @d, version = version + 1, updated_at = @t " +
                "WHERE collection = @c AND player_id = @p AND version = @v RETURNING version",
                ("c", collection), ("p", playerId), ("d", json), ("t", Micros(now)), ("v", expectedVersion)).ConfigureAwait(false);
        if (written is not null and not DBNull) return new WriteResult(true, Convert.ToInt64(written, CultureInfo.InvariantCulture));
        // No row came back, so the write was refused. This is a separate read, and the version it
        // reports may be newer than the one that caused the refusal.
        var stored = await Scalar(connection, null, "SELECT version FROM documents WHERE collection = @c AND player_id = @p",
            ("c", collection), ("p", playerId)).ConfigureAwait(false);
        return new WriteResult(false, stored is null or DBNull ? 0 : Convert.ToInt64(stored, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The apply function runs again on every retry, so it should depend only on the JSON it is
    /// given and have no effects outside it. The result holds the document as it now stands and
    /// whether this call changed it.
    /// </summary>
    public async Task<ChangeResult> ApplyChangesAsync(string collection, string playerId, string device, long sequence, Func<string, string> apply, DateTimeOffset now)
    {
        // Optimistic: the document is written only over the version read, so two computers' batches at once
        // are applied one after the other; the loser reads again and applies over the winner's.
        for (int attempt = 1; ; attempt++)
        {
            // Each attempt gets a new transaction, so that its reads can see what the winner
            // committed.
            await using var connection = await _db.OpenAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            StoredDocument stored = null;
            await using (var read = Command(connection, tx, "SELECT version, data FROM documents WHERE collection = @c AND player_id = @p",
                             ("c", collection), ("p", playerId)))
            await using (var r = await read.ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (await r.ReadAsync().ConfigureAwait(false)) stored = new StoredDocument(r.GetInt64(0), r.GetString(1));
            }
            // There is nothing to apply changes to: no document is created and the sequence is not
            // recorded, so the same batch can be sent again later.
            if (stored == null) return new ChangeResult(null, false);
            var last = await Scalar(connection, tx, "SELECT last_sequence FROM change_sequences WHERE player_id = @p AND device = @d",
                ("p", playerId), ("d", device)).ConfigureAwait(false);
            // A number at or below the last one counts as already applied. After 7, a repeated 7
            // is skipped and 10 is applied, but a 9 arriving after that is skipped too. Numbers
            // are kept per player and device, not per collection, so a device needs one rising
            // series across its collections.
            if (last is not null and not DBNull && Convert.ToInt64(last, CultureInfo.InvariantCulture) >= sequence)
            {
                await tx.CommitAsync().ConfigureAwait(false);
                return new ChangeResult(stored, false);
            }
            var json = apply(stored.Json);
            var written = await Scalar(connection, tx,
                "UPDATE documents SET data = @d, version = version + 1, updated_at = @t " +
                "WHERE collection = @c AND player_id = @p AND version = @v RETURNING version",
                ("c", collection), ("p", playerId), ("d", json), ("t", Micros(now)), ("v", stored.Version)).ConfigureAwait(false);
            // No row means the version moved on after the read, and the JSON just made rests on
            // old data.
            if (written is null or DBNull)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                // The twentieth failed attempt gives up with an exception, having written nothing.
                if (attempt >= 20) throw new InvalidOperationException($"the document of {playerId} kept changing under a batch of changes");
                continue;
            }
            // Recorded in the same transaction as the document. Apart, a failure between the two
            // could apply a repeated batch twice, or mark as applied a batch that was lost.
            await Execute(connection, tx,
                "INSERT INTO change_sequences (player_id, device, last_sequence) VALUES (@p, @d, @s) " +
                "ON CONFLICT (player_id, device) DO UPDATE SET last_sequence = excluded.last_sequence",
                ("p", playerId), ("d", device), ("s", sequence)).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            // Built from the returned version and the JSON just written, so the caller gets
            // exactly this batch's result without another read.
            return new ChangeResult(new StoredDocument(Convert.ToInt64(written, CultureInfo.InvariantCulture), json), true);
        }
    }

    // ---- leaderboards: SqlGameStore.Leaderboard.cs ----

    // ---- statements ----

    // Written once for every store (store/Sql.cs).
    private static DbCommand Command(DbConnection connection, DbTransaction tx, string sql, params (string Name, object Value)[] parameters) =>
        Sql.Command(connection, tx, sql, parameters);

    private static Task Execute(DbConnection connection, DbTransaction tx, string sql, params (string, object)[] parameters) =>
        Sql.Execute(connection, tx, sql, parameters);

    /// <summary>
    /// The first column of the first row. Callers test for both null and DBNull where a row may be
    /// missing, as after an upsert that did nothing.
    /// </summary>
    private static Task<object> Scalar(DbConnection connection, DbTransaction tx, string sql, params (string, object)[] parameters) =>
        Sql.Scalar(connection, tx, sql, parameters);

    /// <summary>
    /// For points in time, counted from the Unix epoch; the overload taking a TimeSpan converts
    /// lengths such as locks, and the two can be added because they share the unit.
    /// </summary>
    private static long Micros(DateTimeOffset t) => Sql.Micros(t);
}
