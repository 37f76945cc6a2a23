using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// Every result's record is re-driven by the server with the game's own physics: honest runs of the
// reference driver count, tampered ones do not, are kept for inspection and are never served.
public sealed class VerificationTests(ServerPool pool) : IClassFixture<ServerPool>
{
    [Theory, Backends]
    public async Task Every_honest_run_of_every_online_level_and_car_counts(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.RaceLevels = 8; o.VerifyWorkers = 4; });
        var levels = ReferenceRuns.OnlineLevels;
        var counted = await Task.WhenAll(levels.Select(async level =>
        {
            // One player per level: its own runs are never served to it, so every counted run is a win.
            var player = await server.NewPlayerAsync();
            var runs = HonestPlay.Runs(level);
            var reply = await player.PlayAsync(runs.Select(r => (r, 2, false)).ToArray());
            Assert.True(reply.Success);
            var rejected = await server.RejectedRunsAsync(player.UserId);
            Assert.True(rejected.Count == 0, $"level {level}: {string.Join(", ", rejected.Select(r => r.Verdict))}");
            Assert.Equal(20 * runs.Count, reply.Int("trophy"));
            return runs.Count;
        }));
        // The reference driver finishes every online level with every car.
        Assert.Equal(levels.Length * 28, counted.Sum());
    }

    [Theory, Backends]
    public async Task Tampered_runs_are_rejected_kept_and_never_served(string backend)
    {
        var server = await pool.Get(backend);
        var me = await server.NewPlayerAsync();
        var level = server.LevelOf(me);
        var runs = HonestPlay.Runs(level);
        var honest = runs[runs.Count / 2];
        var otherLevel = HonestPlay.Runs(server.LevelOf(await server.NewPlayerAsync())).First(r => r.CarId == honest.CarId);
        // Cars of one tuning drive alike; another car is one that finishes at another time.
        var otherCar = runs.First(r => r.FinishStep != honest.FinishStep);
        var tampered = RunTampering.All(honest, otherLevel, otherCar).ToList();
        foreach (var t in tampered)
        {
            Assert.True((await me.FindOpponentAsync(level, 2)).Success);
            var reply = await me.SignedAsync("/pinto/match-complete",
                MatchComplete(RawBackendClient.Result(1, 2, true, t.Record, t.Time, t.CarId, level)));
            Assert.True(reply.Success, t.Name);
            Assert.True(reply.Int("trophy") == 0, t.Name + " was counted");
            Assert.Equal(50, reply.Int("gold"));
        }
        var kept = await server.RejectedRunsAsync(me.UserId);
        Assert.Equal(tampered.Count, kept.Count);
        Assert.Equal(tampered.Select(t => t.Record), kept.Select(k => k.Record));

        var rival = await server.NewPlayerAsync();
        Assert.Equal(0, (await rival.FindOpponentAsync(level, 8)).Json.GetProperty("opponents").GetArrayLength());
        // The honest run itself still counts: its match was one of the tampered runs' no more.
        Assert.Equal(20, (await me.PlayAsync((honest, 2, false))).Int("trophy"));
    }

    [Theory, Backends]
    public async Task A_copy_of_a_served_run_is_rejected_even_nudged(string backend)
    {
        var server = await pool.Get(backend);
        var owner = await server.NewPlayerAsync();
        var level = server.LevelOf(owner);
        var run = HonestPlay.Runs(level)[^1];
        Assert.Equal(20, (await owner.PlayAsync((run, 2, false))).Int("trophy"));

        var copier = await server.NewPlayerAsync();
        foreach (var copy in new[] { run.Record, Nudged(run.Record) })
        {
            var served = await copier.FindOpponentAsync(level, 2);
            Assert.Equal(run.Record, served.Json.GetProperty("opponents")[0].GetProperty("record").GetString());
            var reply = await copier.SignedAsync("/pinto/match-complete", MatchComplete(RawBackendClient.Result(1, 2, false, copy, run.Time, run.CarId, level)));
            Assert.Equal(0, reply.Int("trophy"));
        }
        Assert.All(await server.RejectedRunsAsync(copier.UserId), r => Assert.Equal("copy of a served run", r.Verdict));
    }

    // Every position a few thousandths off: still the same run within the replay's tolerance.
    private static string Nudged(string record)
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(record)!.AsObject();
        o["posX"] = new System.Text.Json.Nodes.JsonArray(o["posX"]!.AsArray().Select(n => (System.Text.Json.Nodes.JsonNode)(n!.GetValue<int>() + 7)).ToArray());
        return o.ToJsonString();
    }
}
