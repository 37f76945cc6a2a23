using Flipzon.Server.Hosting;
using Flipzon.Server.Storage;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// The main page and matchmaking read players, and the main page its boards, through short-lived
// copies: this process's own changes must show at once, another process's within a second.
public sealed class PlayerCacheTests
{
    private static async Task<(int Trophy, string Local, string TopName)> MainPage(RawBackendClient me, string country = "unknown")
    {
        var main = await me.PostAsync("/get-current-leaderboard", me.Body($"\"country\":\"{country}\",\"trophy\":0", NewSalt()), hash: null);
        Assert.True(main.Success);
        var local = main.Json.GetProperty("countryLeaderboard");
        var global = main.Json.GetProperty("leaderboard");
        return (main.Int("myTrophy"), local.GetArrayLength() == 0 ? "" : local[0].GetProperty("country").GetString()!,
            global.GetArrayLength() == 0 ? "" : global[0].GetProperty("nickname").GetString()!);
    }

    [Theory, Backends]
    public async Task Own_changes_show_at_once_and_another_servers_within_a_second(string backend)
    {
        await using var first = await TestServer.StartAsync(backend);
        var me = await first.NewPlayerAsync();
        Assert.Equal(0, (await MainPage(me)).Trophy);

        Assert.True((await me.WinAsync(first, 1)).Success);
        var won = await MainPage(me);
        Assert.True(won.Trophy > 0);
        Assert.NotEqual("", won.TopName); // on the board now, though the empty board was read just before
        Assert.True((await me.SignedAsync("/pinto/set-nickname", "\"nickname\":\"Renamed7\"")).Success);
        Assert.Equal("Renamed7", (await MainPage(me)).TopName);
        Assert.True((await me.SignedAsync("/pinto/set-country", "\"country\":\"DE\"")).Success);
        Assert.Equal("de", (await MainPage(me)).Local);

        await using var second = await FlipzonServer.StartAsync(first.Options);
        var there = new RawBackendClient(first.Http, second.BaseUrl, first.Options.HashPrefix) { UserId = me.UserId, Jwt = me.Jwt };
        Assert.True((await there.WinAsync(first, 1)).Success);
        var later = DateTime.UtcNow.AddSeconds(5);
        while ((await MainPage(me)).Trophy == won.Trophy && DateTime.UtcNow < later) await Task.Delay(100);
        Assert.True((await MainPage(me)).Trophy > won.Trophy);
    }

    [Fact]
    public async Task A_read_that_overlaps_a_change_is_not_kept()
    {
        var cache = new PlayerCache(TimeSpan.FromMinutes(1));
        var reads = 0;
        Task<BoardEntry?> Read(int trophy, Action? during = null)
        {
            reads++;
            during?.Invoke();
            return Task.FromResult<BoardEntry?>(new BoardEntry("u", "Racer", trophy, "de"));
        }

        Assert.Equal(1, (await cache.GetAsync("u", () => Read(1, () => cache.Changed("u"))))!.Trophy);
        Assert.Equal(2, (await cache.GetAsync("u", () => Read(2)))!.Trophy);
        Assert.Equal(2, (await cache.GetAsync("u", () => Read(3)))!.Trophy);
        cache.Changed("u");
        Assert.Equal(4, (await cache.GetAsync("u", () => Read(4)))!.Trophy);
        Assert.Equal(3, reads);
        Assert.Null(await cache.GetAsync("nobody", () => Task.FromResult<BoardEntry?>(null)));
    }
}
