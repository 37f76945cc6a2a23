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

// The sounds are synthesised and the store's database engine loaded while the window opens.
Flipzon.Game.Services.Audio.GameClips.RenderInBackground();
Flipzon.Engine.Storage.KeyValueStore.WarmUpInBackground();
var startup = new StartupTimer(options.Log);
startup.Mark("options read");
FontFiles fontFiles;
try { fontFiles = FontLocator.Locate(options.FontPath); }
catch (FontNotFoundException e)
{
    Console.Error.WriteLine("flipzon: " + e.Message);
    return 2;
}

var fonts = new UIFonts(fontFiles);
TextMeasurer.Current = fonts;
ExternalLinks.Opener = LinkOpener.Open;
startup.Mark("fonts found");
var engine = GameLauncher.NewEngine();
Log.Clock = () => engine.Clock.Time;
// SIGTERM (logout, shutdown, a plain kill) quits as closing the window does: the loop ends, the store is flushed.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        engine.RequestQuit();
    });

GameSession? session = null;
using var embeddedBackend = new EmbeddedBackend();
// The data folder, settings and store are made ready on a worker while the window opens.
var prepared = Task.Run(() => GameLauncher.Prepare(options, embeddedBackend.Start));
GameSession Boot(GameEngine e) => session = GameLauncher.Start(e, prepared.GetAwaiter().GetResult());

try
{
    if (options.Headless) return HeadlessRunner.Run(engine, options, Boot);

    // Sound and rumble only with a window; headless runs stay silent.
    engine.Audio.Backend = DesktopAudio.Create();
    var haptics = new DesktopHaptics();
    Haptics.Device = haptics;
    engine.AddFrameSystem(haptics);
    // A player's race runs without collections; headless runs (tests, tools) leave the collector alone.
    engine.QuietHeap.Enabled = true;
    startup.Mark("sound ready");
    using (var game = new FlipzonGame(engine, options, fonts, Boot, startup)) game.Run();
    (engine.Audio.Backend as IDisposable)?.Dispose();
    return 0;
}
finally
{
    // The game's end-of-run handlers (the session report) run before the store is flushed and closed.
    engine.Dispose();
    // Quitting flushes the store, like the platform's save on exit.
    session?.Dispose();
}
