using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class TournamentTests
{
    private static string Ids(RawBackendClient.Reply r) => $"\"tournamentId\":{Str(r.Text("tournamentId"))},\"groupId\":{Str(r.Text("groupId"))}";

    [Theory, Backends]
    public async Task Players_join_groups_earn_crowns_and_claim_by_final_place(string backend)
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2025-03-05T12:00:00Z"));
        await using var server = await TestServer.StartAsync(backend, o => { o.Clock = clock; o.TournamentGroupSize = 2; });
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        var c = await server.NewPlayerAsync();
        var joinA = await a.SignedAsync("/pinto/join-tournament", "");
        var joinB = await b.SignedAsync("/pinto/join-tournament", "");
        var joinC = await c.SignedAsync("/pinto/join-tournament", "");
        Assert.True(joinA.Success);
        Assert.Equal(joinA.Text("groupId"), joinB.Text("groupId"));
        Assert.NotEqual(joinA.Text("groupId"), joinC.Text("groupId"));
        Assert.Equal(joinA.Text("groupId"), (await a.SignedAsync("/pinto/join-tournament", "")).Text("groupId"));
        Assert.Equal(DateTimeOffset.Parse("2025-03-10T00:00:00Z").ToUnixTimeSeconds(), joinA.Int("endDate"));
        Assert.Equal(2, joinB.Json.GetProperty("leaderboard").GetArrayLength());

        // b wins twice (3 crowns each), a once.
        await b.WinAsync(server, 2);
        await a.WinAsync(server, 1);
        var standings = await a.SignedAsync("/pinto/get-tournament", Ids(joinA));
        Assert.True(standings.Success);
        var rows = standings.Json.GetProperty("leaderboard");
        Assert.Equal(b.UserId, rows[0].GetProperty("userId").GetString());
        Assert.Equal(6, rows[0].GetProperty("earnedCrown").GetInt32());
        Assert.Equal(3, rows[1].GetProperty("earnedCrown").GetInt32());
        Assert.Equal(joinA.Text("tournamentId"), rows[1].GetProperty("tournamentId").GetString());

        // Someone else's group, or a running tournament, cannot be read or claimed.
        Assert.Equal(403, (await c.SignedAsync("/pinto/get-tournament", Ids(joinA))).Status);
        Assert.Equal(409, (await a.SignedAsync("/pinto/claim-tournament", Ids(joinA))).Status);

        clock.Advance(TimeSpan.FromDays(7));
        await a.LoginAsync();
        await b.LoginAsync();
        await c.LoginAsync();
        Assert.Equal(403, (await c.SignedAsync("/pinto/claim-tournament", Ids(joinA))).Status);
        var goldA = (await a.LoginAsync()).Int("gold");
        var claimA = await a.SignedAsync("/pinto/claim-tournament", Ids(joinA));
        Assert.True(claimA.Success);
        Assert.Equal(2, claimA.Int("order"));
        Assert.Equal(10000, claimA.Int("rewardGold"));
        Assert.Equal(goldA + 10000, (await a.LoginAsync()).Int("gold"));
        var twice = await a.SignedAsync("/pinto/claim-tournament", Ids(joinA));
        Assert.Equal(409, twice.Status);
        Assert.Equal(goldA + 10000, (await a.LoginAsync()).Int("gold"));
        Assert.Equal("", (await a.SignedAsync("/pinto/get-tournament", Ids(joinA))).Text("tournamentId"));
        Assert.Equal(20000, (await b.SignedAsync("/pinto/claim-tournament", Ids(joinB))).Int("rewardGold"));

        var next = await a.SignedAsync("/pinto/join-tournament", "");
        Assert.NotEqual(joinA.Text("tournamentId"), next.Text("tournamentId"));
        Assert.Equal(next.Text("tournamentId"), (await a.LoginAsync()).Text("tournamentId"));
    }
}
