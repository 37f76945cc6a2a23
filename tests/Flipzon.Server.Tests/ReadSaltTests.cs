using Flipzon.Server.Hosting;
using Flipzon.Server.Storage;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

// Requests that only read are answered before their salt reaches the database; a copy must still be refused.
public sealed class ReadSaltTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private const string Find = "\"level\":{\"id\":3,\"version\":1},\"participants\":4";

    [Theory, Backends]
    public async Task A_replayed_read_is_refused_and_its_salt_is_spent_for_writes_too(string backend)
    {
        var me = await (await pool.Get(backend)).NewPlayerAsync();
        foreach (var (path, fields) in new[] { ("/pinto/find-opponent", Find), ("/get-leaderboard", "\"min\":1,\"max\":10,\"country\":\"\"") })
        {
            var salt = NewSalt();
            Assert.True((await me.SignedAsync(path, fields, salt)).Success);
            var replay = await me.SignedAsync(path, fields, salt);
            Assert.Equal(403, replay.Status);
            Assert.Equal("replayed", replay.Text("error"));
            Assert.Equal(403, (await me.SignedAsync("/pinto/match-complete", MatchComplete(Result(1)), salt)).Status);
        }
        Assert.Equal(0, (await me.LoginAsync()).Int("trophy"));
    }

    [Theory, Backends]
    public async Task Read_salts_written_behind_are_refused_by_another_server_and_after_a_restart(string backend)
    {
        await using var first = await TestServer.StartAsync(backend);
        var me = await first.NewPlayerAsync();
        var salts = Enumerable.Range(0, 40).Select(_ => NewSalt()).ToArray();
        foreach (var salt in salts) Assert.True((await me.SignedAsync("/pinto/find-opponent", Find, salt)).Success);
        RawBackendClient At(RunningServer server) => new(first.Http, server.BaseUrl, first.Options.HashPrefix) { UserId = me.UserId, Jwt = me.Jwt };

        // Written within milliseconds, so a second server on the same database already refuses them.
        await Task.Delay(500);
        await using (var second = await FlipzonServer.StartAsync(first.Options))
            foreach (var salt in salts[..20]) Assert.Equal(403, (await At(second).SignedAsync("/pinto/find-opponent", Find, salt)).Status);

        await first.Server.StopAsync();
        await using var again = await FlipzonServer.StartAsync(first.Options);
        foreach (var salt in salts[20..]) Assert.Equal(403, (await At(again).SignedAsync("/pinto/find-opponent", Find, salt)).Status);
        Assert.True((await At(again).SignedAsync("/pinto/find-opponent", Find)).Success);
    }

    [Fact]
    public async Task A_failed_write_keeps_its_salts_held_and_a_round_after_the_pause_writes_them()
    {
        var failing = true;
        var written = new List<SaltClaim>();
        await using var ledger = new SaltLedger(batch =>
        {
            if (failing) throw new IOException("disk full");
            written.AddRange(batch);
            return Task.CompletedTask;
        }, every: TimeSpan.FromHours(1), keepWritten: TimeSpan.Zero, retryAfter: TimeSpan.FromMilliseconds(200));
        var claim = new SaltClaim("u1", "s1", 0);
        Assert.True(ledger.TryHold(claim));
        ledger.WriteBehind(claim);

        await ledger.WriteOnce();
        Assert.False(ledger.TryHold(new SaltClaim("u1", "s1", 0)));
        Assert.True(ledger.TryHold(new SaltClaim("u2", "s1", 0)));

        failing = false;
        await ledger.WriteOnce();
        Assert.Empty(written);
        await Task.Delay(250);
        await ledger.WriteOnce();
        Assert.Equal(["s1"], written.Select(c => c.Salt));
        // Past its keeping time a written salt is left to the database.
        await ledger.WriteOnce();
        Assert.True(ledger.TryHold(new SaltClaim("u1", "s1", 0)));
    }
}
