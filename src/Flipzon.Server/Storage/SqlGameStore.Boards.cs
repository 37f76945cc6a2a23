namespace Flipzon.Server.Storage;

public sealed partial class SqlGameStore
{
    private static string BoardWhere(string? country) => "b.period = @p" + (country is null ? "" : " AND b.country = @c");

    private const string BoardColumns = "SELECT b.user_id, u.nickname, b.trophy, b.country FROM board_players b JOIN users u ON u.id = b.user_id ";

    private static BoardEntry Entry(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.Int(2), r.GetString(3));

    // Both counts run along the board's (period, [country,] trophy, user) index: no other player's row is read.
    public Task<BoardRank> GetBoardRankAsync(long period, string? country, string userId, int trophy) => Read(async db =>
    {
        var where = (country is null ? "period = @p" : "period = @p AND country = @c");
        var above = await db.LongAsync($"SELECT COUNT(*) FROM board_players WHERE {where} AND trophy > @t",
            ("@p", period), ("@c", country), ("@t", (long)trophy));
        var ties = await db.LongAsync($"SELECT COUNT(*) FROM board_players WHERE {where} AND trophy = @t AND user_id < @u",
            ("@p", period), ("@c", country), ("@t", (long)trophy), ("@u", userId));
        return new BoardRank((int)above + 1, (int)(above + ties) + 1);
    });

    // The rows just above the first row with trophy or fewer, and from it down, each with its rank.
    public Task<IReadOnlyList<RankedEntry>> GetBoardAroundAsync(long period, string? country, int trophy, int firstOrder, int above, int below) =>
        Read(async db =>
        {
            var up = await db.ListAsync(
                BoardColumns + $"WHERE {BoardWhere(country)} AND b.trophy > @t ORDER BY b.trophy ASC, b.user_id DESC {Limit}",
                Entry, ("@p", period), ("@c", country), ("@t", (long)trophy), ("@n", (long)above));
            var down = await db.ListAsync(
                BoardColumns + $"WHERE {BoardWhere(country)} AND b.trophy <= @t ORDER BY b.trophy DESC, b.user_id {Limit}",
                Entry, ("@p", period), ("@c", country), ("@t", (long)trophy), ("@n", (long)below));
            var rows = new List<RankedEntry>(up.Count + down.Count);
            for (int i = up.Count - 1; i >= 0; i--) rows.Add(new RankedEntry(up[i], firstOrder - 1 - i));
            for (int i = 0; i < down.Count; i++) rows.Add(new RankedEntry(down[i], firstOrder + i));
            return (IReadOnlyList<RankedEntry>)rows;
        });

    public Task<BoardEntry?> GetBoardRowAsync(long period, string? country, string userId) => Read(async db =>
        (await db.ListAsync(BoardColumns + $"WHERE {BoardWhere(country)} AND b.user_id = @u", Entry,
            ("@p", period), ("@c", country), ("@u", userId))).FirstOrDefault());
}

// Many players at once for load and look: accounts without credentials (nobody can log in as them),
// with trophies and countries drawn from the seed, all on the given period's board.
public sealed partial class SqlGameStore
{
    public const int SeedBatch = 2000;

    public async Task<int> SeedBoardPlayersAsync(int count, long period, int seed, long now, IReadOnlyList<string> countries)
    {
        var random = new Random(seed);
        int made = 0;
        while (made < count)
        {
            int batch = Math.Min(SeedBatch, count - made);
            int start = made;
            await Write(async db =>
            {
                for (int i = 0; i < batch; i++)
                {
                    string id = $"seed-{seed}-{start + i}";
                    // Trophies fall off like a real board's: many low, few high.
                    int trophy = (int)(Math.Pow(random.NextDouble(), 2.2) * 3000);
                    string country = countries[random.Next(countries.Count)];
                    await db.ExecAsync("""
                        INSERT INTO users (id, nickname, country, gold, trophy, max_trophy, crown_level, next_free_gift,
                                           next_crown_gift, daily_gold, daily_gold_day, fb_id, created_at)
                        VALUES (@id, @n, @c, 0, @t, @t, 0, 0, 0, 0, 0, NULL, @now) ON CONFLICT DO NOTHING
                        """, ("@id", id), ("@n", $"Racer{start + i}"), ("@c", country), ("@t", (long)trophy), ("@now", now));
                    await db.ExecAsync("""
                        INSERT INTO board_players (period, user_id, trophy, country) VALUES (@p, @u, @t, @c)
                        ON CONFLICT (period, user_id) DO UPDATE SET trophy = excluded.trophy, country = excluded.country
                        """, ("@p", period), ("@u", id), ("@t", (long)trophy), ("@c", country));
                }
            });
            made += batch;
        }
        PlayerChanged?.Invoke("");
        return made;
    }
}
