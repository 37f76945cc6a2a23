namespace Flipzon.Desktop;

/// <summary>--headless: the same game loop with no window, fixed 1/60 s frames, as fast as the machine runs them.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Flipzon.Game.App.LaunchOptions options, Func<Flipzon.Game.App.GameSession> boot, StartupTimer startup)
    {
        if (options.Screenshots.Count > 0)
            Console.Error.WriteLine("flipzon: --screenshot needs a window; ignored with --headless.");
        var session = boot();
        var engine = session.Engine;
        while (!engine.QuitRequested && !(options.QuitAfterSeconds is { } q && engine.Clock.UnscaledTime >= q))
        {
            engine.Tick(FrameSeconds);
            startup.FrameDone(session);
        }
        return 0;
    }
}
