/*
 * Limits attempts per pair of door and subject in two ways: by hits in a window the caller names,
 * and by guesses that end in a growing lock. These methods use no transaction, so each counting
 * decision is made inside one upsert, and concurrent calls cannot both act on the same old count.
 * A guess is counted when it is taken, before its outcome is known, and GiveBackGuessAsync takes
 * it off again. PruneAsync deletes rows that have gone quiet.
 */
namespace Tallyfold.Server.Store;

/// <summary>The doors' counts on the same database as everything else: one upsert a step, atomic on both databases.</summary>
public sealed partial class SqlGameStore : IDoorStore
{
    /// <summary>
    /// Run as the third step of Migrations(). Both tables hold one row per door and subject however
    /// many attempts are made, and the two indexes serve the range deletes in PruneAsync.
    /// </summary>
    private static readonly string[] DoorMigration =
    {
        "CREATE TABLE door_windows (door TEXT NOT NULL, subject TEXT NOT NULL, window_start BIGINT NOT NULL, hits BIGINT NOT NULL, PRIMARY KEY (door, subject))",
        "CREATE TABLE door_guesses (door TEXT NOT NULL, subject TEXT NOT NULL, guesses BIGINT NOT NULL, lock_us BIGINT NOT NULL, " +
        "locked_until BIGINT NOT NULL, last_at BIGINT NOT NULL, PRIMARY KEY (door, subject))",
        "CREATE INDEX door_guesses_last ON door_guesses (last_at)",
        "CREATE INDEX door_windows_start ON door_windows (window_start)",
    };

    /// <summary>
    /// The row remembers one window only: the same start adds one, any other start resets the count
    /// to 1. Callers must therefore pass an identical start for all hits of a window. Starts of
    /// 12:00, 12:00 and 12:01 return 1, 2 and 1.
    /// </summary>
    public async Task<long> CountInWindowAsync(string door, string subject, DateTimeOffset windowStart)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        var hits = await Scalar(connection, null,
            "INSERT INTO door_windows (door, subject, window_start, hits) VALUES (@d, @s, @w, 1) " +
            "ON CONFLICT (door, subject) DO UPDATE SET " +
            "hits = CASE WHEN door_windows.window_start = @w THEN door_windows.hits + 1 ELSE 1 END, window_start = @w " +
            "RETURNING hits",
            ("d", door), ("s", subject), ("w", Micros(windowStart))).ConfigureAwait(false);
        return Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With Free 3, FirstLock 1 minute and LongestLock 5, guesses one to three leave no lock, and
    /// the next ones leave 1, 2, 4 and then 5 minutes. The ticket's time is when the next guess may
    /// come; a free guess gives the present or, for a new row, the epoch.
    /// </summary>
    public async Task<GuessTicket> TakeGuessAsync(string door, string subject, DateTimeOffset now, GuessRules rules)
    {
        // The lock this guess leaves for the next one, from the row as it stood: none while guesses are free,
        // then the first lock, then twice the last, up to the longest. A count quiet for long enough starts over.
        const string nextLock =
            "CASE WHEN door_guesses.last_at < @forget THEN 0 WHEN door_guesses.guesses + 1 <= @free THEN 0 " +
            "WHEN door_guesses.lock_us = 0 THEN @first WHEN door_guesses.lock_us * 2 > @longest THEN @longest " +
            "ELSE door_guesses.lock_us * 2 END";
        long nowUs = Micros(now);
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        // SET expressions read the row as it was before the update, so both uses of nextLock give
        // the same length. While a lock stands the WHERE fails, and no row comes back.
        await using (var take = Command(connection, null,
            "INSERT INTO door_guesses (door, subject, guesses, lock_us, locked_until, last_at) VALUES (@d, @s, 1, @lock1, @until1, @now) " +
            "ON CONFLICT (door, subject) DO UPDATE SET " +
            "guesses = CASE WHEN door_guesses.last_at < @forget THEN 1 ELSE door_guesses.guesses + 1 END, " +
            $"lock_us = {nextLock}, locked_until = @now + {nextLock}, last_at = @now " +
            // No lock stands while lock_us is 0 (a guess whose clock read a moment earlier than the last one's goes on too).
            "WHERE door_guesses.lock_us = 0 OR door_guesses.locked_until <= @now RETURNING locked_until",
            ("d", door), ("s", subject), ("now", nowUs), ("forget", nowUs - Micros(rules.ForgetAfter)), ("free", (long)rules.Free),
            ("first", Micros(rules.FirstLock)), ("longest", Micros(rules.LongestLock)),
            ("lock1", rules.Free < 1 ? Micros(rules.FirstLock) : 0L), ("until1", rules.Free < 1 ? nowUs + Micros(rules.FirstLock) : 0L)))
        await using (var r = await take.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false)) return new GuessTicket(true, FromMicros(r.GetInt64(0)));
        }
        // Locked out: nothing was counted; say until when.
        var until = await Scalar(connection, null, "SELECT locked_until FROM door_guesses WHERE door = @d AND subject = @s",
            ("d", door), ("s", subject)).ConfigureAwait(false);
        return new GuessTicket(false, FromMicros(Convert.ToInt64(until, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The right-hand sides see the old count, so guesses - 1 is the new one throughout. With Free
    /// 3, going from 4 to 3 clears the lock, while 5 to 4 keeps it in full. A missing row or a zero
    /// count changes nothing.
    /// </summary>
    public async Task GiveBackGuessAsync(string door, string subject, GuessRules rules)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        // Back within the free guesses, the lock this one left goes too.
        await Execute(connection, null,
            "UPDATE door_guesses SET guesses = guesses - 1, " +
            "lock_us = CASE WHEN guesses - 1 <= @free THEN 0 ELSE lock_us END, " +
            "locked_until = CASE WHEN guesses - 1 <= @free THEN 0 ELSE locked_until END " +
            "WHERE door = @d AND subject = @s AND guesses > 0",
            ("d", door), ("s", subject), ("free", (long)rules.Free)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the number of link codes deleted; window and guess rows are not counted in it.
    /// </summary>
    public async Task<int> PruneAsync(DateTimeOffset now, DateTimeOffset windowsBefore, DateTimeOffset guessesBefore)
    {
        await using var connection = await _db.OpenAsync().ConfigureAwait(false);
        int codes;
        await using (var cmd = Command(connection, null, "DELETE FROM link_codes WHERE expires_at <= @now", ("now", Micros(now))))
            codes = await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        await Execute(connection, null, "DELETE FROM door_windows WHERE window_start < @w", ("w", Micros(windowsBefore))).ConfigureAwait(false);
        // A quiet row stays while its lock still runs, since deleting it would let the subject in
        // early.
        await Execute(connection, null, "DELETE FROM door_guesses WHERE last_at < @g AND locked_until <= @now",
            ("g", Micros(guessesBefore)), ("now", Micros(now))).ConfigureAwait(false);
        return codes;
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so ten make a microsecond; a remainder is dropped.
    /// </summary>
    private static long Micros(TimeSpan t) => t.Ticks / 10;

    private static DateTimeOffset FromMicros(long us) => DateTimeOffset.UnixEpoch.AddTicks(us * 10);
}
