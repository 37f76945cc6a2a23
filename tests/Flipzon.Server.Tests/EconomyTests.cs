using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class EconomyTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory, Backends]
    public async Task Buy_car_answers_every_status_and_charges_once(string backend)
    {
        var server = await pool.Get(backend);
        var player = await server.NewPlayerAsync();
        async Task<(int Status, int Gold)> Buy(int car)
        {
            var r = await player.SignedAsync("/pinto/buy-car", $"\"carId\":{car}");
            Assert.True(r.Success);
            return (r.Int("status"), r.Int("gold"));
        }

        Assert.Equal((-2, 50), await Buy(99));
        Assert.Equal((-2, 50), await Buy(-1));
        Assert.Equal((-1, 50), await Buy(0));
        Assert.Equal((0, 50), await Buy(1));

        // Thirteen advert-doubled wins: 13 x 80 gold, still in arena 2 or below.
        var paid = await player.WinAsync(server, 13, video: true);
        var gold = paid.Int("gold");
        Assert.True(gold >= 1000);

        Assert.Equal((1, gold - 1000), await Buy(1));
        Assert.Equal((-1, gold - 1000), await Buy(1));
        var login = await player.LoginAsync();
        Assert.Equal([1], login.Json.GetProperty("carInventory").EnumerateArray().Select(e => e.GetInt32()).ToArray());
        Assert.Equal(gold - 1000, login.Int("gold"));
    }

    [Theory, Backends]
    public async Task Concurrent_purchases_never_overdraw_or_buy_twice(string backend)
    {
        var server = await pool.Get(backend);
        var player = await server.NewPlayerAsync();
        // Forty wins with the advert climb to arena 5; the day's 25 adverts double the first 25:
        // 50 + 9x80 + 10x100 + 6x120 + 4x60 + 10x70 + 80.
        Assert.Equal(3510, (await player.WinAsync(server, 40, video: true)).Int("gold"));

        var buys = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => player.SignedAsync("/pinto/buy-car", $"\"carId\":{1 + i % 4}")));
        Assert.All(buys, b => Assert.True(b.Success));
        // Cars 1 and 2 (3500) fit, 3 and 4 (5000 each) never do, and no car is paid twice.
        Assert.Equal(2, buys.Count(b => b.Int("status") == 1));
        var login = await player.LoginAsync();
        Assert.Equal([1, 2], login.Json.GetProperty("carInventory").EnumerateArray().Select(e => e.GetInt32()).Order().ToArray());
        Assert.Equal(10, login.Int("gold"));
    }
}
