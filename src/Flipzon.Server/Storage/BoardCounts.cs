using System.Collections.Concurrent;

namespace Flipzon.Server.Storage;

// board_counts of a board summed from the top, in memory: a rank or the start of a deep range is then a
// binary search instead of a sum over every trophy count in the database (a few thousand rows, about a
// millisecond each time). As with the other caches the database stays the only state: a copy is at most
// maxAge old, so under a stream of results the counts are read about once a second instead of once per
// result; a player who changed since a copy was read gets a newer one (RecentChanges). One read at a time
// per board refills it; the requests meanwhile wait for that read.
internal sealed class BoardCounts(TimeSpan maxAge, RecentChanges changes, int maxBoards = 1024)
{
    private readonly ConcurrentDictionary<(long Period, string Country), Entry> _boards = new();
    private readonly long _maxAgeMs = (long)maxAge.TotalMilliseconds;

    private sealed record Entry(Task<Sums> Sums, long ReadAt, long Version);

    // read gives the board's (trophy, players) pairs in any order; viewer is the player the sums are for.
    public Task<Sums> GetAsync(long period, string country, string? viewer, Func<Task<List<(long Trophy, long Players)>>> read)
    {
        var key = (period, country);
        var needed = changes.NeededBy(viewer);
        var now = Environment.TickCount64;
        if (Fresh(key, needed, now) is { } kept) return kept;
        lock (_boards)
        {
            if (Fresh(key, needed, now) is { } started) return started;
            // Read before the refill starts: the copy holds every change up to this count.
            var version = changes.Version;
            if (_boards.Count >= maxBoards) _boards.Clear();
            var sums = Load(read);
            _boards[key] = new Entry(sums, now, version);
            return sums;
        }
    }

    private Task<Sums>? Fresh((long, string) key, long needed, long now) =>
        _boards.TryGetValue(key, out var e) && e.Version >= needed && now - e.ReadAt < _maxAgeMs && !e.Sums.IsFaulted ? e.Sums : null;

    private static async Task<Sums> Load(Func<Task<List<(long Trophy, long Players)>>> read) => new(await read());

    public sealed class Sums
    {
        // Trophy counts held by anyone, highest first, and how many players stand above each.
        private readonly long[] _trophies;
        private readonly long[] _above;

        public Sums(List<(long Trophy, long Players)> counts)
        {
            var held = counts.Where(c => c.Players > 0).OrderByDescending(c => c.Trophy).ToArray();
            _trophies = new long[held.Length];
            _above = new long[held.Length + 1];
            for (int i = 0; i < held.Length; i++)
            {
                _trophies[i] = held[i].Trophy;
                _above[i + 1] = _above[i] + held[i].Players;
            }
        }

        public long Players => _above[^1];

        // Players with more than this many trophies.
        public long Above(long trophy)
        {
            int lo = 0, hi = _trophies.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_trophies[mid] > trophy) lo = mid + 1;
                else hi = mid;
            }
            return _above[lo];
        }

        // The trophy count of the row at this 0-based place from the top, and how many players stand above
        // that count; none past the last row.
        public (long Trophy, long Above)? At(long offset)
        {
            if (offset < 0 || offset >= Players) return null;
            // The first count whose players reach past the offset.
            int lo = 0, hi = _trophies.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_above[mid + 1] > offset) hi = mid;
                else lo = mid + 1;
            }
            return (_trophies[lo], _above[lo]);
        }
    }
}
