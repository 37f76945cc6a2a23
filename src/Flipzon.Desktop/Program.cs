using Flipzon.Desktop;
using Flipzon.Desktop.Audio;
using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;

HostOptions options;
try { options = HostOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("flipzon: " + e.Message);
    return 2;
}

FontFiles fontFiles;
try { fontFiles = FontLocator.Locate(options.FontPath); }
catch (FontNotFoundException e)
{
    Console.Error.WriteLine("flipzon: " + e.Message);
    return 2;
}

var fonts = new UIFonts(fontFiles);
TextMeasurer.Current = fonts;
var engine = new GameEngine();
Action<GameEngine> boot = DemoScene.Boot;

if (options.Headless) return HeadlessRunner.Run(engine, options, boot);

// Sound and rumble only with a window; headless runs stay silent.
AudioSystem.Install(engine, DesktopAudio.Create());
var haptics = new DesktopHaptics();
Haptics.Device = haptics;
engine.AddFrameSystem(haptics);
using (var game = new FlipzonGame(engine, options, fonts, boot)) game.Run();
return 0;
