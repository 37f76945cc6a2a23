using System.Collections.Concurrent;

namespace Flipzon.Server.Storage;

// What others see of recently read players, for the hot paths that only need that (the main page,
// matchmaking): every player opening the game asks for it. The database stays the only state. This
// process drops a player's copy as soon as it has changed that player; another process's change shows
// within maxAge.
internal sealed class PlayerCache(TimeSpan maxAge, int maxEntries = 100_000)
{
    private readonly ConcurrentDictionary<string, Entry> _entries = new();
    private readonly long _maxAgeMs = (long)maxAge.TotalMilliseconds;
    // Counts this process's changes to players; a read that overlapped one is not kept.
    private long _changes;

    private sealed record Entry(BoardEntry Player, long ReadAt);

    public async Task<BoardEntry?> GetAsync(string userId, Func<Task<BoardEntry?>> read)
    {
        var now = Environment.TickCount64;
        if (_entries.TryGetValue(userId, out var kept) && now - kept.ReadAt < _maxAgeMs) return kept.Player;
        var changes = Volatile.Read(ref _changes);
        var player = await read();
        if (player is null || Volatile.Read(ref _changes) != changes) return player;
        if (_entries.Count >= maxEntries) _entries.Clear();
        var entry = new Entry(player, now);
        _entries[userId] = entry;
        // A change that lands between the check and the store above may have missed this copy.
        if (Volatile.Read(ref _changes) != changes) _entries.TryRemove(new KeyValuePair<string, Entry>(userId, entry));
        return player;
    }

    // After a write to the player's row has ended, committed or not.
    public void Changed(string userId)
    {
        Interlocked.Increment(ref _changes);
        _entries.TryRemove(userId, out _);
    }
}
