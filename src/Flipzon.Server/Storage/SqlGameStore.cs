using System.Data.Common;

namespace Flipzon.Server.Storage;

// The one store, written once for both databases; SqlDialect holds what differs.
public sealed partial class SqlGameStore(SqlDialect dialect) : IGameStore
{
    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        using var gate = await dialect.EnterWriteAsync();
        await using var c = await dialect.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var result = await work(c, tx);
        await tx.CommitAsync();
        return result;
    }

    private Task Write(Func<DbConnection, DbTransaction, Task> work) =>
        Write<bool>(async (c, tx) => { await work(c, tx); return true; });

    private async Task<T> Read<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await dialect.OpenAsync();
        return await work(c);
    }

    public Task MigrateAsync() => Write(async (c, tx) =>
    {
        await dialect.LockSchemaAsync(c, tx);
        await c.ExecAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = await c.LongAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        for (var v = (int)current; v < Schema.Migrations.Length; v++)
        {
            foreach (var statement in Schema.Migrations[v]) await c.ExecAsync(tx, statement);
            await c.ExecAsync(tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)v + 1));
        }
    });

    public async Task<bool> PingAsync() => await Read(c => c.LongAsync(null, "SELECT 1")) == 1;

    public Task<bool> ClaimSaltAsync(string userId, string salt, long expiresAt) => Write(async (c, tx) =>
        await c.ExecAsync(tx, "INSERT INTO seen_salts (user_id, salt, expires_at) VALUES (@u, @s, @e) ON CONFLICT DO NOTHING",
            ("@u", userId), ("@s", salt), ("@e", expiresAt)) == 1);

    public Task PruneAsync(long now) => Write(async (c, tx) =>
        await c.ExecAsync(tx, "DELETE FROM seen_salts WHERE expires_at < @n", ("@n", now)));

    public ValueTask DisposeAsync() => dialect.DisposeAsync();
}
