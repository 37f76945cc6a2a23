using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Progression;

/// <summary>The rank rules and the crown meter on the hub of a launched game, with the built-in arena list.</summary>
public class RankTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public RankTests()
    {
        _game.Launch();
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    private RankController Ranks => _game.Hub.RankController;
    private GiftController Gifts => _game.Hub.GiftController;
    private UserController User => _game.Hub.UserController;

    // The window's host draws the badges on a worker once the game is up; the menu then takes those.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_arena_gets_its_own_badge_once_whether_drawn_in_the_background_or_when_the_menu_asks(bool background)
    {
        if (background) Ranks.DrawBadgesInBackground();
        Ranks.EnsureRankBadges();
        Ranks.EnsureRankBadges();
        int arenas = Ranks.GetTotalNumberOfRanks();
        Assert.Equal(arenas, Ranks.RankSprites.Count);
        foreach (int rank in new[] { 1, arenas / 2, arenas })
            Assert.Equal(ArenaBadges.Draw(rank).Pixels, Ranks.GetRankBadge(rank).Pixels);
    }

    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(150, 1, 0.75f)]
    [InlineData(199, 1, 0.995f)]
    [InlineData(200, 2, 0f)]
    [InlineData(3799, 19, 0.995f)]
    [InlineData(3800, 20, 1f)]
    [InlineData(100000, 20, 1f)]
    public void TrophiesGiveTheirArenaAndTheWayThroughIt(int trophy, int rank, float progress)
    {
        User.SetUserTrophy(trophy);
        Assert.Equal(20, Ranks.GetTotalNumberOfRanks());
        Assert.Equal(rank, Ranks.GetCurrentRankOrder());
        Assert.Equal(progress, Ranks.GetCurrentRankProgressAmount(), 5);
    }

    [Fact]
    public void ABackendListReplacesTheBuiltInOneAndACountBelowItsFirstBaseIsRankOne()
    {
        _game.Hub.ConfigController.SetConfigDictionary(new GameConfigDTO
        {
            arenaConfigs = [new(100, 60), new(300, 80), new(1000, 120)],
        });

        Assert.Equal(3, Ranks.GetTotalNumberOfRanks());
        Assert.Equal([1, 1, 2, 2, 3], new[] { 0, 100, 300, 999, 1000 }.Select(Ranks.GetRankOrder));
        Assert.Equal(0.5f, Ranks.GetTrophyProgressAmount(650));
        Assert.Equal([80, 50], Ranks.GetRankConfig(2, 2).rewardGolds);
    }

    public static TheoryData<int, int, int[]> PlaceGolds => new()
    {
        { 1, 2, [40, 10] },
        { 1, 3, [40, 25, 10] },
        { 1, 4, [40, 30, 20, 10] },
        // 4th and 5th share 25: the steps are rounded to multiples of 5, halves to even.
        { 1, 8, [40, 35, 30, 25, 25, 20, 15, 10] },
        { 20, 4, [230, 220, 210, 200] },
        { 20, 8, [230, 225, 220, 215, 215, 210, 205, 200] },
    };

    [Theory]
    [MemberData(nameof(PlaceGolds))]
    public void EveryPlaceGetsItsGoldAndTheConfigurationKeepsItsOwnRecord(int rank, int participants, int[] golds)
    {
        var arena = _game.Hub.ConfigController.ArenaConfigList[rank - 1];
        var config = Ranks.GetRankConfig(rank, participants);

        Assert.Equal(golds, config.rewardGolds);
        Assert.Equal(arena.baseTrophy, config.baseTrophy);
        Assert.Equal([golds[0]], arena.rewardGolds);
        // Asked twice, the same answer: nothing of the first call leaks into the second.
        Assert.Equal(golds, Ranks.GetRankConfig(rank, participants).rewardGolds);
    }

    public static TheoryData<int, int[]> Crowns => new()
    {
        { 2, [3, 0] },
        { 3, [3, 2, 0] },
        { 4, [3, 2, 1, 0] },
        { 8, [3, 3, 2, 2, 1, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Crowns))]
    public void CrownsFallFromThreeForFirstToNoneForLast(int participants, int[] crowns)
    {
        Assert.Equal(crowns, Enumerable.Range(1, participants).Select(order => GiftController.GetCrownAmountForRace(order, participants)));
    }

    [Theory]
    [InlineData(15, 1, 35)]
    [InlineData(15, 2, 25)]
    [InlineData(5, 3, 0)]
    [InlineData(30, 4, 10)]
    [InlineData(10, 8, 0)]
    public void ThePlaceMovesTheTrophiesNeverBelowZero(int trophy, int order, int after)
    {
        Assert.Equal(after, RankController.GetTrophyAfterRace(trophy, order));
    }

    [Theory]
    // best so far, new trophies -> celebration, best afterwards
    [InlineData(190, 210, true, 210)]
    [InlineData(0, 200, true, 200)]
    [InlineData(210, 210, false, 210)] // back into a rank already reached
    [InlineData(250, 230, false, 250)]
    [InlineData(250, 300, false, 300)] // a new best inside the same rank
    [InlineData(150, 650, true, 650)] // two ranks at once
    public void ANewRankIsCelebratedOnlyTheFirstTimeItIsReached(int best, int trophy, bool celebrate, int bestAfter)
    {
        User.SetUserMaxReachedTrophy(best);
        User.SetUserTrophy(trophy);

        Assert.Equal(celebrate, Ranks.CheckRankUp(trophy));
        Assert.Equal(bestAfter, User.GetUserMaxReachedTrophy());
    }

    [Theory]
    [InlineData(9, 3, 10)]
    [InlineData(4, 3, 7)]
    [InlineData(0, -5, 0)]
    public void TheCrownLevelStaysOnItsTenSteps(int level, int crowns, int after)
    {
        Gifts.SetCrownLevel(level);
        Gifts.SetCrownLevel(Gifts.CrownLevel + crowns);
        Assert.Equal(after, Gifts.CrownLevel);
    }

    [Fact]
    public void GiftsAreOffAndTheirRewardsGrowWithTheRank()
    {
        Assert.Equal((250, 1000), (GiftController.GetFreeGiftReward(1), GiftController.GetCrownGiftReward(1)));
        Assert.Equal((1200, 5750), (GiftController.GetFreeGiftReward(20), GiftController.GetCrownGiftReward(20)));
        Gifts.SetCrownLevel(10);
        Assert.False(Gifts.IsFreeGiftClaimable() || Gifts.IsCrownGiftClaimable() || Gifts.IsCrownGiftAvaivable());
        Assert.Equal("", Gifts.GetFreeGiftDeltaTimePrettyText() + Gifts.GetCrownGiftDeltaTimePrettyText());
    }
}
