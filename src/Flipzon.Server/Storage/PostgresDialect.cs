using System.Data.Common;
using Npgsql;

namespace Flipzon.Server.Storage;

// Shared by any number of server processes; row locks keep economy changes consistent.
public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override string ForUpdate => " FOR UPDATE";

    public override ValueTask<Lease> ReadAsync() => Pooled();

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        var result = await work(c, tx);
        await tx.CommitAsync();
        return result;
    }

    private async ValueTask<Lease> Pooled() => new(await _source.OpenConnectionAsync(), c => c.DisposeAsync());

    public override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(74290117)";
        await cmd.ExecuteNonQueryAsync();
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
