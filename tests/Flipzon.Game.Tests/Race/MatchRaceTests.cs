using Flipzon.Engine.Serialization;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;
using Flipzon.Protocol;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

/// <summary>
/// The online race in "GameplayScene" against a fake backend whose find-opponent hands out recorded runs:
/// the grid, the countdown, the live and final place, and what reaches the settlement.
/// </summary>
public class MatchRaceTests : IDisposable
{
    private const int Level = 2;
    private readonly FakeBackend _server;
    private int _opponentsToSend = 3;
    private BackendGame _client = null!;

    public MatchRaceTests()
    {
        _server = new FakeBackend(request =>
            request.Path.EndsWith("/find-opponent") ? Opponents(_opponentsToSend) : FakeAnswer.Json(500, ""));
    }

    public void Dispose()
    {
        _client?.Dispose();
        _server.Dispose();
    }

    internal static FakeAnswer Opponents(int count)
    {
        var runs = OfflineRecordController.LoadLevelFile(Level, 0).Take(count).ToList();
        string body = JsonRecord.ToJson(new FindOpponentResponseDTO { salt = "9", success = true, opponents = runs });
        return FakeAnswer.Json(200, body, HashStringHelper.GetSha256Hash(body, "9" + UserController.UnregisteredUserId));
    }

    private HeadlessGame Game => _client.Game;
    private MatchMakingController Match => Game.Hub.MatchMakingController;
    private GameplayController Race => Game.Engine.Scenes.ActiveScene.Find("GameplayController")!.GetComponent<GameplayController>()!;

    /// <summary>Boots, finds a match of <paramref name="participants"/> and waits in its countdown.</summary>
    private bool StartMatch(int participants)
    {
        _client = new BackendGame(_server.Url);
        return StartMatch(_client, participants);
    }

    internal static bool StartMatch(BackendGame client, int participants)
    {
        var game = client.Game;
        var match = game.Hub.MatchMakingController;
        game.Run(1.5f);
        bool? found = null;
        match.FindOpponents(ok => found = ok, participants, Level);
        client.RunUntil(() => found != null);
        if (found != true) return false;
        match.StartMatch();
        client.RunUntil(() => game.Engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>() is { IsOnline: true });
        return true;
    }

    private void RunCountdown() => Game.Run(GameplayController.CountdownSeconds + 0.2f);

