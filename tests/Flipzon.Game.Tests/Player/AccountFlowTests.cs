using Flipzon.Engine.Serialization;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

/// <summary>
/// Entering the online menu against a backend that answers well, badly or not at all: the account is made once,
/// the login hands its values on, and no bad answer costs the profile anything.
/// </summary>
public class AccountFlowTests : IDisposable
{
    private const string ServerSalt = "5";
    private readonly FakeBackend _server;
    private BackendGame _client = null!;

    public AccountFlowTests() => _server = new FakeBackend(_ => FakeAnswer.Json(500, ""));

    public void Dispose()
    {
        _client?.Dispose();
        _server.Dispose();
    }

    private static readonly User Registered = new()
    {
        UserId = "u1", Password = "pw", NickName = "Racer", Token = "old", Gold = 700, Country = "de", CarInventory = { 3 },
    };

    private BackendGame Boot(User? stored = null, int timeoutSeconds = 5, params string[] args)
    {
        _client = new BackendGame(_server.Url, beforeLaunch: game =>
        {
            if (stored == null) return;
            string json = JsonRecord.ToJson(stored);
            game.Seed(s =>
            {
                s.SetString(UserController.UserKey, json);
                s.SetString(UserController.UserHashKey, HashStringHelper.GetSha256Hash(json, new BuildSettings().SaveSalt));
            });
        }, timeoutSeconds: timeoutSeconds, connectTimeoutSeconds: 1, args: args);
        return _client;
    }

    private UserController User => _client.User;

    private static string LoginReply(string fields = "", string country = "fr") =>
        "{\"success\":true,\"jwt\":\"tok\",\"nickname\":\"Guest12345\",\"country\":\"" + country + "\",\"gold\":900,\"trophy\":40," +
        "\"currentTime\":" + (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 100) + ",\"carInventory\":[3,5]" + fields + "}";

