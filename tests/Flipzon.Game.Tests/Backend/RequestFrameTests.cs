using System.Text.RegularExpressions;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>What goes on the wire: addresses, bodies byte for byte, content types and the hash header.</summary>
public class RequestFrameTests : IDisposable
{
    private readonly FakeBackend _server = new(_ => FakeAnswer.Json(200, "{\"salt\":\"1\",\"success\":false}"));
    private readonly BackendGame _client;

    public RequestFrameTests() => _client = new BackendGame(_server.Url);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    public delegate void Send(NetworkController network, Action done);

    // Each case: the request, its path, and its body with {salt} standing for the salt drawn (null: no salt key).
    public static TheoryData<string, Send, string, string> Bodies => new()
    {
        { "login", (n, d) => n.LoginRequest(_ => d()), "/pinto/login",
            "{\"id\":\"1\",\"password\":\"\",\"version\":2,\"isFbUser\":false}" },
        { "main page", (n, d) => n.GetMainPageRequest(_ => d()), "/get-current-leaderboard",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"country\":\"unknown\",\"trophy\":0}" },
        { "find opponent", (n, d) => n.FindOpponentRequest(new LevelDTO { id = 3, version = 1 }, 4, _ => d()), "/pinto/find-opponent",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"level\":{\"id\":3,\"version\":1},\"participants\":4}" },
        { "match complete", (n, d) => n.MatchCompleteRequest(new[] { new MatchResultDTO { time = 61, order = 1, record = "r", carId = 2,
                level = new LevelDTO { id = 5, version = 2 }, isCompleted = true, participants = 4 } }, _ => d()), "/pinto/match-complete",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"result\":[{\"time\":61,\"order\":1,\"isVideoWatched\":false,\"record\":\"r\",\"carId\":2," +
            "\"level\":{\"id\":5,\"version\":2},\"isCompleted\":true,\"participants\":4,\"isDailyGoldLimitReached\":false}],\"version\":2}" },
        { "global board", (n, d) => n.GetLeaderboardRequest(true, 1, 50, _ => d()), "/get-leaderboard",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"min\":1,\"max\":50,\"country\":\"\"}" },
        { "country board", (n, d) => n.GetLeaderboardRequest(false, 51, 100, _ => d()), "/get-leaderboard",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"min\":51,\"max\":100,\"country\":\"unknown\"}" },
        { "nickname", (n, d) => n.SetNicknameRequest("Zed42", _ => d()), "/pinto/set-nickname",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"nickname\":\"Zed42\"}" },
        { "country", (n, d) => n.SetCountryRequest("de", _ => d()), "/pinto/set-country",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"country\":\"de\"}" },
        { "buy car", (n, d) => n.BuyCarRequest(7, _ => d()), "/pinto/buy-car",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"carId\":7}" },
        { "free gift", (n, d) => n.ClaimFreeGiftRequest(_ => d()), "/pinto/claim-free-gift", "{\"salt\":\"{salt}\",\"jwt\":\"\"}" },
        { "crown gift", (n, d) => n.ClaimCrownGiftRequest(_ => d()), "/pinto/claim-crown-gift", "{\"salt\":\"{salt}\",\"jwt\":\"\"}" },
        { "fb connect", (n, d) => n.FbConnectRequest("fb1", "tok", _ => d()), "/pinto/fb-connect",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"fbId\":\"fb1\",\"accessToken\":\"tok\"}" },
        { "friends", (n, d) => n.GetFriendsRequest(new[] { "a", "b" }, _ => d()), "/pinto/get-friends",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"friendFbIds\":[\"a\",\"b\"]}" },
        { "join tournament", (n, d) => n.JoinTournamentRequest(_ => d()), "/pinto/join-tournament", "{\"salt\":\"{salt}\",\"jwt\":\"\"}" },
        { "get tournament", (n, d) => n.GetTournamentRequest("t1", "g1", _ => d()), "/pinto/get-tournament",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"tournamentId\":\"t1\",\"groupId\":\"g1\"}" },
        { "claim tournament", (n, d) => n.ClaimTournamentRequest("t1", "g1", _ => d()), "/pinto/claim-tournament",
            "{\"salt\":\"{salt}\",\"jwt\":\"\",\"tournamentId\":\"t1\",\"groupId\":\"g1\"}" },
    };

