using Flipzon.Engine.Core;
using Flipzon.Game.Backend;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Progression;

public class TournamentRulesTests
{
    public static TheoryData<int, int, float> Scrolls => new()
    {
        // player's place, rows, content position
        { 1, 3, 0f },
        { 40, 50, 1050f },
        { 49, 50, 1230f },
        { 7, 8, 0f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_list_centres_the_players_row_where_its_ends_allow(int order, int count, float y) =>
        Assert.Equal(y, TournamentScrollUI.ScrollFor(order, count));

    [Theory]
    [InlineData(1, 20000)]
    [InlineData(7, 1250)]
    [InlineData(10, 500)]
    [InlineData(11, 0)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void A_final_place_pays_its_gold(int order, int gold) => Assert.Equal(gold, TournamentController.GetReward(order));

    // Seconds left on the server's clock (an hour ahead of the device's), and the panel's text for them.
    [Theory]
    [InlineData(3 * 86400 + 500, 3 * 86400 + 500, "Ends in 3 days")]
    [InlineData(5 * 3600 + 61, 5 * 3600 + 61, "Ends in 5h 2m ")]
    [InlineData(59, 59, "Ends in 1m")]
    [InlineData(0, 0, "")]
    [InlineData(-600, 0, "")]
    public void The_active_tournaments_remaining_time_runs_on_the_servers_clock(int left, int seconds, string text)
    {
        using var game = new HeadlessGame();
        game.Launch();
        var clock = new FakeClock(DateTimeOffset.Parse("2026-03-02T10:00:00Z"));
        game.Hub.TimeController.Clock = clock;
        int device = (int)clock.Now.ToUnixTimeSeconds();
        game.Hub.TimeController.SetServerTimestamp(device + 3600);
        var tournament = game.Hub.TournamentController;
        tournament.SetActiveTournament("T1");
        tournament.TournamentEndTimestamp = device + 3600 + left;
        Assert.Equal(seconds, tournament.GetTournamentRemainingTimestamp());
        Assert.Equal(text, tournament.GetTournamentLeftPrettyTime());
        tournament.SetActiveTournament("");
        Assert.Equal((0, ""), (tournament.GetTournamentRemainingTimestamp(), tournament.GetTournamentLeftPrettyTime()));
    }

    [Fact]
    public void Rows_show_place_crowns_and_the_places_reward_for_the_top_ten()
    {
        using var game = new HeadlessGame();
        game.Launch();
        var parent = new GameObject("List").Transform;
        var cases = new (int Order, bool Me, bool Reward, float Scale, string Gold)[]
        {
            (1, false, true, 1.18f, "20000"), (3, true, true, 1.18f, "5000"), (7, false, true, 0.95f, "1250"), (11, false, false, 0.95f, "0"),
        };
        foreach (var c in cases)
        {
            var row = LeaderboardPopupTemplates.TournamentRow(parent);
            row.Init(c.Order, 42, "Ann", c.Me);
            Assert.Equal((c.Order + ".", "42", "Ann", c.Me, c.Reward, c.Gold),
                (row.OrderText.Value, row.GoldText.Value, row.NickNameText.Value, row.Highlighter.ActiveSelf, row.RewardParent.ActiveSelf, row.RewardText.Value));
            Assert.Equal(c.Scale, row.RewardParent.Transform.LocalScale.X, 3);
        }
    }
}
