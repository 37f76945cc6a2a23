using Flipzon.Server.Hosting;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class MatchTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private static async Task<Reply> Totals(RawBackendClient player) => await player.LoginAsync();

    [Theory, Backends]
    public async Task The_server_places_a_run_against_the_served_runs_and_pays_that_place(string backend)
    {
        var server = await pool.Get(backend);
        var slow = await server.NewPlayerAsync();
        var fast = await server.NewPlayerAsync();
        var me = await server.NewPlayerAsync();
        var level = server.LevelOf(slow);
        var runs = HonestPlay.Runs(level);
        var (slowest, middle, fastest) = (runs[0], runs[runs.Count / 2], runs[^1]);
        Assert.True(slowest.FinishStep > middle.FinishStep && middle.FinishStep > fastest.FinishStep);
        Assert.True((await slow.PlayAsync((slowest, 2, false))).Success);
        Assert.True((await fast.PlayAsync((fastest, 2, false))).Success);

        // Served both runs, the middle one comes second of four whatever the game says: +10 trophies, the
        // second place's 30 gold (the advert doubles it), 2 crowns.
        var served = await me.FindOpponentAsync(level, 4);
        Assert.Equal(2, served.Json.GetProperty("opponents").GetArrayLength());
        var reply = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(middle, 4, order: 1, video: true)));
        Assert.True(reply.Success);
        Assert.Equal(10, reply.Int("trophy"));
        Assert.Equal(50 + 60, reply.Int("gold"));
        Assert.Equal(2, reply.Int("crownLevel"));
        var login = await Totals(me);
        Assert.Equal(10, login.Int("trophy"));
        Assert.Equal(110, login.Int("gold"));

        // The run is served from now on, with the time the server measured.
        var rival = await server.NewPlayerAsync();
        var theirs = await rival.FindOpponentAsync(level, 8);
        Assert.Contains(theirs.Json.GetProperty("opponents").EnumerateArray(), o => o.GetProperty("record").GetString() == middle.Record);
    }

    [Theory, Backends]
    public async Task Results_of_no_open_match_change_nothing(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var level = server.LevelOf(me);
        var run = HonestPlay.Runs(level)[^1];
        var before = await Totals(me);
        // Never asked for: one request with 150 first places, then one honest run.
        var farm = Enumerable.Range(0, 150).Select(i => RawBackendClient.Result(1, 4, true, "", 4000 + i, 0, level)).ToArray();
        Assert.True((await me.SignedAsync("/pinto/match-complete", MatchComplete(farm))).Success);
        Assert.True((await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(run)))).Success);
        // A match of other participants, and of another level, close nothing for this one.
        Assert.True((await me.FindOpponentAsync(level, 2)).Success);
        Assert.True((await me.FindOpponentAsync(server.LevelOf(await server.NewPlayerAsync()), 4)).Success);
        var reply = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(run, 4)));
        Assert.True(reply.Success);
        Assert.Equal(before.Int("trophy"), reply.Int("trophy"));
        Assert.Equal(before.Int("gold"), reply.Int("gold"));

        // One match closes once: the same result again is the same result; another one is refused.
        var won = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(run, 2)));
        Assert.Equal(20, won.Int("trophy"));
        var again = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(run, 2), HonestPlay.Result(run, 2, timeOffset: 1)));
        Assert.True(again.Success);
        Assert.Equal(won.Int("trophy"), again.Int("trophy"));
        Assert.Equal(won.Int("gold"), again.Int("gold"));
    }

    [Theory, Backends]
    public async Task A_search_whose_reply_was_lost_leaves_the_raced_match_to_the_result(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var rival = await server.NewPlayerAsync();
        var level = server.LevelOf(me);
        var runs = HonestPlay.Runs(level);
        // The first search found nobody, and its reply never reached the game; by the second search a
        // faster run is there, and the game races it: second of four, as the game says.
        Assert.True((await me.FindOpponentAsync(level, 4)).Success);
        Assert.True((await rival.PlayAsync((runs[^1], 2, false))).Success);
        Assert.Equal(1, (await me.FindOpponentAsync(level, 4)).Json.GetProperty("opponents").GetArrayLength());
        var raced = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(runs[0], 4, order: 2)));
        Assert.Equal(10, raced.Int("trophy"));
        Assert.Equal(50 + 30, raced.Int("gold"));

        // Two races queued while offline come in one request, each closing its own match: first (nobody
        // served yet), then second behind another rival's run.
        var queued = await server.NewPlayerAsync();
        var other = HonestPlay.Runs(server.LevelOf(queued));
        Assert.True((await queued.FindOpponentAsync(other[0].Level, 4)).Success);
        Assert.True((await (await server.NewPlayerAsync()).PlayAsync((other[^1], 2, false))).Success);
        Assert.True((await queued.FindOpponentAsync(other[0].Level, 4)).Success);
        var both = await queued.SignedAsync("/pinto/match-complete",
            MatchComplete(HonestPlay.Result(other[0], 4, order: 1), HonestPlay.Result(other[0], 4, order: 2, timeOffset: 1)));
        Assert.Equal(20 + 10, both.Int("trophy"));
    }

    [Fact]
    public async Task An_expired_match_takes_no_result()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.MatchLifetime = TimeSpan.FromSeconds(1));
        var me = await server.NewPlayerAsync();
        var run = HonestPlay.Runs(server.LevelOf(me))[^1];
        Assert.True((await me.FindOpponentAsync(run.Level, 2)).Success);
        await Task.Delay(2100);
        var reply = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(run, 2)));
        Assert.True(reply.Success);
        Assert.Equal(0, reply.Int("trophy"));
    }

    [Theory, Backends]
    public async Task A_retried_batch_pays_once_and_only_new_results_count(string backend)
    {
        var server = await pool.Get(backend);
        var player = await server.NewPlayerAsync();
        var runs = HonestPlay.Runs(server.LevelOf(player));
        foreach (var _ in Enumerable.Range(0, 3)) await player.FindOpponentAsync(runs[0].Level, 4);
        var first = MatchComplete(HonestPlay.Result(runs[0]), HonestPlay.Result(runs[1]));
        var once = await player.SignedAsync("/pinto/match-complete", first);
        // The reply was lost: the game sends the same results again with a new salt.
        var again = await player.SignedAsync("/pinto/match-complete", first);
        Assert.True(again.Success);
        Assert.Equal(once.Int("trophy"), again.Int("trophy"));
        Assert.Equal(once.Int("gold"), again.Int("gold"));
        Assert.Equal(40, again.Int("trophy"));

        var grown = await player.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(runs[0]), HonestPlay.Result(runs[1]), HonestPlay.Result(runs[2])));
        Assert.Equal(60, grown.Int("trophy"));
    }

    [Theory, Backends]
    public async Task Invalid_results_are_skipped_while_the_rest_of_the_batch_applies(string backend)
    {
        var server = await pool.Get(backend);
        var player = await server.NewPlayerAsync();
        var run = HonestPlay.Runs(server.LevelOf(player))[^1];
        await player.FindOpponentAsync(run.Level, 4);
        var reply = await player.SignedAsync("/pinto/match-complete", MatchComplete(
            RawBackendClient.Result(5, participants: 4, level: run.Level), RawBackendClient.Result(1, participants: 1, level: run.Level),
            RawBackendClient.Result(0, level: run.Level), RawBackendClient.Result(1, carId: 99, level: run.Level),
            RawBackendClient.Result(1, time: -5, level: run.Level), RawBackendClient.Result(1, level: 5000),
            HonestPlay.Result(run)));
        Assert.True(reply.Success);
        Assert.Equal(20, reply.Int("trophy"));
        Assert.Equal(90, reply.Int("gold"));
    }

    [Theory, Backends]
    public async Task The_first_match_tutorial_counts_once(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var tutorial = ReferenceRuns.Get(0, 0)!;
        var first = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(tutorial, 4, timeOffset: 0)));
        Assert.Equal(20, first.Int("trophy"));
        var second = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(tutorial, 4, timeOffset: 1)));
        Assert.Equal(20, second.Int("trophy"));
        Assert.Equal(first.Int("gold"), second.Int("gold"));
        // Nobody finds opponents there through the server.
        Assert.Equal(400, (await me.FindOpponentAsync(0, 4)).Status);
    }

    [Theory, Backends]
    public async Task Find_opponent_answers_other_players_counted_runs_nearest_in_trophies(string backend)
    {
        var server = await pool.Get(backend);
        var near = await server.NewPlayerAsync();
        var far = await server.NewPlayerAsync();
        var me = await server.NewPlayerAsync();
        var level = server.LevelOf(near);
        var runs = HonestPlay.Runs(level);
        await near.PlayAsync((runs[0], 2, false));
        // Five wins elsewhere first, then a run here: 120 trophies away.
        await far.WinAsync(server, 5);
        await far.PlayAsync((runs[1], 2, false));
        // A run the server did not count is never handed out.
        var cheat = await server.NewPlayerAsync();
        await cheat.FindOpponentAsync(level, 2);
        await cheat.SignedAsync("/pinto/match-complete", MatchComplete(RawBackendClient.Result(1, 2, false, Run(0, 3), runs[2].Time, runs[2].CarId, level)));

        var one = await me.FindOpponentAsync(level, 2);
        Assert.True(one.Success);
        var opponents = one.Json.GetProperty("opponents");
        Assert.Equal(1, opponents.GetArrayLength());
        Assert.Equal(runs[0].Record, opponents[0].GetProperty("record").GetString());
        Assert.Equal(0, opponents[0].GetProperty("trophy").GetInt32());
        Assert.Equal(runs[0].CarId, opponents[0].GetProperty("carId").GetInt32());
        Assert.StartsWith("Guest", opponents[0].GetProperty("nickname").GetString());

        var all = await me.FindOpponentAsync(level, 8);
        Assert.Equal(2, all.Json.GetProperty("opponents").GetArrayLength());
        var self = await near.FindOpponentAsync(level, 2);
        Assert.Equal(runs[1].Record, self.Json.GetProperty("opponents")[0].GetProperty("record").GetString());
    }

    [Theory, Backends]
    public async Task Find_opponent_refuses_impossible_requests(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        foreach (var fields in new[]
                 {
                     $"\"level\":{Level(1, 1)},\"participants\":1", $"\"level\":{Level(1, 1)},\"participants\":9",
                     $"\"level\":{Level(-1, 1)},\"participants\":4", $"\"level\":{Level(1, 2)},\"participants\":4",
                     $"\"level\":{Level(5000, 1)},\"participants\":4",
                 })
        {
            var reply = await me.SignedAsync("/pinto/find-opponent", fields);
            Assert.Equal(400, reply.Status);
        }
    }

    [Fact]
    public async Task Ghost_runs_top_up_a_level_with_too_few_players_once_the_server_counted_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-ghosts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var runs = HonestPlay.Runs(5);
        var ghosts = string.Join(",", new[] { (0, runs[0]), (400, runs[1]), (30, runs[2]) }.Select(g =>
            $"{{\"level\":{Level(5, 1)},\"nickname\":\"Ghost{g.Item1}\",\"country\":\"de\",\"record\":{Str(g.Item2.Record)},\"trophy\":{g.Item1},\"carId\":{g.Item2.CarId}}}")
            .Append($"{{\"level\":{Level(5, 1)},\"nickname\":\"Forged\",\"country\":\"de\",\"record\":{Str(Run(1, 2))},\"trophy\":1,\"carId\":1}}"));
        File.WriteAllText(Path.Combine(dir, "level5.json"), "[" + ghosts + "]");
        File.WriteAllText(Path.Combine(dir, "broken.json"), "not json");
        try
        {
            await using var server = await TestServer.StartAsync("sqlite", o => o.GhostDir = dir);
            await server.Server.GhostsVerified;
            var rival = await server.NewPlayerAsync();
            await rival.PlayAsync((runs[3], 2, false));
            var me = await server.NewPlayerAsync();
            var reply = await me.FindOpponentAsync(5, 4);
            var names = reply.Json.GetProperty("opponents").EnumerateArray().Select(o => o.GetProperty("nickname").GetString()!).ToArray();
            Assert.Equal(3, names.Length);
            Assert.StartsWith("Guest", names[0]);
            Assert.Equal(["Ghost0", "Ghost30"], names[1..]);

            // A restart on the same data folder takes what the replays found from there, the forged one still out.
            var replays = File.ReadAllLines(Path.Combine(server.Options.DataDir, "ghost-replays.txt"));
            Assert.Equal(5, replays.Length);
            Assert.Single(replays, l => l.EndsWith(" 0"));
            await using var again = await FlipzonServer.StartAsync(server.Options);
            await again.GhostsVerified;
            var other = new RawBackendClient(server.Http, again.BaseUrl, server.Options.HashPrefix);
            await other.RegisterAndLoginAsync();
            var served = (await other.FindOpponentAsync(5, 8)).Json.GetProperty("opponents").EnumerateArray()
                .Select(o => o.GetProperty("nickname").GetString()!).Where(n => !n.StartsWith("Guest")).ToArray();
            Assert.Equal(["Ghost0", "Ghost30", "Ghost400"], served);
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
