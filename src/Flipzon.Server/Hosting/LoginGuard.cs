using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Flipzon.Server.Hosting;

// Password hashing is the one thing a client can make expensive: a few checks at once across the
// process with a short queue (refused beyond it), and an account that keeps getting wrong passwords
// is refused without a check for a doubling while. Both live in this process only.
public sealed class LoginGuard : IDisposable
{
    private readonly ConcurrencyLimiter _hashing;
    private readonly ConcurrentDictionary<string, (int Failures, long Until)> _failures = new();
    private readonly int _freeFailures;
    private readonly TimeProvider _clock;
    private const int MaxTracked = 100_000;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(15);

    public LoginGuard(ServerOptions o)
    {
        _clock = o.Clock;
        _freeFailures = Math.Max(1, o.LoginFailuresBeforeBackoff);
        _hashing = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = o.HashingConcurrency > 0 ? o.HashingConcurrency : Math.Max(1, Environment.ProcessorCount / 4),
            QueueLimit = Math.Max(0, o.HashingQueue),
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    // Not admitted when the hashing queue is full: the caller answers 429.
    public async Task<(bool Admitted, T Value)> HashAsync<T>(Func<T> work, CancellationToken cancel)
    {
        using var lease = await _hashing.AcquireAsync(1, cancel);
        return lease.IsAcquired ? (true, work()) : (false, default!);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public bool IsBackingOff(string userId) => _failures.TryGetValue(userId, out var f) && f.Until > Now;

    // Only for accounts that exist, so made-up ids cost no memory.
    public void Failed(string userId)
    {
        if (_failures.Count >= MaxTracked) Forget();
        _failures.AddOrUpdate(userId, _ => (1, 0), (_, f) =>
        {
            var failures = f.Failures + 1;
            if (failures < _freeFailures) return (failures, 0);
            var wait = TimeSpan.FromSeconds(Math.Min(Math.Pow(2, failures - _freeFailures), MaxBackoff.TotalSeconds));
            return (failures, Now + (long)wait.TotalMilliseconds);
        });
    }

    public void Succeeded(string userId) => _failures.TryRemove(userId, out _);

    // Drops accounts whose wait ended long ago; a full table starts over rather than grow.
    private void Forget()
    {
        var before = Now - (long)MaxBackoff.TotalMilliseconds;
        foreach (var (id, f) in _failures)
            if (f.Until < before) _failures.TryRemove(id, out _);
        if (_failures.Count >= MaxTracked) _failures.Clear();
    }

    public void Dispose() => _hashing.Dispose();
}
