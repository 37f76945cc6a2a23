namespace Flipzon.Server.Storage;

// The weekly boards. Each board row keeps the player's trophies and country beside the period, and
// board_counts keeps how many rows hold each trophy count (country '' for the global board), so a rank is a
// sum over trophy counts (kept summed in memory, BoardCounts) and a range at any depth starts with a seek, not
// a walk from the top.
public sealed partial class SqlGameStore
{
    public const int SeedBatch = 2000;
    // Ranges starting above this rank are read straight from the top; deeper ones start from their trophy count.
    private const int DirectOffset = 200;
    private const string GlobalBoard = "";
    private BoardCounts Counts => _boards.Counts;

    private static string BoardWhere(string? country) => "b.period = @p" + (country is null ? "" : " AND b.country = @c");

    private static BoardEntry Entry(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.Int(2), r.GetString(3));

    // The rows by key, then the players' nicknames for those rows only.
    private static string Rows(string inner) =>
        $"SELECT b.user_id, u.nickname, b.trophy, b.country FROM ({inner}) b JOIN users u ON u.id = b.user_id ORDER BY b.trophy DESC, b.user_id";

    private static Task Count(Db db, long period, string country, long trophy, long delta) => db.ExecAsync("""
        INSERT INTO board_counts (period, country, trophy, n) VALUES (@p, @c, @t, @d)
        ON CONFLICT (period, country, trophy) DO UPDATE SET n = board_counts.n + excluded.n
        """, ("@p", period), ("@c", country), ("@t", trophy), ("@d", delta));

    // Count changes in one order (board, trophies) in every transaction, so two writers never wait on each other in a ring.
    private static async Task CountInOrder(Db db, long period, List<(string Country, long Trophy, long Delta)> changes)
    {
        foreach (var c in changes.OrderBy(c => c.Country, StringComparer.Ordinal).ThenBy(c => c.Trophy))
            await Count(db, period, c.Country, c.Trophy, c.Delta);
    }

    // The player's row on a period's board at their trophies now.
    private static async Task PutOnBoard(Db db, long period, string userId, int trophy)
    {
        var before = (await db.ListAsync("SELECT trophy, country FROM board_players WHERE period = @p AND user_id = @u",
            r => (Trophy: r.GetInt64(0), Country: r.GetString(1)), ("@p", period), ("@u", userId))).FirstOrDefault();
        if (before.Country is not null)
        {
            if (before.Trophy == trophy) return;
            await db.ExecAsync("UPDATE board_players SET trophy = @t WHERE period = @p AND user_id = @u",
                ("@t", (long)trophy), ("@p", period), ("@u", userId));
            await CountInOrder(db, period, [(GlobalBoard, before.Trophy, -1), (before.Country, before.Trophy, -1), (GlobalBoard, trophy, 1), (before.Country, trophy, 1)]);
            return;
        }
        var country = await db.ListAsync("SELECT country FROM users WHERE id = @u", r => r.GetString(0), ("@u", userId));
        await db.ExecAsync("INSERT INTO board_players (period, user_id, trophy, country) VALUES (@p, @u, @t, @c)",
            ("@p", period), ("@u", userId), ("@t", (long)trophy), ("@c", country[0]));
        await CountInOrder(db, period, [(GlobalBoard, trophy, 1), (country[0], trophy, 1)]);
    }

    // A new country moves the player's rows to that country's boards.
    private static async Task<int> MoveBoardCountry(Db db, string userId, string country)
    {
        var rows = await db.ListAsync("SELECT period, trophy, country FROM board_players WHERE user_id = @u",
            r => (Period: r.GetInt64(0), Trophy: r.GetInt64(1), Country: r.GetString(2)), ("@u", userId));
        foreach (var row in rows.Where(r => r.Country != country).OrderBy(r => r.Period))
            await CountInOrder(db, row.Period, [(row.Country, row.Trophy, -1), (country, row.Trophy, 1)]);
        return await db.ExecAsync("UPDATE board_players SET country = @c WHERE user_id = @u", ("@c", country), ("@u", userId));
    }

    // A board's counts summed from the top, from this process's copy.
    private Task<BoardCounts.Sums> Sums(long period, string? country, string? viewer) => Counts.GetAsync(period, country ?? GlobalBoard, viewer, () => Read(db =>
        db.ListAsync("SELECT trophy, n FROM board_counts WHERE period = @p AND country = @c",
            r => (r.GetInt64(0), r.GetInt64(1)), ("@p", period), ("@c", country ?? GlobalBoard))));

