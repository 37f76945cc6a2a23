using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Progression;

/// <summary>The tournament tab against a backend that misbehaves: refused joins, standings without the player.</summary>
public sealed class TournamentPanelTests : IDisposable
{
    private readonly FakeBackend _server = new(_ => FakeAnswer.Json(503, "{}"));
    private readonly BackendGame _client;

    public TournamentPanelTests() => _client = new BackendGame(_server.Url, timeoutSeconds: 2, connectTimeoutSeconds: 1);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private FakeAnswer Signed(string body) => FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, "5" + _client.User.GetUserId()));

    private TournamentScrollUI OpenPanel()
    {
        var hub = _client.Game.Hub;
        // The menu's boards, which the popup reads beside the tab.
        var holder = new Flipzon.Engine.Core.GameObject("Boards");
        Flipzon.Engine.Core.GameObject.DontDestroyOnLoad(holder);
        hub.PopupController.Leaderboard = holder.AddComponent<LeaderboardController>(l =>
        {
            l.NetworkController = _client.Network;
            l.UserController = _client.User;
        });
        hub.PopupController.ShowLeaderboardPopup();
        _client.Game.Frames(2);
        return ((LeaderboardPopup)hub.PopupController.ActivePopup!).WeeklyTournamentTab.GetComponent<TournamentScrollUI>()!;
    }

    [Fact]
    public void A_refused_join_is_asked_again_after_doubling_waits_not_at_once()
    {
        _client.Game.Hub.TournamentController.SetActiveTournament("T1");
        var panel = OpenPanel();
        // 1 + 2 + 4 s of waits: the first join and three more in about eight seconds.
        _client.Game.Run(8f);
        _client.RunUntil(() => _server.Requests.Count(r => r.Path.EndsWith("join-tournament")) >= 4, limitSeconds: 10);
        _client.Game.Run(0.5f);
        Assert.InRange(_server.Requests.Count(r => r.Path.EndsWith("join-tournament")), 4, 5);
        Assert.Equal(TournamentScrollUI.View.Loading, panel.Current);

        // The backend answers again: the next try joins.
        string body = "{\"salt\":\"5\",\"success\":true,\"tournamentId\":\"T1\",\"groupId\":\"g\",\"endDate\":0,\"leaderboard\":[" +
                      $"{{\"tournamentId\":\"T1\",\"groupId\":\"g\",\"userId\":\"{_client.User.GetUserId()}\",\"nickname\":\"Me\",\"country\":\"de\",\"earnedCrown\":4}}]}}";
        _server.Answer = _ => Signed(body);
        _client.RunUntil(() => panel.Current == TournamentScrollUI.View.Active, limitSeconds: 20);
        Assert.Equal("T1", _client.User.GetLastJoinedTournamentId());
        Assert.Equal(1, panel.MyOrder);
    }

    [Fact]
    public void A_finished_tournament_that_does_not_list_the_player_offers_no_claim()
    {
        _client.User.SetLastJoinedTournamentId("T0", "g");
        _client.Game.Hub.TournamentController.SetActiveTournament("T1");
        string body = "{\"salt\":\"5\",\"success\":true,\"tournamentId\":\"T0\",\"groupId\":\"g\",\"endDate\":0,\"leaderboard\":[" +
                      "{\"tournamentId\":\"T0\",\"groupId\":\"g\",\"userId\":\"someone\",\"nickname\":\"Ann\",\"country\":\"de\",\"earnedCrown\":9}," +
                      "{\"tournamentId\":\"T0\",\"groupId\":\"g\",\"userId\":\"other\",\"nickname\":\"Bob\",\"country\":\"fr\",\"earnedCrown\":3}]}";
        _server.Answer = _ => Signed(body);
        var panel = OpenPanel();
        _client.RunUntil(() => panel.Current != TournamentScrollUI.View.Loading);
        Assert.Equal(TournamentScrollUI.View.Finished, panel.Current);
        Assert.Equal(0, panel.MyOrder);
        Assert.DoesNotContain(panel.Rows, r => r.IsMe);
        Assert.False(panel.ClaimParent.ActiveSelf);
        Assert.True(panel.NextParent.ActiveSelf);
    }

    // Paid: the gold shown holds still while the reply raises the gold, then the coins count the reward up and
    // thaw it. Refused: it moves again at once.
    [Theory]
    [InlineData(true, "freeze,gold,coins 20000")]
    [InlineData(false, "freeze,thaw")]
    public void A_claim_holds_the_gold_shown_still_until_its_coins_count_the_reward_up(bool paid, string expected)
    {
        var hub = _client.Game.Hub;
        string me = _client.User.GetUserId();
        _client.User.SetLastJoinedTournamentId("T0", "g");
        hub.TournamentController.SetActiveTournament("T1");
        string finished = "{\"salt\":\"5\",\"success\":true,\"tournamentId\":\"T0\",\"groupId\":\"g\",\"endDate\":0,\"leaderboard\":[" +
                          $"{{\"tournamentId\":\"T0\",\"groupId\":\"g\",\"userId\":\"{me}\",\"nickname\":\"Me\",\"country\":\"de\",\"earnedCrown\":9}}]}}";
        string claimed = "{\"salt\":\"5\",\"success\":true,\"rewardGold\":20000}";
        _server.Answer = r => r.Path.EndsWith("get-tournament") ? Signed(finished)
                            : paid && r.Path.EndsWith("claim-tournament") ? Signed(claimed)
                            : FakeAnswer.Json(503, "{}");
        var events = new List<string>();
        hub.PopupController.FreezeTopBarGold = frozen => events.Add(frozen ? "freeze" : "thaw");
        hub.PopupController.OnTournamentClaimed = amount => events.Add("coins " + amount);
        _client.User.OnGoldUpdated.Subscribe(() => events.Add("gold"));
        var panel = OpenPanel();
        _client.RunUntil(() => panel.Current == TournamentScrollUI.View.Finished);
        int gold = _client.User.GetGold();

        panel.OnClaimButtonClicked();
        _client.RunUntil(() => events.Count >= expected.Split(',').Length);
        Assert.Equal(expected, string.Join(",", events));
        Assert.Equal(gold + (paid ? 20000 : 0), _client.User.GetGold());
    }
}
