using System.Runtime;
using Flipzon.Engine.Core;

namespace Flipzon.Engine.Tests.Core;

// The region is the process's: these tests run alone, so no other test's allocation ends it under them.
[CollectionDefinition(nameof(QuietHeapTests), DisableParallelization = true)]
public sealed class QuietHeapCollection;

[Collection(nameof(QuietHeapTests))]
public sealed class QuietHeapTests
{
    private const long Budget = 64L << 20;

    [Fact]
    public void OffItNeverEntersAndOnOneEngineHoldsTheRegionAtATime()
    {
        using var a = new GameEngine();
        var b = new GameEngine();
        Assert.False(a.QuietHeap.Enter(Budget));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        a.QuietHeap.Enabled = b.QuietHeap.Enabled = true;
        Assert.True(a.QuietHeap.Enter(Budget));
        Assert.True(a.QuietHeap.Holding);
        // Entering again (the level's race after the match countdown) keeps the one region.
        Assert.True(a.QuietHeap.Enter(Budget));
        Assert.False(b.QuietHeap.Enter(Budget));
        b.QuietHeap.Leave();
        Assert.True(a.QuietHeap.Holding);

        a.QuietHeap.Leave();
        a.QuietHeap.Leave();
        Assert.False(a.QuietHeap.Holding);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.True(b.QuietHeap.Enter(Budget));
        b.Dispose();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.True(a.QuietHeap.Enter(Budget));
        a.QuietHeap.Leave();
    }

    [Fact]
    public void ARaceThatAllocatesPastItsBudgetHasItsCollectionAndLeavesCleanly()
    {
        using var engine = new GameEngine();
        engine.QuietHeap.Enabled = true;
        Assert.True(engine.QuietHeap.Enter(1L << 20));
        var keep = new List<byte[]>();
        for (int i = 0; i < 64; i++) keep.Add(new byte[64 * 1024]);
        Assert.False(engine.QuietHeap.Holding);
        engine.QuietHeap.Leave();
        // And the next race gets its region again.
        Assert.True(engine.QuietHeap.Enter(Budget));
        engine.QuietHeap.Leave();
        GC.KeepAlive(keep);
    }
}
