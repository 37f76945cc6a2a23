using System.Collections.Concurrent;

namespace Flipzon.Engine.Core;

/// <summary>
/// Work finished elsewhere (an HTTP reply, an SDK callback) is posted here and run on the main thread
/// at a fixed point of the frame, before the per-frame handlers.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Bounded by what is queued now, so work that posts more work waits for the next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Diagnostics.EngineErrors.Report(e); }
        }
    }
}
