using System.Text.Json;
using Flipzon.Server.Endpoints;
using Flipzon.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

/// <summary>Boards with many seeded players: the player's place among them, deep ranges, and the period turning over.</summary>
public sealed class BoardRankTests
{
    private const int Seeded = 1500;

    private static (string Id, int Order, int Trophy)[] Rows(JsonElement rows) =>
        rows.EnumerateArray().Select(r => (r.GetProperty("_id").GetString()!, r.GetProperty("order").GetInt32(), r.GetProperty("trophy").GetInt32()))
            .ToArray();

    private static async Task<(string Id, int Order, int Trophy)[]> WholeBoard(RawBackendClient p, string country)
    {
        var all = new List<(string, int, int)>();
        for (int first = 1; ; first += 100)
        {
            var page = await p.SignedAsync("/get-leaderboard", $"\"min\":{first},\"max\":{first + 99},\"country\":{Str(country)}");
            Assert.True(page.Success);
            var rows = Rows(page.Json.GetProperty("leaderboard"));
            all.AddRange(rows);
            if (rows.Length < 100) return all.ToArray();
        }
    }

    [Theory, Backends]
    public async Task A_player_deep_in_a_seeded_board_gets_the_rows_around_their_place_and_their_own_row(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.SeedPlayers = Seeded);
        var me = await server.NewPlayerAsync();
        await me.SignedAsync("/pinto/set-country", "\"country\":\"de\"");
        Assert.True((await me.WinAsync(server, 2)).Success);

        var main = await me.PostAsync("/get-current-leaderboard", me.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null);
        Assert.True(main.Success);
        int trophy = main.Int("myTrophy");
        var board = await WholeBoard(me, "");
        Assert.Equal(Seeded + 1, board.Length);
        Assert.Equal(Enumerable.Range(1, board.Length), board.Select(r => r.Order));
        Assert.Equal(board.OrderByDescending(r => r.Trophy).Select(r => r.Trophy), board.Select(r => r.Trophy));

        var rows = Rows(main.Json.GetProperty("leaderboard"));
        Assert.Equal(Enumerable.Range(1, 50), rows.Take(50).Select(r => r.Order));
        // Every row the reply carries is the board's row at that rank.
        foreach (var row in rows) Assert.Equal(board[row.Order - 1], row);
        int firstAtOrBelow = board.Count(r => r.Trophy > trophy) + 1;
        Assert.Contains(rows, r => r.Order == firstAtOrBelow);
        Assert.Contains(rows, r => r.Order == firstAtOrBelow - BoardAround.Above);
        Assert.Contains(rows, r => r.Id == me.UserId);
        // Rows come best first, so the game can place the player among them.
        Assert.Equal(rows.Select(r => r.Order).Order(), rows.Select(r => r.Order));

