using System.Text;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Services.Ads;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>
/// A whole match through the screens a player sees, against a fake backend and the local advert network: the
/// popup, the labelled race, the results page and its advert, and what the match then pays.
/// </summary>
public class MatchResultsTests : IDisposable
{
    private static readonly (string Name, string Country, int Car)[] Racers = { ("Zoomer", "de", 3), ("Nadia", "fr", 9), ("Olek", "pl", 4) };

    private readonly FakeBackend _server = new(Answer);
    private readonly BackendGame _client;

    public MatchResultsTests()
    {
        _client = new BackendGame(_server.Url, timeoutSeconds: 3, connectTimeoutSeconds: 1, args: ["--ads", "fill=1,load=0.1,length=0.5"]);
        _client.Game.Run(0.5f);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>Three opponents with empty runs (they stand at the start), signed for the unregistered player.</summary>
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

    private HeadlessGame Game => _client.Game;

    private GameplayController? Race => Game.Engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();

    private void Tap(Component element)
    {
        var point = element.GetComponent<UIRect>()!.ScreenRect.Center;
        Game.Engine.Input.SetPointer(true, point);
        Game.Frames(3);
        Game.Engine.Input.SetPointer(false, point);
        Game.Frames(2);
    }

    public enum Advert { NotTaken, WatchedToTheEnd, ClosedEarly }

    [Theory]
    [InlineData(Advert.NotTaken)]
    [InlineData(Advert.WatchedToTheEnd)]
    [InlineData(Advert.ClosedEarly)]
    public void TheResultsPagePaysWhatItShowsAndTheAdvertDoublesOnlyWhenWatched(Advert advert)
    {
        var hub = Game.Hub;
        hub.UserController.SetUserTrophy(15);
        int goldBefore = hub.UserController.GetGold();
        hub.PopupController.ShowFindOpponentPopup(4);
        _client.RunUntil(() => Race is { IsOnline: true, Phase: GameplayController.RacePhase.Racing });
        var race = Race!;

        var labels = race.Opponents.Select(o => Assert.IsType<CarIndicator>(o.CarIndicator)).ToList();
        Assert.Equal(Racers.Select(r => r.Name), labels.Select(l => l.NameText.Value));
        Assert.True(race.GameplayUI.LivePosition.IsShown);
        Assert.Equal(LivePositionLabel.Label(race.MyOrder, 4), race.GameplayUI.LivePosition.PositionText.Value);

        // The opponents stand at the start: the player wins by crossing the line.
        race.Car!.OnLevelFinished.Invoke();
        var page = race.ResultsPage!;
        _client.RunUntil(() => page.IsShown);
        Game.Run(0.5f);
        Assert.False(race.GameplayUI.LivePosition.IsShown);
        Assert.Equal("1ST PLACE!", page.TitleText.Value);
        Assert.Equal(new[] { true, false, false, false }, page.Rows.Take(4).Select(r => r.Face.Color == OnlineResultsPage.PlayerRowColor));
        Assert.Equal("+20", page.TrophyText.Value);
        int placeGold = page.ShownGold;
        var rank = hub.RankController;
        Assert.Equal(rank.GetRankConfig(rank.GetRankOrder(35), 4).rewardGolds[0], placeGold);

        if (advert != Advert.NotTaken)
        {
            Tap(page.DoubleButton);
            var network = Game.Engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>();
            var shown = network.Showing!;
            if (advert == Advert.WatchedToTheEnd) _client.RunUntil(() => shown.IsWatched);
            Tap(shown.CloseButton);
            Assert.False(page.DoubleButton.GameObject.ActiveSelf);
        }
        int paid = advert == Advert.WatchedToTheEnd ? 2 * placeGold : placeGold;
        Assert.Equal(paid, page.ShownGold);
        Assert.Equal(OnlineResultsPage.GoldLabel(paid), page.GoldText.Value);

        Tap(page.ContinueButton);
        _client.RunUntil(() => !hub.MatchMakingController.IsMatchUnderWay);
        Assert.Equal(35, hub.UserController.GetUserTrophy());
        Assert.Equal(goldBefore + paid, hub.UserController.GetGold());
    }
}
