namespace Flipzon.Server.Storage;

// The one store, written once for both databases; SqlDialect holds what differs.
public sealed partial class SqlGameStore(SqlDialect dialect) : IGameStore
{
    // Readers may miss the salts' rows for a moment: the ledger holds each salt until well after its
    // commit. A SQLite reader's snapshot is at most 50 ms old when its lease begins, so a quarter of a
    // second is ample; two seconds kept the ledger eight times larger and find-opponent about a tenth
    // slower.
    private readonly SaltLedger _salts = new(
        salts => dialect.WriteAsync(async db => { await dialect.InsertSaltsAsync(db, salts); return true; }, quiet: true),
        TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1));

    public ILogger? Log { set => _salts.Log = value; }

    private readonly PlayerCache _players = new(TimeSpan.FromSeconds(1));

    // Board copies may be a second behind others' changes, never behind the viewer's own.
    public static readonly TimeSpan BoardMaxAge = TimeSpan.FromSeconds(1);

    private readonly (RecentChanges Changes, BoardCounts Counts) _boards = NewBoards();
    public RecentChanges Changes => _boards.Changes;

    private static (RecentChanges, BoardCounts) NewBoards()
    {
        var changes = new RecentChanges(BoardMaxAge);
        return (changes, new BoardCounts(BoardMaxAge, changes));
    }

    // A write that can change what others see of the player (trophies, nickname, country).
    private async Task<T> ChangingPlayer<T>(string userId, Task<T> write)
    {
        try { return await write; }
        finally
        {
            _players.Changed(userId);
            Changes.Changed(userId);
        }
    }

    private Task<T> Write<T>(Func<Db, Task<T>> work, bool bulk = false) => dialect.WriteAsync(work, bulk: bulk);

    private Task Write(Func<Db, Task> work) => Write<bool>(async db => { await work(db); return true; });

    // A request's write: its salt is claimed in the same transaction, or the whole write is refused.
    private async Task<T> Write<T>(SaltClaim claim, Func<Db, Task<T>> work, bool bulk = false)
    {
        if (claim.Claimed) return await Write(work, bulk);
        if (!_salts.TryHold(claim)) throw new ReplayedRequestException();
        try
        {
            var result = await Write(async db =>
            {
                if (!await SqlDialect.InsertSaltAsync(db, claim)) throw new ReplayedRequestException();
                return await work(db);
            }, bulk);
            claim.Claimed = true;
            return result;
        }
        finally
        {
            // Committed, the database refuses it from now on; rolled back, the request may come again.
            _salts.Release(claim);
        }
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
        if (!_salts.TryHold(claim)) return false;
        var fresh = false;
        try
        {
            fresh = await Read(db => db.LongAsync("SELECT COUNT(*) FROM seen_salts WHERE user_id = @u AND salt = @s",
                ("@u", claim.UserId), ("@s", claim.Salt))) == 0;
        }
        finally
        {
            // Seen before, or not known: let it go, as a rolled-back write does.
            if (!fresh) _salts.Release(claim);
        }
        if (!fresh) return false;
        _salts.WriteBehind(claim);
        claim.Claimed = true;
        return true;
    }

    public async Task PruneAsync(long now)
    {
        await DeleteOlder("seen_salts", "user_id, salt", "expires_at", now);
        await DeleteOlder("matches", "id", "expires_at", now);
    }

    public async Task PruneKeptAsync(long resultsBefore, long eventsBefore)
    {
        await DeleteOlder("applied_results", "user_id, result_key", "applied_at", resultsBefore);
        await DeleteOlder("exit_events", "id", "created_at", eventsBefore);
        await DeleteOlder("rejected_runs", "id", "created_at", eventsBefore);
    }

    // In batches of their own transactions, so pruning a large backlog never holds the writer long.
    private async Task DeleteOlder(string table, string key, string time, long before)
    {
        const int batch = 5000;
        while (await Write(db => db.ExecAsync(
                   $"DELETE FROM {table} WHERE ({key}) IN (SELECT {key} FROM {table} WHERE {time} < @t LIMIT {batch})",
                   ("@t", before))) >= batch)
        {
        }
    }

    // Durable before find-opponent answers, with the request's salt: a result can always find its match.
    // Only the writer reads matches, so readers keep their snapshots (a quiet write); the salt stays held
    // until no snapshot from before this commit is left.
    public async Task OpenMatchAsync(SaltClaim claim, string userId, OpenMatch m)
    {
        if (!_salts.TryHold(claim)) throw new ReplayedRequestException();
        try
        {
            await dialect.WriteAsync(async db =>
            {
                if (!await SqlDialect.InsertSaltAsync(db, claim)) throw new ReplayedRequestException();
                return await InsertMatchAsync(db, userId, m);
            }, quiet: true);
        }
        catch
        {
            _salts.Release(claim);
            throw;
        }
        claim.Claimed = true;
        _salts.HoldWritten(claim);
    }

    private static Task<int> InsertMatchAsync(Db db, string userId, OpenMatch m) => db.ExecAsync("""
        INSERT INTO matches (id, user_id, level_id, level_version, participants, opponents, issued_at, expires_at, closed_at)
        VALUES (@id, @u, @l, @v, @p, @o, @i, @e, 0) ON CONFLICT DO NOTHING
        """, ("@id", m.Id), ("@u", userId), ("@l", (long)m.Level.id), ("@v", (long)m.Level.version), ("@p", (long)m.Participants),
        ("@o", m.Opponents), ("@i", m.IssuedAt), ("@e", m.ExpiresAt));


    public async ValueTask DisposeAsync()
    {
        await _salts.DisposeAsync();
        await dialect.DisposeAsync();
    }
}