        var local = Rows(main.Json.GetProperty("countryLeaderboard"));
        var localBoard = await WholeBoard(me, "de");
        foreach (var row in local) Assert.Equal(localBoard[row.Order - 1], row);
        Assert.Contains(local, r => r.Id == me.UserId);
    }

    [Theory, Backends]
    public async Task A_players_own_move_shows_to_them_at_once_and_to_others_within_about_a_second(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.SeedPlayers = Seeded);
        var me = await server.NewPlayerAsync();
        var rival = await server.NewPlayerAsync();
        Assert.True((await me.WinAsync(server, 1)).Success);
        const string deep = "\"min\":201,\"max\":250,\"country\":\"\"";
        static async Task<(string Id, int Order, int Trophy)[]> MainRows(RawBackendClient p)
        {
            var main = await p.PostAsync("/get-current-leaderboard", p.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null);
            Assert.True(main.Success);
            return Rows(main.Json.GetProperty("leaderboard"));
        }
        async Task<int> MyOrder() => (await MainRows(me)).Single(r => r.Id == me.UserId).Order;

        // The rival's matches are opened first, so its results land a moment after the board's copies were read.
        var runs = HonestPlay.Runs(server.LevelOf(rival));
        for (int i = 0; i < 2; i++) Assert.True((await rival.FindOpponentAsync(runs[i].Level)).Success);
        int before = await MyOrder();
        Assert.True((await me.SignedAsync("/get-leaderboard", deep)).Success);
        Assert.True((await rival.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(runs[0]), HonestPlay.Result(runs[1])))).Success);

        // The rival, who was on no board, sees their own place among the rows at once, and a deep range
        // they ask for counts them.
        var board = await WholeBoard(rival, "");
        Assert.Equal(board.Length, board.Select(r => r.Id).Distinct().Count());
        var theirs = board.Single(r => r.Id == rival.UserId);
        Assert.Contains(theirs, await MainRows(rival));
        Assert.Equal(board[200..250], Rows((await rival.SignedAsync("/get-leaderboard", deep)).Json.GetProperty("leaderboard")));

        // The player sees the rival's two wins above them once the copies read before them have aged.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (await MyOrder() == before && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(before + 1, await MyOrder());
        Assert.Equal(board[200..250], Rows((await me.SignedAsync("/get-leaderboard", deep)).Json.GetProperty("leaderboard")));
    }

    [Theory, Backends]
    public async Task Ranges_past_the_end_are_empty_and_bad_ranges_refused(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.SeedPlayers = 120);
        var me = await server.NewPlayerAsync();
        var cases = new (string Range, int Status, int Rows)[]
        {
            ("\"min\":101,\"max\":200", 200, 20),
            ("\"min\":500,\"max\":520", 200, 0),
            ("\"min\":2147483000,\"max\":2147483047", 200, 0),
            ("\"min\":-5,\"max\":10", 400, 0),
            ("\"min\":1,\"max\":1000", 400, 0),
        };
        foreach (var (range, status, count) in cases)
        {
            var reply = await me.SignedAsync("/get-leaderboard", range + ",\"country\":\"\"");
            Assert.Equal(status, reply.Status);
            if (status == 200) Assert.Equal(count, reply.Json.GetProperty("leaderboard").GetArrayLength());
        }
    }

    [Theory, Backends]
    public async Task A_short_period_turns_the_board_over_by_the_servers_clock(string backend)
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2025-03-05T12:00:30Z"));
        await using var server = await TestServer.StartAsync(backend, o => { o.Clock = clock; o.LeaderboardPeriodSeconds = 60; });
        var me = await server.NewPlayerAsync();
        Assert.True((await me.WinAsync(server, 1)).Success);
        var before = await me.PostAsync("/get-current-leaderboard", me.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null);
        Assert.Equal(DateTimeOffset.Parse("2025-03-05T12:01:00Z").ToUnixTimeSeconds(), before.Int("endDate"));
        Assert.Single(Rows(before.Json.GetProperty("leaderboard")));

        clock.Advance(TimeSpan.FromSeconds(60));
        await me.LoginAsync();
        var after = await me.PostAsync("/get-current-leaderboard", me.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null);
        Assert.Equal(before.Int("endDate") + 60, after.Int("endDate"));
        Assert.Empty(Rows(after.Json.GetProperty("leaderboard")));
    }

    [Fact]
    public async Task Rank_sums_and_ranges_seek_along_the_board_indexes()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.SeedPlayers = 10);
        await using var db = new SqliteConnection($"Data Source={Path.Combine(server.Options.DataDir, "flipzon.db")};Mode=ReadOnly");
        await db.OpenAsync();
        var queries = new[]
        {
            "SELECT trophy, n FROM board_counts WHERE period = 1 AND country = ''",
            "SELECT COUNT(*) FROM board_players b WHERE b.period = 1 AND b.country = 'de' AND b.trophy = 5 AND b.user_id < 'x'",
            "SELECT b.user_id, b.trophy, b.country FROM board_players b WHERE b.period = 1 AND b.trophy <= 40 ORDER BY b.trophy DESC, b.user_id LIMIT 50 OFFSET 30",
            "SELECT b.user_id, b.trophy, b.country FROM board_players b WHERE b.period = 1 AND b.country = 'de' AND b.trophy > 40 ORDER BY b.trophy ASC, b.user_id DESC LIMIT 5",
        };
        foreach (var sql in queries)
        {
            await using var explain = db.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN " + sql;
            var plan = new List<string>();
            await using (var r = await explain.ExecuteReaderAsync())
                while (await r.ReadAsync()) plan.Add(r.GetString(3));
            // Every step searches an index; none reads the table or an index end to end.
            Assert.All(plan, step => Assert.StartsWith("SEARCH", step));
            Assert.DoesNotContain(plan, step => step.Contains("TEMP B-TREE", StringComparison.Ordinal));
        }
    }
}
