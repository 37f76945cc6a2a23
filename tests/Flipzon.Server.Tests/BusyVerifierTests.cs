using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// With more results queued for the verifier than may wait, match-complete holds a request a moment for
// room and then answers busy; such a request changes nothing and does not count against the player's
// result limit, and sent again it counts once. Held long enough, it goes through.
public sealed class BusyVerifierTests
{
    public static IEnumerable<object[]> Cases() =>
        from backend in TestServer.Backends().Select(b => (string)b[0])
        from held in new[] { false, true }
        select new object[] { backend, held };

    [Theory, MemberData(nameof(Cases))]
    public async Task Results_answered_busy_change_nothing_and_count_once_when_sent_again(string backend, bool held)
    {
        // One verifier thread and no wait allowed: anything queued leaves the next request no room. The
        // result limit holds both requests' results once, not the busy attempts.
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.VerifyWorkers = 1;
            o.VerifyWaitLimit = TimeSpan.Zero;
            o.VerifyHold = held ? TimeSpan.FromSeconds(60) : TimeSpan.FromMilliseconds(10);
            o.ResultBurst = 29;
            o.ResultsPerHour = 1;
        });
        var big = await server.NewPlayerAsync();
        var small = await server.NewPlayerAsync();
        var bigRuns = HonestPlay.Runs(server.LevelOf(big));
        var smallRun = HonestPlay.Runs(server.LevelOf(small))[0];
        foreach (var run in bigRuns) Assert.True((await big.FindOpponentAsync(run.Level)).Success);
        Assert.True((await small.FindOpponentAsync(smallRun.Level)).Success);
        var smallBody = MatchComplete(HonestPlay.Result(smallRun));

        // A request of many runs keeps the one thread busy a while; one result sent meanwhile is refused.
        var bigReply = big.SignedAsync("/pinto/match-complete", MatchComplete(bigRuns.Select(r => HonestPlay.Result(r)).ToArray()));
        while (server.Server.VerifierWait == TimeSpan.Zero && !bigReply.IsCompleted) await Task.Delay(1);
        var busy = 0;
        while (!bigReply.IsCompleted && busy < 5)
        {
            var reply = await small.SignedAsync("/pinto/match-complete", smallBody);
            Assert.True(HonestPlay.IsBusy(reply) || reply.Success, $"status {reply.Status}");
            if (reply.Success) break;
            busy++;
            Assert.Equal(0, await Trophy(small));
        }
        Assert.True((await bigReply).Success);
        Assert.Equal(20 * bigRuns.Count, (await bigReply).Int("trophy"));
        if (held) Assert.Equal(0, busy);
        else Assert.True(busy > 0, "no request was answered busy while the verifier was full");

        var sent = await HonestPlay.SendResultsAsync(small, smallBody);
        Assert.True(sent.Success);
        Assert.Equal(20, sent.Int("trophy"));
        Assert.Equal(20, await Trophy(small));
    }

    private static async Task<int> Trophy(RawBackendClient p)
    {
        var main = await p.PostAsync("/get-current-leaderboard", p.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null);
        Assert.True(main.Success);
        return main.Int("myTrophy");
    }
}
