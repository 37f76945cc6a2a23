using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Flipzon.Server.Hosting;

// Kestrel's connection buffers: pinned 4 KB blocks, as its own pool hands out, but the idle ones follow the
// demand. Kestrel's pool keeps every block it ever handed out and lets idle ones go at 1-5 % every 10 s, so
// the buffers that 2,000 clients which never read their replies had filled stayed for many minutes after
// they left. Here at most as many blocks stay idle as are in use (and a floor for quiet times); the rest
// are dropped, and once such a drop is over one collection hands that memory back to the system.
public sealed class ConnectionBuffers : IMemoryPoolFactory<byte>, IDisposable
{
    public const int BlockSize = 4096;
    private readonly int _minIdle;
    private readonly long _collectAfterBytes;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Pool> _pools = [];
    private int _inUse, _idle;
    // Dropped since the last collection.
    private long _dropped;
    private long _collections;

    // minIdle blocks stay for reuse however quiet it is (1,024: 4 MB, a few hundred busy connections' worth);
    // collectAfterBytes of dropped blocks make a collection worth its pause.
    public ConnectionBuffers(int minIdle = 1024, long collectAfterBytes = 16L << 20, TimeSpan? checkEvery = null)
    {
        _minIdle = minIdle;
        _collectAfterBytes = collectAfterBytes;
        _ = ReturnLoop(checkEvery ?? TimeSpan.FromSeconds(2));
    }

    // Set once the host's logging exists, which is after Kestrel is configured.
    public ILogger? Log { get; set; }

    public long DroppedBytes => Interlocked.Read(ref _dropped);
    public long Collections => Interlocked.Read(ref _collections);
    public int IdleBlocks => Volatile.Read(ref _idle);

    private int IdleWanted => Math.Max(_minIdle, Volatile.Read(ref _inUse));

    // Kestrel makes one pool per I/O queue (one a core); they share the counts.
    public MemoryPool<byte> Create(MemoryPoolOptions? options = null)
    {
        var pool = new Pool(this);
        lock (_pools) _pools.Add(pool);
        return pool;
    }

    // Every look: idle blocks beyond what the blocks in use call for are dropped. Dropped blocks are garbage
    // on the pinned heap, which only a full collection frees and which the collector keeps for reuse. When
    // a drop of collectAfterBytes or more has settled (hardly anything more dropped since the last look), the idle
    // blocks go as well (the pinned heap is never compacted: a few kept blocks spread over its regions would
    // keep them all) and one compacting collection returns the memory. Past eight times that while the drop
    // goes on, it collects without waiting. Neither happens in steady play.
    private async Task ReturnLoop(TimeSpan every)
    {
        using var timer = new PeriodicTimer(every);
        long seen = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                lock (_pools) foreach (var pool in _pools) pool.LetGo(Volatile.Read(ref _idle) - IdleWanted);
                var dropped = DroppedBytes;
                // A trickle goes on in quiet play: a pool without idle blocks of its own hands out a new one.
                bool settled = dropped - seen < _collectAfterBytes / 16, large = dropped >= 8 * _collectAfterBytes;
                seen = dropped;
                if (dropped < _collectAfterBytes || !settled && !large) continue;
                if (settled) lock (_pools) foreach (var pool in _pools) pool.LetGo(int.MaxValue);
                dropped = Interlocked.Exchange(ref _dropped, 0);
                seen = 0;
                var before = Environment.WorkingSet;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Interlocked.Increment(ref _collections);
                Log?.LogInformation("{Dropped} MB of connection buffers let go; memory {Before} MB before the collection, {After} MB after",
                    dropped >> 20, before >> 20, Environment.WorkingSet >> 20);
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose() => _stop.Cancel();

    private sealed class Pool(ConnectionBuffers owner) : MemoryPool<byte>
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<Block> _blocks = new();
        private volatile bool _disposed;

        public override int MaxBufferSize => BlockSize;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockSize);
            ObjectDisposedException.ThrowIf(_disposed, this);
            Interlocked.Increment(ref owner._inUse);
            if (_blocks.TryDequeue(out var block))
            {
                Interlocked.Decrement(ref owner._idle);
                return block;
            }
            return new Block(this);
        }

        public void Return(Block block)
        {
            var inUse = Interlocked.Decrement(ref owner._inUse);
            if (!_disposed && Volatile.Read(ref owner._idle) < Math.Max(owner._minIdle, inUse))
            {
                Interlocked.Increment(ref owner._idle);
                _blocks.Enqueue(block);
                return;
            }
            Interlocked.Add(ref owner._dropped, BlockSize);
        }

        // Drops up to count idle blocks.
        public void LetGo(int count)
        {
            for (; count > 0 && _blocks.TryDequeue(out _); count--)
            {
                Interlocked.Decrement(ref owner._idle);
                Interlocked.Add(ref owner._dropped, BlockSize);
            }
        }

        protected override void Dispose(bool disposing)
        {
            _disposed = true;
            LetGo(int.MaxValue);
            lock (owner._pools) owner._pools.Remove(this);
        }
    }

    private sealed class Block(Pool pool) : IMemoryOwner<byte>
    {
        // On the pinned heap, as Kestrel's own: a block a socket holds for long never pins the young heap in place.
        private readonly byte[] _bytes = GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true);

        public Memory<byte> Memory => _bytes;

        public void Dispose() => pool.Return(this);
    }
}
