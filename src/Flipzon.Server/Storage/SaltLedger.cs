using System.Collections.Concurrent;

namespace Flipzon.Server.Storage;

// The salts this process is answering or has just answered. A request that only reads is answered
// once its salt is held here (a second copy is refused at once) and found nowhere in the database;
// the salt reaches the database behind it, in batches, a few milliseconds later. A replayed read
// changes nothing, so the only cost of that delay is the short window in which another process, or
// this one after a crash, would answer a copy. Writes hold their salt here only while their own
// transaction claims it in the database.
public sealed class SaltLedger : IAsyncDisposable
{
    private const int MaxBatch = 4096;
    private long _retryAt;
    private readonly ConcurrentDictionary<(string UserId, string Salt), bool> _held = new();
    private readonly ConcurrentQueue<SaltClaim> _unwritten = new();
    // Written salts stay held a while: a reader's snapshot taken just before their commit misses them.
    private readonly ConcurrentQueue<(SaltClaim Claim, long ForgetAt)> _written = new();
    private readonly Func<IReadOnlyList<SaltClaim>, Task> _write;
    private readonly TimeSpan _every;
    private readonly long _keepMs, _retryAfterMs;
    // Set once the host's logging exists, which is after the store opens.
    public ILogger? Log { get; set; }
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _writing;

    // After a failed write the next tries wait retryAfter, so a lost database is not hammered.
    public SaltLedger(Func<IReadOnlyList<SaltClaim>, Task> write, TimeSpan every, TimeSpan keepWritten, TimeSpan retryAfter)
    {
        _retryAfterMs = (long)retryAfter.TotalMilliseconds;
        _write = write;
        _every = every;
        _keepMs = (long)keepWritten.TotalMilliseconds;
        _writing = Task.Run(WriteLoop);
    }

    // False when this process holds the salt already.
    public bool TryHold(SaltClaim claim) => _held.TryAdd((claim.UserId, claim.Salt), true);

    public void Release(SaltClaim claim) => _held.TryRemove((claim.UserId, claim.Salt), out _);

    // A salt its own request's write has just committed: held as long as a written batch's are.
    public void HoldWritten(SaltClaim claim) => _written.Enqueue((claim, Environment.TickCount64 + _keepMs));

    // The held salt of an answered read, to be written with the next batch.
    public void WriteBehind(SaltClaim claim) => _unwritten.Enqueue(claim);

    private async Task WriteLoop()
    {
        using var timer = new PeriodicTimer(_every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) await WriteOnce();
        }
        catch (OperationCanceledException) { }
    }

    // Writes what is waiting; on failure the batch stays waiting (and held) for the next round.
    public async Task WriteOnce()
    {
        Forget();
        if (Environment.TickCount64 < Volatile.Read(ref _retryAt)) return;
        while (!_unwritten.IsEmpty)
        {
            var batch = new List<SaltClaim>(Math.Min(_unwritten.Count, MaxBatch));
            while (batch.Count < MaxBatch && _unwritten.TryDequeue(out var claim)) batch.Add(claim);
            try { await _write(batch); }
            catch (Exception e)
            {
                foreach (var claim in batch) _unwritten.Enqueue(claim);
                Volatile.Write(ref _retryAt, Environment.TickCount64 + _retryAfterMs);
                Log?.LogWarning("Writing {Count} read salts failed, retrying: {Error}", batch.Count, e.Message);
                return;
            }
            var forgetAt = Environment.TickCount64 + _keepMs;
            foreach (var claim in batch) _written.Enqueue((claim, forgetAt));
        }
    }

    private void Forget()
    {
        var now = Environment.TickCount64;
        while (_written.TryPeek(out var w) && w.ForgetAt <= now && _written.TryDequeue(out w)) Release(w.Claim);
    }

    // Writes every waiting salt before the store closes.
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _writing;
        await WriteOnce();
        _stop.Dispose();
    }
}
