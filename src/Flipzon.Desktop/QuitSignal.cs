using System.Runtime.InteropServices;
using Flipzon.Engine.Core;

namespace Flipzon.Desktop;

/// <summary>
/// SIGTERM (logout, shutdown, a plain kill) quits as closing the window does: the loop ends, the store is flushed.
/// Listening starts before the engine exists; a signal that comes while the game boots is kept for the engine.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly object _gate = new();
    private readonly PosixSignalRegistration _registration;
    private GameEngine? _engine;
    private bool _requested;

    public QuitSignal() => _registration = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

    /// <summary>The engine the signal quits; asked to quit at once if the signal has already come.</summary>
    public void Attach(GameEngine engine)
    {
        lock (_gate)
        {
            _engine = engine;
            if (_requested) engine.RequestQuit();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Raise();
    }

    /// <summary>What the signal does: quit the engine, or the one attached later.</summary>
    internal void Raise()
    {
        lock (_gate)
        {
            _requested = true;
            _engine?.RequestQuit();
        }
    }

    public void Dispose() => _registration.Dispose();
}
