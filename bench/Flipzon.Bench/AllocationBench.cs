using System.Diagnostics.Tracing;
using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Race;

namespace Flipzon.Bench;

/// <summary>
/// Bytes allocated per frame while the reference driver races headless through the real game: 1000 racing
/// frames (car started, not yet finished or wrecked) after a whole first level as warm-up, split into the
/// physics step and the rest of the frame. The runtime's allocation sampling (one event per ~100 KB) names the
/// types allocated most, to point at the allocating code. Then the frames of a wreck, until its end page.
/// </summary>
internal static class AllocationBench
{
    private const int Frames = 1000;

    internal sealed class AllocationSampler : EventListener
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
        using var engine = GameLauncher.NewEngine();
        var physics = new CountedPhysics(engine.PhysicsWorld);
        engine.Physics = physics;
        var dir = Directory.CreateTempSubdirectory("flipzon-alloc").FullName;
        using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(["--data-dir", dir, "--autoplay", "5"]));
        int races = 0, frames = 0;
        bool wasRacing = false;
        long total = 0, physicsBytes = 0;
        while (frames < Frames && !engine.QuitRequested)
        {
            bool racing = IsRacing(engine);
            if (racing && !wasRacing) races++;
            wasRacing = racing;
            // The first race warms up the JIT and the pools; only later races count.
            bool count = racing && races >= 2;
            sampler.Recording = count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long physicsBefore = physics.Bytes;
            engine.Tick(1f / 60f);
            if (!count) continue;
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            physicsBytes += physics.Bytes - physicsBefore;
            frames++;
        }
        sampler.Recording = false;
        Console.WriteLine($"racing headless: {total / (double)frames:F1} bytes per frame over {frames} racing frames " +
                          $"(physics step {physicsBytes / (double)frames:F1}, rest of the frame {(total - physicsBytes) / (double)frames:F1})");
        foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(12))
            Console.WriteLine($"  ~{n * 100} KB  {type}");
        Wreck(engine, physics);
    }

    /// <summary>The frames between a wreck and its end page: smoke, and the pieces flying, landing and settling.</summary>
    private static void Wreck(GameEngine engine, CountedPhysics physics)
    {
        for (int i = 0; i < 6000 && !IsRacing(engine) && !engine.QuitRequested; i++) engine.Tick(1f / 60f);
        var race = engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();
        if (race?.Car == null || !IsRacing(engine)) { Console.WriteLine("wreck: no race to wreck"); return; }
        engine.Tick(1f / 60f);
        race.Car.ExplodeCar();
        for (int i = 0; i < 5; i++) engine.Tick(1f / 60f);
        const int wreckFrames = 50; // the page opens a second after the wreck
        long before = GC.GetAllocatedBytesForCurrentThread(), physicsBefore = physics.Bytes;
        for (int i = 0; i < wreckFrames; i++) engine.Tick(1f / 60f);
        long total = GC.GetAllocatedBytesForCurrentThread() - before, physicsBytes = physics.Bytes - physicsBefore;
        Console.WriteLine($"wreck: {total / (double)wreckFrames:F1} bytes per frame over {wreckFrames} frames " +
                          $"(physics step {physicsBytes / (double)wreckFrames:F1}, rest of the frame {(total - physicsBytes) / (double)wreckFrames:F1})");
    }

    private static bool IsRacing(GameEngine engine)
    {
        var race = engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();
        return race?.Car is { } car && race.IsLevelStarted && !car.IsFinished && !car.IsWrecked && !race.EndGamePage.IsShown;
    }
}
