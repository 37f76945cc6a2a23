using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>The account operations resend after 1, 2, 4… s of game time, sharing one wait, back to 1 s after a success.</summary>
public class AccountRetryTests : IDisposable
{
    private readonly FakeBackend _server;
    private readonly BackendGame _client;
    private int _failuresLeft;

    public AccountRetryTests()
    {
        _server = new FakeBackend(_ =>
        {
            if (Interlocked.Decrement(ref _failuresLeft) >= 0) return FakeAnswer.Json(500, "");
            const string ok = "{\"salt\":\"5\",\"success\":true,\"country\":\"fr\"}";
            return FakeAnswer.Json(200, ok, HashStringHelper.GetSha256Hash(ok, "5" + "1"));
        });
        _client = new BackendGame(_server.Url);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>Engine time at which each request was seen, for the first <paramref name="count"/> requests.</summary>
    private List<double> SendTimes(int count)
    {
        var times = new List<double>();
        _client.RunUntil(() =>
        {
            while (times.Count < _server.Requests.Count) times.Add(_client.Game.Engine.Clock.UnscaledTime);
            return times.Count >= count;
        });
        return times;
    }

    [Fact]
    public void AFailingNicknameIsResentAfterOneThenTwoSeconds()
    {
        _failuresLeft = 2;
        _client.User.SetNickname("Zed42");

        var times = SendTimes(3);
        Assert.Equal("Zed42", _client.User.GetNickname());
        Assert.InRange(times[1] - times[0], 1.0, 1.5);
        Assert.InRange(times[2] - times[1], 2.0, 2.5);
        _client.RunUntil(() => _client.User.CurrentUser.NickName == "Zed42");
        Assert.Equal(UserController.FirstRetryWaitSeconds, _client.User.RetryWaitSeconds);
    }

    [Fact]
    public void TheWaitIsSharedAcrossOperations()
    {
        _failuresLeft = 2;
        _client.User.SetNickname("Zed42");
        _client.User.SetCountryCode("fr");

        var times = SendTimes(4);
        // The first failure waits 1 s and doubles the wait, so the other operation's failure waits 2 s.
        Assert.InRange(times[2] - times[1], 0.9, 1.5);
        Assert.InRange(times[3] - times[1], 1.9, 2.5);
        _client.RunUntil(() => _client.User.CurrentUser.Country == "fr" && _client.User.CurrentUser.NickName == "Zed42");
    }

    [Fact]
    public void LoginKeepsRetryingAndNeverCallsBackOnFailure()
    {
        _failuresLeft = int.MaxValue;
        bool called = false;
        _client.User.Login(_ => called = true);
        SendTimes(3);
        _client.RunUntil(() => _client.User.RetryWaitSeconds == 8f);
        Assert.False(called);
        Assert.False(_client.User.IsUserLoggedIn);
    }
}
