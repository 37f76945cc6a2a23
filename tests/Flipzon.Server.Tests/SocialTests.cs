using Flipzon.Server.Social;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class SocialTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private sealed class FakeNetwork : ISocialTokenVerifier
    {
        public Task<bool> VerifyAsync(string fbId, string accessToken, CancellationToken cancel) =>
            Task.FromResult(accessToken == "token-of-" + fbId);
    }

    private static string Connect(string fbId, string token) => $"\"fbId\":{Str(fbId)},\"accessToken\":{Str(token)}";

    [Theory, Backends]
    public async Task Without_a_token_check_no_social_id_is_linked(string backend)
    {
        var server = await pool.Get(backend);
        var fbId = "fb" + Guid.NewGuid().ToString("N")[..12];
        var player = await server.NewPlayerAsync();
        Assert.Equal(403, (await player.SignedAsync("/pinto/fb-connect", Connect(fbId, "anything"))).Status);
        Assert.Equal(403, (await player.SignedAsync("/pinto/fb-connect", Connect(fbId, "token-of-" + fbId))).Status);
        // Nothing was linked, so the id's real owner can still take it later and nobody lists it as a friend.
        var friends = await player.SignedAsync("/pinto/get-friends", $"\"friendFbIds\":[{Str(fbId)}]");
        Assert.Equal(0, friends.Json.GetProperty("friends").GetArrayLength());
    }

    [Fact]
    public async Task Friends_are_the_linked_players_among_the_ids_asked_for()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.SocialVerifier = new FakeNetwork());
        var owner = await server.NewPlayerAsync();
        Assert.True((await owner.SignedAsync("/pinto/fb-connect", Connect("777", "token-of-777"))).Success);
        var other = await server.NewPlayerAsync();
        var friends = await other.SignedAsync("/pinto/get-friends", "\"friendFbIds\":[\"777\",\"nobody\"]");
        Assert.True(friends.Success);
        var list = friends.Json.GetProperty("friends");
        Assert.Equal(1, list.GetArrayLength());
        Assert.Equal(owner.UserId, list[0].GetProperty("userId").GetString());
        Assert.Equal("777", list[0].GetProperty("fbId").GetString());
        Assert.Equal(400, (await other.SignedAsync("/pinto/get-friends", "\"friendFbIds\":[\"a'b\"]")).Status);
    }

    private static async Task<(string Id, string Token)> SocialSignIn(RawBackendClient client, string name, string password = "pw-1", string app = "flipzon-desktop")
    {
        var reply = await client.PostAsync("/social/oauth/token",
            $"{{\"clientId\":{Str(app)},\"username\":{Str(name)},\"password\":{Str(password)},\"scopes\":[\"public_profile\",\"user_friends\"]}}",
            hash: null, checkHash: false);
        return reply.Status == 200 ? (reply.Text("userId"), reply.Text("accessToken")) : ("", "");
    }

    public static TheoryData<string> BadTokens => ["forged", "expired", "other app", "other user", "garbage", "empty"];

    [Theory, MemberData(nameof(BadTokens))]
    public async Task The_local_network_token_is_checked_before_anything_is_linked(string fault)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync("sqlite", o => { o.LocalSocialProvider = true; o.Clock = clock; });
        var api = server.NewClient();
        var (id, token) = await SocialSignIn(api, "alice");
        var (otherId, otherToken) = await SocialSignIn(api, "bob");
        Assert.NotEqual("", id);
        // The provider's key lives in its folder; another app's token is one it signs for a different audience.
        var provider = new LocalIdentityProvider(Path.Combine(server.Options.DataDir, "social"), "another-app", TimeSpan.FromHours(1), clock, 1000);
        var player = await server.NewPlayerAsync();
        string sent = fault switch
        {
            "forged" => token[..^2] + (token[^2] == 'A' ? "BB" : "AA"),
            "expired" => token,
            "other app" => provider.IssueToken(id, "another-app", clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds()),
            "other user" => otherToken,
            "garbage" => "not.a-token",
            _ => "",
        };
        if (fault == "expired") clock.Advance(server.Options.SocialTokenLifetime + TimeSpan.FromSeconds(1));
        if (fault == "expired") await player.LoginAsync();
        Assert.Equal(403, (await player.SignedAsync("/pinto/fb-connect", Connect(id, sent))).Status);
        var watcher = await server.NewPlayerAsync();
        async Task<int> Listed() => (await watcher.SignedAsync("/pinto/get-friends", $"\"friendFbIds\":[{Str(id)}]")).Json.GetProperty("friends").GetArrayLength();
        Assert.Equal(0, await Listed());

        // The same player with the real, fresh token links, and the provider's own calls answer only to a good token.
        var (_, fresh) = await SocialSignIn(api, "alice");
        var linked = await player.SignedAsync("/pinto/fb-connect", Connect(id, fresh));
        Assert.True(linked.Success);
        Assert.Equal(player.UserId, linked.Text("userId"));
        Assert.Equal(1, await Listed());
        var friends = await api.PostAsync("/social/me/friends", $"{{\"accessToken\":{Str(fresh)}}}", hash: null, checkHash: false);
        Assert.Equal(otherId, friends.Json.GetProperty("data")[0].GetProperty("id").GetString());
        if (fault != "other user")
            Assert.Equal(401, (await api.PostAsync("/social/me/friends", $"{{\"accessToken\":{Str(sent)}}}", hash: null, checkHash: false)).Status);
    }

    [Fact]
    public async Task The_local_network_refuses_a_wrong_password_and_another_app()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.LocalSocialProvider = true);
        var api = server.NewClient();
        Assert.NotEqual("", (await SocialSignIn(api, "carol")).Id);
        Assert.Equal("", (await SocialSignIn(api, "carol", password: "wrong")).Id);
        Assert.Equal("", (await SocialSignIn(api, "carol", app: "another-app")).Id);
        Assert.Equal("", (await SocialSignIn(api, "bad name")).Id);
        Assert.Equal(400, (await api.PostAsync("/social/oauth/token", "{nope", hash: null, checkHash: false)).Status);
    }

    [Fact]
    public async Task A_checked_token_hands_the_linked_account_to_a_new_device()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.SocialVerifier = new FakeNetwork());
        var first = await server.NewPlayerAsync();
        await first.SignedAsync("/pinto/set-nickname", "\"nickname\":\"FirstDevice\"");
        Assert.True((await first.SignedAsync("/pinto/fb-connect", Connect("4242", "token-of-4242"))).Success);

        var second = await server.NewPlayerAsync();
        Assert.Equal(403, (await second.SignedAsync("/pinto/fb-connect", Connect("4242", "stolen"))).Status);
        var handed = await second.SignedAsync("/pinto/fb-connect", Connect("4242", "token-of-4242"));
        Assert.True(handed.Success);
        Assert.Equal(first.UserId, handed.Text("userId"));
        Assert.Equal("FirstDevice", handed.Text("nickname"));

        // The new device logs in with its own password; the first device keeps working.
        var switched = server.NewClient();
        switched.UserId = handed.Text("userId");
        switched.Password = handed.Text("password");
        Assert.Equal(200, (await switched.LoginAsync()).Status);
        Assert.Equal(200, (await first.LoginAsync()).Status);
    }

    [Theory, Backends]
    public async Task Support_tickets_are_stored_and_answered_with_the_generic_reply(string backend)
    {
        var client = (await pool.Get(backend)).NewClient();
        var ok = await client.PostAsync("/base/support-ticket",
            "{\"email\":\"a@b.c\",\"content\":\"Stuck.\\n UserId: 1, Nickname: x, OS: Linux\",\"gameID\":\"pintorun\"}",
            hash: null, checkHash: false, contentType: "application/json");
        Assert.Equal(200, ok.Status);
        Assert.Equal(["data", "hash", "salt", "success"], ok.Json.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.True(ok.Json.GetProperty("success").GetBoolean());
        var missing = await client.PostAsync("/base/support-ticket", "{\"email\":\"a@b.c\"}", hash: null, checkHash: false);
        Assert.Equal(400, missing.Status);
    }
}
