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
    private const float RacingAfterSeconds = 5f;

    public static void Run() => Run([], "racing level 1");

    /// <summary>The level with the most track objects, in its own theme's scenery.</summary>
    public static void RunCrowded() => Run(["--dev-level", "91"], "racing level 91, the most track objects");

    private static void Run(string[] extraArgs, string what)
    {
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        Headless(extraArgs, what);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) Console.WriteLine("host window: skipped (no DISPLAY; run under xvfb-run)");
        else Windowed(fonts, extraArgs, what);
    }

    private static void Headless(string[] extraArgs, string what)
    {
        using var engine = GameLauncher.NewEngine();
        using var session = GameLauncher.Launch(engine, BenchOptions(extraArgs));
        for (int i = 0; i < Warmup; i++) engine.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) engine.Tick(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"host headless: {bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames ({what})");
    }

    // The reference driver races the level; it taps to play after about three seconds, inside the warm-up.
    private static LaunchOptions BenchOptions(string[] extraArgs) =>
        LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-bench").FullName, "--autoplay", "1", .. extraArgs]);

    private static void Windowed(UIFonts fonts, string[] extraArgs, string what)
    {
        var engine = GameLauncher.NewEngine();
        engine.QuietHeap.Enabled = true; // as the window's host has it
        GameSession? session = null;
        var options = BenchOptions(extraArgs);
        using var game = new FlipzonGame(engine, options, fonts, e => session = GameLauncher.Launch(e, options), new StartupTimer(false));
        WindowProbe.FirstFrameUncapped(game);
        // Frames run as fast as they can here, so the warm-up counts game time too: past the tap, into the race.
        for (int i = 0; i < Warmup || engine.Clock.UnscaledTime < RacingAfterSeconds; i++) game.RunOneFrame();
        var times = new double[Frames];
        var sw = new Stopwatch();
        var probe = new WindowProbe(game, engine);
        probe.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            game.RunOneFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"host window 540x960: frame median {times[Frames / 2]:F2} ms, p99 {times[Frames * 99 / 100]:F2} ms, " +
                          $"{bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames ({what})");
        Console.WriteLine(probe.Report(Frames));
    }
}
