using System.Diagnostics;
using Flipzon.Desktop;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.App;

namespace Flipzon.Bench;

/// <summary>
/// The host's frame figures: time per windowed frame (update, draw submission, present) and bytes allocated
/// per frame, windowed and headless. Run the windowed part under xvfb-run.
/// </summary>
public static class HostBench
{
    private const int Warmup = 240;
    private const int Frames = 1000;

    public static void Run()
    {
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        Headless();
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) Console.WriteLine("host window: skipped (no DISPLAY; run under xvfb-run)");
        else Windowed(fonts);
    }

    private static void Headless()
    {
        using var engine = new GameEngine();
        using var session = GameLauncher.Launch(engine, BenchOptions());
        for (int i = 0; i < Warmup; i++) engine.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) engine.Tick(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"host headless: {bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames (racing level 1)");
    }

    // The reference driver races level 1; it taps to play after about three seconds, inside the warm-up.
    private static LaunchOptions BenchOptions() =>
        LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-bench").FullName, "--autoplay", "1"]);

    private static void Windowed(UIFonts fonts)
    {
        var engine = new GameEngine();
        GameSession? session = null;
        var options = BenchOptions();
        using var game = new FlipzonGame(engine, options, fonts, e => session = GameLauncher.Launch(e, options), new StartupTimer(false));
        game.IsFixedTimeStep = false;
        game.RunOneFrame();
        for (int i = 0; i < Warmup; i++) game.RunOneFrame();
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            game.RunOneFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"host window 540x960: frame median {times[Frames / 2]:F2} ms, p99 {times[Frames * 99 / 100]:F2} ms, " +
                          $"{bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames (racing level 1)");
    }
}
