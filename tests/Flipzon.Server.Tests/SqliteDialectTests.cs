using Flipzon.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Flipzon.Server.Tests;

// Writes share one commit and readers keep their snapshot between leases: a failing write must still
// roll back alone, and a kept snapshot must never hide this process's own commits nor keep the log
// from being copied into the database and started over.
public sealed class SqliteDialectTests : IAsyncLifetime
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "flipzon-readers-" + Guid.NewGuid().ToString("N") + ".db");
    private SqliteDialect _dialect = null!;

    public async Task InitializeAsync()
    {
        _dialect = new SqliteDialect(_path);
        await _dialect.WriteAsync(async db =>
        {
            await db.ExecAsync("CREATE TABLE t (v BIGINT NOT NULL)");
            return await db.ExecAsync("INSERT INTO t (v) VALUES (1)");
        });
    }

    private async Task<long> ReadAsync()
    {
        await using var lease = await _dialect.ReadAsync();
        return await lease.Db.LongAsync("SELECT v FROM t");
    }

    private Task<int> SetAsync(long v, bool quiet = false) => _dialect.WriteAsync(db => db.ExecAsync("UPDATE t SET v = @v", ("@v", v)), quiet);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failing_write_in_a_shared_commit_rolls_back_alone(bool bulk)
    {
        await _dialect.WriteAsync(db => db.ExecAsync("CREATE TABLE k (id BIGINT PRIMARY KEY)"));
        // The first write holds the writer so the others queue up and commit together.
        var first = _dialect.WriteAsync(db => { Thread.Sleep(100); return db.ExecAsync("INSERT INTO k (id) VALUES (0)"); });
        var rest = Enumerable.Range(1, 20).Select(i => _dialect.WriteAsync(async db =>
        {
            await db.ExecAsync("INSERT INTO k (id) VALUES (@i)", ("@i", (long)i));
            return i == 7 ? throw new InvalidOperationException("seven") : i;
        }, bulk: bulk)).ToList();
        await first;
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => rest[6]);
        Assert.Equal("seven", failed.Message);
        foreach (var write in rest.Where((_, i) => i != 6)) await write;
        await using var lease = await _dialect.ReadAsync();
        Assert.Equal(20, await lease.Db.LongAsync("SELECT COUNT(*) FROM k"));
        Assert.Equal(0, await lease.Db.LongAsync("SELECT COUNT(*) FROM k WHERE id = 7"));
    }

    [Fact]
    public async Task A_short_write_waits_behind_one_group_of_bulk_writes_at_most()
    {
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The first write holds the writer while the rest queue up: forty bulk writes, then a short one.
        var first = _dialect.WriteAsync(_ => { Thread.Sleep(100); return Task.FromResult(0); });
        var bulk = Enumerable.Range(0, 40).Select(i => _dialect.WriteAsync(_ => { ran.Enqueue("bulk"); return Task.FromResult(i); }, bulk: true)).ToList();
        var brief = _dialect.WriteAsync(_ => { ran.Enqueue("short"); return Task.FromResult(-1); });
        await first;
        await Task.WhenAll(bulk.Append(brief));
        var order = ran.ToArray();
        Assert.Equal(41, order.Length);
        Assert.InRange(Array.IndexOf(order, "short"), 0, 8);
    }

    [Fact]
    public async Task A_read_after_a_commit_sees_it_and_a_quiet_commit_shows_once_the_snapshot_ages()
    {
        Assert.Equal(1, await ReadAsync());
        await SetAsync(2);
        Assert.Equal(2, await ReadAsync());
        await SetAsync(3, quiet: true);
        await Task.Delay(100);
        Assert.Equal(3, await ReadAsync());
    }

    [Fact]
    public async Task An_idle_readers_snapshot_ends_so_the_log_can_start_over()
    {
        await SetAsync(2);
        Assert.Equal(2, await ReadAsync());
        await Task.Delay(400);
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(r.Read());
        Assert.Equal(0, r.GetInt64(0)); // not blocked by a reader
    }

    public async Task DisposeAsync()
    {
        await _dialect.DisposeAsync();
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(_path + suffix);
    }
}
