using System.Diagnostics.Tracing;
using Flipzon.Engine.Core;
using Flipzon.Game.App;

namespace Flipzon.Bench;

/// <summary>
/// Bytes allocated per frame while the reference driver races, headless, and which types the runtime's
/// allocation sampling (one event per ~100 KB) names most, to point at the allocating code.
/// </summary>
internal static class AllocationBench
{
    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        public bool Recording;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var type = e.Payload![i] as string ?? "?";
            lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }

    public static void Run()
    {
        using var sampler = new AllocationSampler();
        using var engine = new GameEngine();
        var dir = Directory.CreateTempSubdirectory("flipzon-alloc").FullName;
        using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(["--data-dir", dir, "--autoplay", "1"]));
        // The driver taps to play after about three seconds; level 1 then races for about thirteen.
        for (int i = 0; i < 300; i++) engine.Tick(1f / 60f);
        const int frames = 500;
        sampler.Recording = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sampler.Recording = false;
        Console.WriteLine($"racing headless: {bytes / (double)frames:F1} bytes per frame over {frames} frames");
        foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(12))
            Console.WriteLine($"  ~{n * 100} KB  {type}");
    }
}
