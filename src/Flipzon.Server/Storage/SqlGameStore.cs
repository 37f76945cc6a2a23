namespace Flipzon.Server.Storage;

// The one store, written once for both databases; SqlDialect holds what differs.
public sealed partial class SqlGameStore(SqlDialect dialect) : IGameStore
{
    private Task<T> Write<T>(Func<Db, Task<T>> work) => dialect.WriteAsync(work);

    private Task Write(Func<Db, Task> work) => Write<bool>(async db => { await work(db); return true; });

    // A request's write: its salt is claimed in the same transaction, or the whole write is refused.
    private async Task<T> Write<T>(SaltClaim claim, Func<Db, Task<T>> work)
    {
        if (claim.Claimed) return await Write(work);
        var result = await Write(async db =>
        {
            if (!await InsertSalt(db, claim)) throw new ReplayedRequestException();
            return await work(db);
        });
        claim.Claimed = true;
        return result;
    }

    private Task Write(SaltClaim claim, Func<Db, Task> work) => Write<bool>(claim, async db => { await work(db); return true; });

    private async Task<T> Read<T>(Func<Db, Task<T>> work)
    {
        await using var lease = await dialect.ReadAsync();
        return await work(lease.Db);
    }

    public Task MigrateAsync() => Write(async db =>
    {
        await dialect.LockSchemaAsync(db);
        await db.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = await db.LongAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version");
        for (var v = (int)current; v < Schema.Migrations.Length; v++)
        {
            foreach (var statement in Schema.Migrations[v]) await db.ExecAsync(statement);
            await db.ExecAsync("INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)v + 1));
        }
    });

    public async Task<bool> PingAsync() => await Read(db => db.LongAsync("SELECT 1")) == 1;

    public async Task<bool> ClaimSaltAsync(SaltClaim claim)
    {
        if (claim.Claimed) return true;
        if (!await Write(db => InsertSalt(db, claim))) return false;
        claim.Claimed = true;
        return true;
    }

    private static async Task<bool> InsertSalt(Db db, SaltClaim claim) =>
        await db.ExecAsync("INSERT INTO seen_salts (user_id, salt, expires_at) VALUES (@u, @s, @e) ON CONFLICT DO NOTHING",
            ("@u", claim.UserId), ("@s", claim.Salt), ("@e", claim.ExpiresAt)) == 1;

    public Task PruneAsync(long now) => Write(async db =>
        await db.ExecAsync("DELETE FROM seen_salts WHERE expires_at < @n", ("@n", now)));

    public ValueTask DisposeAsync() => dialect.DisposeAsync();
}
