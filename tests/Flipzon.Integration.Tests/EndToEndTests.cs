using Flipzon.Engine.Diagnostics;
using Flipzon.Game.Backend;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Integration.Tests;

/// <summary>The game's own backend client against the real server on loopback, one fresh player per test.</summary>
public class EndToEndTests : IClassFixture<LoopbackServers>, IDisposable
{
    private readonly LoopbackServers _servers;
    private readonly List<BackendGame> _games = new();

    public EndToEndTests(LoopbackServers servers) => _servers = servers;

    public void Dispose()
    {
        foreach (var game in _games) game.Dispose();
    }

    /// <summary>A new install that registers and logs in through the account operations.</summary>
    private BackendGame NewPlayer(string store, params string[] args)
    {
        var game = new BackendGame(_servers.Url(store), args: args);
        _games.Add(game);
        bool loggedIn = false;
        game.User.Register(ok => loggedIn = ok);
        game.RunUntil(() => loggedIn);
        return game;
    }

    // A result of the reference driver's run with that car on level 2, as the game's recorder writes it.
    private static MatchResultDTO Result(int order, int carId, bool video = false)
    {
        var run = Flipzon.Server.Tests.Support.ReferenceRuns.Get(2, carId)!;
        return new()
        {
            time = run.Time,
            order = order,
            isVideoWatched = video,
            record = run.Record,
            carId = carId,
            level = new LevelDTO { id = 2, version = 1 },
            isCompleted = true,
            participants = 2,
        };
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void RegisterLogsInAndTakesTheServersProfile(string store)
    {
        var player = NewPlayer(store);
        var user = player.User;

        Assert.True(user.IsUserLoggedIn);
        Assert.NotEqual("1", user.GetUserId());
        Assert.NotEmpty(user.GetUserPassword());
        Assert.NotEmpty(user.GetUserToken());
        Assert.Equal(LoopbackServers.StartingGold, user.GetGold());
        Assert.NotEqual(0, user.GetRegisterTimestamp());
        Assert.Equal(28, player.Config.CarConfigList.Length);
        Assert.False(player.Config.IsUpdateRequired);
        Assert.Equal(new[] { ("register", true, ""), ("login", true, "") },
            player.NetworkEvents.Select(e => (e.Name, e.Success, e.Reason)));
        // A loopback address has no country, so the lookup settles on "unknown".
        player.RunUntil(() => user.CurrentUser.Country == "unknown");
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void NicknameAndCountryReachTheServer(string store)
    {
        var player = NewPlayer(store);
        var user = player.User;

        user.SetNickname("Racer7");
        Assert.Equal("Racer7", user.GetNickname());
        player.RunUntil(() => user.CurrentUser.NickName == "Racer7");
        user.SetCountryCode("de");
        player.RunUntil(() => user.CurrentUser.Country == "de");

        bool again = false;
        user.CurrentUser.NickName = "";
        user.Login(ok => again = ok);
        player.RunUntil(() => again);
        Assert.Equal(("Racer7", "de"), (user.GetNickname(), user.GetCountryCode()));
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void BuyCarAnswersEveryStatus(string store)
    {
        var player = NewPlayer(store);
        BuyCarResponseDTO Buy(int car) => player.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(car, cb));

        var bought = Buy(1);
        Assert.Equal((true, 1, LoopbackServers.StartingGold - 1000), (bought.success, bought.status, bought.gold));
        var again = Buy(1);
        Assert.Equal((true, -1, bought.gold), (again.success, again.status, again.gold));
        var tooDear = Buy(27);
        Assert.Equal((true, 0, bought.gold), (tooDear.success, tooDear.status, tooDear.gold));
        var unknown = Buy(999);
        Assert.Equal((true, -2), (unknown.success, unknown.status));
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void MatchResultsPayOnceAndReachTheBoards(string store)
    {
        var player = NewPlayer(store);
        // Each result closes a match the server opened; its place is the server's, from the re-driven run.
        FindOpponentResponseDTO FindOpponent() => player.Get<FindOpponentResponseDTO>((n, cb) => n.FindOpponentRequest(new LevelDTO { id = 2, version = 1 }, 2, cb));
        var opponents = FindOpponent();
        Assert.True(opponents.success);
        Assert.InRange(opponents.opponents.Count, 0, 1);
        FindOpponent();

        var batch = new[] { Result(1, 3), Result(2, 17, video: true) };
        var first = player.Get<MatchCompleteResponseDTO>((n, cb) => n.MatchCompleteRequest(batch, cb));
        Assert.True(first.success);
        Assert.True(first.trophy > 0);
        Assert.True(first.gold > LoopbackServers.StartingGold);

        // The reply was lost, so the same batch comes again: nothing is paid twice.
        var retried = player.Get<MatchCompleteResponseDTO>((n, cb) => n.MatchCompleteRequest(batch, cb));
        Assert.Equal((true, first.trophy, first.gold, first.crownLevel), (retried.success, retried.trophy, retried.gold, retried.crownLevel));
        FindOpponent();
        var grown = player.Get<MatchCompleteResponseDTO>((n, cb) => n.MatchCompleteRequest(batch.Append(Result(1, 27)).ToArray(), cb));
        Assert.True(grown.trophy > first.trophy);

        player.User.SetUserTrophy(grown.trophy);
        var main = player.Get<GetMainPageResponseDTO>((n, cb) => n.GetMainPageRequest(cb));
        Assert.True(main.success);
        Assert.Equal(grown.trophy, main.myTrophy);
        Assert.Contains(main.leaderboard, row => row._id == player.User.GetUserId() && row.trophy == grown.trophy);
        Assert.True(main.endDate > main.serverTime);

        var global = player.Get<GetLeaderboardResponseDTO>((n, cb) => n.GetLeaderboardRequest(true, 1, 100, cb));
        Assert.True(global.success);
        Assert.Contains(global.leaderboard, row => row._id == player.User.GetUserId());
        var country = player.Get<GetLeaderboardResponseDTO>((n, cb) => n.GetLeaderboardRequest(false, 1, 100, cb));
        Assert.True(country.success);
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void TournamentsAndGifts(string store)
    {
        var player = NewPlayer(store);
        var joined = player.Get<JoinTournamentResponseDTO>((n, cb) => n.JoinTournamentRequest(cb));
        Assert.True(joined.success);
        Assert.NotEmpty(joined.tournamentId);
        Assert.Contains(joined.leaderboard, row => row.userId == player.User.GetUserId());

        var standings = player.Get<JoinTournamentResponseDTO>((n, cb) => n.GetTournamentRequest(joined.tournamentId, joined.groupId, cb));
        Assert.Equal((true, joined.tournamentId, joined.groupId), (standings.success, standings.tournamentId, standings.groupId));
        // The tournament is still running: nothing to claim yet.
        var early = player.Get<ClaimTournamentResponseDTO>((n, cb) => n.ClaimTournamentRequest(joined.tournamentId, joined.groupId, cb));
        Assert.False(early.success);

        var gift = player.Get<ClaimFreeGiftResponseDTO>((n, cb) => n.ClaimFreeGiftRequest(cb));
        Assert.True(gift.success);
        Assert.Equal(LoopbackServers.StartingGold + gift.rewardedGold, gift.gold);
        Assert.True(gift.nextFreeGiftTime > gift.currentTime);
        Assert.False(player.Get<ClaimFreeGiftResponseDTO>((n, cb) => n.ClaimFreeGiftRequest(cb)).success);
        var crown = player.Get<ClaimCrownGiftResponseDTO>((n, cb) => n.ClaimCrownGiftRequest(cb));
        Assert.NotNull(crown);
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void ASocialLinkIsRefusedWhenTheServerCannotCheckTheToken(string store)
    {
        // This server has no social token check: any id with any token would otherwise be taken from its owner.
        var player = NewPlayer(store);
        string fbId = "9" + Random.Shared.NextInt64(1_000_000_000, 9_000_000_000);
        var linked = player.Get<FbConnectResponseDTO>((n, cb) => n.FbConnectRequest(fbId, "token", cb));
        Assert.False(linked.success);
        var friends = player.Get<GetFriendsResponseDTO>((n, cb) => n.GetFriendsRequest(new[] { fbId }, cb));
        Assert.True(friends.success);
        Assert.Empty(friends.friends);
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void ExitEventAndSupportTicketAreTaken(string store)
    {
        var log = new StringWriter();
        var player = NewPlayer(store, "--log");
        Log.Output = log;
        try
        {
            player.Network.ExitGameEventRequest("", new LevelDTO { id = 2, version = 1 }, 10);
            player.Network.SendSupport("player@example.com", "The car flips by itself.\n UserId: " + player.User.GetUserId());
            player.RunUntil(() => log.ToString().Contains("Support Request: "));
            Assert.Contains("Success Support Request: ", log.ToString());
        }
        finally { Log.Output = null; }
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void ARequestWithAForgedTokenIsRefused(string store)
    {
        var player = NewPlayer(store);
        player.User.CurrentUser.Token += "x";
        Assert.False(player.Get<BuyCarResponseDTO>((n, cb) => n.BuyCarRequest(1, cb)).success);
    }

    [PostgresFact]
    public void PostgresRunsTheSameFlow() => BuyCarAnswersEveryStatus("postgres");
}
