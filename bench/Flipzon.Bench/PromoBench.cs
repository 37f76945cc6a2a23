using System.Diagnostics;
using Flipzon.Desktop;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.Storage;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Services;
using Flipzon.PromoGen;
using Flipzon.Protocol;

namespace Flipzon.Bench;

/// <summary>
/// A promotion clip playing over the level game in the window: time per frame (p99 should stay within 16.7 ms) and
/// bytes allocated per frame while it plays. Run under xvfb-run.
/// </summary>
public static class PromoBench
{
    private const int Warmup = 120;
    private const int Frames = 1000;

    // The promotion alone on a bare engine, so its own allocation shows without the game's underneath.
    private static void Headless()
    {
        string folder = Directory.CreateTempSubdirectory("flipzon-bench-promo").FullName;
        File.WriteAllBytes(CrossPromotionController.VideoPath(folder, "tovan"), PromoClips.Tovan());
        File.WriteAllBytes(CrossPromotionController.VideoPath(folder, "pelio"), PromoClips.Pelio());
        using var engine = GameLauncher.NewEngine();
        engine.Screen.SetWindowSize(540, 960);
        using var store = KeyValueStore.Open(Path.Combine(folder, "prefs.db"));
        store.SetInt(CrossPromotionController.StampKeyPrefix + "tovan", 1);
        store.SetInt(CrossPromotionController.StampKeyPrefix + "pelio", 1);
        var hub = new GameObject("hub");
        var ads = hub.AddComponent<AdvertisementController>(a => a.Network = engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>());
        var promo = hub.AddComponent<CrossPromotionController>(c =>
        {
            c.Advertisements = ads;
            c.Store = store;
            c.VideoFolder = folder;
            c.Downloader = new HttpPromoDownloader(new HttpClient());
            c.OpenLink = _ => { };
            c.Listener = engine.Audio.Listener;
        });
        CrossPromoDTO App(string account) => new() { account = account, gameTitle = account, updatedAt = 1 };
        promo.Init(true, [App("tovan"), App("pelio")]);
        promo.ShowRewarded();
        promo.Preparing?.Wait();
        for (int i = 0; i < Warmup; i++) engine.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) engine.Tick(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"promo headless: {bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames of a playing clip " +
                          $"(playing: {promo.IsPlaying}, frame {promo.ShownFrame})");
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public static void Run()
    {
        Headless();
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("promo window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var fonts = new UIFonts(FontLocator.Locate(null));
        TextMeasurer.Current = fonts;
        string folder = Directory.CreateTempSubdirectory("flipzon-bench-promo").FullName;
        File.WriteAllBytes(CrossPromotionController.VideoPath(folder, "tovan"), PromoClips.Tovan());
        File.WriteAllBytes(CrossPromotionController.VideoPath(folder, "pelio"), PromoClips.Pelio());
        var options = LaunchOptions.Parse(["--data-dir", folder, "--autoplay", "1"]);
        var engine = GameLauncher.NewEngine();
        GameSession? session = null;
        using var game = new FlipzonGame(engine, options, fonts, e => session = GameLauncher.Launch(e, options), new StartupTimer(false));
        WindowProbe.FirstFrameUncapped(game);
        for (int i = 0; i < Warmup; i++) game.RunOneFrame();

        var promo = session!.Hub!.CrossPromotionController;
        CrossPromoDTO App(string account) => new() { account = account, gameTitle = account, updatedAt = 1 };
        session.Prefs.SetInt(CrossPromotionController.StampKeyPrefix + "tovan", 1);
        session.Prefs.SetInt(CrossPromotionController.StampKeyPrefix + "pelio", 1);
        promo.Init(true, [App("tovan"), App("pelio")]);
        promo.ShowRewarded();
        var wait = Stopwatch.StartNew();
        while (!promo.IsPlaying && wait.Elapsed.TotalSeconds < 10) game.RunOneFrame();
        for (int i = 0; i < Warmup; i++) game.RunOneFrame();

        var times = new double[Frames];
        int firstFrame = promo.ShownFrame;
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            game.RunOneFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(times);
        Console.WriteLine($"promo window 540x960: frame median {times[Frames / 2]:F2} ms, p99 {times[Frames * 99 / 100]:F2} ms, " +
                          $"{bytes / (double)Frames:F1} bytes allocated per frame over {Frames} frames while a clip plays " +
                          $"({seconds:F1} s; clip at {PromoClips.Fps} frames a second, playing: {promo.IsPlaying}, from frame {firstFrame} to {promo.ShownFrame})");
        session?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
