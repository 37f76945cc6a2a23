using System.Collections.Concurrent;
using Flipzon.Server.Messages;

namespace Flipzon.Server.Storage;

// The main page's boards, read from the database at most once a second per process: every player
// opening the game asks for the same two pages. The database stays the only state; a copy is at most
// a second behind other processes' writes, and this process's own board changes drop it at once.
// Each copy is kept as the reply's JSON for its rows, rendered once.
public sealed class BoardCache
{
    private const int MaxEntries = 1024;
    private readonly IGameStore _store;
    private readonly TimeSpan _maxAge;
    private readonly Func<IReadOnlyList<BoardEntry>, SerializedBoard> _render;
    private readonly ConcurrentDictionary<(long Period, string? Country, int Count), Entry> _entries = new();
    private long _version;

    private sealed record Entry(SerializedBoard Rows, long ReadAt, long Version);

    public BoardCache(IGameStore store, TimeSpan maxAge, Func<IReadOnlyList<BoardEntry>, SerializedBoard> render)
    {
        (_store, _maxAge, _render) = (store, maxAge, render);
        // Any change to a player can move a board row.
        store.PlayerChanged += _ => Interlocked.Increment(ref _version);
    }

    public async Task<SerializedBoard> TopAsync(long period, string? country, int count)
    {
        var key = (period, country, count);
        // Read before the query: a write landing meanwhile leaves the new copy already stale.
        var version = Volatile.Read(ref _version);
        var now = Environment.TickCount64;
        if (_entries.TryGetValue(key, out var e) && e.Version == version && now - e.ReadAt < _maxAge.TotalMilliseconds) return e.Rows;
        var rows = _render(await _store.GetBoardAsync(period, country, 0, count));
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[key] = new Entry(rows, now, version);
        return rows;
    }
}
