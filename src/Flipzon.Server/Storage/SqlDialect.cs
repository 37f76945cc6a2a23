using System.Data.Common;

namespace Flipzon.Server.Storage;

// What differs between the two databases; the queries themselves are shared.
public abstract class SqlDialect : IAsyncDisposable
{
    public abstract ValueTask<DbConnection> OpenAsync();

    // Row lock for read-modify-write; SQLite locks the whole database instead.
    public abstract string ForUpdate { get; }

    // Serialises writers where the database would otherwise make them spin on a busy lock.
    public virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);

    // Keeps two processes starting at once from migrating the same schema together.
    public virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();
}