    private static FakeAnswer Signed(string body, string userId) =>
        FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, ServerSalt + userId));

    private int Count(string path) => _server.Requests.Count(r => r.Path == path);

    /// <summary>Engine times at which the first <paramref name="count"/> requests to <paramref name="path"/> arrived.</summary>
    private List<double> Arrivals(string path, int count)
    {
        var times = new List<double>();
        _client.RunUntil(() =>
        {
            while (times.Count < Count(path)) times.Add(_client.Game.Engine.Clock.UnscaledTime);
            return times.Count >= count;
        }, 30);
        return times;
    }

    [Fact]
    public void ANewPlayerIsRegisteredOnceAndTheLoginHandsItsValuesOn()
    {
        _server.Answer = r => r.Path switch
        {
            "/pinto/register" => FakeAnswer.Json(200, "{\"salt\":\"1\",\"success\":true,\"id\":\"u9\",\"password\":\"p9\",\"country\":\"unknown\"}"),
            "/pinto/login" => FakeAnswer.Json(200, LoginReply(",\"minVersion\":3", country: "unknown")),
            "/json" => FakeAnswer.Json(200, "{\"status\":\"success\",\"countryCode\":\"NL\"}"),
            "/pinto/set-country" => Signed("{\"salt\":\"5\",\"success\":true,\"country\":\"nl\"}", "u9"),
            _ => FakeAnswer.Json(404, ""),
        };
        Boot();
        _client.RunUntil(() => _client.Game.Engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
        // The level game needs no account: nothing is sent until the online menu opens.
        Assert.Empty(_server.Requests);
        int loginEvents = 0;
        User.OnLoginSuccess.Subscribe(() => loginEvents++);

        _client.EnterOnlineMenu();
        _client.RunUntil(() => User.IsUserLoggedIn && User.GetCountryCode() == "nl");

        Assert.Equal(("u9", "p9", "tok", 900, "Guest12345"), (User.GetUserId(), User.GetUserPassword(), User.GetUserToken(), User.GetGold(), User.GetNickname()));
        Assert.True(User.IsUserRegistered());
        Assert.Equal(new[] { 3, 5 }, User.GetCarInventory());
        Assert.Equal(1, loginEvents);
        // The server runs 100 s ahead of this device; the build is below the backend's minimum version.
        Assert.InRange(_client.Game.Hub.TimeController.GetServerUTCTimestamp() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 98, 102);
        Assert.True(_client.Config.IsUpdateRequired);
        Assert.Contains("\"country\":\"nl\"", _server.Requests.Single(r => r.Path == "/pinto/set-country").BodyText);

        // Back in the level game and into the menu again: the account is there, nothing is asked twice.
        _client.Game.Hub.SceneLoadingController.OpenScene(SceneNames.GameplayScene);
        _client.RunUntil(() => _client.Game.Engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
        _client.EnterOnlineMenu();
        _client.Game.Run(0.5f);
        Assert.Equal((1, 1), (Count("/pinto/register"), Count("/pinto/login")));
        Assert.Equal(1, loginEvents);
    }

    [Fact]
    public void ASignInAskedForWhileOneIsUnderWayJoinsIt()
    {
        int registers = 0;
        _server.Answer = r => r.Path switch
        {
            // The first account request fails, so the others arrive while its retry is pending.
            "/pinto/register" => Interlocked.Increment(ref registers) == 1
                ? FakeAnswer.Json(500, "")
                : FakeAnswer.Json(200, "{\"salt\":\"1\",\"success\":true,\"id\":\"u9\",\"password\":\"p9\",\"country\":\"fr\"}"),
            "/pinto/login" => FakeAnswer.Json(200, LoginReply()),
            _ => FakeAnswer.Json(404, ""),
        };
        Boot();
        _client.EnterOnlineMenu();
        _client.RunUntil(() => registers == 1);
        var answered = new List<string>();
        User.Register(ok => answered.Add("register " + ok));
        User.Login(ok => answered.Add("login " + ok));
        User.RegisterOrLogin();
        _client.RunUntil(() => User.IsUserLoggedIn);

        Assert.Equal(new[] { "register True", "login True" }, answered);
        Assert.Equal((2, 1), (Count("/pinto/register"), Count("/pinto/login")));
        Assert.Equal("u9", User.GetUserId());
    }

    public static TheoryData<string, FakeAnswer> BadLoginAnswers => new()
    {
        { "server error", FakeAnswer.Json(500, "") },
        { "not JSON", FakeAnswer.Json(200, "<html>busy</html>", contentType: "text/html") },
        { "JSON of another shape", FakeAnswer.Json(200, "[1,2,3]") },
        { "success without a session", FakeAnswer.Json(200, "{\"success\":true,\"nickname\":\"\",\"gold\":0,\"carInventory\":[]}") },
        { "success false", FakeAnswer.Json(200, "{\"success\":false,\"gold\":0}") },
        { "no answer within the time limit", new FakeAnswer.Hang() },
        { "connection dropped", new FakeAnswer.Drop() },
    };

    [Theory]
    [MemberData(nameof(BadLoginAnswers))]
    public void ABadLoginAnswerIsRetriedWithDoublingWaitsAndCostsTheProfileNothing(string what, FakeAnswer answer)
    {
        _server.Answer = _ => answer;
        Boot(Registered, timeoutSeconds: 1);
        string storedBefore = _client.Game.DiskString(UserController.UserKey)!;

        _client.EnterOnlineMenu();
        var times = Arrivals("/pinto/login", 3);

        Assert.True(times[1] - times[0] >= 1.0, what);
        Assert.True(times[2] - times[1] >= 2.0, what);
        Assert.False(User.IsUserLoggedIn, what);
        Assert.Equal(AccountState.LoggingIn, User.AccountState);
        Assert.Equal(("u1", "pw", "Racer", "old", 700, "de"),
            (User.GetUserId(), User.GetUserPassword(), User.GetNickname(), User.GetUserToken(), User.GetGold(), User.GetCountryCode()));
        Assert.Equal(new[] { 3 }, User.GetCarInventory());
        Assert.Equal(storedBefore, _client.Game.DiskString(UserController.UserKey));
        Assert.Equal(0, Count("/pinto/register"));
    }

    [Theory]
    [InlineData("{\"success\":true}")]
    [InlineData("{\"success\":true,\"id\":\"1\",\"password\":\"p\"}")]
    [InlineData("{\"success\":true,\"id\":\"u2\",\"password\":\"\"}")]
    public void ARegisterAnswerWithoutAUsableAccountIsAskedAgain(string reply)
    {
        _server.Answer = r => r.Path == "/pinto/register" ? FakeAnswer.Json(200, reply) : FakeAnswer.Json(500, "");
        Boot();
        _client.EnterOnlineMenu();
        var times = Arrivals("/pinto/register", 2);

        Assert.True(times[1] - times[0] >= 1.0);
        Assert.Equal("1", User.GetUserId());
        Assert.False(User.IsUserRegistered());
        Assert.Equal(0, Count("/pinto/login"));
    }

    [Fact]
    public void ALoginAnswerThatLeavesTextsOutKeepsTheProfilesOwn()
    {
        _server.Answer = r => r.Path == "/pinto/login"
            ? FakeAnswer.Json(200, "{\"success\":true,\"jwt\":\"tok\",\"nickname\":\"\",\"country\":\"\",\"gold\":650}")
            : FakeAnswer.Json(404, "");
        Boot(Registered);
        _client.EnterOnlineMenu();
        _client.RunUntil(() => User.IsUserLoggedIn);

        Assert.Equal(("tok", 650, "Racer", "de"), (User.GetUserToken(), User.GetGold(), User.GetNickname(), User.GetCountryCode()));
    }

    [Fact]
    public void ANicknameTheBackendRefusesIsShownInThePopupAndNotSentAgain()
    {
        _server.Answer = r => r.Path switch
        {
            "/pinto/login" => FakeAnswer.Json(200, LoginReply()),
            "/pinto/set-nickname" => FakeAnswer.Json(400, "{\"error\":\"bad_request\"}"),
            _ => FakeAnswer.Json(404, ""),
        };
        Boot(Registered);
        _client.EnterOnlineMenu();
        _client.RunUntil(() => User.IsUserLoggedIn);
        string nameBefore = User.GetNickname();
        var popups = _client.Game.Hub.PopupController;
        int closed = 0;
        popups.ShowNicknamePopup(() => closed++);
        _client.Game.Run(0.3f);
        var popup = (NicknamePopup)popups.ActivePopup!;

        popup.NicknameInputField.Value = "Zed42";
        popup.OnDoneClicked();
        _client.RunUntil(() => popup.WarningText.Value == NicknamePopup.RefusedWarning);
        _client.Game.Run(2.5f);

        Assert.Same(popup, popups.ActivePopup);
        Assert.Equal(0, closed);
        Assert.Equal(nameBefore, User.GetNickname());
        Assert.Equal(1, Count("/pinto/set-nickname"));
        Assert.DoesNotContain("Zed42", _client.Game.DiskString(UserController.UserKey));
    }

    [Fact]
    public void ANicknameTheBackendCannotTakeYetClosesThePopupAndIsResentUntilTaken()
    {
        int nicknameCalls = 0;
        _server.Answer = r => r.Path switch
        {
            "/pinto/login" => FakeAnswer.Json(200, LoginReply()),
            "/pinto/set-nickname" => Interlocked.Increment(ref nicknameCalls) == 1
                ? FakeAnswer.Json(503, "")
                : Signed("{\"salt\":\"5\",\"success\":true}", "u1"),
            _ => FakeAnswer.Json(404, ""),
        };
        Boot(Registered);
        _client.EnterOnlineMenu();
        _client.RunUntil(() => User.IsUserLoggedIn);
        var popups = _client.Game.Hub.PopupController;
        int closed = 0;
        popups.ShowNicknamePopup(() => closed++);
        _client.Game.Run(0.3f);
        var popup = (NicknamePopup)popups.ActivePopup!;

        popup.NicknameInputField.Value = "Zed42";
        popup.OnDoneClicked();
        _client.RunUntil(() => closed == 1);
        Assert.Equal("Zed42", User.GetNickname());
        _client.RunUntil(() => User.CurrentUser.NickName == "Zed42");
        Assert.Equal(2, Count("/pinto/set-nickname"));
    }

    /// <summary>What the fake holds back until the player has picked a country.</summary>
    public enum HeldBack { Lookup, LookedUpCountry }

    [Theory]
    [InlineData(HeldBack.Lookup)]
    [InlineData(HeldBack.LookedUpCountry)]
    public void ACountryThePlayerPicksWinsOverALookupThatIsSlower(HeldBack held)
    {
        using var gate = new ManualResetEventSlim();
        var lockObject = new object();
        var sent = new List<string>();
        string stored = "";
        int answered = 0;
        _server.Answer = r =>
        {
            switch (r.Path)
            {
                case "/pinto/login":
                    return FakeAnswer.Json(200, LoginReply(country: "unknown"));
                case "/json":
                    if (held == HeldBack.Lookup) gate.Wait();
                    return FakeAnswer.Json(200, "{\"status\":\"success\",\"countryCode\":\"NL\"}");
                case "/pinto/set-country":
                    string country = System.Text.RegularExpressions.Regex.Match(r.BodyText, "\"country\":\"([a-z]*)\"").Groups[1].Value;
                    bool first;
                    lock (lockObject) { first = sent.Count == 0; sent.Add(country); }
                    if (held == HeldBack.LookedUpCountry && first) gate.Wait();
                    // The backend keeps the last country it wrote.
                    lock (lockObject) { stored = country; answered++; }
                    return Signed("{\"salt\":\"5\",\"success\":true,\"country\":\"" + country + "\"}", "u1");
                default:
                    return FakeAnswer.Json(404, "");
            }
        };
        var log = new StringWriter();
        Flipzon.Engine.Diagnostics.Log.Output = log;
        try
        {
            Boot(Registered, timeoutSeconds: 20, "--log");
            _client.EnterOnlineMenu();
            _client.RunUntil(() => User.IsUserLoggedIn && Count(held == HeldBack.Lookup ? "/json" : "/pinto/set-country") == 1);

            User.SetCountryCode("pl");
            // Time for a second request to reach the backend beside the held one, were it sent at once.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            _client.RunUntil(() => Count("/pinto/set-country") == (held == HeldBack.Lookup ? 1 : 2) || wall.Elapsed.TotalSeconds > 1);
            gate.Set();
            _client.RunUntil(() =>
            {
                // The lookup has answered (and was either sent on or kept back), and every country sent has come back.
                lock (lockObject)
                    return (log.ToString().Contains("Country lookup: nl") || sent.Contains("nl"))
                        && answered == sent.Count && User.CurrentUser.Country == stored;
            });

            Assert.Equal(("pl", "pl"), (User.GetCountryCode(), stored));
            Assert.Equal(held == HeldBack.Lookup ? new[] { "pl" } : new[] { "nl", "pl" }, sent);
        }
        finally
        {
            gate.Set();
            Flipzon.Engine.Diagnostics.Log.Output = null;
        }
    }
}
