using System.Net;
using System.Net.Sockets;
using System.Text;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>How replies become response records: the hash check, the failure reasons, bad and missing replies.</summary>
public class ReplyHandlingTests : IDisposable
{
    private readonly FakeBackend _server;
    private readonly BackendGame _client;

    public ReplyHandlingTests()
    {
        _server = new FakeBackend(_ => new FakeAnswer.Drop());
        _client = new BackendGame(_server.Url, timeoutSeconds: 2, connectTimeoutSeconds: 1);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static string Signed(string body, string salt) => HashStringHelper.GetSha256Hash(body, salt + "1");

    private const string BoughtBody = "{\"salt\":\"77\",\"success\":true,\"status\":1,\"gold\":900}";

    public static TheoryData<string, string?, bool> Hashes => new()
    {
        { "lower case", Signed(BoughtBody, "77"), true },
        { "upper case", Signed(BoughtBody, "77").ToUpperInvariant(), true },
        { "missing", null, false },
        { "wrong salt", Signed(BoughtBody, "78"), false },
        { "over another body", Signed(BoughtBody.Replace("900", "901"), "77"), false },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void AVerifiedReplyCountsOnlyWithItsHash(string name, string? hash, bool success)
    {
        _server.Answer = _ => FakeAnswer.Json(200, BoughtBody, hash);
        var reply = _client.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(3, cb));
        Assert.True(success == reply.success, name);
        // The parsed fields reach the caller either way.
        Assert.Equal(900, reply.gold);
    }

    [Fact]
    public void TheLeaderboardReplyIsTakenWithoutAHash()
    {
        _server.Answer = _ => FakeAnswer.Json(200,
            "{\"salt\":\"1\",\"success\":true,\"leaderboard\":[{\"_id\":\"u\",\"order\":1,\"nickname\":\"Ann\",\"trophy\":5,\"country\":\"de\"}]}");
        var reply = _client.Get<GetLeaderboardResponseDTO>((n, cb) => n.GetLeaderboardRequest(true, 1, 10, cb));
        Assert.True(reply.success);
        var row = Assert.Single(reply.leaderboard);
        Assert.Equal(("u", "Ann", "de"), (row._id, row.nickname, row.country));
    }

    public static TheoryData<string, FakeAnswer, bool, string> ReportedOutcomes => new()
    {
        { "success", FakeAnswer.Json(200, "{\"success\":true,\"jwt\":\"t\"}"), true, "" },
        { "refused by the body", FakeAnswer.Json(200, "{\"success\":false}"), true, "success:false" },
        { "service unavailable", FakeAnswer.Json(503, "{\"success\":true}"), true, "503" },
        { "server error", FakeAnswer.Json(500, "oops", contentType: "text/plain"), true, "500" },
        { "not JSON", FakeAnswer.Json(200, "<html>hi</html>", contentType: "text/html"), true, "invalid_json" },
        { "dropped, online", new FakeAnswer.Drop(), true, "response:null" },
        { "dropped, offline", new FakeAnswer.Drop(), false, "no_connection" },
    };

    [Theory]
    [MemberData(nameof(ReportedOutcomes))]
    public void LoginReportsEveryOutcomeAfterTheCallback(string name, FakeAnswer answer, bool online, string reason)
    {
        _server.Answer = _ => answer;
        _client.Connectivity.IsConnected = online;
        int eventsWhenCalledBack = -1;
        LoginResponseDTO? reply = null;
        _client.Network.LoginRequest(r =>
        {
            reply = r;
            eventsWhenCalledBack = _client.NetworkEvents.Count;
        });
        _client.RunUntil(() => reply != null);

        Assert.Equal(0, eventsWhenCalledBack);
        var e = Assert.Single(_client.NetworkEvents);
        Assert.Equal(("login", reason.Length == 0, reason), (e.Name, e.Success, e.Reason));
        Assert.True(e.Milliseconds >= 0, name);
        Assert.Equal(reason.Length == 0, reply!.success);
        if (reason is "503" or "invalid_json" or "response:null") Assert.Equal("", reply.jwt);
    }

    [Theory]
    [InlineData("register")]
    [InlineData("mainPage")]
    public void RegisterAndMainPageReportUnderTheirNames(string name)
    {
        _server.Answer = _ => FakeAnswer.Json(503, "");
        if (name == "register") _client.Get<RegisterResponseDTO>((n, cb) => n.RegisterRequest(cb));
        else _client.Get<GetMainPageResponseDTO>((n, cb) => n.GetMainPageRequest(cb));
        Assert.Equal((name, false, "503"), (_client.NetworkEvents[0].Name, _client.NetworkEvents[0].Success, _client.NetworkEvents[0].Reason));
    }

    [Fact]
    public void AServerThatCannotBeReachedGivesABlankRecord()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        string url = $"http://127.0.0.1:{port}";
        _client.Network.Addresses = new BackendAddresses(url, url, url);

        _client.Connectivity.IsConnected = false;
        var login = _client.Get<LoginResponseDTO>((n, cb) => n.LoginRequest(cb));
        Assert.False(login.success);
        Assert.Equal("no_connection", _client.NetworkEvents[0].Reason);

        _client.Connectivity.IsConnected = true;
        _client.Get<LoginResponseDTO>((n, cb) => n.LoginRequest(cb));
        Assert.Equal("response:null", _client.NetworkEvents[1].Reason);
    }

