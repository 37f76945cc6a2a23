using Flipzon.Server.Game;
using Flipzon.Server.Tests.Support;

namespace Flipzon.Server.Tests;

public sealed class RulesTests
{
    [Theory]
    [InlineData(40, 2, new[] { 40, 10 })]
    [InlineData(40, 3, new[] { 40, 25, 10 })]
    [InlineData(40, 4, new[] { 40, 30, 20, 10 })]
    [InlineData(40, 8, new[] { 40, 35, 30, 25, 25, 20, 15, 10 })]
    [InlineData(230, 4, new[] { 230, 220, 210, 200 })]
    public void Place_gold_runs_from_the_first_place_reward_down_by_thirty(int first, int participants, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(1, participants).Select(o => Rules.PlaceGold(first, participants, o)).ToArray());

    [Theory]
    [InlineData(2, new[] { 3, 0 })]
    [InlineData(3, new[] { 3, 2, 0 })]
    [InlineData(4, new[] { 3, 2, 1, 0 })]
    [InlineData(8, new[] { 3, 3, 2, 2, 1, 1, 0, 0 })]
    public void Crowns_by_place(int participants, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(1, participants).Select(o => Rules.Crowns(o, participants)).ToArray());

    [Theory]
    [InlineData(0, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(3799, 19)]
    [InlineData(3800, 20)]
    [InlineData(99999, 20)]
    public void Rank_from_trophies(int trophy, int rank) =>
        Assert.Equal(rank, Rules.RankOrder(trophy, GameTables.Default.Config.arenaConfigs));

    [Theory]
    [InlineData(100, 1, 120)]
    [InlineData(100, 2, 110)]
    [InlineData(5, 3, 0)]
    [InlineData(15, 8, 0)]
    public void Trophies_after_a_race_never_drop_below_zero(int before, int order, int after) =>
        Assert.Equal(after, Rules.TrophyAfter(before, order));

    [Theory]
    [InlineData("{\"carId\":2,\"uf\":[140],\"df\":[12],\"posX\":[1],\"posY\":[1],\"velX\":[1],\"velY\":[1],\"rot\":[1]}", true)]
    [InlineData("{\"carId\":2,\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}", true)]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("{\"carId\":2,\"uf\":[12],\"df\":[12],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}", false)]
    [InlineData("{\"carId\":2,\"uf\":[20,10],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}", false)]
    [InlineData("{\"carId\":2,\"uf\":[],\"df\":[],\"posX\":[1,2],\"posY\":[1],\"velX\":[1],\"velY\":[1],\"rot\":[1]}", false)]
    [InlineData("{\"carId\":2,\"uf\":[],\"df\":[],\"posX\":[1.5],\"posY\":[1],\"velX\":[1],\"velY\":[1],\"rot\":[1]}", false)]
    // The game reads a record without a car id as car 0.
    [InlineData("{\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}", true)]
    public void Only_replayable_runs_are_kept_for_matchmaking(string record, bool replayable) =>
        Assert.Equal(replayable, RunRecord.IsReplayable(record));

    [PostgresFact]
    public void PostgreSQL_rows_of_the_backend_theories_run()
    {
        Assert.Contains(TestServer.Backends(), b => (string)b[0] == "postgres");
    }
}
