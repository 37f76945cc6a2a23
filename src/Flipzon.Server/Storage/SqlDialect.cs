namespace Flipzon.Server.Storage;

// What differs between the two databases; the queries themselves are shared.
public abstract class SqlDialect : IAsyncDisposable
{
    // A connection for reads, given back when the lease is disposed.
    public abstract ValueTask<Lease> ReadAsync();

    // Runs work inside a transaction and returns once that transaction has committed.
    public abstract Task<T> WriteAsync<T>(Func<Db, Task<T>> work);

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
