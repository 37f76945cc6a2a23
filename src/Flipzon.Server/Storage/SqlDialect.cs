namespace Flipzon.Server.Storage;

// What differs between the two databases; the queries themselves are shared.
public abstract class SqlDialect : IAsyncDisposable
{
    // A connection for reads, given back when the lease is disposed.
    public abstract ValueTask<Lease> ReadAsync();

    // Runs work inside a transaction and returns once that transaction has committed. A quiet write's
    // rows may stay unseen by this process's reads for a moment (readers keep their snapshot). A bulk
    // write is a long one that short writes need not wait behind.
    public abstract Task<T> WriteAsync<T>(Func<Db, Task<T>> work, bool quiet = false, bool bulk = false);

    // False when the user already sent this salt.
    public static async Task<bool> InsertSaltAsync(Db db, SaltClaim claim) =>
        await db.ExecAsync("INSERT INTO seen_salts (user_id, salt, expires_at) VALUES (@u, @s, @e) ON CONFLICT DO NOTHING",
            ("@u", claim.UserId), ("@s", claim.Salt), ("@e", claim.ExpiresAt)) == 1;

    // Salts already seen are skipped.
    public virtual async Task InsertSaltsAsync(Db db, IReadOnlyList<SaltClaim> salts)
    {
        foreach (var claim in salts) await InsertSaltAsync(db, claim);
    }

    // Row lock for read-modify-write; SQLite locks the whole database instead.
    public abstract string ForUpdate { get; }

    // Keeps two processes starting at once from migrating the same schema together.
    public virtual Task LockSchemaAsync(Db db) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    public sealed class Lease(Db db, Func<Db, ValueTask> release) : IAsyncDisposable
    {
        public Db Db => db;
        public ValueTask DisposeAsync() => release(db);
    }
}
