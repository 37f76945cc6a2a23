using Npgsql;

namespace Flipzon.Server.Storage;

// Shared by any number of server processes; row locks keep economy changes consistent.
public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(Tuned(connectionString));

    // The store runs a few dozen fixed queries: each pooled connection prepares them once. The store
    // never changes session state, so handing a connection back needs no reset round trip, and
    // commands outside transactions can be multiplexed.
    private static string Tuned(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        b.NoResetOnClose = true;
        // Many requests' commands share few connections, written out together: fewer round trips and
        // far fewer connections than requests in flight. A transaction still has a connection of its own.
        if (!new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.ContainsKey("Multiplexing"))
            b.Multiplexing = true;
        return b.ToString();
    }

    public override string ForUpdate => " FOR UPDATE";

    public override async ValueTask<Lease> ReadAsync() =>
        new(new Db(await _source.OpenConnectionAsync(), keepCommands: false), db => db.DisposeAsync());

    // Each write has a connection and transaction of its own; PostgreSQL groups the commits itself.
    public override async Task<T> WriteAsync<T>(Func<Db, Task<T>> work, bool quiet = false, bool bulk = false)
    {
        await using var db = new Db(await _source.OpenConnectionAsync(), keepCommands: false);
        await using var tx = await db.Connection.BeginTransactionAsync();
        db.Transaction = tx;
        var result = await work(db);
        await tx.CommitAsync();
        return result;
    }

    // One round trip for the whole batch.
    public override Task InsertSaltsAsync(Db db, IReadOnlyList<SaltClaim> salts) => db.ExecAsync(
        "INSERT INTO seen_salts (user_id, salt, expires_at) SELECT * FROM unnest(@u, @s, @e) ON CONFLICT DO NOTHING",
        ("@u", salts.Select(c => c.UserId).ToArray()), ("@s", salts.Select(c => c.Salt).ToArray()),
        ("@e", salts.Select(c => c.ExpiresAt).ToArray()));

    public override Task LockSchemaAsync(Db db) => db.ExecAsync("SELECT pg_advisory_xact_lock(74290117)");

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
