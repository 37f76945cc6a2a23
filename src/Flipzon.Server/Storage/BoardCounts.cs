using System.Collections.Concurrent;

namespace Flipzon.Server.Storage;

// board_counts of a board summed from the top, in memory: a rank or the start of a deep range is then a
// binary search instead of a sum over every trophy count in the database (a few thousand rows, about a
// millisecond each time). As with the other caches the database stays the only state: this process's own
// changes to players drop every copy at once, another process's show within maxAge. One read at a time
// per board refills it; the requests meanwhile wait for that read.
internal sealed class BoardCounts(TimeSpan maxAge, int maxBoards = 1024)
{
    private readonly ConcurrentDictionary<(long Period, string Country), Entry> _boards = new();
    private readonly long _maxAgeMs = (long)maxAge.TotalMilliseconds;
    private long _version;

    private sealed record Entry(Task<Sums> Sums, long ReadAt, long Version);

    // After a write that may have moved a board row has ended, committed or not.
    public void Changed() => Interlocked.Increment(ref _version);

    // read gives the board's (trophy, players) pairs in any order.
    public Task<Sums> GetAsync(long period, string country, Func<Task<List<(long Trophy, long Players)>>> read)
    {
        var key = (period, country);
        // Read before the refill starts: a change landing meanwhile leaves the new copy already stale.
        var version = Volatile.Read(ref _version);
        var now = Environment.TickCount64;
        if (Fresh(key, version, now) is { } kept) return kept;
        lock (_boards)
        {
            if (Fresh(key, version, now) is { } started) return started;
            if (_boards.Count >= maxBoards) _boards.Clear();
            var sums = Load(read);
            _boards[key] = new Entry(sums, now, version);
            return sums;
        }
    }

    private Task<Sums>? Fresh((long, string) key, long version, long now) =>
        _boards.TryGetValue(key, out var e) && e.Version == version && now - e.ReadAt < _maxAgeMs && !e.Sums.IsFaulted ? e.Sums : null;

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
