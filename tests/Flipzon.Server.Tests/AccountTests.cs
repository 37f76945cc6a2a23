using Flipzon.Server.Hosting;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class AccountTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory, Backends]
    public async Task Register_then_login_hands_over_the_whole_profile(string backend)
    {
        var server = await pool.Get(backend);
        var client = server.NewClient();
        var reg = await client.RegisterAsync();
        Assert.Equal(200, reg.Status);
        Assert.True(reg.Json.GetProperty("success").GetBoolean());
        Assert.Equal("unknown", reg.Text("country"));
        Assert.Equal(24, client.UserId.Length);
        Assert.True(client.Password.Length >= 24);

        var login = await client.LoginAsync();
        Assert.Equal(200, login.Status);
        Assert.Null(login.HashHeader);
        var j = login.Json;
        Assert.True(j.GetProperty("success").GetBoolean());
        Assert.Equal(3, client.Jwt.Split('.').Length);
        Assert.StartsWith("Guest", login.Text("nickname"));
        Assert.Equal(50, login.Int("gold"));
        Assert.Equal(0, login.Int("trophy"));
        Assert.Equal(2, login.Int("minVersion"));
        Assert.Equal(0, j.GetProperty("carInventory").GetArrayLength());
        Assert.StartsWith("T", login.Text("tournamentId"));
        Assert.Equal(0, j.GetProperty("crossPromo").GetArrayLength());
        Assert.False(j.GetProperty("showCrossPromo").GetBoolean());
        Assert.True(j.TryGetProperty("iOSAdmobRate", out _));
        var arenas = j.GetProperty("config").GetProperty("arenaConfigs");
        Assert.Equal(20, arenas.GetArrayLength());
        Assert.Equal(3800, arenas[19].GetProperty("baseTrophy").GetInt32());
        Assert.Equal(230, arenas[19].GetProperty("rewardGolds")[0].GetInt32());
        var cars = j.GetProperty("config").GetProperty("carConfigs");
        Assert.Equal(28, cars.GetArrayLength());
        Assert.Equal(2000000, cars[27].GetProperty("price").GetInt32());
        Assert.InRange(login.Int("currentTime"), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
    }

    [Theory, Backends]
    public async Task Login_with_wrong_credentials_is_refused(string backend)
    {
        var server = await pool.Get(backend);
        var client = await server.NewPlayerAsync();
        var wrong = await client.LoginAsync(password: client.Password + "x");
        Assert.Equal(401, wrong.Status);
        Assert.False(wrong.Json.GetProperty("success").GetBoolean());
        Assert.False(wrong.Json.TryGetProperty("jwt", out _));

        var stranger = server.NewClient();
        stranger.UserId = "000000000000000000000000";
        stranger.Password = client.Password;
        Assert.Equal(401, (await stranger.LoginAsync()).Status);
    }

    [Theory, Backends]
    public async Task Nickname_must_be_3_to_16_ascii_letters_or_digits(string backend)
    {
        var server = await pool.Get(backend);
        var client = await server.NewPlayerAsync();
        string[] refused = ["ab", "", "with space", "ünïcode", "seventeenchars123", "semi;colon", "'); DROP TABLE users;--"];
        foreach (var nickname in refused)
            Assert.False((await client.SignedAsync("/pinto/set-nickname", $"\"nickname\":{Str(nickname)}")).Success, nickname);

        var ok = await client.SignedAsync("/pinto/set-nickname", "\"nickname\":\"Racer42\"");
        Assert.True(ok.Success);
        Assert.Equal("Racer42", (await client.LoginAsync()).Text("nickname"));
    }

    [Theory, Backends]
    public async Task Country_is_stored_lower_case_and_unknown_codes_are_refused(string backend)
    {
        var server = await pool.Get(backend);
        var client = await server.NewPlayerAsync();
        var de = await client.SignedAsync("/pinto/set-country", "\"country\":\"DE\"");
        Assert.True(de.Success);
        Assert.Equal("de", de.Text("country"));
        Assert.Equal("de", (await client.LoginAsync()).Text("country"));

        foreach (var code in new[] { "zz", "", "deu", "d" })
            Assert.False((await client.SignedAsync("/pinto/set-country", $"\"country\":{Str(code)}")).Success, code);
        Assert.Equal("unknown", (await client.SignedAsync("/pinto/set-country", "\"country\":\"unknown\"")).Text("country"));
    }

    [Fact]
    public async Task Geolocation_answers_the_configured_country_and_unknown_otherwise()
    {
        await using var mapped = await TestServer.StartAsync("sqlite", o => o.GeoCountries["127.0.0.1"] = "TR");
        var geo = await mapped.NewClient().PostAsync("/json", "", hash: null, checkHash: false);
        Assert.Equal("success", geo.Text("status"));
        Assert.Equal("TR", geo.Text("countryCode"));
        Assert.Equal("tr", (await mapped.NewClient().RegisterAsync()).Text("country"));

        var plain = await (await pool.Get("sqlite")).NewClient().PostAsync("/json", "", hash: null, checkHash: false);
        Assert.Equal("unknown", plain.Text("countryCode"));
    }

    [Fact]
    public async Task Register_is_rate_limited_per_address()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.RegisterPerMinute = 2);
        Assert.Equal(200, (await server.NewClient().RegisterAsync()).Status);
        Assert.Equal(200, (await server.NewClient().RegisterAsync()).Status);
        var third = await server.NewClient().RegisterAsync();
        Assert.Equal(429, third.Status);
        Assert.False(third.Json.GetProperty("success").GetBoolean());
    }

    [Fact]
    public async Task Generated_token_secret_is_kept_owner_only_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-secret-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        try
        {
            var first = await FlipzonServer.StartAsync(TestServer.DefaultOptions(dir));
            var player = new RawBackendClient(http, first.BaseUrl);
            await player.RegisterAndLoginAsync();
            await first.StopAsync();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "token-secret")));

            await using (var again = await FlipzonServer.StartAsync(TestServer.DefaultOptions(dir)))
            {
                var same = new RawBackendClient(http, again.BaseUrl) { UserId = player.UserId, Jwt = player.Jwt };
                Assert.Equal(-1, (await same.SignedAsync("/pinto/buy-car", "\"carId\":0")).Int("status"));
            }
            await using var other = await FlipzonServer.StartAsync(TestServer.DefaultOptions(dir + "-other"));
            var stranger = new RawBackendClient(http, other.BaseUrl) { UserId = player.UserId, Jwt = player.Jwt };
            Assert.Equal(401, (await stranger.SignedAsync("/pinto/buy-car", "\"carId\":0")).Status);
        }
        finally
        {
            foreach (var d in new[] { dir, dir + "-other" })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
