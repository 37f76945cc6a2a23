using System.Text;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// Bad input gets a failed reply without internals, changes nothing, and the server keeps serving.
public sealed class HostileInputTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private const string Win = "\"result\":[" + "{\"time\":1,\"order\":1,\"isVideoWatched\":true,\"record\":\"\",\"carId\":0,\"level\":{\"id\":3,\"version\":1},\"isCompleted\":true,\"participants\":4,\"isDailyGoldLimitReached\":false}" + "],\"version\":2";

    public static IEnumerable<object[]> Attacks()
    {
        string[] names =
        [
            "malformed json", "truncated body", "wrong type", "null field", "missing field", "not an object", "empty body",
            "missing hash", "wrong hash", "hash not hex", "hash of another body", "hash with another user id", "forged token",
            "token of another user", "huge body", "deeply nested", "null result element", "NUL in salt", "NUL in record",
        ];
        foreach (var backend in TestServer.Backends())
            foreach (var name in names)
                yield return [backend[0], name];
    }

    // (body, hash) for the attack, built by the victim's own client where the attack needs its secrets.
    private static (string Body, string? Hash) Build(string attack, RawBackendClient me, RawBackendClient other)
    {
        var salt = NewSalt();
        string Signed(string body) => me.Hash(salt, body);
        var good = me.Body(Win, salt);
        switch (attack)
        {
            case "malformed json": { var b = good.Replace("\"version\":2", "\"version\":2,,"); return (b, Signed(b)); }
            case "truncated body": { var b = good[..^10]; return (b, Signed(b)); }
            case "wrong type": { var b = good.Replace("\"order\":1", "\"order\":\"1\""); return (b, Signed(b)); }
            case "null field": { var b = good.Replace("\"record\":\"\"", "\"record\":null"); return (b, Signed(b)); }
            case "missing field": { var b = good.Replace(",\"version\":2", ""); return (b, Signed(b)); }
            case "not an object": return ("[1,2,3]", Signed("[1,2,3]"));
            case "empty body": return ("", Signed(""));
            case "missing hash": return (good, null);
            case "wrong hash": return (good, new string('0', 64));
            case "hash not hex": return (good, Signed(good)[..^1] + "g");
            case "hash of another body": return (good, Signed(good.Replace("\"order\":1", "\"order\":2")));
            case "hash with another user id": return (good, other.Hash(salt, good));
            case "forged token":
            {
                var parts = me.Jwt.Split('.');
                var payload = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"sub\":\"{other.UserId}\",\"iat\":0,\"exp\":9999999999}}"))
                    .TrimEnd('=').Replace('+', '-').Replace('/', '_');
                var b = good.Replace(me.Jwt, parts[0] + "." + payload + "." + parts[2]);
                return (b, other.Hash(salt, b));
            }
            case "token of another user":
            {
                var b = good.Replace(me.Jwt, other.Jwt);
                return (b, me.Hash(salt, b));
            }
            case "huge body":
            {
                var b = good.Replace("\"record\":\"\"", "\"record\":\"" + new string('x', 70_000) + "\"");
                return (b, Signed(b));
            }
            case "null result element": { var b = me.Body("\"result\":[null],\"version\":2", salt); return (b, Signed(b)); }
            case "NUL in salt":
            {
                var nul = "1\u00002";
                var b = me.Body(Win, nul);
                return (b, me.Hash(nul, b));
            }
            case "NUL in record": { var b = good.Replace("\"record\":\"\"", "\"record\":\"a\\u0000b\""); return (b, Signed(b)); }
            case "deeply nested":
            {
                var b = good.Replace("\"version\":2", "\"version\":2,\"junk\":" + new string('[', 5000) + new string(']', 5000));
                return (b, Signed(b));
            }
            default: throw new ArgumentException(attack);
        }
    }

    [Theory, MemberData(nameof(Attacks))]
    public async Task Hostile_match_complete_fails_and_changes_nothing(string backend, string attack)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        var (body, hash) = Build(attack, me, other);
        var reply = await me.PostAsync("/pinto/match-complete", body, hash, checkHash: false);

        Assert.NotEqual(200, reply.Status);
        Assert.InRange(reply.Status, 400, 499);
        Assert.False(reply.Json.GetProperty("success").GetBoolean());
        Assert.DoesNotContain("Exception", reply.Body);
        Assert.DoesNotContain(" at ", reply.Body);
        Assert.Null(reply.HashHeader);
        Assert.Equal(0, (await me.LoginAsync()).Int("trophy"));
        Assert.Equal(0, (await other.LoginAsync()).Int("trophy"));
        Assert.True((await me.SignedAsync("/pinto/match-complete", Win)).Success);
    }

    // A null list element or a NUL character anywhere is malformed input on every endpoint (PostgreSQL
    // cannot store a NUL): 400, never a fault.
    public static IEnumerable<object[]> MalformedValues()
    {
        (string Path, string Fields)[] signed =
        [
            ("/pinto/get-friends", "\"friendFbIds\":[null]"),
            ("/pinto/get-friends", "\"friendFbIds\":[\"a\\u0000\"]"),
            ("/pinto/set-nickname", "\"nickname\":\"ab\\u0000cd\""),
            ("/pinto/set-country", "\"country\":\"d\\u0000\""),
            ("/pinto/exit-game-event", "\"record\":\"x\\u0000\",\"level\":{\"id\":3,\"version\":1},\"trophy\":1"),
            ("/pinto/fb-connect", "\"fbId\":\"a\\u0000\",\"accessToken\":\"t\""),
            ("/get-current-leaderboard", "\"country\":\"x\\u0000\",\"trophy\":0"),
        ];
        foreach (var backend in TestServer.Backends())
            foreach (var (path, fields) in signed)
                yield return [backend[0], path, fields];
    }

    [Theory, MemberData(nameof(MalformedValues))]
    public async Task Null_elements_and_NUL_characters_are_refused_as_malformed(string backend, string path, string fields)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var reply = await me.SignedAsync(path, fields);
        Assert.Equal(400, reply.Status);
        Assert.Equal("bad_request", reply.Text("error"));
        var login = await me.PostAsync("/pinto/login", $"{{\"id\":\"a\\u0000\",\"password\":{Str(me.Password)},\"version\":2,\"isFbUser\":false}}", hash: null, checkHash: false);
        Assert.Equal(400, login.Status);
        Assert.True((await me.SignedAsync("/pinto/set-nickname", "\"nickname\":\"Still7\"")).Success);
    }

    [Theory, Backends]
    public async Task A_chunked_body_over_the_limit_is_always_413(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        // Over Kestrel's own limit too, which is where the answer used to depend on timing. The reply is
        // read while the body is still going out, as a client that streams would.
        var uri = new Uri(server.Server.BaseUrl);
        var chunk = System.Text.Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
        for (var i = 0; i < 10; i++)
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            await socket.ConnectAsync(uri.Host, uri.Port);
            var reply = ReadStatusAsync(socket);
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(
                $"POST /pinto/match-complete HTTP/1.1\r\nHost: {uri.Authority}\r\nTransfer-Encoding: chunked\r\n\r\n"));
            try
            {
                for (var k = 0; k < 18 && !reply.IsCompleted; k++) await socket.SendAsync(chunk);
            }
            catch (System.Net.Sockets.SocketException) { }
            Assert.Equal("413", await reply);
        }
        Assert.True((await me.SignedAsync("/pinto/match-complete", Win)).Success);
    }

    private static async Task<string> ReadStatusAsync(System.Net.Sockets.Socket socket)
    {
        var buffer = new byte[256];
        var length = 0;
        while (length < 12)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(length));
            if (n == 0) break;
            length += n;
        }
        var line = System.Text.Encoding.ASCII.GetString(buffer, 0, length);
        return line.Length >= 12 ? line[9..12] : "closed: " + line;
    }

    [Theory, Backends]
    public async Task A_replayed_request_is_refused_and_acts_on_nothing(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var run = HonestPlay.Runs(server.LevelOf(me))[^1];
        Assert.True((await me.FindOpponentAsync(run.Level)).Success);
        var salt = NewSalt();
        var body = me.Body("\"result\":[" + HonestPlay.Result(run) + "],\"version\":2", salt);
        var first = await me.PostAsync("/pinto/match-complete", body, me.Hash(salt, body));
        Assert.True(first.Success);
        var replay = await me.PostAsync("/pinto/match-complete", body, me.Hash(salt, body));
        Assert.Equal(403, replay.Status);
        Assert.Equal("replayed", replay.Text("error"));

        // The salt is the replay key even when the rest of the body differs.
        var buy = me.Body("\"carId\":0", salt);
        Assert.Equal(403, (await me.PostAsync("/pinto/buy-car", buy, me.Hash(salt, buy))).Status);
        Assert.Equal(20, (await me.LoginAsync()).Int("trophy"));
    }

    [Theory, Backends]
    public async Task Request_and_reply_hashes_follow_the_shared_rule(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        var salt = NewSalt();
        var body = me.Body("\"carId\":0", salt);
        var upper = await me.PostAsync("/pinto/buy-car", body, me.Hash(salt, body).ToUpperInvariant());
        Assert.Equal(200, upper.Status);
        Assert.True(upper.HashOk);
        Assert.Equal(64, upper.HashHeader!.Length);
        Assert.Equal(upper.HashHeader.ToLowerInvariant(), upper.HashHeader);
        Assert.NotEqual(salt, upper.Text("salt"));
    }

    [Fact]
    public async Task Expired_tokens_are_refused()
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2025-03-05T12:00:00Z"));
        await using var server = await TestServer.StartAsync("sqlite", o => { o.Clock = clock; o.TokenLifetime = TimeSpan.FromHours(1); });
        var me = await server.NewPlayerAsync();
        Assert.True((await me.SignedAsync("/pinto/buy-car", "\"carId\":0")).Success);
        clock.Advance(TimeSpan.FromMinutes(61));
        var late = await me.SignedAsync("/pinto/buy-car", "\"carId\":0");
        Assert.Equal(401, late.Status);
        await me.LoginAsync();
        Assert.True((await me.SignedAsync("/pinto/buy-car", "\"carId\":0")).Success);
    }

    [Theory, Backends]
    public async Task Unknown_paths_and_oversized_logins_fail_cleanly(string backend)
    {
        var client = (await pool.Get(backend)).NewClient();
        var unknown = await client.PostAsync("/pinto/does-not-exist", "{}", hash: null, checkHash: false);
        Assert.Equal(404, unknown.Status);
        Assert.False(unknown.Json.GetProperty("success").GetBoolean());
        var huge = await client.PostAsync("/pinto/login", "{\"id\":\"" + new string('a', 100_000) + "\"}", hash: null, checkHash: false);
        Assert.Equal(413, huge.Status);
        var garbage = await client.PostAsync("/pinto/login", "\u0000\u0001garbage", hash: null, checkHash: false);
        Assert.Equal(400, garbage.Status);
    }
}