    public async Task<IReadOnlyList<BoardEntry>> GetBoardAsync(long period, string? country, int offset, int count, string? viewer = null)
    {
        if (offset > DirectOffset)
        {
            // The trophy count the range starts in; the rows are then read from it down.
            if ((await Sums(period, country, viewer)).At(offset) is not { } start) return Array.Empty<BoardEntry>();
            return await Read(db => db.ListAsync(Rows($"SELECT b.user_id, b.trophy, b.country FROM board_players b WHERE {BoardWhere(country)} AND b.trophy <= @s " +
                                                      $"ORDER BY b.trophy DESC, b.user_id {Limit} OFFSET @o"),
                Entry, ("@p", period), ("@c", country), ("@s", start.Trophy), ("@n", (long)count), ("@o", offset - start.Above)));
        }
        return await Read(db => db.ListAsync(Rows($"SELECT b.user_id, b.trophy, b.country FROM board_players b WHERE {BoardWhere(country)} " +
                                                  $"ORDER BY b.trophy DESC, b.user_id {Limit} OFFSET @o"),
            Entry, ("@p", period), ("@c", country), ("@n", (long)count), ("@o", (long)offset)));
    }

    public async Task<BoardRank> GetBoardRankAsync(long period, string? country, string userId, int trophy)
    {
        var above = (await Sums(period, country, userId)).Above(trophy);
        var ties = await Read(db => db.LongAsync($"SELECT COUNT(*) FROM board_players b WHERE {BoardWhere(country)} AND b.trophy = @t AND b.user_id < @u",
            ("@p", period), ("@c", country), ("@t", (long)trophy), ("@u", userId)));
        return new BoardRank((int)above + 1, (int)(above + ties) + 1);
    }

    // The rows just above the first row with trophy or fewer, and from it down, each with its rank.
    public Task<IReadOnlyList<RankedEntry>> GetBoardAroundAsync(long period, string? country, int trophy, int firstOrder, int above, int below) =>
        Read(async db =>
        {
            var up = await db.ListAsync(
                $"SELECT b.user_id, u.nickname, b.trophy, b.country FROM (SELECT b.user_id, b.trophy, b.country FROM board_players b " +
                $"WHERE {BoardWhere(country)} AND b.trophy > @t ORDER BY b.trophy ASC, b.user_id DESC {Limit}) b JOIN users u ON u.id = b.user_id " +
                "ORDER BY b.trophy ASC, b.user_id DESC",
                Entry, ("@p", period), ("@c", country), ("@t", (long)trophy), ("@n", (long)above));
            var down = await db.ListAsync(
                Rows($"SELECT b.user_id, b.trophy, b.country FROM board_players b WHERE {BoardWhere(country)} AND b.trophy <= @t " +
                     $"ORDER BY b.trophy DESC, b.user_id {Limit}"),
                Entry, ("@p", period), ("@c", country), ("@t", (long)trophy), ("@n", (long)below));
            var rows = new List<RankedEntry>(up.Count + down.Count);
            for (int i = up.Count - 1; i >= 0; i--) rows.Add(new RankedEntry(up[i], firstOrder - 1 - i));
            for (int i = 0; i < down.Count; i++) rows.Add(new RankedEntry(down[i], firstOrder + i));
            return (IReadOnlyList<RankedEntry>)rows;
        });

    public Task<BoardEntry?> GetBoardRowAsync(long period, string? country, string userId) => Read(async db =>
        (await db.ListAsync("SELECT b.user_id, u.nickname, b.trophy, b.country FROM board_players b JOIN users u ON u.id = b.user_id " +
                            $"WHERE {BoardWhere(country)} AND b.user_id = @u", Entry,
            ("@p", period), ("@c", country), ("@u", userId))).FirstOrDefault());

    // Many players at once for load and look: accounts without credentials (nobody can log in as them), with
    // trophies and countries drawn from the seed, all on the given period's board.
    public async Task<int> SeedBoardPlayersAsync(int count, long period, int seed, long now, IReadOnlyList<string> countries)
    {
        var random = new Random(seed);
        int made = 0;
        while (made < count)
        {
            int batch = Math.Min(SeedBatch, count - made);
            int start = made;
            var drawn = new (int Trophy, string Country)[batch];
            // Trophies fall off like a real board's: many low, few high.
            for (int i = 0; i < batch; i++) drawn[i] = ((int)(Math.Pow(random.NextDouble(), 2.2) * 3000), countries[random.Next(countries.Count)]);
            await Write(async db =>
            {
                for (int i = 0; i < batch; i++)
                {
                    string id = $"seed-{seed}-{start + i}";
                    var (trophy, country) = drawn[i];
                    await db.ExecAsync("""
                        INSERT INTO users (id, nickname, country, gold, trophy, max_trophy, crown_level, next_free_gift,
                                           next_crown_gift, daily_gold, daily_gold_day, fb_id, created_at)
                        VALUES (@id, @n, @c, 0, @t, @t, 0, 0, 0, 0, 0, NULL, @now)
                        ON CONFLICT (id) DO UPDATE SET trophy = excluded.trophy, country = excluded.country
                        """, ("@id", id), ("@n", $"Racer{start + i}"), ("@c", country), ("@t", (long)trophy), ("@now", now));
                    await MoveBoardCountry(db, id, country);
                    await PutOnBoard(db, period, id, trophy);
                }
            });
            made += batch;
        }
        Changes.ChangedAll();
        return made;
    }
}
