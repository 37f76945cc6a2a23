using Flipzon.Server.Hosting;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// What one client can make the server store, compute or hold, each with a server of small limits.
public sealed class LimitTests
{
    private static readonly string Win = MatchComplete(Result(1, time: 7));

    private static Task<int> TrophyOf(RawBackendClient p) => p.LoginAsync().ContinueWith(t => t.Result.Int("trophy"));

    [Theory, Backends]
    public async Task A_player_past_the_burst_is_refused_and_what_it_sent_does_nothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => { o.PlayerBurst = 3; o.PlayerPerMinute = 1; });
        var me = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        for (var i = 0; i < 3; i++) Assert.True((await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(3, 1)},\"participants\":4")).Success);
        var refused = await me.SignedAsync("/pinto/match-complete", Win);
        Assert.Equal(429, refused.Status);
        Assert.Equal("rate_limited", refused.Text("error"));
        var page = await me.PostAsync("/get-current-leaderboard", me.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt()), hash: null, checkHash: false);
        Assert.Equal(429, page.Status);
        Assert.Equal(0, await TrophyOf(me));
        // Another player has a budget of its own.
        Assert.True((await other.SignedAsync("/pinto/match-complete", Win)).Success);
    }

    [Fact]
    public async Task Match_results_are_limited_by_count_and_a_large_backlog_still_goes_through_once()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => { o.ResultBurst = 3; o.ResultsPerHour = 1; });
        var me = await server.NewPlayerAsync();
        var runs = HonestPlay.Runs(server.LevelOf(me));
        Assert.True((await me.PlayAsync(Enumerable.Range(0, 5).Select(i => (runs[i % runs.Count], 4, false)).ToArray())).Success);
        var after = await TrophyOf(me);
        Assert.True(after > 0);
        Assert.True((await me.FindOpponentAsync(server.LevelOf(me))).Success);
        var refused = await me.SignedAsync("/pinto/match-complete", MatchComplete(HonestPlay.Result(runs[^1], timeOffset: 7)));
        Assert.Equal(429, refused.Status);
        Assert.Equal(after, await TrophyOf(me));
        // Reads still go through.
        Assert.True((await me.FindOpponentAsync(server.LevelOf(me))).Success);
    }

    [Theory, Backends]
    public async Task Exit_events_are_capped_in_size_and_per_day(string backend)
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-03-05T23:00:00Z"));
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Clock = clock;
            o.ExitEventsPerDay = 2;
            o.MaxExitRecordChars = 100;
        });
        var me = await server.NewPlayerAsync();
        string Event(int recordChars, int trophy = 5) =>
            $"\"record\":{Str(new string('r', recordChars))},\"level\":{Level(2, 1)},\"trophy\":{trophy}";
        Assert.Equal(413, (await me.SignedAsync("/pinto/exit-game-event", Event(101))).Status);
        Assert.Equal(400, (await me.SignedAsync("/pinto/exit-game-event", Event(10, int.MinValue))).Status);
        Assert.True((await me.SignedAsync("/pinto/exit-game-event", Event(100))).Success);
        Assert.True((await me.SignedAsync("/pinto/exit-game-event", Event(0))).Success);
        var third = await me.SignedAsync("/pinto/exit-game-event", Event(0));
        Assert.Equal(429, third.Status);
        Assert.Equal("rate_limited", third.Text("error"));
        // A new UTC day starts a new count.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.True((await me.SignedAsync("/pinto/exit-game-event", Event(0))).Success);
    }

    [Fact]
    public async Task Every_endpoint_is_limited_per_address()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => { o.AddressBurst = 3; o.AddressPerSecond = 1; });
        var client = server.NewClient();
        for (var i = 0; i < 3; i++) Assert.Equal(404, (await client.PostAsync("/nowhere", "{}", hash: null, checkHash: false)).Status);
        var refused = await client.PostAsync("/pinto/login", "{}", hash: null, checkHash: false);
        Assert.Equal(429, refused.Status);
        Assert.Equal("rate_limited", refused.Text("error"));
    }

    [Fact]
    public async Task Wrong_passwords_put_an_account_on_a_doubling_wait_and_unknown_ids_cost_nothing()
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-03-05T12:00:00Z"));
        await using var server = await TestServer.StartAsync("sqlite", o => { o.Clock = clock; o.LoginFailuresBeforeBackoff = 2; });
        var me = await server.NewPlayerAsync();
        Assert.Equal(401, (await me.LoginAsync("wrong")).Status);
        Assert.Equal(401, (await me.LoginAsync("wrong")).Status);
        // Now even the right password waits, without a check.
        var waiting = await me.LoginAsync();
        Assert.Equal(429, waiting.Status);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(200, (await me.LoginAsync()).Status);
        // Success starts the count over.
        Assert.Equal(401, (await me.LoginAsync("wrong")).Status);
        Assert.Equal(200, (await me.LoginAsync()).Status);
        // The waits double: two free failures, then 1 s, then 2 s.
        for (var i = 0; i < 2; i++) Assert.Equal(401, (await me.LoginAsync("wrong")).Status);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(401, (await me.LoginAsync("wrong")).Status);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(429, (await me.LoginAsync()).Status);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await me.LoginAsync()).Status);

        var stranger = server.NewClient();
        stranger.UserId = "0123456789abcdef01234567";
        for (var i = 0; i < 5; i++) Assert.Equal(401, (await stranger.LoginAsync("wrong")).Status);
    }

    [Fact]
    public async Task Password_checks_beyond_the_queue_are_refused_not_queued_without_end()
    {
        // Checks slow enough that the queue stays full while the first runs.
        await using var server = await TestServer.StartAsync("sqlite", o =>
        {
            o.HashingConcurrency = 1;
            o.HashingQueue = 1;
            o.PasswordIterations = 1_000_000;
        });
        var players = new List<RawBackendClient>();
        for (var i = 0; i < 6; i++) players.Add(await server.NewPlayerAsync());
        var statuses = (await Task.WhenAll(players.Select(p => p.LoginAsync("wrong")))).Select(r => r.Status).ToArray();
        Assert.All(statuses, s => Assert.Contains(s, new[] { 401, 429 }));
        Assert.Contains(401, statuses);
        Assert.Contains(429, statuses);
        // The queue drains: a player refused now gets in afterwards.
        Assert.Equal(200, (await players[^1].LoginAsync()).Status);
    }

    [Fact]
    public async Task A_short_token_secret_refuses_the_start_and_the_data_files_are_owner_only()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-limits-" + Guid.NewGuid().ToString("N"));
        try
        {
            var weak = TestServer.DefaultOptions(dir);
            weak.TokenSecret = "a";
            var refused = await Assert.ThrowsAsync<StartRefusedException>(() => FlipzonServer.StartAsync(weak));
            Assert.Contains("at least 32", refused.Message);
            Assert.False(File.Exists(Path.Combine(dir, "flipzon.db")));

            var strong = TestServer.DefaultOptions(dir);
            strong.TokenSecret = new string('k', 32);
            await using (var server = await FlipzonServer.StartAsync(strong))
            {
                using var http = new HttpClient();
                await new RawBackendClient(http, server.BaseUrl).RegisterAndLoginAsync();
                foreach (var file in Directory.GetFiles(dir, "flipzon.db*"))
                    Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory, Backends]
    public async Task A_result_is_applied_once_for_its_retention_and_forgotten_after(string backend)
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-03-05T12:00:00Z"));
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.Clock = clock;
            o.TokenLifetime = TimeSpan.FromDays(90);
            o.ResultRetention = TimeSpan.FromDays(30);
            o.PruneEvery = TimeSpan.FromMilliseconds(50);
        });
        var me = await server.NewPlayerAsync();
        var run = HonestPlay.Runs(server.LevelOf(me))[^1];
        var result = MatchComplete(HonestPlay.Result(run));

        // The same result, in a match of its own each time, as a retry after a lost reply would be.
        async Task SendAfterPruning()
        {
            await Task.Delay(400);
            Assert.True((await me.FindOpponentAsync(run.Level)).Success);
            Assert.True((await me.SignedAsync("/pinto/match-complete", result)).Success);
        }

        await SendAfterPruning();
        var once = await TrophyOf(me);
        Assert.True(once > 0);
        clock.Advance(TimeSpan.FromDays(29));
        await SendAfterPruning();
        Assert.Equal(once, await TrophyOf(me));
        clock.Advance(TimeSpan.FromDays(2));
        await SendAfterPruning();
        Assert.True(await TrophyOf(me) > once);
    }
}
