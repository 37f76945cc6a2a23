using Flipzon.Engine.Core;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Backend;

/// <summary>The boards' requests: retries of the current boards, one range fetch at a time, the period's clock.</summary>
public class LeaderboardControllerTests : IDisposable
{
    private const int ServerTime = 1_800_000_000;
    private readonly FakeBackend _server;
    private readonly BackendGame _client;
    private readonly FakeClock _device = new(DateTimeOffset.FromUnixTimeSeconds(ServerTime + 3600)); // an hour fast
    private readonly LeaderboardController _boards;

    public LeaderboardControllerTests()
    {
        _server = new FakeBackend(_ => new FakeAnswer.Drop());
        _client = new BackendGame(_server.Url, timeoutSeconds: 2, connectTimeoutSeconds: 1);
        // Kept across the start-up's scene change, as the menu scene keeps it while it lives.
        var holder = new GameObject("Boards");
        GameObject.DontDestroyOnLoad(holder);
        _boards = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = _client.Network;
            l.UserController = _client.User;
            l.Clock = _device;
        });
        _client.Game.Frames(1);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static string MainPage(int trophy) =>
        $"{{\"salt\":\"5\",\"success\":true,\"endDate\":{ServerTime + 7200},\"leaderboard\":[{{\"_id\":\"a\",\"order\":1,\"nickname\":\"A\",\"trophy\":900,\"country\":\"de\"}}]," +
        $"\"countryLeaderboard\":[],\"myTrophy\":{trophy},\"serverTime\":{ServerTime}}}";

    private FakeAnswer Signed(string body) => FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, "5" + _client.User.GetUserId()));

    [Fact]
    public void Failed_boards_are_asked_again_after_doubling_waits_and_the_wait_resets_on_success()
    {
        _server.Answer = _ => FakeAnswer.Json(503, "{}");
        _boards.GetCurrentLeaderboard();
        _client.RunUntil(() => _boards.RetryWaitSeconds == 2f);
        _client.RunUntil(() => _boards.RetryWaitSeconds == 4f);
        Assert.Equal(2, _server.Requests.Count(r => r.Path == "/get-current-leaderboard"));
        _server.Answer = _ => Signed(MainPage(321));
        _client.RunUntil(() => _boards.CurrentLeaderboardAvailable, limitSeconds: 10);
        Assert.Equal(1f, _boards.RetryWaitSeconds);
        Assert.Equal(321, _client.User.GetUserTrophy());
        Assert.Equal((2, 1), (_boards.MyGlobalOrder, _boards.MyLocalOrder));

        // Counted on the server's clock: the device's hour ahead changes nothing.
        Assert.Equal(TimeSpan.FromHours(2), _boards.GetLeaderboardRemainingTime());
        _device.Now = _device.Now.AddMinutes(10);
        Assert.Equal(TimeSpan.FromMinutes(110), _boards.GetLeaderboardRemainingTime());

        _boards.ClearLeaderboard();
        Assert.False(_boards.CurrentLeaderboardAvailable);
        Assert.Equal((0, int.MaxValue), (_boards.GetGlobalLeaderboardCount(), _boards.MinReceivedGlobalOrder));
        Assert.Null(_boards.GetLocalPlayer(1));
    }

    [Fact]
    public void Results_going_out_clear_the_boards_and_an_open_popup_asks_for_them_again()
    {
        var hub = _client.Game.Hub;
        var holder = new GameObject("MenuBoards");
        GameObject.DontDestroyOnLoad(holder);
        var boards = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = _client.Network;
            l.UserController = _client.User;
            l.Sync = hub.SyncController;
        });
        // The match-complete request never comes back, so the results stay on their way.
        _server.Answer = r => r.Path == "/get-current-leaderboard" ? Signed(MainPage(321)) : new FakeAnswer.Hang();
        hub.PopupController.Leaderboard = boards;
        hub.PopupController.ShowLeaderboardPopup(LeaderboardPopup.GlobalTab);
        _client.RunUntil(() => boards.CurrentLeaderboardAvailable);
        Assert.Equal(2, boards.GetGlobalLeaderboardCount());

        hub.SyncController.SyncMatchResult(1, false, "{}", new LevelDTO { id = 2, version = 1 }, true, 30_000, 0, 2);
        Assert.False(boards.CurrentLeaderboardAvailable);
        Assert.Equal((0, 0), (boards.GetGlobalLeaderboardCount(), boards.GetLocalLeaderboardCount()));
        _client.RunUntil(() => boards.CurrentLeaderboardAvailable);
        Assert.Equal(2, _server.Requests.Count(r => r.Path == "/get-current-leaderboard"));

        // Closed, the popup clears the boards and asks for nothing more.
        ((LeaderboardPopup)hub.PopupController.ActivePopup!).OnCloseButtonClicked();
        _client.Game.Run(1f);
        Assert.False(boards.CurrentLeaderboardAvailable);
        Assert.Equal(2, _server.Requests.Count(r => r.Path == "/get-current-leaderboard"));
    }

    [Fact]
    public void A_board_read_while_a_match_is_still_unsent_keeps_the_players_newer_trophies()
    {
        bool unsent = true;
        _boards.HasUnsentResults = () => unsent;
        _client.User.SetUserTrophy(1000);
        _server.Answer = _ => Signed(MainPage(321));
        _boards.GetCurrentLeaderboard();
        _client.RunUntil(() => _boards.CurrentLeaderboardAvailable);
        Assert.Equal(1000, _client.User.GetUserTrophy());
        Assert.Equal(1, _boards.MyGlobalOrder); // above the 900 of the one listed player

        unsent = false;
        _boards.ClearLeaderboard();
        _boards.GetCurrentLeaderboard();
        _client.RunUntil(() => _boards.CurrentLeaderboardAvailable);
        Assert.Equal((321, 2), (_client.User.GetUserTrophy(), _boards.MyGlobalOrder));
    }

    [Fact]
    public void A_second_range_asked_before_the_first_returns_sends_nothing_and_a_failed_one_frees_paging()
    {
        _server.Answer = _ => FakeAnswer.Json(200,
            "{\"salt\":\"1\",\"success\":true,\"leaderboard\":[{\"_id\":\"u\",\"order\":60,\"nickname\":\"Ann\",\"trophy\":5,\"country\":\"de\"}]}");
        _boards.GetMoreGlobalLeaderboard(51, 100);
        _boards.GetMoreLocalLeaderboard(51, 100);
        Assert.True(_boards.IsPaging);
        _client.RunUntil(() => !_boards.IsPaging);
        Assert.Single(_server.Requests, r => r.Path == "/get-leaderboard");
        Assert.Equal("Ann", _boards.GetGlobalPlayer(60).Nickname);
        Assert.Equal(0, _boards.GetLocalLeaderboardCount());

        _server.Answer = _ => FakeAnswer.Json(500, "oops", contentType: "text/plain");
        _boards.GetMoreLocalLeaderboard(1, 50);
        _client.RunUntil(() => !_boards.IsPaging);
        Assert.Equal(0, _boards.GetLocalLeaderboardCount());
        Assert.False(_boards.LocalBoard.IsRequested(1));
    }
}
