using System.Collections.Concurrent;

namespace Flipzon.Server.Storage;

// Counts this process's changes to players and remembers, for a few seconds, the count at each player's
// last change. Board copies are kept by age alone (others' changes show within a second), but a copy read
// before a player's own change is never served to that player: their standing right after a match is the
// match's.
public sealed class RecentChanges(TimeSpan maxAge)
{
    // A change is remembered at least twice as long as any copy may live: a copy read just before it is
    // still refused when the change would otherwise be forgotten.
    private readonly long _keepMs = 2 * (long)maxAge.TotalMilliseconds;
    private ConcurrentDictionary<string, long> _current = new(), _previous = new();
    private long _turnedAt = Environment.TickCount64;
    private long _version, _everyone;

    // Read before a copy is read: the copy holds every change up to this count.
    public long Version => Volatile.Read(ref _version);

    // After a write that may have moved the player's rows has ended, committed or not.
    public void Changed(string userId)
    {
        var v = Interlocked.Increment(ref _version);
        Turn();
        _current[userId] = v;
    }

    // After a change to many players at once (seeding): every copy read before it is stale.
    public void ChangedAll() => Volatile.Write(ref _everyone, Interlocked.Increment(ref _version));

    // The count a copy must have reached to be served to this player (0 for anyone, when nothing is known).
    public long NeededBy(string? userId)
    {
        var all = Volatile.Read(ref _everyone);
        if (userId is null) return all;
        Turn();
        long own = _current.TryGetValue(userId, out var v) || _previous.TryGetValue(userId, out v) ? v : 0;
        return Math.Max(own, all);
    }

    // Two generations of the map, each kept for _keepMs: memory stays a few seconds of changes.
    private void Turn()
    {
        var now = Environment.TickCount64;
        if (now - Volatile.Read(ref _turnedAt) < _keepMs) return;
        lock (this)
        {
            if (now - _turnedAt < _keepMs) return;
            _previous = _current;
            _current = new ConcurrentDictionary<string, long>();
            Volatile.Write(ref _turnedAt, now);
        }
    }
}
