using Flipzon.Game.Menu;
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Race;

/// <summary>The match-making's own rules on a launched game: level choice, trophies, settlement, cancel.</summary>
public class MatchMakingTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public MatchMakingTests()
    {
        _game.Launch();
        _game.Run(0.5f);
    }

    public void Dispose() => _game.Dispose();

    private MatchMakingController Match => _game.Hub.MatchMakingController;
    private Flipzon.Game.Player.UserController User => _game.Hub.UserController;

    [Fact]
    public void RandomLevelsAreOneToEightAndNeverTheSameTwiceInARow()
    {
        var seen = new HashSet<int>();
        int last = -1;
        for (int i = 0; i < 300; i++)
        {
            // The search fails without a backend, but the level is chosen first.
            Match.FindOpponents(_ => { }, 4, -1);
            int level = Match.LoadedLevelId;
            Assert.InRange(level, 1, MatchMakingController.MAX_LEVEL);
            Assert.NotEqual(last, level);
            Assert.Equal(level, Match.GetLoadedLevel()!.Id);
            seen.Add(level);
            last = level;
        }
        Assert.Equal(8, seen.Count);
    }

    [Theory]
    [InlineData(1, 15, 35, 1)]
    [InlineData(2, 15, 25, 0)]
    [InlineData(3, 5, 0, 0)]
    [InlineData(4, 30, 10, 0)]
    [InlineData(8, 10, 0, 0)]
    public void TrophiesFollowThePlaceAndOnlyAWinGrowsTheStreak(int order, int before, int after, int streak)
    {
        User.SetUserTrophy(before);
        User.ResetUserWinSequence();
        Assert.Equal(after, Match.CalculateTrophy(order));
        Assert.Equal(streak, User.GetUserWinSequenceCount());
    }

    [Theory]
    // order, participants, video, trophies before, max before -> trophies after, gold paid, crowns, rank-up
    [InlineData(1, 4, false, 15, 15, 35, 40, 3, false)]
    [InlineData(1, 4, true, 15, 15, 35, 80, 3, false)]
    [InlineData(4, 8, false, 30, 30, 10, 25, 2, false)]
    [InlineData(1, 2, false, 190, 190, 210, 50, 3, true)]
    [InlineData(1, 2, false, 190, 250, 210, 50, 3, false)]
    public void ASettledMatchPaysThePlaceOnceAndRaisesTheRankOnlyPastTheBestEver(int order, int participants, bool video,
        int before, int best, int after, int gold, int crowns, bool rankUp)
    {
        User.SetUserTrophy(before);
        User.SetUserMaxReachedTrophy(best);
        Match.RankHandOver.ShowRankUpCelebration = false;
        int goldBefore = User.GetGold(), dailyBefore = User.GetDailyReceivedGold();
        _game.Hub.GiftController.SetCrownLevel(0);

        Match.OnMatchEnded(order, video, "{}", 1234, 2, participants);

        Assert.Equal(after, User.GetUserTrophy());
        Assert.Equal(goldBefore + gold, User.GetGold());
        Assert.Equal(dailyBefore + gold, User.GetDailyReceivedGold());
        Assert.Equal(crowns, _game.Hub.GiftController.CrownLevel);
        Assert.Equal(after - before, Match.RankHandOver.DeltaTrophy);
        Assert.Equal(rankUp, Match.RankHandOver.ShowRankUpCelebration);
        Assert.Equal(Math.Max(best, after), User.GetUserMaxReachedTrophy());
        Assert.False(User.IsUserInGame());
        var stored = Assert.Single(_game.Hub.SyncController.StoredResults);
        Assert.Equal((order, 1234, 2, participants, video), (stored.MyOrder, stored.Time, stored.CarId, stored.ParticipantCount, stored.IsVideoWatched));
    }

    [Fact]
    public void WithoutABackendTheSearchGivesAPracticeRaceAndOneCancelSwallowsOneStart()
    {
        bool? found = null;
        Match.FindOpponents(ok => found = ok, 8, 3);
        for (int i = 0; i < 600 && found == null; i++) _game.Frames(1);
        Assert.True(found);
        Assert.True(Match.IsPractice);
        Assert.Equal(7, Match.GetOpponents().Count);

        Match.CancelFirstMatchWillStart();
        Match.StartMatch();
        Assert.False(Match.IsMatchUnderWay);
        Match.StartMatch();
        Assert.True(Match.IsMatchUnderWay);
        Assert.True(User.IsUserInGame());
        Assert.Equal("3", User.GetLastPlayedLevel());

        // Practice pays nothing and sends nothing.
        int gold = User.GetGold(), trophy = User.GetUserTrophy();
        Match.OnMatchEnded(1, false, "{}", 100, 1, 8);
        Assert.Equal((gold, trophy), (User.GetGold(), User.GetUserTrophy()));
        Assert.Empty(_game.Hub.SyncController.StoredResults);
        Assert.False(User.IsUserInGame());
    }
}
