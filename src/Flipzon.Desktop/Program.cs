using Flipzon.Desktop;
using Flipzon.Desktop.Audio;
using Flipzon.Desktop.Backend;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;

LaunchOptions options;
try { options = LaunchOptions.Parse(args); }
catch (LaunchOptionsException e)
{
    Console.Error.WriteLine("flipzon: " + e.Message);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

// Sound or silence is decided first: the choice may set the C environment, which no other thread may read meanwhile.
var audioBackend = options.Headless ? null : DesktopAudio.Create();
var startup = new StartupTimer(options.Log);
startup.Mark("options read");
FontFiles fontFiles;
try { fontFiles = FontLocator.Locate(options.FontPath); }
catch (FontNotFoundException e)
{
    Console.Error.WriteLine("flipzon: " + e.Message);
    return 2;
}
ExternalLinks.Opener = LinkOpener.Open;
startup.Mark("fonts found");

// SIGTERM (logout, shutdown, a plain kill) quits as closing the window does: the loop ends, the store is flushed.
using var quitSignal = new QuitSignal();
using var embeddedBackend = new EmbeddedBackend();
var fontsLoaded = new TaskCompletionSource<UIFonts>(TaskCreationOptions.RunContinuationsAsynchronously);
GameEngine? engine = null;
GameSession? session = null;

// Everything of the launch that needs no window. With a window it runs on the boot thread while the window opens.
GameSession Boot()
{
    // The sounds are synthesised, the store's database engine loaded and the data folder, settings and store made
    // ready on workers meanwhile.
    Flipzon.Game.Services.Audio.GameClips.RenderInBackground();
    Flipzon.Engine.Storage.KeyValueStore.WarmUpInBackground();
    var prepared = Task.Run(() => GameLauncher.Prepare(options, embeddedBackend.Start));
    try
    {
        var fonts = new UIFonts(fontFiles);
        TextMeasurer.Current = fonts;
        fontsLoaded.SetResult(fonts);
    }
    catch (Exception e)
    {
        fontsLoaded.SetException(e);
        throw;
    }
    var made = engine = GameLauncher.NewEngine();
    Log.Clock = () => made.Clock.Time;
    quitSignal.Attach(made);
    if (audioBackend != null)
    {
        // Sound and rumble only with a window; headless runs stay silent.
        made.Audio.Backend = audioBackend;
        var haptics = new DesktopHaptics();
        Haptics.Device = haptics;
        made.AddFrameSystem(haptics);
        // A player's race runs without collections; headless runs (tests, tools) leave the collector alone.
        made.QuietHeap.Enabled = true;
    }
    startup.Mark("engine ready");
    session = GameLauncher.Start(made, prepared.GetAwaiter().GetResult());
    FirstFrameWarmUp.Run();
    // The menu's arena badges are drawn on a worker meanwhile, not while the menu loads.
    session.Hub!.RankController.DrawBadgesInBackground();
    return session;
}

Task<GameSession>? booting = null;
try
{
    if (options.Headless) return HeadlessRunner.Run(options, Boot, startup);

    // The window opens on this thread while the game boots on its own; the window waits for it before its first frame.
    booting = BootThread.Start(Boot);
    using (var game = new FlipzonGame(options, () => fontsLoaded.Task.GetAwaiter().GetResult(),
                                      () => booting.GetAwaiter().GetResult(), startup))
        game.Run();
    (audioBackend as IDisposable)?.Dispose();
    return 0;
}
finally
{
    // A window that failed to open leaves the boot to finish before the game is ended.
    try { booting?.Wait(); }
    catch (AggregateException) { }
    // The game's end-of-run handlers (the session report) run before the store is flushed and closed.
    engine?.Dispose();
    // Quitting flushes the store, like the platform's save on exit.
    session?.Dispose();
    startup.Flush();
}
