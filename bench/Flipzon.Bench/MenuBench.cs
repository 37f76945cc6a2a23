using System.Diagnostics;
using Flipzon.Desktop;
using Flipzon.Desktop.Backend;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>
/// The online menu's figures: the time from the start of its loading to the menu running (headless, the 0.5 s
/// fade counted as engine time), bytes allocated per frame while it sits idle, and windowed frame times while
/// a finger swipes between the pages and the top bar's coins fly. Run the windowed part under xvfb-run.
/// </summary>
public static class MenuBench
{
    private const int Warmup = 240;
    private const int Frames = 6000;
    /// <summary>One swipe every this many frames, alternating left and right; a coin award every 90 frames.</summary>
    private const int SwipeEvery = 50;
    private const int SwipeFrames = 12;
    private const float IdleAfterSeconds = 10f;

    public static void RunLoad()
    {
        using var engine = GameLauncher.NewEngine();
        using var session = GameLauncher.Launch(engine, Options());
        for (int i = 0; i < 180; i++) engine.Tick(1f / 60f);
        var hub = session.Hub!;
        foreach (string round in new[] { "first", "again" })
        {
            var wall = Stopwatch.StartNew();
            float engineStart = engine.Clock.Time;
            hub.SceneLoadingController.OpenScene(SceneNames.MenuScene);
            double built = 0;
            while (true)
            {
                bool wasMenu = engine.Scenes.ActiveScene.Name == SceneNames.MenuScene;
                engine.Tick(1f / 60f);
                if (!wasMenu && engine.Scenes.ActiveScene.Name == SceneNames.MenuScene) built = wall.Elapsed.TotalMilliseconds;
                // Running: its controller has started (the frame after the build).
                if (wasMenu) break;
            }
            double running = wall.Elapsed.TotalMilliseconds;
            float fade = engine.Clock.Time - engineStart;
            Console.WriteLine($"menu load ({round}): loading start to menu running {running:F0} ms of work " +
                              $"(scene built after {built:F0} ms) + {fade * 1000f:F0} ms of fade at game pace = {running + fade * 1000f:F0} ms");
            hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
            for (int i = 0; i < 120; i++) engine.Tick(1f / 60f);
        }
    }

    /// <summary>The idle online menu, and the idle level menu beside it for what the rest of the game allocates in any scene.</summary>
    public static void RunIdleAllocation()
    {
        IdleAllocation("menu idle headless", "--dev-menu");
        IdleAllocation("level menu idle headless (for comparison)");
    }

    private static void IdleAllocation(string title, params string[] args)
    {
        using var engine = GameLauncher.NewEngine();
        using var backend = new EmbeddedBackend();
        using var session = AsPlayed(engine, backend, args);
        // Past the sign-in and its reports, so the idle menu is what is measured.
        for (int i = 0; i < 60 || engine.Clock.UnscaledTime < IdleAfterSeconds; i++)
        {
            engine.Tick(1f / 60f);
            if (i < 600) Thread.Sleep(1); // the backend answers in its own time
        }
        using var sampler = new AllocationBench.AllocationSampler { Recording = true };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var windows = new long[6];
        for (int i = 0; i < Frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(1f / 60f);
            windows[i * windows.Length / Frames] += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (args.Length > 0)
        {
            // What each page puts in the draw list, and what building it costs.
            var ui = engine.UI;
            var pages = engine.Scenes.ActiveScene.Find("MenuCanvas")?.GetComponent<MainMenuUI>();
            foreach (var page in new[] { MenuPage.MainPage, MenuPage.GaragePage })
            {
                pages?.OpenPage(page);
                for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
                var w = Stopwatch.StartNew();
                for (int i = 0; i < 600; i++) engine.Tick(1f / 60f);
                double tick = w.Elapsed.TotalMilliseconds / 600;
                w.Restart();
                int n = 0;
                for (int i = 0; i < 600; i++) n = ui.BuildDrawList().Count;
                Console.WriteLine($"  {page}: tick {tick:F3} ms, draw list {w.Elapsed.TotalMilliseconds / 600:F3} ms for {n} items");
            }
        }
        Console.WriteLine("  per " + Frames / windows.Length + " frames: " + string.Join(", ", windows));
        sampler.Recording = false;
        Console.WriteLine($"{title}: {bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames, " +
                          $"{windows.Min() / (double)(Frames / windows.Length):F1} in the quietest {Frames / windows.Length} " +
                          "(signed in to the built-in backend, adverts loaded, as a player's idle menu)");
        foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(8))
            Console.WriteLine($"  ~{n * 100} KB  {type}");
    }

