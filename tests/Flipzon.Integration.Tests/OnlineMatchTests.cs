using System.Text.RegularExpressions;
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Support;
using Flipzon.Protocol;

namespace Flipzon.Integration.Tests;

/// <summary>The real server serving the game's offline opponents, as the embedded backend does.</summary>
public sealed class OfflineOpponentServers : LoopbackServers
{
    protected override void Configure(Flipzon.Server.Hosting.ServerOptions options) =>
        options.OfflineOpponentDir = Path.Combine(Flipzon.Engine.Resources.GameResources.Root, "OfflineLevels");
}

/// <summary>The reference driver playing online matches through the match flow against the real server.</summary>
public class OnlineMatchTests : IClassFixture<OfflineOpponentServers>, IDisposable
{
    private readonly LoopbackServers _servers;
    private BackendGame? _game;

    public OnlineMatchTests(OfflineOpponentServers servers) => _servers = servers;

    public void Dispose() => _game?.Dispose();

    private static readonly Regex Line = new(
        @"^match=(\d+) level=(\d+) order=(\d+) participants=(\d+) trophies=(\d+) gold=(\d+) reward=(\d+) crowns=(\d+)$");

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        var stores = LoopbackServers.PostgresConnection != null ? new[] { "sqlite", "postgres" } : new[] { "sqlite" };
        foreach (var store in stores)
            foreach (int participants in new[] { 2, 8 })
                data.Add(store, participants);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryMatchIsSettledAsTheServerSettlesIt(string store, int participants)
    {
        const int matches = 3;
        _game = new BackendGame(_servers.Url(store), args: ["--autoplay-online", matches.ToString(), "--participants", participants.ToString()]);
        var engine = _game.Game.Engine;
        var driver = engine.Scenes.PersistentScene.Find("OnlineAutoplayDriver")!.GetComponent<OnlineAutoplayDriver>()!;
        driver.Output = _ => { };
        _game.RunUntil(() => engine.QuitRequested, limitSeconds: 120);

        Assert.Equal(matches, driver.Lines.Count);
        int trophy = 0, gold = LoopbackServers.StartingGold, crowns = 0;
        for (int i = 0; i < matches; i++)
        {
            var m = Line.Match(driver.Lines[i]);
            Assert.True(m.Success, driver.Lines[i]);
            int N(int g) => int.Parse(m.Groups[g].Value);
            Assert.Equal(i + 1, N(1));
            Assert.InRange(N(2), 1, MatchMakingController.MAX_LEVEL);
            // A reply with fewer opponents than asked races those found.
            int racers = N(4);
            Assert.InRange(racers, 2, participants);
            int order = N(3);
            Assert.InRange(order, 1, racers);
            // The line's totals follow from the place alone, match after match.
            int expectedTrophy = Flipzon.Game.Progression.RankController.GetTrophyAfterRace(trophy, order);
            Assert.Equal(expectedTrophy, N(5));
            Assert.Equal(gold + N(7), N(6));
            Assert.Equal(Math.Min(10, crowns + Flipzon.Game.Progression.GiftController.GetCrownAmountForRace(order, racers)), N(8));
            (trophy, gold, crowns) = (N(5), N(6), N(8));
        }

        var server = _game.Get<LoginResponseDTO>((n, done) => n.LoginRequest(done));
        Assert.True(server.success);
        Assert.Equal((trophy, gold, crowns), (server.trophy, server.gold, server.crownLevel));
        Assert.Empty(_game.Game.Hub.SyncController.StoredResults);

        // After each match the board line; the last one's ranks are the server board's place for the player's trophies.
        Assert.Equal(matches, driver.BoardLines.Count);
        var board = _game.Get<GetLeaderboardResponseDTO>((n, done) => n.GetLeaderboardRequest(true, 1, 100, done));
        var local = _game.Get<GetLeaderboardResponseDTO>((n, done) => n.GetLeaderboardRequest(false, 1, 100, done));
        Assert.True(board.leaderboard.Count < 100, "a loopback board this small fits one page");
        int global = board.leaderboard.Count(r => r.trophy > trophy) + 1, country = local.leaderboard.Count(r => r.trophy > trophy) + 1;
        Assert.Equal($"board global={global} local={country} crowns={_game.Game.Hub.TournamentController.MyPoint}", driver.BoardLines[^1]);
    }
}
