using System.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Protocol;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

// The global board's list scrolled end to end and back at 10 rows a frame through 10,000 held rows, headless:
// engine time per frame and bytes our code allocates per frame once the row pool is warm.
internal static class BoardScrollBench
{
    private const int Rows = 10_000;
    private const float RowsPerFrame = 10f;

    public static void Run()
    {
        using var engine = GameLauncher.NewEngine();
        var dir = Directory.CreateTempSubdirectory("flipzon-boards").FullName;
        using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(["--data-dir", dir, "--dev-menu", "--ads", "fill=0"]));
        for (int i = 0; i < 120; i++) engine.Tick(1f / 60f);
        var hub = session.Hub!;
        var holder = new GameObject("Boards");
        GameObject.DontDestroyOnLoad(holder);
        var boards = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = hub.NetworkController;
            l.UserController = hub.UserController;
        });
        engine.Tick(1f / 60f);
        var reply = new GetMainPageResponseDTO { success = true, endDate = 2_000_000_000, serverTime = 1_900_000_000, myTrophy = 0 };
        for (int i = 1; i <= Rows; i++)
            reply.leaderboard.Add(new PlayerDTO { _id = "p" + i, order = i, nickname = "Racer" + i, trophy = 20_000 - i, country = "de" });
        // Asked as the popup asks; the bench hands the reply in itself.
        boards.GetCurrentLeaderboard();
        boards.OnMainPageReply(reply);
        hub.PopupController.Leaderboard = boards;
        hub.PopupController.ShowLeaderboardPopup(LeaderboardPopup.GlobalTab);
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
        var popup = (LeaderboardPopup)hub.PopupController.ActivePopup!;
        var content = popup.GlobalView.Content;
        float end = (Rows - 60) * LeaderboardBoardView.RowHeight, step = RowsPerFrame * LeaderboardBoardView.RowHeight;

        var times = new List<double>();
        long bytes = 0;
        int frames = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            bool counted = pass > 0; // the first pass warms the JIT and the row texts' caches
            for (float y = 0f; y <= end; y += step) Frame(y);
            for (float y = end; y >= 0f; y -= step) Frame(y);

            void Frame(float y)
            {
                content.AnchoredPosition = new Vector2(0f, y);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Tick(1f / 60f);
                if (!counted) return;
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
            }
        }
        // The same frames without scrolling: what the rest of the menu allocates meanwhile.
        long still = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(1f / 60f);
            still += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var items = new List<LeaderboardItem>();
        popup.GlobalView.Content.GameObject.GetComponentsInChildren(items);
        var shown = items.Min(r => r.Order);
        times.Sort();
        Console.WriteLine($"global board, {Rows} rows, {RowsPerFrame} rows a frame: {frames} frames, p50 {times[frames / 2]:F3} ms, " +
                          $"p99 {times[(int)(frames * 0.99)]:F3} ms, {bytes / (double)frames:F1} bytes per frame ({still / (double)frames:F1} without scrolling); top row shown {shown}");
    }
}
