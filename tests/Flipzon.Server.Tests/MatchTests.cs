using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class MatchTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory, Backends]
    public async Task Match_results_pay_trophies_gold_and_crowns_by_place(string backend)
    {
        var player = await (await pool.Get(backend)).NewPlayerAsync();
        // From 0 trophies: 1st of 4 with the advert doubles 40; 2nd of 4 pays 30 at 30 trophies; 4th drops 20.
        var reply = await player.SignedAsync("/pinto/match-complete",
            MatchComplete(Result(1, video: true, time: 1), Result(2, time: 2), Result(4, time: 3)));
        Assert.True(reply.Success);
        Assert.Equal(10, reply.Int("trophy"));
        Assert.Equal(50 + 80 + 30 + 10, reply.Int("gold"));
        Assert.Equal(3 + 2 + 0, reply.Int("crownLevel"));
        var login = await player.LoginAsync();
        Assert.Equal(10, login.Int("trophy"));
        Assert.Equal(30, login.Int("maxReachedTrophy"));
        Assert.Equal(170, login.Int("gold"));
    }

    [Theory, Backends]
    public async Task A_retried_batch_pays_once_and_only_new_results_count(string backend)
    {
        var player = await (await pool.Get(backend)).NewPlayerAsync();
        var first = MatchComplete(Result(1, time: 100), Result(1, time: 101));
        var once = await player.SignedAsync("/pinto/match-complete", first);
        // The reply was lost: the game sends the same results again with a new salt.
        var again = await player.SignedAsync("/pinto/match-complete", first);
        Assert.True(again.Success);
        Assert.Equal(once.Int("trophy"), again.Int("trophy"));
        Assert.Equal(once.Int("gold"), again.Int("gold"));
        Assert.Equal(40, again.Int("trophy"));

        var grown = await player.SignedAsync("/pinto/match-complete", MatchComplete(Result(1, time: 100), Result(1, time: 101), Result(3, time: 102)));
        Assert.Equal(30, grown.Int("trophy"));
        Assert.Equal(once.Int("gold") + 20, grown.Int("gold"));
    }

    [Theory, Backends]
    public async Task Invalid_results_are_skipped_while_the_rest_of_the_batch_applies(string backend)
    {
        var player = await (await pool.Get(backend)).NewPlayerAsync();
        var reply = await player.SignedAsync("/pinto/match-complete", MatchComplete(
            Result(5, participants: 4), Result(1, participants: 1), Result(0), Result(1, carId: 99), Result(1, time: -5),
            Result(1, time: 7)));
        Assert.True(reply.Success);
        Assert.Equal(20, reply.Int("trophy"));
        Assert.Equal(90, reply.Int("gold"));
    }

    [Theory, Backends]
    public async Task Find_opponent_answers_other_players_runs_nearest_in_trophies(string backend)
    {
        var server = await pool.Get(backend);
        var level = 1000 + Random.Shared.Next(1000);
        var near = await server.NewPlayerAsync();
        var far = await server.NewPlayerAsync();
        var me = await server.NewPlayerAsync();
        await near.SignedAsync("/pinto/match-complete", MatchComplete(Result(1, record: Run(2, 3), carId: 2, level: level)));
        await far.SignedAsync("/pinto/match-complete", MatchComplete(
            Enumerable.Range(0, 10).Select(i => Result(1, time: i, level: level + 1)).Append(Result(1, record: Run(5, 2), level: level)).ToArray()));
        // A run that does not replay (sample arrays of different lengths) is never handed out.
        var broken = await server.NewPlayerAsync();
        await broken.SignedAsync("/pinto/match-complete", MatchComplete(Result(1, level: level,
            record: "{\"carId\":1,\"uf\":[],\"df\":[],\"posX\":[1,2],\"posY\":[1],\"velX\":[1],\"velY\":[1],\"rot\":[1]}")));

        var one = await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":2");
        Assert.True(one.Success);
        var opponents = one.Json.GetProperty("opponents");
        Assert.Equal(1, opponents.GetArrayLength());
        Assert.Equal(Run(2, 3), opponents[0].GetProperty("record").GetString());
        Assert.Equal(0, opponents[0].GetProperty("trophy").GetInt32());
        Assert.Equal(2, opponents[0].GetProperty("carId").GetInt32());
        Assert.StartsWith("Guest", opponents[0].GetProperty("nickname").GetString());

        var all = await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":8");
        Assert.Equal(2, all.Json.GetProperty("opponents").GetArrayLength());
        var otherVersion = await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 2)},\"participants\":4");
        Assert.Equal(0, otherVersion.Json.GetProperty("opponents").GetArrayLength());
        var self = await near.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":2");
        Assert.Equal(Run(5, 2), self.Json.GetProperty("opponents")[0].GetProperty("record").GetString());
    }

    [Theory, Backends]
    public async Task Find_opponent_refuses_impossible_requests(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        foreach (var fields in new[] { $"\"level\":{Level(1, 1)},\"participants\":1", $"\"level\":{Level(1, 1)},\"participants\":9", $"\"level\":{Level(-1, 1)},\"participants\":4" })
        {
            var reply = await me.SignedAsync("/pinto/find-opponent", fields);
            Assert.Equal(400, reply.Status);
        }
    }

    [Fact]
    public async Task Ghost_runs_top_up_a_level_with_too_few_players()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-ghosts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var ghosts = string.Join(",", new[] { 0, 400, 30 }.Select(t =>
            $"{{\"level\":{Level(5, 1)},\"nickname\":\"Ghost{t}\",\"country\":\"de\",\"record\":{Str(Run(1, 2))},\"trophy\":{t},\"carId\":1}}"));
        File.WriteAllText(Path.Combine(dir, "level5.json"), "[" + ghosts + "]");
        File.WriteAllText(Path.Combine(dir, "broken.json"), "not json");
        try
        {
            await using var server = await TestServer.StartAsync("sqlite", o => o.GhostDir = dir);
            var rival = await server.NewPlayerAsync();
            await rival.SignedAsync("/pinto/match-complete", MatchComplete(Result(1, record: Run(3, 1), level: 5)));
            var me = await server.NewPlayerAsync();
            var reply = await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(5, 1)},\"participants\":4");
            var names = reply.Json.GetProperty("opponents").EnumerateArray().Select(o => o.GetProperty("nickname").GetString()!).ToArray();
            Assert.Equal(3, names.Length);
            Assert.StartsWith("Guest", names[0]);
            Assert.Equal(["Ghost0", "Ghost30"], names[1..]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory, Backends]
    public async Task Exit_event_is_stored_and_answered(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        var reply = await me.SignedAsync("/pinto/exit-game-event", $"\"record\":{Str(Run(0, 1))},\"level\":{Level(2, 1)},\"trophy\":0");
        Assert.True(reply.Success);
    }
}
