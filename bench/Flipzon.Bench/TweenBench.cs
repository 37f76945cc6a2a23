using System.Diagnostics;
using Flipzon.Engine.Tweening;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>Steady-state cost of the tween runner: a menu's worth of looping tweens, a sequence and shakes.</summary>
internal static class TweenBench
{
    public static void Run()
    {
        var runner = new Tweener();
        float sink = 0f;
        Vector3 scale = Vector3.One;
        for (int i = 0; i < 200; i++)
            runner.Float(0f, 1f, 0.5f + i * 0.01f, v => sink += v).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        runner.Sequence()
            .Append(runner.Float(0f, 1f, 1f, v => sink += v))
            .AppendCallback(() => sink += 1f)
            .Join(runner.To(() => scale, v => scale = v, new Vector3(2f), 1f))
            .SetLoops(-1);
        for (int i = 0; i < 20; i++)
            runner.ShakeScale(() => scale, v => scale = v, 0.2f, 0.3f).SetLoops(-1);

        const int frames = 10_000;
        for (int i = 0; i < 20_000; i++) runner.Update(1f / 60f); // warm up past tiered compilation
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) runner.Update(1f / 60f);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"tweens: {runner.ActiveCount} running, {watch.Elapsed.TotalMicroseconds / frames:F1} us/frame, " +
                          $"{allocated} bytes allocated over {frames} frames (target 0) [{sink > 0f}]");
    }
}
