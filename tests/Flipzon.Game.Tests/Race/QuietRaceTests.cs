/*
 * Plays a match through the launched game against a fake server and reads at each phase whether
 * the engine's quiet heap is holding. The server answers the opponent search with three opponents
 * and any other request with a 500. The client needs the server's address, so the server is made
 * first and disposed last.
 */
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race;

// The collector's quiet region is the process's: these run alone, so no other test's allocation ends it.
[CollectionDefinition(nameof(QuietRaceTests), DisableParallelization = true)]
public sealed class QuietRaceCollection;

/// <summary>A match keeps the garbage collector out from its countdown to the player's finish, and no longer.</summary>
[Collection(nameof(QuietRaceTests))]
public sealed class QuietRaceTests : IDisposable
{
    private readonly FakeBackend _server = new(request =>
        request.Path.EndsWith("/find-opponent") ? MatchRaceTests.Opponents(3) : FakeAnswer.Json(500, ""));
    private readonly BackendGame _client;

    public QuietRaceTests() => _client = new BackendGame(_server.Url);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRegionRunsFromTheCountdownToTheFinishOrTheWreck(bool finish)
    {
        var game = _client.Game;
        game.Engine.QuietHeap.Enabled = true;
        Assert.False(game.Engine.QuietHeap.Holding);
        // Four participants are the player and the three opponents from the server.
        Assert.True(MatchRaceTests.StartMatch(_client, participants: 4));
        var race = game.Engine.Scenes.ActiveScene.Find("GameplayController")!.GetComponent<GameplayController>()!;
        Assert.Equal(GameplayController.RacePhase.Countdown, race.Phase);
        Assert.True(game.Engine.QuietHeap.Holding);

        game.Run(GameplayController.CountdownSeconds + 1.2f);
        Assert.Equal(GameplayController.RacePhase.Racing, race.Phase);
        Assert.True(game.Engine.QuietHeap.Holding);

        // The finish is raised by its event and the wreck by blowing up the car. No frame runs
        // before the next check, so the region must end within this call.
        if (finish) race.Car!.OnLevelFinished.Invoke();
        else race.Car!.ExplodeCar();
        Assert.False(game.Engine.QuietHeap.Holding);
        // Runs on past the results delay to show that nothing after the race takes the region
        // again.
        game.Run(GameplayController.ResultsDelay + 0.6f);
        Assert.False(game.Engine.QuietHeap.Holding);
    }
}