    [Fact]
    public void AReplyWithFewerOpponentsRacesThoseFoundEachInItsOwnPaintAndLabelAfterTheCountdown()
    {
        Assert.True(StartMatch(participants: 8));
        var race = Race;
        Assert.Equal(3, race.Opponents.Count);
        Assert.Equal(4, Match.ParticipantCount);
        // Painted in their colours (a tint over their own paint would darken them), each in a lane further back.
        for (int i = 0; i < 3; i++)
        {
            var body = race.Opponents[i].BodySprite!.Renderers[0].Mesh!;
            Assert.Contains(GameplayController.OpponentColors[i], body.Colors);
            Assert.Equal(Color.White, new Color(race.Opponents[i].CarColor.R, race.Opponents[i].CarColor.G, race.Opponents[i].CarColor.B));
            Assert.Equal(GameplayController.OpponentLane(i), race.Opponents[i].Transform.Position.Z);
        }
        Assert.Equal(0f, race.Car!.Transform.Position.Z);
        Assert.All(race.Opponents, o => Assert.NotNull(o.CarIndicator));
        Assert.All(race.Opponents, o => Assert.True(o.IsReplayPlaying));
        Assert.Equal(4, race.MyOrder);

        // The countdown holds every input back.
        Assert.Equal(GameplayController.RacePhase.Countdown, race.Phase);
        var screen = Game.Engine.Screen;
        Game.Engine.Input.SetPointer(true, new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        Game.Frames(5);
        Assert.False(race.Car!.IsPressing);
        Game.Engine.Input.SetPointer(false, default);

        RunCountdown();
        Assert.Equal(GameplayController.RacePhase.Racing, race.Phase);
        Assert.All(race.Opponents, o => Assert.Equal(race.Car!.StartFrame, o.StartFrame));

        // The live place follows how far along the track each car is.
        var orders = new List<int>();
        race.MyOrderChanged.Subscribe(orders.Add);
        float mine = race.Car!.Body.Position.X;
        for (int i = 0; i < 3; i++)
            race.Opponents[i].Body.Position = new Vector2(mine + (i < 2 ? 5f : -5f), race.Opponents[i].Body.Position.Y + 2f);
        Game.Frames(1);
        Assert.Equal(3, race.MyOrder);
        Assert.Equal([3], orders);
        Assert.Equal(255, race.Opponents[0].CarColor.A);

        // An opponent on top of the player's car fades to its faintest.
        race.Opponents[0].Body.Position = race.Car.Body.Position;
        Game.Frames(1);
        Assert.InRange(race.Opponents[0].CarColor.A, 100, 120);
    }

    [Fact]
    public void NoOpponentFoundIsAFailedSearch()
    {
        _opponentsToSend = 0;
        Assert.False(StartMatch(participants: 4));
    }

    [Theory]
    // crossed before the player, the player's ending -> place
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 3)]
    [InlineData(1, false, 4)]
    public void TheFinishingPlaceCountsOnlyOpponentsThatCrossedFirstAndAWreckIsLast(int crossedBefore, bool finish, int place)
    {
        Assert.True(StartMatch(participants: 4));
        var race = Race;
        RunCountdown();
        Game.Run(1f);
        for (int i = 0; i < crossedBefore; i++) race.Opponents[i].OnLevelFinished.Invoke();
        // An opponent crossing in the player's own step ties and ranks below.
        Game.Frames(3);
        race.Opponents[2].OnLevelFinished.Invoke();
        if (finish) race.Car!.OnLevelFinished.Invoke();
        else race.Car!.ExplodeCar();
        // An opponent crossing after the player stays behind.
        race.Opponents[1].OnLevelFinished.Invoke();

        var outcome = race.Outcome!.Value;
        Assert.Equal(place, outcome.Order);
        Assert.Equal(place, race.MyOrder);
        Assert.Equal(finish, outcome.Finished);
        if (finish) Assert.NotEqual(RecordDTO.EmptyJson, outcome.Record);
        else Assert.Equal(RecordDTO.EmptyJson, outcome.Record);
        Assert.Equal(GameplayController.StepsToHundredths(race.Car.FixedFrameCount - race.Car.StartFrame), outcome.Hundredths);

        Game.Run(GameplayController.ResultsDelay + 0.6f);
        var page = race.ResultsPage!;
        Assert.True(page.IsShown);
        Assert.Equal(place, page.MyOrder);
        var rows = race.FinishingOrder();
        Assert.Equal(4, rows.Count);
        Assert.True(rows[place - 1].IsPlayer);

        int trophyBefore = Game.Hub.UserController.GetUserTrophy();
        var center = page.ContinueButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect.Center;
        Game.Engine.Input.SetPointer(true, center);
        Game.Frames(3);
        Game.Engine.Input.SetPointer(false, center);
        Game.Frames(3);

        var settled = Match.LastSettlement!.Value;
        Assert.Equal(place, settled.Order);
        Assert.Equal(Flipzon.Game.Progression.RankController.GetTrophyAfterRace(trophyBefore, place), Game.Hub.UserController.GetUserTrophy());
        var stored = Assert.Single(Game.Hub.SyncController.StoredResults);
        Assert.Equal((place, outcome.Hundredths, outcome.Record, race.Car.CarId, 4, Level),
            (stored.MyOrder, stored.Time, stored.Record, stored.CarId, stored.ParticipantCount, stored.Level.id));
    }
}
