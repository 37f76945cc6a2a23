using System.Data.Common;
using Npgsql;

namespace Flipzon.Server.Storage;

// Shared by any number of server processes; row locks keep economy changes consistent.
public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override string ForUpdate => " FOR UPDATE";

    public override async ValueTask<DbConnection> OpenAsync() => await _source.OpenConnectionAsync();

    public override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(74290117)";
        await cmd.ExecuteNonQueryAsync();
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
