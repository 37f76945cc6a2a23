using System.Diagnostics;
using Flipzon.Desktop;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Protocol;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

// The global board's list scrolled end to end and back at 10 rows a frame through 10,000 held rows: engine time
// and bytes per frame headless, then frame times and bytes in the window (run that part under xvfb-run).
// Every scrolled frame is followed by one that stands still, so what the rest of the menu allocates meanwhile
// (an offline sign-in's retries) is counted beside the list and not in it.
// BOARDS_SHOTS=DIR saves the window's list at its top, middle and end first; BOARDS_WINDOW_ONLY=1 skips the headless part.
internal static class BoardScrollBench
{
    private const int Rows = 10_000;
    private const float RowsPerFrame = 10f;
    private const int Passes = 3;

    public static void Run()
    {
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        if (Environment.GetEnvironmentVariable("BOARDS_WINDOW_ONLY") == null) Headless(fonts);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) Console.WriteLine("board window: skipped (no DISPLAY; run under xvfb-run)");
        else Windowed(fonts);
    }

    private static LaunchOptions Options(params string[] extra) =>
        LaunchOptions.Parse(["--data-dir", Directory.CreateTempSubdirectory("flipzon-boards").FullName, "--dev-menu", "--ads", "fill=1", .. extra]);

    private static void Headless(UIFonts fonts)
    {
        using var engine = GameLauncher.NewEngine();
        using var session = GameLauncher.Launch(engine, Options());
        PastSignInRetries(engine);
        var content = OpenBoard(session.Hub!, () => engine.Tick(1f / 60f));
        var list = engine.UI.BuildDrawList();
        // What the window's renderer makes of that list: runs of one texture (draw calls at least), what is hidden.
        var plan = new UIDrawPlan { BoldSharesAtlas = fonts.BoldIsRegular };
        plan.Plan(list, engine.Screen.Width, engine.Screen.Height);
        long planStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < 1000; i++) plan.Plan(list, engine.Screen.Width, engine.Screen.Height);
        double planMs = Stopwatch.GetElapsedTime(planStart).TotalMilliseconds / 1000;
        string drawn = $"{list.Count} draw items ({list.Count - plan.Order.Length} hidden, {plan.Runs} runs, the world {(plan.ScreenCovered ? "covered" : "showing")}, " +
                       $"ordered in {planMs:F3} ms)";
        var figures = Scroll(content, () => engine.Tick(1f / 60f));
        Console.WriteLine($"global board headless, {Rows} rows, {RowsPerFrame} rows a frame, {drawn}: {figures}");
    }

    private static void Windowed(UIFonts fonts)
    {
        var engine = GameLauncher.NewEngine();
        GameSession? session = null;
        // The level driver keeps the window's own mouse out of the input.
        var options = Options("--autoplay", "1");
        using var game = new FlipzonGame(engine, options, fonts, e => session = GameLauncher.Launch(e, options), new StartupTimer(false));
        WindowProbe.FirstFrameUncapped(game);
        // Consent given on an earlier visit: the board is measured, not the consent popup over it.
        var hub = session!.Hub!;
        hub.UserController.SetIsGdprAccepted();
        for (int i = 0; i < 240; i++) game.RunOneFrame();
        PastSignInRetries(engine);
        var content = OpenBoard(hub, game.RunOneFrame);
        if (Environment.GetEnvironmentVariable("BOARDS_SHOTS") is { Length: > 0 } shots) Shots(game, content, shots);
        game.Sections = new FrameSections();
        var figures = Scroll(content, game.RunOneFrame, game.Sections.Reset);
        Console.WriteLine($"global board window 540x960, {Rows} rows, {RowsPerFrame} rows a frame: {figures}\n  sections per frame: {game.Sections}");
    }

    /// <summary>The leaderboard popup on the global tab over a board of <see cref="Rows"/> held rows; its content area.</summary>
    private static UIRect OpenBoard(ControllerManager hub, Action frame)
    {
        var holder = new GameObject("Boards");
        GameObject.DontDestroyOnLoad(holder);
        var boards = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = hub.NetworkController;
            l.UserController = hub.UserController;
        });
        frame();
        var reply = new GetMainPageResponseDTO { success = true, endDate = 2_000_000_000, serverTime = 1_900_000_000, myTrophy = 0 };
        for (int i = 1; i <= Rows; i++)
            reply.leaderboard.Add(new PlayerDTO { _id = "p" + i, order = i, nickname = "Racer" + i, trophy = 20_000 - i, country = "de" });
        // Asked as the popup asks; the bench hands the reply in itself.
        boards.GetCurrentLeaderboard();
        boards.OnMainPageReply(reply);
        hub.PopupController.Leaderboard = boards;
        hub.PopupController.ShowLeaderboardPopup(LeaderboardPopup.GlobalTab);
        for (int i = 0; i < 60; i++) frame();
        return ((LeaderboardPopup)hub.PopupController.ActivePopup!).GlobalView.Content;
    }

    /// <summary>BOARDS_SHOTS=DIR: the list at its top, in the middle and at its end, saved before the count starts.</summary>
    private static void Shots(FlipzonGame game, UIRect content, string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, row) in new[] { ("top", 0), ("middle", Rows / 2), ("end", Rows - 20) })
        {
            content.AnchoredPosition = new Vector2(0f, row * LeaderboardBoardView.RowHeight);
            game.RunOneFrame();
            game.SaveNextFrame(Path.Combine(dir, $"board-{name}.png"));
            game.RunOneFrame();
        }
    }

    private static string Scroll(UIRect content, Action frame, Action? countingStarts = null)
    {
        float end = (Rows - 60) * LeaderboardBoardView.RowHeight, step = RowsPerFrame * LeaderboardBoardView.RowHeight;
        int perPass = 2 * ((int)(end / step) + 1);
        var times = new double[perPass * (Passes - 1) + 2];
        var stillTimes = new double[times.Length];
        long scrolled = 0, still = 0;
        int frames = 0;
        using var sampler = new AllocationBench.AllocationSampler();
        // The process's CPU time over the counted frames, every thread (a software GL's rasteriser threads too):
        // less shaken than frame times when the machine is shared.
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpu = TimeSpan.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            bool counted = pass > 0; // the first pass warms the JIT and the row texts' caches
            sampler.Recording = counted;
            if (pass == 1)
            {
                countingStarts?.Invoke();
                process.Refresh();
                cpu = process.TotalProcessorTime;
            }
            for (float y = 0f; y <= end; y += step) Frame(y);
            for (float y = end; y >= 0f; y -= step) Frame(y);

            void Frame(float y)
            {
                content.AnchoredPosition = new Vector2(0f, y);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                frame();
                long t1 = Stopwatch.GetTimestamp();
                long middle = GC.GetAllocatedBytesForCurrentThread();
                frame();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (!counted || frames >= times.Length) return;
                stillTimes[frames] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                times[frames++] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                scrolled += middle - before;
                still += after - middle;
            }
        }
        sampler.Recording = false;
        process.Refresh();
        double cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / (2.0 * frames);
        Array.Sort(times, 0, frames);
        Array.Sort(stillTimes, 0, frames);
        var types = string.Join(", ", sampler.ByType.OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"~{kv.Value * 100} KB {kv.Key}"));
        return $"{frames} scrolled frames, median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, max {times[frames - 1]:F3} ms " +
               $"(still frames between them: median {stillTimes[frames / 2]:F3} ms, p99 {stillTimes[frames * 99 / 100]:F3} ms); " +
               $"CPU {cpuPerFrame:F2} ms a frame, all threads; {scrolled / (double)frames:F1} bytes per scrolled frame, {still / (double)frames:F1} per still frame between them" +
               (types.Length > 0 ? $" (sampled: {types})" : "");
    }

    // Two hours of game time: the offline sign-in's doubling retries are then an hour apart, so none lands
    // among the counted frames.
    private static void PastSignInRetries(GameEngine engine)
    {
        for (int i = 0; i < 2 * 3600 * 60; i++) engine.Tick(1f / 60f);
    }
}
