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
        _client = new BackendGame(_server.Url, args: "--log");
        _trace = new TracedRequests(_client.Game.Engine);
    }

    private readonly TracedRequests _trace;

    public void Dispose()
    {
        _trace.Dispose();
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Runs until <paramref name="count"/> requests of those names went out. Gives when each went out and when each
    /// failure was taken in (the shared wait doubled): the game's own moments, whatever the way to the fake took.
    /// </summary>
    private (List<double> Sent, List<double> Failed) Timeline(int count, params string[] names)
    {
        var failed = new List<double>();
        float wait = _client.User.RetryWaitSeconds;
        _client.RunUntil(() =>
        {
            for (; wait < _client.User.RetryWaitSeconds; wait *= 2f) failed.Add(_client.Game.Engine.Clock.UnscaledTime);
            return _trace.Sent(names).Count >= count;
        });
        return (_trace.Sent(names), failed);
    }

    [Fact]
    public void AFailingNicknameIsResentAfterOneThenTwoSeconds()
    {
        _failuresLeft = 2;
        _client.User.SetNickname("Zed42");

        var (sent, failed) = Timeline(3, "SetNicknameRequest");
        Assert.Equal("Zed42", _client.User.GetNickname());
        // The engine clock is a float: a wait of 1 s may come out a hair short of it.
        Assert.InRange(sent[1] - failed[0], 0.999, 1.5);
        Assert.InRange(sent[2] - failed[1], 1.999, 2.5);
        _client.RunUntil(() => _client.User.CurrentUser.NickName == "Zed42");
        Assert.Equal(UserController.FirstRetryWaitSeconds, _client.User.RetryWaitSeconds);
    }

    [Fact]
    public void TheWaitIsSharedAcrossOperations()
    {
        _failuresLeft = 2;
        _client.User.SetNickname("Zed42");
        _client.User.SetCountryCode("fr");

        var (sent, failed) = Timeline(4, "SetNicknameRequest", "SetCountryRequest");
        // The first failure waits 1 s and doubles the wait, so the other operation's failure waits 2 s.
        Assert.InRange(sent[2] - failed[0], 0.9, 1.5);
        Assert.InRange(sent[3] - failed[1], 1.9, 2.5);
        _client.RunUntil(() => _client.User.CurrentUser.Country == "fr" && _client.User.CurrentUser.NickName == "Zed42");
    }

    [Fact]
    public void LoginKeepsRetryingAndNeverCallsBackOnFailure()
    {
        _failuresLeft = int.MaxValue;
        bool called = false;
        _client.User.Login(_ => called = true);
        Timeline(3, "LoginRequest");
        _client.RunUntil(() => _client.User.RetryWaitSeconds == 8f);
        Assert.False(called);
        Assert.False(_client.User.IsUserLoggedIn);
    }
}
