/*
 * Times how many match results per second one SQLite connection can commit. RunAsync runs
 * MeasureAsync once per case and prints a row for each. MeasureAsync builds a temporary database
 * through SqlGameStore, disposes the store, then reopens the file through the C API and loops over
 * prepared statements until the time is up. Those statements are reused for each result, so they
 * must be reset between uses, which Step does only when a statement has finished. Exec, Prepare
 * and Step pass failing codes to Check, which throws and so ends the run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Flipzon.Server.Storage;
using SQLitePCL;
using static SQLitePCL.raw;

namespace Flipzon.Server.Bench;

// The fastest one SQLite file can take match results: the rows one result commits, written straight
// through SQLite's C API with prepared statements, in batches like the server's writer, with no
// readers, no checkpoints, no HTTP and no managed data layer. Whatever the server does on top of
// this, match-complete on SQLite cannot be faster than this rate. With 64 clients, each waiting for
// its reply, no batch can hold more than 64 results.
internal static class WriteFloor
{
    private const int Users = 64;

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Args.Int(args, "--seconds", 3);
        var batch = Args.Int(args, "--batch", 64);
        Console.WriteLine($"one SQLite writer, batches of {batch}, {seconds} s per case, {Users} players");
        Console.WriteLine($"{"rows per result",-52} {"us/result",10} {"results/s",10}");
        // The flag adds the salt and board inserts, so the gap between the two printed rows is
        // what those two cost.
        foreach (var (name, full) in new[] { ("salt, applied result, account, board (as served)", true), ("applied result and account only", false) })
        {
            var (us, rate) = await MeasureAsync(full, batch, seconds);
            Console.WriteLine($"{name,-52} {us,10:F1} {rate,10:F0}");
        }
        return 0;
    }

    /// <summary>
    /// Us and Rate describe the same run inversely: 20 us per result is about 50,000 results per
    /// second.
    /// </summary>
    private static async Task<(double Us, double Rate)> MeasureAsync(bool full, int batch, int seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), "flipzon-floor-" + Guid.NewGuid().ToString("N") + ".db");
        var users = Enumerable.Range(0, Users).Select(i => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))).ToArray();
        // The server's own schema, through its own migration.
        await using (var store = new SqlGameStore(new SqliteDialect(path)))
        {
            await store.MigrateAsync();
            // The players must exist first, because the loop reads and updates their rows. Leaving
            // this block disposes the store before the raw connection opens.
            foreach (var id in users) await store.CreateUserAsync(new NewUser(id, "Guest" + id[..5], "unknown", 50, "-", 1));
        }
        Check(sqlite3_open(path, out var db), db);
        try
        {
            // In WAL mode, NORMAL lets a commit return without syncing the log, and a zero
            // autocheckpoint keeps checkpoints out of the timed loop. A negative cache size counts
            // KiB, so this is 64 MiB.
            Exec(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536;");
            using var salt = Prepare(db, "INSERT INTO seen_salts (user_id, salt, expires_at) VALUES (?1, ?2, ?3)");
            using var read = Prepare(db, "SELECT trophy, gold FROM users WHERE id = ?1");
            using var applied = Prepare(db, "INSERT INTO applied_results (user_id, result_key, applied_at) VALUES (?1, ?2, ?3) ON CONFLICT DO NOTHING");
            using var update = Prepare(db, "UPDATE users SET trophy = ?1, max_trophy = ?1, gold = ?2 WHERE id = ?3");
            using var board = Prepare(db, "INSERT INTO board_players (period, user_id) VALUES (1, ?1) ON CONFLICT DO NOTHING");
            var random = new Random(7);
            Span<byte> digest = stackalloc byte[32];
            long results = 0;
            var clock = Stopwatch.StartNew();
            // The clock is checked only between batches, so the last batch may overrun the limit
            // but is still committed and counted.
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Exec(db, "BEGIN");
                for (var i = 0; i < batch; i++, results++)
                {
                    var user = users[random.Next(Users)];
                    if (full)
                    {
                        sqlite3_bind_text(salt, 1, user);
                        sqlite3_bind_text(salt, 2, random.NextInt64().ToString());
                        sqlite3_bind_int64(salt, 3, 86400);
                        Step(salt, db);
                    }
                    sqlite3_bind_text(read, 1, user);
                    // This stops on a row, so the columns must be read before the explicit reset,
                    // and the reset must precede the next bind.
                    Step(read, db);
                    var trophy = sqlite3_column_int64(read, 0);
                    var gold = sqlite3_column_int64(read, 1);
                    sqlite3_reset(read);
                    // Hashing the running count gives each result a different key, in scattered
                    // rather than rising order.
                    SHA256.HashData(BitConverter.GetBytes(results), digest);
                    sqlite3_bind_text(applied, 1, user);
                    sqlite3_bind_text(applied, 2, Convert.ToHexStringLower(digest));
                    sqlite3_bind_int64(applied, 3, 1);
                    Step(applied, db);
                    // The change is -4 to 8, since the upper bound is exclusive. A trophy of 2
                    // with -4 is stored as 0.
                    sqlite3_bind_int64(update, 1, Math.Max(0, trophy + random.Next(-4, 9)));
                    sqlite3_bind_int64(update, 2, gold + 10);
                    sqlite3_bind_text(update, 3, user);
                    Step(update, db);
                    if (full)
                    {
                        // With the period fixed at 1, there are only 64 distinct rows to offer
                        // here, however long the run.
                        sqlite3_bind_text(board, 1, user);
                        Step(board, db);
                    }
                }
                Exec(db, "COMMIT");
            }
            return (clock.Elapsed.TotalMicroseconds / results, results / clock.Elapsed.TotalSeconds);
        }
        finally
        {
            // The statements were declared inside the try, so they are already disposed here and
            // the connection can really close before its files are deleted.
            sqlite3_close_v2(db);
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(path + suffix);
        }
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(sqlite3_prepare_v2(db, sql, out var statement), db);
        return statement;
    }

    /// <summary>
    /// A finished statement is reset for its next use; one that returned a row is left on it, and
    /// the caller must reset it.
    /// </summary>
    private static void Step(sqlite3_stmt statement, sqlite3 db)
    {
        var rc = sqlite3_step(statement);
        if (rc != SQLITE_DONE && rc != SQLITE_ROW) Check(rc, db);
        if (rc == SQLITE_DONE) sqlite3_reset(statement);
    }

    private static void Exec(sqlite3 db, string sql) => Check(sqlite3_exec(db, sql), db);

    /// <summary>
    /// Accepts only SQLITE_OK, so the row and done codes of a step must be filtered out first. The
    /// text is the connection's latest error, so call this before using the connection again.
    /// </summary>
    private static void Check(int rc, sqlite3 db)
    {
        if (rc != SQLITE_OK) throw new InvalidOperationException($"SQLite {rc}: {sqlite3_errmsg(db).utf8_to_string()}");
    }
}
