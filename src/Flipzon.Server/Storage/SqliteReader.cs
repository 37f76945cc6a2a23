namespace Flipzon.Server.Storage;

// A reading connection that keeps one read transaction, with its snapshot and page cache, from one
// lease to the next: starting a read transaction costs several file-lock calls, and a new snapshot
// after any commit empties the page cache. The snapshot is replaced once the writer has committed
// something reads must see, or once it is older than MaxAgeMs.
internal sealed class SqliteReader(Db db)
{
    // How long a snapshot lasts while this process commits nothing reads must see: up to this long
    // another process's commits to the same file go unseen.
    private const long MaxAgeMs = 50;
    // Created for the lease that opened it.
    private int _busy = 1;
    private bool _open;
    private long _generation, _startedAt;

    public Db Db => db;

    // Waits out the checkpoint thread, which holds an idle reader only for a moment.
    public void Acquire()
    {
        var spin = new SpinWait();
        while (!TryAcquire()) spin.SpinOnce();
    }

    public bool TryAcquire() => Interlocked.CompareExchange(ref _busy, 1, 0) == 0;

    public void Release() => Volatile.Write(ref _busy, 0);

    public void Refresh(long generation)
    {
        var now = Environment.TickCount64;
        if (_open && _generation == generation && now - _startedAt < MaxAgeMs) return;
        End();
        db.ExecAsync("BEGIN").GetAwaiter().GetResult();
        _open = true;
        _generation = generation;
        _startedAt = now;
    }

    public void EndIfOld()
    {
        if (_open && Environment.TickCount64 - _startedAt >= MaxAgeMs) End();
    }

    public void End()
    {
        if (!_open) return;
        _open = false;
        db.ExecAsync("COMMIT").GetAwaiter().GetResult();
    }
}
