using Flipzon.Server.Hosting;

namespace Flipzon.Server.Tests;

// Kestrel's connection buffers come from this pool: idle blocks beyond the demand must be let go (and
// counted), or the memory slow clients took stays after they leave.
public sealed class ConnectionBuffersTests
{
    [Fact]
    public void Idle_blocks_follow_the_blocks_in_use_and_are_reused()
    {
        using var buffers = new ConnectionBuffers(minIdle: 4, collectAfterBytes: long.MaxValue, checkEvery: TimeSpan.FromHours(1));
        using var pool = buffers.Create();
        Assert.Equal(ConnectionBuffers.BlockSize, pool.MaxBufferSize);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(ConnectionBuffers.BlockSize + 1));

        var rented = Enumerable.Range(0, 10).Select(_ => pool.Rent()).ToArray();
        Assert.All(rented, b => Assert.Equal(ConnectionBuffers.BlockSize, b.Memory.Length));
        foreach (var b in rented) b.Dispose();
        // A block comes back to stay while fewer are idle than in use (or than the floor of four).
        Assert.Equal(5, buffers.IdleBlocks);
        Assert.Equal(5L * ConnectionBuffers.BlockSize, buffers.DroppedBytes);

        var kept = rented.Take(5).Select(b => b.Memory).ToArray();
        var again = Enumerable.Range(0, 5).Select(_ => pool.Rent()).ToArray();
        Assert.All(again, b => Assert.Contains(kept, m => m.Equals(b.Memory)));
        Assert.Equal(0, buffers.IdleBlocks);
        foreach (var b in again) b.Dispose();
    }

    [Fact]
    public async Task A_large_drop_is_collected_once_it_has_settled_and_leaves_no_idle_block()
    {
        using var buffers = new ConnectionBuffers(minIdle: 0, collectAfterBytes: 64 * ConnectionBuffers.BlockSize, checkEvery: TimeSpan.FromMilliseconds(50));
        using var pool = buffers.Create();
        // Below the threshold nothing is collected, though the idle blocks are let go as nothing is in use.
        foreach (var b in Enumerable.Range(0, 10).Select(_ => pool.Rent()).ToArray()) b.Dispose();
        await Task.Delay(300);
        Assert.Equal(0, buffers.Collections);
        Assert.Equal(0, buffers.IdleBlocks);

        foreach (var b in Enumerable.Range(0, 200).Select(_ => pool.Rent()).ToArray()) b.Dispose();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (buffers.Collections == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(1, buffers.Collections);
        Assert.Equal(0, buffers.DroppedBytes);
        Assert.Equal(0, buffers.IdleBlocks);
        // Quiet from then on: no more collections.
        await Task.Delay(300);
        Assert.Equal(1, buffers.Collections);
    }
}
