using System.Runtime;

namespace Flipzon.Engine.Core;

/// <summary>
/// Keeps the garbage collector out of a stretch of play, a race: the physics library allocates inside every
/// step (about 2 KB a step with eight cars), which is one gen-0 collection a minute, and a collection in the
/// middle of a race is a dropped frame. Entering pays for it up front with one collection, under the countdown
/// or the tap to play. The host turns it on; tests and the server leave it off, so many engines in one process
/// never fight over it. The runtime has one such region a process: one engine holds it at a time, and the region
/// ends by itself, with a collection, if a race allocates past the budget.
/// </summary>
public sealed class QuietHeap
{
    private static readonly object Gate = new();
    private static QuietHeap? _holder;

    public bool Enabled { get; set; }

    /// <summary>Whether this engine's region is in force now (false once the runtime ended it).</summary>
    public bool Holding
    {
        get { lock (Gate) return ReferenceEquals(_holder, this) && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion; }
    }

    /// <summary>Starts a region of <paramref name="bytes"/> (false when off, held elsewhere or refused).</summary>
    public bool Enter(long bytes)
    {
        if (!Enabled) return false;
        lock (Gate)
        {
            if (_holder != null || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return ReferenceEquals(_holder, this);
            try
            {
                if (!GC.TryStartNoGCRegion(bytes)) return false;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                return false;
            }
            _holder = this;
            return true;
        }
    }

    public void Leave()
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_holder, this)) return;
            _holder = null;
            // A race that allocated past its budget has had its collection: the region is already over.
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { }
        }
    }
}
