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
    public async Task Without_a_token_check_a_social_id_links_only_to_the_caller(string backend)
    {
        var server = await pool.Get(backend);
        var fbId = "fb" + Guid.NewGuid().ToString("N")[..12];
        var owner = await server.NewPlayerAsync();
        var linked = await owner.SignedAsync("/pinto/fb-connect", Connect(fbId, "anything"));
        Assert.True(linked.Success);
        Assert.Equal(owner.UserId, linked.Text("userId"));
        Assert.Equal("", linked.Text("password"));

        var other = await server.NewPlayerAsync();
        Assert.Equal(403, (await other.SignedAsync("/pinto/fb-connect", Connect(fbId, "anything"))).Status);

        var friends = await other.SignedAsync("/pinto/get-friends", $"\"friendFbIds\":[{Str(fbId)},\"nobody\"]");
        Assert.True(friends.Success);
        var list = friends.Json.GetProperty("friends");
        Assert.Equal(1, list.GetArrayLength());
        Assert.Equal(owner.UserId, list[0].GetProperty("userId").GetString());
        Assert.Equal(fbId, list[0].GetProperty("fbId").GetString());
        Assert.Equal(400, (await other.SignedAsync("/pinto/get-friends", "\"friendFbIds\":[\"a'b\"]")).Status);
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