    public static void RunWindowed()
    {
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("menu window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var engine = GameLauncher.NewEngine();
        using var backend = new EmbeddedBackend();
        // The level driver keeps the window's own mouse out of the input; it does nothing in the menu.
        string[] args = ["--dev-menu", "--autoplay", "1"];
        using var game = new FlipzonGame(engine, LaunchOptions.Parse(args), fonts, e => AsPlayed(e, backend, args), new StartupTimer(false));
        WindowProbe.FirstFrameUncapped(game);
        // Past the sign-in and its reports, as the headless idle figure is, so the idle menu is what is measured.
        for (int i = 0; i < Warmup || engine.Clock.UnscaledTime < IdleAfterSeconds; i++) game.RunOneFrame();

        var screen = engine.Screen;
        var sw = new Stopwatch();
        var probe = new WindowProbe(game, engine);
        var idle = new double[600];
        probe.Start();
        for (int i = 0; i < idle.Length; i++)
        {
            sw.Restart();
            game.RunOneFrame();
            idle[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(idle);
        Console.WriteLine($"menu window 540x960, idle main page: frame median {idle[idle.Length / 2]:F2} ms, p99 {idle[idle.Length * 99 / 100]:F2} ms");
        Console.WriteLine(probe.Report(idle.Length));
        var times = new double[Frames];
        int swipes = 0;
        bool measuring = false;
        TopBarUI? topBar = null;
        for (int i = 0; i < Warmup + Frames; i++)
        {
            topBar ??= engine.Scenes.ActiveScene.Find("TopBar")?.GetComponent<TopBarUI>();
            int phase = i % SwipeEvery;
            bool left = i / SwipeEvery % 2 == 0;
            if (phase <= SwipeFrames)
            {
                float t = phase / (float)SwipeFrames;
                float x = left ? MathHelper.Lerp(0.8f, 0.3f, t) : MathHelper.Lerp(0.3f, 0.8f, t);
                var point = new Vector2(screen.Width * x, screen.Height * 0.45f);
                engine.Input.SetPointer(phase < SwipeFrames, point);
                if (phase == SwipeFrames) swipes++;
            }
            if (i % 90 == 0 && topBar != null)
            {
                topBar.FreezeGoldUI(true);
                topBar.CollectCoin(250);
            }
            if (i == Warmup) { probe.Start(); measuring = true; }
            sw.Restart();
            game.RunOneFrame();
            if (i >= Warmup) times[i - Warmup] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"menu window 540x960, swiping ({swipes} swipes) with coins flying: frame median {times[Frames / 2]:F2} ms, " +
                          $"p99 {times[Frames * 99 / 100]:F2} ms, max {times[^1]:F2} ms over {Frames} frames");
        if (measuring) Console.WriteLine(probe.Report(Frames));
    }

    /// <summary>
    /// The game as a player has it: the built-in backend in the process (signed in once it answers), adverts that
    /// fill, consent given on an earlier visit (the menu, not its consent popup, is measured).
    /// </summary>
    private static GameSession AsPlayed(GameEngine engine, EmbeddedBackend backend, string[] args)
    {
        var options = LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-menu-bench").FullName, .. args]);
        var session = GameLauncher.Start(engine, GameLauncher.Prepare(options, backend.Start));
        session.Hub!.UserController.SetIsGdprAccepted();
        return session;
    }

    private static LaunchOptions Options(params string[] extra) =>
        LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-menu-bench").FullName, "--ads", "fill=0", .. extra]);
}
