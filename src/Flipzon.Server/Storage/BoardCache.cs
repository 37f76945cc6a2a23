using System.Collections.Concurrent;
using Flipzon.Server.Messages;

namespace Flipzon.Server.Storage;

// The main page's boards, read from the database at most once a second per process: every player
// opening the game asks for the same two pages. The database stays the only state; a copy is at most
// maxAge behind anyone's writes (results settling by the thousand a second leave it be), and a player who
// changed since it was read gets a newer one (RecentChanges), so their own row is never behind.
// Each copy is kept as the reply's JSON for its rows, rendered once. One read at a time per board
// refills it; the requests meanwhile wait for that read.
public sealed class BoardCache
{
    private const int MaxEntries = 1024;
    private readonly IGameStore _store;
    private readonly long _maxAgeMs;
    private readonly Func<IReadOnlyList<BoardEntry>, SerializedBoard> _render;
    private readonly ConcurrentDictionary<(long Period, string? Country, int Count), Entry> _entries = new();

    private sealed record Entry(Task<SerializedBoard> Rows, long ReadAt, long Version);

    public BoardCache(IGameStore store, TimeSpan maxAge, Func<IReadOnlyList<BoardEntry>, SerializedBoard> render)
    {
        (_store, _maxAgeMs, _render) = (store, (long)maxAge.TotalMilliseconds, render);
    }

    public Task<SerializedBoard> TopAsync(long period, string? country, int count, string viewer)
    {
        var key = (period, country, count);
        var needed = _store.Changes.NeededBy(viewer);
        var now = Environment.TickCount64;
        if (Fresh(key, needed, now) is { } kept) return kept;
        lock (_entries)
        {
            if (Fresh(key, needed, now) is { } started) return started;
            if (_entries.Count >= MaxEntries) _entries.Clear();
            // Read before the query starts: the copy holds every change up to this count.
            var version = _store.Changes.Version;
            var rows = Read(period, country, count);
            _entries[key] = new Entry(rows, now, version);
            return rows;
        }
    }

    private Task<SerializedBoard>? Fresh((long, string?, int) key, long needed, long now) =>
        _entries.TryGetValue(key, out var e) && e.Version >= needed && now - e.ReadAt < _maxAgeMs && !e.Rows.IsFaulted ? e.Rows : null;

    private async Task<SerializedBoard> Read(long period, string? country, int count) =>
        _render(await _store.GetBoardAsync(period, country, 0, count));
}
