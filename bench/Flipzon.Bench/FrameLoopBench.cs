/*
 * Ticks a hand-built scene at a fixed 1/60 s, first uncounted as a warm-up, then 1000 times
 * between two readings of the clock and of the calling thread's allocated bytes.
 */
using System.Diagnostics;
using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>Cost and allocation of the frame loop with an idle scene: a few hundred objects, updaters and a routine.</summary>
internal static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation += 1f;
        protected override void FixedUpdate() => Transform.LocalPosition += Vector3.UnitX * 0.001f;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Outlasts the run: 6000 ticks of 1/60 s make 100 s, so the routine stays suspended
        /// throughout.
        /// </summary>
        private static readonly Flipzon.Engine.Routines.WaitForSeconds Wait = new(1000f);
        protected override void Start() => StartRoutine(Body());
        private static System.Collections.IEnumerator Body() { yield return Wait; }
    }

    public static void Run()
    {
        using var engine = new GameEngine();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("o" + i);
            // Indices 0, 3 and so on up to 297 match, so 100 of the 300 objects move.
            if (i % 3 == 0) go.AddComponent<Spinner>();
        }
        new GameObject("w").AddComponent<Waiter>();

        for (int i = 0; i < 5000; i++) engine.Tick(1f / 60f);
        const int frames = 1000;
        var sw = new Stopwatch();
        // Read once the stopwatch exists but before it starts, so its own allocation is not
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) engine.Tick(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"idle scene: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes} bytes allocated over {frames} frames ({(double)bytes / frames:F1} per frame)");
    }
}
