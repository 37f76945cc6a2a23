using System.Globalization;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Backend;

/// <summary>One row of a trophy board. The texts a row widget shows are made once, when the row arrives.</summary>
public sealed class LeaderboardPlayer
{
    public LeaderboardPlayer(string id, int order, string nickname, int trophy, bool isMyPlayer, string countryCode)
    {
        (Id, Order, Nickname, Trophy, IsMyPlayer, CountryCode) = (id, order, nickname, trophy, isMyPlayer, countryCode);
        OrderLabel = OrderText(order);
        TrophyLabel = trophy.ToString(CultureInfo.InvariantCulture);
    }

    public string Id { get; }
    public int Order { get; }
    public string Nickname { get; }
    public int Trophy { get; }
    public bool IsMyPlayer { get; }
    public string CountryCode { get; }
    public string OrderLabel { get; }
    public string TrophyLabel { get; }

    public static string OrderText(int order) => order.ToString(CultureInfo.InvariantCulture) + ".";
}

/// <summary>
/// One board (global or country): rows by rank, the received bounds and the player's own rank. The player is
/// listed once, above everyone with as many trophies or fewer; the rows between the player's place on the
/// server and the place the trophies earn move by one so the board stays gapless. Ranges fetched later go
/// through the same move, so a page never lists a player twice.
/// </summary>
public sealed class LeaderboardBoard
{
    public readonly record struct Own(string Id, string Nickname, string CountryCode, int Trophy);

    private readonly Dictionary<int, LeaderboardPlayer> _rows = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly HashSet<int> _requested = new();
    // Where the player went, in the server's ranks: before the row that had rank _insertedAt, and the
    // player's own server row (dropped) at _seenAt. int.MaxValue when there was none.
    private int _insertedAt = int.MaxValue;
    private int _seenAt = int.MaxValue;

    public int MinOrder { get; private set; } = int.MaxValue;
    public int MaxOrder { get; private set; } = int.MinValue;
    public int MyOrder { get; private set; }
    public int Count => _rows.Count;
    /// <summary>The last rank of the board once a range came back short; int.MaxValue while unknown.</summary>
    public int EndOrder { get; private set; } = int.MaxValue;

    public LeaderboardPlayer? Get(int order) => _rows.GetValueOrDefault(order);

    public bool Holds(int order) => _rows.ContainsKey(order);

    public void Clear()
    {
        _rows.Clear();
        _ids.Clear();
        _requested.Clear();
        MinOrder = int.MaxValue;
        MaxOrder = int.MinValue;
        MyOrder = 0;
        EndOrder = int.MaxValue;
        _insertedAt = _seenAt = int.MaxValue;
    }

    /// <summary>The current period's rows, best first, with the player's own row placed by <paramref name="me"/>'s trophies.</summary>
    public void Merge(IReadOnlyList<PlayerDTO>? rows, Own me)
    {
        rows ??= Array.Empty<PlayerDTO>();
        bool inserted = false, seen = false;
        foreach (var row in rows)
        {
            if (row == null) continue;
            if (!inserted && row.trophy <= me.Trophy)
            {
                int order = seen ? row.order - 1 : row.order;
                _insertedAt = row.order;
                PutOwn(order, me);
                inserted = true;
            }
            if (string.Equals(row._id, me.Id, StringComparison.Ordinal))
            {
                seen = true;
                _seenAt = row.order;
                continue;
            }
            int shifted = inserted && !seen ? row.order + 1 : seen && !inserted ? row.order - 1 : row.order;
            Put(Make(row, shifted));
        }
        if (!inserted)
        {
            int order = _rows.Count == 0 ? 1 : MaxOrder + 1;
            _insertedAt = order;
            PutOwn(order, me);
        }
    }

    private void PutOwn(int order, Own me)
    {
        MyOrder = order;
        Put(new LeaderboardPlayer(me.Id, order, me.Nickname ?? "", me.Trophy, true, me.CountryCode ?? ""));
    }

    private static LeaderboardPlayer Make(PlayerDTO row, int order) =>
        new(row._id ?? "", order, row.nickname ?? "", row.trophy, false, row.country ?? "");

    /// <summary>A row goes in unless its rank is held; a player already listed at another rank is not listed again.</summary>
    private void Put(LeaderboardPlayer p)
    {
        if (p.Order < 1 || _rows.ContainsKey(p.Order)) return;
        if (!_ids.Add(p.Id))
        {
            Log.Warning($"Leaderboard: {p.Id} is already listed; the row for rank {p.Order} is left out (the board moved).");
            return;
        }
        _rows[p.Order] = p;
        MinOrder = Math.Min(MinOrder, p.Order);
        MaxOrder = Math.Max(MaxOrder, p.Order);
    }

    /// <summary>The rank a server rank shows at, after the player's own row moved.</summary>
    public int Shifted(int serverOrder)
    {
        if (_insertedAt == int.MaxValue) return serverOrder;
        if (_seenAt < _insertedAt) return serverOrder > _seenAt && serverOrder < _insertedAt ? serverOrder - 1 : serverOrder;
        return serverOrder >= _insertedAt && serverOrder < _seenAt ? serverOrder + 1 : serverOrder;
    }

    /// <summary>
    /// A fetched range of the server's ranks. The player's own server row is left out: the merged row stands for
    /// it. A reply shorter than the range asked ends the board.
    /// </summary>
    public void AddRange(IReadOnlyList<PlayerDTO>? rows, string myId, int first, int last)
    {
        rows ??= Array.Empty<PlayerDTO>();
        int count = 0;
        foreach (var row in rows)
        {
            if (row == null) continue;
            count++;
            if (row.order < first || row.order > last)
            {
                Log.Warning($"Leaderboard: rank {row.order} came with the range {first}-{last}; left out.");
                continue;
            }
            if (string.Equals(row._id, myId, StringComparison.Ordinal))
            {
                // First sight of the player's server row: the rows below it do not move.
                if (_seenAt == int.MaxValue && row.order >= _insertedAt) _seenAt = row.order;
                continue;
            }
            Put(Make(row, Shifted(row.order)));
        }
        if (count < last - first + 1)
        {
            int end = count == 0 ? MaxOrder : Shifted(first + count - 1);
            EndOrder = Math.Max(Math.Max(end, MaxOrder), MyOrder);
        }
    }

    public bool IsRequested(int order) => _requested.Contains(order);

    public void MarkRequested(int first, int last)
    {
        for (int o = first; o <= last; o++) _requested.Add(o);
    }

    /// <summary>A failed range may be asked again.</summary>
    public void Failed(int first, int last)
    {
        for (int o = first; o <= last; o++) _requested.Remove(o);
    }
}