    public static TheoryData<string, FakeAnswer> BadReplies => new()
    {
        { "garbage", new FakeAnswer.Raw(Encoding.ASCII.GetBytes("this is not HTTP at all\r\n\r\n")) },
        { "truncated body", FakeAnswer.Http(200, Encoding.UTF8.GetBytes("{\"salt\":\"1\",\"succ"), "application/json", contentLength: 400) },
        { "truncated JSON", FakeAnswer.Json(200, "{\"salt\":\"1\",\"success\":tr") },
        { "wrong types", FakeAnswer.Json(200, "{\"salt\":1,\"success\":\"yes\",\"status\":[],\"gold\":{}}") },
        { "JSON array", FakeAnswer.Json(200, "[1,2,3]") },
        { "empty body", FakeAnswer.Json(200, "") },
        { "binary body", FakeAnswer.Http(200, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0xFF, 0x00 }, "image/png") },
        { "dropped connection", new FakeAnswer.Drop() },
        { "huge body", FakeAnswer.Json(200, "{\"salt\":\"" + new string('9', BackendHttp.MaxReplyBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void BadRepliesArriveAsFailedRecords(string name, FakeAnswer answer)
    {
        _server.Answer = _ => answer;
        var buy = _client.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(3, cb));
        Assert.False(buy.success, name);
        var board = _client.Get<GetLeaderboardResponseDTO>((n, cb) => n.GetLeaderboardRequest(true, 1, 10, cb));
        Assert.False(board.success, name);
        Assert.NotNull(board.leaderboard);
        var country = _client.Get<FindCountryResponseDTO>((n, cb) => n.FindCountryCode(cb));
        Assert.Equal("", country.status);

        // The client keeps working afterwards.
        _server.Answer = _ => FakeAnswer.Json(200, BoughtBody, Signed(BoughtBody, "77"));
        Assert.True(_client.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(3, cb)).success);
    }

    [Fact]
    public void TheContentTypeIsNotWhatDecides()
    {
        _server.Answer = _ => FakeAnswer.Json(200, BoughtBody, Signed(BoughtBody, "77"), contentType: "text/html");
        Assert.True(_client.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(3, cb)).success);
    }

    [Fact]
    public void TheNewestCallbackOfAnEndpointGetsBothReplies()
    {
        _server.Answer = _ => FakeAnswer.Json(200, BoughtBody, Signed(BoughtBody, "77"));
        int first = 0, second = 0;
        _client.Network.BuyCarRequest(1, _ => first++);
        _client.Network.BuyCarRequest(2, _ => second++);
        _client.RunUntil(() => second == 2);
        Assert.Equal(0, first);
    }

    [Fact]
    public void TheFirstCountryAnswerIsKeptForTheRun()
    {
        _server.Answer = _ => FakeAnswer.Json(200, "{\"status\":\"fail\",\"countryCode\":\"\",\"query\":\"1.2.3.4\"}");
        Assert.Equal("fail", _client.Get<FindCountryResponseDTO>((n, cb) => n.FindCountryCode(cb)).status);

        FindCountryResponseDTO? again = null;
        _client.Network.FindCountryCode(r => again = r);
        Assert.Equal("fail", again?.status);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void ExitEventAndSupportSurviveAServerThatDropsThem()
    {
        _client.Network.ExitGameEventRequest("r", new LevelDTO(), 0);
        _client.Network.SendSupport("a@b.c", "x");
        _client.RunUntil(() => _server.Requests.Count == 2);
        _client.Game.Frames(30);
    }
}
