namespace Flipzon.Engine.Diagnostics;

/// <summary>
/// Where the frame loop sends an exception thrown by one handler, so one faulty component cannot stop the
/// frame (a game engine logs such errors and goes on). The host may subscribe to report them.
/// </summary>
public static class EngineErrors
{
    public static event Action<Exception>? Raised;

    [ThreadStatic] private static bool _rethrow;

    /// <summary>When true (tests), a handler's exception is rethrown instead of being reported.
    /// Per thread, like the running engine, so parallel tests don't see each other's choice.</summary>
    public static bool Rethrow { get => _rethrow; set => _rethrow = value; }

    public static void Report(Exception e)
    {
        // Keeps the handler's own stack trace, so a failing test points at the handler.
        if (Rethrow) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        Raised?.Invoke(e);
        Console.Error.WriteLine("Error in game handler: " + e);
    }
}
