using System.Data.Common;

namespace Flipzon.Server.Storage;

// The one store, written once for both databases; SqlDialect holds what differs.
public sealed partial class SqlGameStore(SqlDialect dialect) : IGameStore
{
    private Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work) => dialect.WriteAsync(work);

    private Task Write(Func<DbConnection, DbTransaction, Task> work) =>
        Write<bool>(async (c, tx) => { await work(c, tx); return true; });

    private async Task<T> Read<T>(Func<DbConnection, Task<T>> work)
    {
        await using var lease = await dialect.ReadAsync();
        return await work(lease.Connection);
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
