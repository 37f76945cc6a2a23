using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Flipzon.Server.Storage;

// One file in the data folder, write-ahead log. SQLite has one writer, so writes go through one
// open connection with group commit: the operations waiting together share one transaction (a failing
// one rolls back alone, see Commit), and none is answered before the commit. Bulk writes (settling
// match results, each a dozen statements) commit in groups of their own, taking turns with the short
// ones, so a find-opponent's write waits for at most one such group instead of everything queued.
// synchronous=NORMAL survives a killed process; only a power cut can lose the last commits.
public sealed class SqliteDialect : SqlDialect
{
    // A settled result costs the writer about a quarter of a millisecond: two of them are as long as a
    // find-opponent's write may wait behind them (eight took a third off its rate under saturation).
    private const int KeptReaders = 256, MaxBatch = 256, MaxBulkBatch = 2;
    // Copying the log into the database (and its two fsyncs) happens on a thread of its own, so
    // the writer never waits for the disk. Under steady load that checkpoint never finishes the
    // whole log (new commits and readers' snapshots keep some of it), so the log cannot start over.
    // When it has grown this far the writer waits once for the readers and the last frames, and the
    // log starts from its beginning. SQLite's own automatic checkpoint would instead run on every
    // commit past the limit, each with its fsyncs.
    private const int WriterCheckpointPages = 50_000;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);
    private readonly string _connectionString;
    private readonly Db _writer;
    // A queue, not a bag: a bag's stealing between threads locks, and every request takes a reader.
    private readonly ConcurrentQueue<SqliteReader> _readers = new();
    private int _idleReaders;
    // Every open reader, idle or not, so the checkpoint thread can end the snapshots idle ones keep.
    private readonly ConcurrentDictionary<SqliteReader, bool> _allReaders = new();
    // Counts the commits this process's reads must see; a reader whose snapshot is older starts a new one.
    private long _generation;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writing, _checkpointing;
    private readonly CancellationTokenSource _stop = new();
    // The log's length in pages as the checkpoint thread last saw it, and how often the writer has
    // started it over (a length seen before a restart is stale).
    private long _logPages, _restarts;

    private abstract class Job
    {
        public bool Quiet { get; init; }
        public bool Bulk { get; init; }
        // False when the work threw; the error is kept for its caller.
        public abstract bool TryRun(Db db);
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    // SQLite answers synchronously, so the work's task has finished when it returns.
    private sealed class Job<T>(Func<Db, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;
        public Task<T> Done => _done.Task;

        public override bool TryRun(Db db)
        {
            _error = null;
            try
            {
                _result = work(db).GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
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
        // Savepoint journals of a large batch stay in memory; the writer starts the log over itself (RestartLog).
        Exec(_writer, $"PRAGMA journal_mode=WAL; PRAGMA temp_store=MEMORY; PRAGMA wal_autocheckpoint=0;" +
            // The only writer's cache stays valid, so the pages every write touches stay in memory; 16 MB of
            // it, since SQLite sweeps the whole cache's table at commits, which at 64 MB took a seventh of the
            // writer's time and a tenth of find-opponent's rate while results were settled.
            " PRAGMA cache_size=-16000;");
        // Its own thread: the writer runs every write back to back and never waits on the thread pool.
        _writing = new Thread(WriteLoop) { IsBackground = true, Name = "SQLite writer" };
        _writing.Start();
        _checkpointing = new Thread(CheckpointLoop) { IsBackground = true, Name = "SQLite checkpoint" };
        _checkpointing.Start();
    }

    private Db Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        var db = new Db(c, keepCommands: true);
        Exec(db, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
        return db;
    }

    private static void Exec(Db db, string sql) => db.ExecAsync(sql).GetAwaiter().GetResult();

    public override string ForUpdate => "";

    public override ValueTask<Lease> ReadAsync()
    {
        SqliteReader reader;
        if (_readers.TryDequeue(out var kept))
        {
            Interlocked.Decrement(ref _idleReaders);
            (reader = kept).Acquire();
        }
        else _allReaders.TryAdd(reader = new SqliteReader(Open()), true);
        try { reader.Refresh(Volatile.Read(ref _generation)); }
        catch (SqliteException)
        {
            Drop(reader);
            throw;
        }
        return ValueTask.FromResult(new Lease(reader.Db, _ => GiveBack(reader)));
    }

    private ValueTask GiveBack(SqliteReader reader)
    {
        if (Volatile.Read(ref _idleReaders) >= KeptReaders) return Drop(reader);
        reader.Release();
        Interlocked.Increment(ref _idleReaders);
        _readers.Enqueue(reader);
        return ValueTask.CompletedTask;
    }

    private ValueTask Drop(SqliteReader reader)
    {
        _allReaders.TryRemove(reader, out _);
        return reader.Db.DisposeAsync();
    }

    public override Task<T> WriteAsync<T>(Func<Db, Task<T>> work, bool quiet = false, bool bulk = false)
    {
        var job = new Job<T>(work) { Quiet = quiet, Bulk = bulk };
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteDialect));
        return job.Done;
    }

    private void WriteLoop()
    {
        var batch = new List<Job>(MaxBatch);
        Queue<Job> short_ = new(), bulk = new();
        var bulkTurn = false;
        while (short_.Count + bulk.Count > 0 || _jobs.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (_jobs.Reader.TryRead(out var job)) (job.Bulk ? bulk : short_).Enqueue(job);
            // Short writes and bulk groups take turns: neither waits behind more than one of the other.
            var lane = bulk.Count > 0 && (bulkTurn || short_.Count == 0) ? bulk : short_;
            bulkTurn = lane == short_;
            batch.Clear();
            while (batch.Count < (lane == bulk ? MaxBulkBatch : MaxBatch) && lane.TryDequeue(out var next)) batch.Add(next);
            if (batch.Count == 0) continue;
            if (!Commit(batch, savepoints: false)) Commit(batch, savepoints: true);
            if (Volatile.Read(ref _logPages) > WriterCheckpointPages) RestartLog();
        }
    }

    // Most batches have no failing operation, so they run without savepoints: a savepoint copies every
    // page its operation touches first, which costs about as much as the operation. When one fails,
    // the batch is rolled back and runs again with each operation in its own savepoint, so the failing
    // one rolls back alone. False when the batch was rolled back for that second run.
    private bool Commit(List<Job> batch, bool savepoints)
    {
        try
        {
            using var tx = ((SqliteConnection)_writer.Connection).BeginTransaction();
            _writer.Transaction = tx;
            foreach (var job in batch)
            {
                if (!savepoints)
                {
                    if (job.TryRun(_writer)) continue;
                    tx.Rollback();
                    return false;
                }
                Exec(_writer, "SAVEPOINT op");
                if (!job.TryRun(_writer)) Exec(_writer, "ROLLBACK TO op");
                Exec(_writer, "RELEASE op");
            }
            tx.Commit();
            // Before any waiting request goes on: its next read must see this commit.
            if (batch.Exists(j => !j.Quiet)) Interlocked.Increment(ref _generation);
            foreach (var job in batch) job.Commit();
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Fail(e);
        }
        finally
        {
            _writer.Transaction = null;
        }
        return true;
    }

    private void RestartLog()
    {
        Interlocked.Increment(ref _restarts);
        Volatile.Write(ref _logPages, 0);
        // The restart waits for every reader still on the log: busy ones take a new snapshot with
        // their next lease, idle ones let theirs go now.
        Interlocked.Increment(ref _generation);
        EndIdleSnapshots(all: true);
        try { Checkpoint(_writer, "RESTART"); }
        catch (SqliteException) { } // a failing disk: the next long log tries again
    }

    // The log's length in pages after copying what it can into the database.
    private static long Checkpoint(Db db, string mode) =>
        db.ListAsync($"PRAGMA wal_checkpoint({mode});", r => r.GetInt64(1)).GetAwaiter().GetResult()[0];

    private void CheckpointLoop()
    {
        var db = Open();
        try
        {
            while (!_stop.Token.WaitHandle.WaitOne(CheckpointEvery))
                try
                {
                    EndIdleSnapshots();
                    var restarts = Volatile.Read(ref _restarts);
                    var pages = Checkpoint(db, "PASSIVE");
                    if (Volatile.Read(ref _restarts) == restarts) Volatile.Write(ref _logPages, pages);
                }
                catch (SqliteException) { } // busy or failing disk: tried again shortly
        }
        finally { db.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    // An idle reader's snapshot would keep the log from being copied and started over.
    private void EndIdleSnapshots(bool all = false)
    {
        foreach (var reader in _allReaders.Keys)
            if (reader.TryAcquire())
                try
                {
                    if (all) reader.End();
                    else reader.EndIfOld();
                }
                catch (SqliteException) { } // its next lease fails to begin and drops it
                finally { reader.Release(); }
    }

    public override async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _stop.CancelAsync();
        await Task.Run(_writing.Join);
        await Task.Run(_checkpointing.Join);
        await _writer.DisposeAsync();
        while (_readers.TryDequeue(out var reader)) await Drop(reader);
    }
}
