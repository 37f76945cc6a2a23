using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class BoardTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private static async Task<RawBackendClient> Player(TestServer server, string country, int wins)
    {
        var p = await server.NewPlayerAsync();
        await p.SignedAsync("/pinto/set-country", $"\"country\":{Str(country)}");
        if (wins > 0) Assert.True((await p.WinAsync(server, wins)).Success);
        return p;
    }

    private static string[] Ids(System.Text.Json.JsonElement rows) =>
        rows.EnumerateArray().Select(r => r.GetProperty("_id").GetString()!).ToArray();

    [Theory, Backends]
    public async Task Weekly_boards_rank_players_by_trophies_globally_and_per_country(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var top = await Player(server, "de", 5);
        var second = await Player(server, "tr", 3);
        var third = await Player(server, "de", 1);
        await server.NewPlayerAsync(); // never raced this period: not on the board

        var main = await third.PostAsync("/get-current-leaderboard", third.Body("\"country\":\"de\",\"trophy\":20", NewSalt()), hash: null);
        Assert.True(main.Success); // the reply is signed even though the request is not
        var j = main.Json;
        Assert.Equal([top.UserId, second.UserId, third.UserId], Ids(j.GetProperty("leaderboard")));
        Assert.Equal([1, 2, 3], j.GetProperty("leaderboard").EnumerateArray().Select(r => r.GetProperty("order").GetInt32()).ToArray());
        Assert.Equal(100, j.GetProperty("leaderboard")[0].GetProperty("trophy").GetInt32());
        Assert.Equal("de", j.GetProperty("leaderboard")[0].GetProperty("country").GetString());
        Assert.Equal([top.UserId, third.UserId], Ids(j.GetProperty("countryLeaderboard")));
        Assert.Equal(20, main.Int("myTrophy"));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(main.Int("endDate") - now, 1, 7 * 86400);
        Assert.Equal(1, (int)DateTimeOffset.FromUnixTimeSeconds(main.Int("endDate")).DayOfWeek);

        var page = await third.SignedAsync("/get-leaderboard", "\"min\":2,\"max\":3,\"country\":\"\"");
        Assert.True(page.Success);
        Assert.Equal([second.UserId, third.UserId], Ids(page.Json.GetProperty("leaderboard")));
        Assert.Equal(2, page.Json.GetProperty("leaderboard")[0].GetProperty("order").GetInt32());
        var local = await third.SignedAsync("/get-leaderboard", "\"min\":2,\"max\":10,\"country\":\"DE\"");
        Assert.Equal([third.UserId], Ids(local.Json.GetProperty("leaderboard")));
    }

    [Theory, Backends]
    public async Task Leaderboard_ranges_and_tokens_are_checked(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        foreach (var fields in new[] { "\"min\":0,\"max\":5,\"country\":\"\"", "\"min\":5,\"max\":4,\"country\":\"\"",
                     "\"min\":1,\"max\":1000,\"country\":\"\"", "\"min\":1,\"max\":5,\"country\":\"xx\"" })
            Assert.Equal(400, (await me.SignedAsync("/get-leaderboard", fields)).Status);
        var forged = await me.PostAsync("/get-current-leaderboard", me.Body("\"trophy\":0", "1").Replace(me.Jwt, me.Jwt[..^2] + "xx"), hash: null);
        Assert.Equal(401, forged.Status);
    }
}
