using System.Text;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>The online race's screens in a real match: from the popup to the labelled race and its results page.</summary>
public class OnlineRaceScreensTests : IDisposable
{
    private readonly FakeBackend _server = new(Answer);
    private readonly BackendGame _client;

    public OnlineRaceScreensTests()
    {
        _client = new BackendGame(_server.Url, timeoutSeconds: 3, connectTimeoutSeconds: 1);
        _client.Game.Run(0.5f);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static readonly (string Name, string Country, int Car)[] Racers = { ("Zoomer", "de", 3), ("Nadia", "fr", 9), ("Olek", "pl", 4) };

    /// <summary>Three opponents with empty runs (they stand at the start), a signed reply to the unregistered player.</summary>
    private static FakeAnswer Answer(CapturedRequest request)
    {
        if (!request.Path.EndsWith("find-opponent", StringComparison.Ordinal)) return new FakeAnswer.Drop();
        var body = new StringBuilder("{\"salt\":\"9\",\"success\":true,\"opponents\":[");
        body.AppendJoin(',', Racers.Select(r =>
            $"{{\"nickname\":\"{r.Name}\",\"country\":\"{r.Country}\",\"record\":\"\",\"trophy\":150,\"carId\":{r.Car}}}"));
        body.Append("]}");
        var text = body.ToString();
        return FakeAnswer.Json(200, text, HashStringHelper.GetSha256Hash(text, "9" + UserController.UnregisteredUserId));
    }

    private GameplayController? Race =>
        _client.Game.Engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();

    private OnlineRaceScreens Screens =>
        _client.Game.Engine.Scenes.ActiveScene.Find("OnlineRaceScreens")!.GetComponent<OnlineRaceScreens>()!;

    [Fact]
    public void AMatchFromThePopupShowsLabelledOpponentsTheLivePlaceAndTheResults()
    {
        var hub = _client.Game.Hub;
        hub.UserController.SetUserTrophy(15);
        hub.PopupController.ShowFindOpponentPopup(4);
        _client.RunUntil(() => Race is { IsOnline: true, Phase: GameplayController.RacePhase.Racing });
        var race = Race!;

        var labels = Screens.Labels;
        Assert.Equal(Racers.Select(r => r.Name), labels.Select(l => l.NameText.Value));
        Assert.Equal(race.Opponents, labels.Select(l => l.Target));
        Assert.True(race.GameplayUI.LivePosition.IsShown);
        Assert.Equal(LivePositionLabel.Label(race.MyOrder, 4), race.GameplayUI.LivePosition.PositionText.Value);

        // The opponents stand at the start: the player wins by crossing the line.
        race.Car!.OnLevelFinished.Invoke();
        var page = Screens.ResultsPage;
        _client.RunUntil(() => page.IsShown);
        Assert.False(race.GameplayUI.LivePosition.IsShown);
        Assert.Equal(1, page.MyOrder);
        Assert.Equal("1ST PLACE!", page.TitleText.Value);
        var rows = page.Rows.Where(r => r.Root.ActiveSelf).ToList();
        Assert.Equal(4, rows.Count);
        Assert.Equal(OnlineResultsPage.PlayerRowColor, rows[0].Face.Color);
        Assert.Equal(OnlineResultsPage.NotFinishedTime, rows[3].TimeText.Value);
        Assert.Equal("+20", page.TrophyText.Value);
        var rank = hub.RankController;
        int gold = rank.GetRankConfig(rank.GetRankOrder(35), 4).rewardGolds[0];
        Assert.Equal(OnlineResultsPage.GoldLabel(gold), page.GoldText.Value);

        int goldBefore = hub.UserController.GetGold();
        page.OnContinueButtonClicked();
        _client.RunUntil(() => !hub.MatchMakingController.IsMatchUnderWay);
        // What the page promised is what the match paid.
        Assert.Equal(35, hub.UserController.GetUserTrophy());
        Assert.Equal(goldBefore + gold, hub.UserController.GetGold());
    }

    private static OpponentStanding Standing(string name, int? time, float progress) =>
        new(new OpponentDTO { nickname = name, country = "us", carId = 1 }, time, progress);

    public static TheoryData<string, int, OpponentStanding[], string[]> Orders => new()
    {
        {
            "won: the rest by time, then by how far they got", 1,
            new[] { Standing("Far", null, 80f), Standing("Late", 3600, 100f), Standing("Near", null, 20f) },
            new[] { "Me", "Late", "Far", "Near" }
        },
        {
            "third: the two who crossed first above, by time", 3,
            new[] { Standing("Driving", null, 90f), Standing("Second", 3100, 100f), Standing("First", 3000, 100f) },
            new[] { "First", "Second", "Me", "Driving" }
        },
        {
            "wrecked, last: everyone above", 4,
            new[] { Standing("Back", null, 10f), Standing("Done", 5000, 100f), Standing("Mid", null, 30f) },
            new[] { "Done", "Mid", "Back", "Me" }
        },
        { "alone", 1, Array.Empty<OpponentStanding>(), new[] { "Me" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheFinishingOrderPutsThePlayerAtTheirPlace(string name, int myOrder, OpponentStanding[] opponents, string[] expected)
    {
        var me = new OnlineResultRow("Me", "gb", 0, 3500, true);
        var rows = OnlineRaceScreens.FinishingOrder(myOrder, me, opponents);
        Assert.True(expected.SequenceEqual(rows.Select(r => r.Nickname)), name + ": " + string.Join(", ", rows.Select(r => r.Nickname)));
        Assert.Equal(myOrder, rows.FindIndex(r => r.IsPlayer) + 1);
    }
}
