using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class GiftTests
{
    [Theory, Backends]
    public async Task Free_gift_pays_by_rank_and_comes_back_after_its_interval(string backend)
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2025-03-05T12:00:00Z"));
        await using var server = await TestServer.StartAsync(backend, o => o.Clock = clock);
        var me = await server.NewPlayerAsync();
        var gift = await me.SignedAsync("/pinto/claim-free-gift", "");
        Assert.True(gift.Success);
        Assert.Equal(250, gift.Int("rewardedGold"));
        Assert.Equal(300, gift.Int("gold"));
        Assert.Equal(clock.Now.ToUnixTimeSeconds() + 4 * 3600, gift.Int("nextFreeGiftTime"));
        Assert.Equal(409, (await me.SignedAsync("/pinto/claim-free-gift", "")).Status);
        Assert.Equal(gift.Int("nextFreeGiftTime"), (await me.LoginAsync()).Int("nextFreeGiftTime"));

        clock.Advance(TimeSpan.FromHours(4));
        await me.LoginAsync();
        Assert.Equal(550, (await me.SignedAsync("/pinto/claim-free-gift", "")).Int("gold"));
    }

    [Theory, Backends]
    public async Task Crown_gift_opens_at_ten_crowns_and_empties_the_meter(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.NewPlayerAsync();
        Assert.Equal(409, (await me.SignedAsync("/pinto/claim-crown-gift", "")).Status);
        var wins = await me.WinAsync(server, 4);
        Assert.Equal(10, wins.Int("crownLevel"));
        var gift = await me.SignedAsync("/pinto/claim-crown-gift", "");
        Assert.True(gift.Success);
        Assert.Equal(1000, gift.Int("rewardedGold"));
        Assert.Equal(wins.Int("gold") + 1000, gift.Int("gold"));
        Assert.Equal(0, gift.Int("crownLevel"));
        Assert.Equal(0, (await me.LoginAsync()).Int("crownLevel"));
    }
}
