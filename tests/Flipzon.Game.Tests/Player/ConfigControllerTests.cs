/*
 * Checks ConfigController inside a headless game: its built-in tables and settings, the stored
 * segment and A/B value, the update block, the rate-us rule and the replacement of tables by
 * received ones. Tests get the controller through Boot, which launches the game and runs a frame.
 * Anything a start must find on disk is seeded before Boot. Tests about persistence call Quit and
 * then Boot again, so the second start works from what the first one left in the same data folder.
 */
using Flipzon.Engine.Storage;
using Flipzon.Game.Player;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Player;

public class ConfigControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no stored value passes from
    /// one case to the next; Dispose ends the game afterwards.
    /// </summary>
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    private ConfigController Boot()
    {
        _game.Launch();
        _game.Frames(1);
        return _game.Hub.ConfigController;
    }

    [Fact]
    public void DefaultTablesAreInPlace()
    {
        var config = Boot();

        Assert.Equal(20, config.ArenaConfigList.Length);
        // Single() also fails if an entry has more than one gold reward. The rows checked fit
        // trophies of 200 times the index and gold of 40 plus 10 times the index: index 19 gives
        // 3800 and 230.
        Assert.Equal((0, 40), (config.ArenaConfigList[0].baseTrophy, config.ArenaConfigList[0].rewardGolds.Single()));
        Assert.Equal((200, 50), (config.ArenaConfigList[1].baseTrophy, config.ArenaConfigList[1].rewardGolds.Single()));
        Assert.Equal((3800, 230), (config.ArenaConfigList[19].baseTrophy, config.ArenaConfigList[19].rewardGolds.Single()));

        // Ids must equal positions 0 to 27, so indexing the list by car id finds the right car.
        Assert.Equal(Enumerable.Range(0, 28), config.CarConfigList.Select(c => c.id));
        var car12 = config.CarConfigList[12];
        Assert.Equal((25000, 15, 11, 13, 12), (car12.price, car12.speed, car12.acceleration, car12.boostForce, car12.boostStorage));
        Assert.Equal(2000000, config.CarConfigList[27].price);

        foreach (var table in new[] { config.SpeedLevelInfos, config.AccelerationLevelInfos, config.BoostForceLevelInfos, config.BoostStorageLevelInfos })
            Assert.Equal(24, table.Length);
        // A car's speed is a level counted from 1 while the table counts from 0, hence the minus
        // one.
        Assert.Equal(15.58f, config.SpeedLevelInfos[config.CarConfigList[0].speed - 1]);
        Assert.Equal(1.225f, config.BoostForceLevelInfos[10]);
        Assert.Equal(470f, config.AccelerationLevelInfos[23]);
        Assert.Equal(5.84f, config.BoostStorageLevelInfos[23]);

        Assert.Equal((15, 10, 1), (config.Timeout, config.ConnectionTimeout, config.AbTestValue));
        Assert.Equal(3f, config.RateUsNoThanksShowTime);
        Assert.True(config.IsAllCarsUnlockedAB);
        Assert.False(config.IsStartFromGameplay);
    }

    [Fact]
    public void TheDeviceSegmentIsDrawnOnceAndKept()
    {
        int first = Boot().DeviceUniqueSegment;
        Assert.InRange(first, 0, 999);
        _game.Quit();
        Assert.Equal(first, _game.DiskInt(ConfigController.DeviceUniqueSegmentKey));

        // The second start must read the stored number; a new draw from 0 to 999 would almost
        // surely differ.
        Assert.Equal(first, Boot().DeviceUniqueSegment);
    }

    [Fact]
    public void AStoredAbValueIsUsedAtStart()
    {
        _game.Seed(s => s.SetInt(ConfigController.AbTestValueKey, 4));
        Assert.Equal(4, Boot().AbTestValue);
    }

    [Theory]
    [InlineData(new[] { 3 }, true)]
    [InlineData(new[] { 2 }, false)]
    [InlineData(new[] { 0 }, false)]
    [InlineData(new[] { 3, 0 }, true)]
    [InlineData(new[] { 3, 2 }, false)]
    [InlineData(new[] { 5, 1 }, false)]
    public void TheUpdateGateFollowsTheLastNonZeroVersion(int[] versions, bool blocked)
    {
        var config = Boot();
        // Versions are fed in order and zero changes nothing: 3 then 0 stays blocked, while 3 then
        // 2 lifts the block again.
        foreach (int v in versions) config.CheckUpdateVersion(v);

        Assert.Equal(blocked, config.IsUpdateRequired);
        Assert.Equal(blocked, config.UpdateBlocker!.ActiveSelf);
    }

    [Fact]
    public void ABlockedBuildStaysBlockedAtTheNextStart()
    {
        Boot().CheckUpdateVersion(3);
        _game.Quit();
        // No version is checked after this start, so the block can come from stored state alone.
        var config = Boot();
        Assert.True(config.IsUpdateRequired);
        Assert.True(config.UpdateBlocker!.ActiveSelf);
    }

    [Theory]
    [InlineData(7, true, true)]
    [InlineData(15, true, true)]
    [InlineData(22, true, true)]
    [InlineData(8, true, false)]
    [InlineData(15, false, false)]
    [InlineData(0, true, false)]
    public void RateUsIsOfferedAfterWonLevels7_15And22(int level, bool win, bool offered)
    {
        Assert.Equal(offered, Boot().ShouldShowRateUsPopup(level, win));
    }

    [Fact]
    public void RateUsIsOfferedOnceASession()
    {
        var config = Boot();
        _game.Hub.UserController.IsRateUsRequestedCurrentSession = true;
        Assert.False(config.ShouldShowRateUsPopup(7, true));
    }

    [Fact]
    public void AReceivedConfigurationReplacesTheTablesButAnEmptyOneKeepsThem()
    {
        var config = Boot();
        config.SetConfigDictionary(new GameConfigDTO
        {
            arenaConfigs = new[] { new ArenaConfigDTO(0, 10) },
            carConfigs = new[] { new CarConfigDTO(0, 0, 1, 1, 1, 1) },
        });
        Assert.Single(config.ArenaConfigList);
        Assert.Single(config.CarConfigList);

        // An empty configuration, null arrays and a null argument must each leave the one-row
        // tables from above in place.
        config.SetConfigDictionary(new GameConfigDTO());
        config.SetConfigDictionary(new GameConfigDTO { arenaConfigs = null!, carConfigs = null! });
        config.SetConfigDictionary(null);
        Assert.Equal(10, config.ArenaConfigList.Single().rewardGolds[0]);
        Assert.Single(config.CarConfigList);
    }

    [Fact]
    public void EnteringTheAbTestsPutsThePlayerInGroup2()
    {
        var config = Boot();
        config.EnterAvailableAbTests();
        Assert.Equal(2, _game.Hub.UserController.GetGradientAbStatus());
    }
}
