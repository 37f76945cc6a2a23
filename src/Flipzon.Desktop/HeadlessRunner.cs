using Flipzon.Engine.Core;

namespace Flipzon.Desktop;

/// <summary>--headless: the same game loop with no window, fixed 1/60 s frames, as fast as the machine runs them.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameEngine engine, Flipzon.Game.App.LaunchOptions options, Func<GameEngine, Flipzon.Game.App.GameSession> boot)
    {
        if (options.Screenshots.Count > 0)
            Console.Error.WriteLine("flipzon: --screenshot needs a window; ignored with --headless.");
        var startup = new StartupTimer(options.Log);
        boot(engine);
        while (!engine.QuitRequested && !(options.QuitAfterSeconds is { } q && engine.Clock.UnscaledTime >= q))
        {
            engine.Tick(FrameSeconds);
            startup.FrameDone(engine);
        }
        return 0;
    }
}