    private static string SaltOf(string body) => Regex.Match(body, "^\\{\"salt\":\"(\\d+)\"").Groups[1].Value;

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodiesAreTheRecordsKeysInOrder(string name, Send send, string path, string expected)
    {
        bool done = false;
        send(_client.Network, () => done = true);
        _client.RunUntil(() => done);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path, request.Path);
        Assert.Equal("application/json; charset=UTF-8", request.Header("Content-Type"));
        Assert.Equal(expected.Replace("{salt}", SaltOf(request.BodyText)), request.BodyText);
        Assert.False(request.Body.Take(3).SequenceEqual(new byte[] { 0xEF, 0xBB, 0xBF }), name + " starts with a byte-order mark");
    }

    [Theory]
    [InlineData("login", false)]
    [InlineData("main page", false)]
    [InlineData("global board", true)]
    [InlineData("nickname", true)]
    [InlineData("buy car", true)]
    [InlineData("free gift", true)]
    public void HashedRequestsCarryTheHashOfTheExactBodyWithSaltAndUserId(string name, bool hashed)
    {
        var send = (Send)Bodies.Single(row => (string)row[0] == name)[1];
        bool done = false;
        send(_client.Network, () => done = true);
        _client.RunUntil(() => done);

        var request = Assert.Single(_server.Requests);
        if (!hashed)
        {
            Assert.Null(request.Header("hash"));
            return;
        }
        string salt = SaltOf(request.BodyText);
        Assert.NotEmpty(salt);
        string hash = request.Header("hash")!;
        Assert.Matches("^[0-9a-f]{64}$", hash);
        Assert.Equal(HashStringHelper.GetSha256Hash(request.BodyText, salt + "1"), hash);
        // One character changed after hashing no longer matches.
        Assert.NotEqual(HashStringHelper.GetSha256Hash(request.BodyText.Replace("\"jwt\"", "\"jwT\""), salt + "1"), hash);
    }

    [Fact]
    public void TwoRequestsDrawTheirOwnSalts()
    {
        int done = 0;
        _client.Network.BuyCarRequest(1, _ => done++);
        _client.RunUntil(() => done == 1);
        _client.Network.BuyCarRequest(1, _ => done++);
        _client.RunUntil(() => done == 2);
        Assert.NotEqual(SaltOf(_server.Requests[0].BodyText), SaltOf(_server.Requests[1].BodyText));
    }

    [Fact]
    public void RegisterSendsNoBodyAndNoContentType()
    {
        _client.Get<RegisterResponseDTO>((n, cb) => n.RegisterRequest(cb));
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/pinto/register", request.Path);
        Assert.Empty(request.Body);
        Assert.Null(request.Header("Content-Type"));
        Assert.Null(request.Header("hash"));
    }

    [Fact]
    public void CountryLookupSendsNothingButThePost()
    {
        _client.Get<FindCountryResponseDTO>((n, cb) => n.FindCountryCode(cb));
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/json", request.Path);
        Assert.Empty(request.Body);
        Assert.Null(request.Header("Content-Type"));
        Assert.Null(request.Header("hash"));
    }

    [Fact]
    public void ExitEventAndSupportTicketGoThroughThePlainWebRequest()
    {
        _client.Network.ExitGameEventRequest("rec", new LevelDTO { id = 2, version = 1 }, 120);
        _client.Network.SendSupport("me@example.com", "help");
        _client.RunUntil(() => _server.Requests.Count == 2);

        var exit = _server.Requests.Single(r => r.Path == "/pinto/exit-game-event");
        Assert.Equal("application/json", exit.Header("Content-Type"));
        string salt = SaltOf(exit.BodyText);
        Assert.Equal($"{{\"salt\":\"{salt}\",\"jwt\":\"\",\"record\":\"rec\",\"level\":{{\"id\":2,\"version\":1}},\"trophy\":120}}", exit.BodyText);
        Assert.Equal(HashStringHelper.GetSha256Hash(exit.BodyText, salt + "1"), exit.Header("hash"));

        var support = _server.Requests.Single(r => r.Path == "/base/support-ticket");
        Assert.Equal("application/json", support.Header("Content-Type"));
        Assert.Equal("{\"email\":\"me@example.com\",\"content\":\"help\",\"gameID\":\"pintorun\"}", support.BodyText);
        Assert.Null(support.Header("hash"));
    }
}
