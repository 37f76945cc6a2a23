using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Flipzon.Server.Storage;

// One file in the data folder, write-ahead log. SQLite has one writer, so writes go through one
// open connection with group commit: the operations waiting together share one transaction, each
// inside its own savepoint (a failing one rolls back alone), and none is answered before the commit.
// synchronous=NORMAL survives a killed process; only a power cut can lose the last commits.
public sealed class SqliteDialect : SqlDialect
{
    private const int KeptReaders = 256, MaxBatch = 256;
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writing;

    private abstract class Job
    {
        public abstract Task Run(DbConnection c, DbTransaction tx);
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;
        public Task<T> Done => _done.Task;

        public override async Task Run(DbConnection c, DbTransaction tx)
        {
            try { _result = await work(c, tx); }
            catch (Exception e) { _error = e; throw; }
        }

        public override void Commit()
        {
            if (_error is null) _done.TrySetResult(_result!);
            else _done.TrySetException(_error);
        }

        public override void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }

    static SqliteDialect()
    {
        // Each connection is used by one operation at a time, so SQLite's own mutexes and its
        // global allocation counter only make parallel readers queue behind each other.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_shutdown();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD);
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
        SQLitePCL.raw.sqlite3_initialize();
    }

    public SqliteDialect(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString();
        _writer = Open();
        using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        _writing = Task.Run(WriteLoop);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override string ForUpdate => "";

    public override ValueTask<Lease> ReadAsync()
    {
        var c = _readers.TryTake(out var kept) ? kept : Open();
        return ValueTask.FromResult(new Lease(c, GiveBack));
    }

    private ValueTask GiveBack(DbConnection c)
    {
        if (_readers.Count < KeptReaders) _readers.Add((SqliteConnection)c);
        else c.Dispose();
        return ValueTask.CompletedTask;
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var job = new Job<T>(work);
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteDialect));
        return job.Done;
    }

    private async Task WriteLoop()
    {
        var batch = new List<Job>(MaxBatch);
        while (await _jobs.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job)) batch.Add(job);
            try
            {
                using var tx = _writer.BeginTransaction();
                foreach (var job in batch)
                {
                    Exec(tx, "SAVEPOINT op");
                    try
                    {
                        await job.Run(_writer, tx);
                        Exec(tx, "RELEASE op");
                    }
                    catch (Exception)
                    {
                        Exec(tx, "ROLLBACK TO op");
                        Exec(tx, "RELEASE op");
                    }
                }
                tx.Commit();
                foreach (var job in batch) job.Commit();
            }
            catch (Exception e)
            {
                foreach (var job in batch) job.Fail(e);
            }
        }
    }

    private void Exec(SqliteTransaction tx, string sql)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public override async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _writing;
        _writer.Dispose();
        while (_readers.TryTake(out var c)) c.Dispose();
    }
}
