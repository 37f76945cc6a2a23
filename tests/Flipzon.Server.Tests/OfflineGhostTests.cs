using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Tests;

public sealed class OfflineGhostTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Flipzon.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    private static async Task<string[]> OpponentNames(TestServer server, int level, int version, int participants)
    {
        var me = await server.NewPlayerAsync();
        var reply = await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, version)},\"participants\":{participants}");
        Assert.True(reply.Success);
        return reply.Json.GetProperty("opponents").EnumerateArray().Select(o => o.GetProperty("nickname").GetString()!).ToArray();
    }

    [Fact]
    public async Task The_games_offline_opponents_fill_a_match_on_every_level()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Flipzon.Game", "Resources", "OfflineLevels");
        await using var server = await TestServer.StartAsync("sqlite", o => { o.OfflineOpponentDir = folder; o.VerifyWorkers = 4; });
        // Served once the server has re-driven them; the tutorial track is never raced through the server.
        await server.Server.GhostsVerified;
        for (int level = 1; level <= 8; level++)
        {
            var names = await OpponentNames(server, level, 1, 8);
            Assert.Equal(7, names.Length);
            Assert.Equal(7, names.Distinct().Count());
        }
    }

    [Fact]
    public async Task A_fresh_server_fills_the_first_search_with_the_ghosts_it_will_serve_once_all_are_counted()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Flipzon.Game", "Resources", "OfflineLevels");
        // The searches wait for the ghosts they re-drive as long as a loaded machine needs: two seconds may not be
        // enough there, and a search then rightly serves fewer.
        await using var server = await TestServer.StartAsync("sqlite", o => { o.OfflineOpponentDir = folder; o.GhostSearchWait = TimeSpan.FromMinutes(2); });
        // A new build re-drives every ghost; the searches come before that pass is through.
        var first = new List<string[]>();
        for (int level = 1; level <= 8; level++) first.Add(await OpponentNames(server, level, 1, 8));
        Assert.False(server.Server.GhostsVerified.IsCompleted);
        await server.Server.GhostsVerified;
        for (int level = 1; level <= 8; level++)
        {
            Assert.Equal(7, first[level - 1].Length);
            Assert.Equal(await OpponentNames(server, level, 1, 8), first[level - 1]);
        }
    }

    [Fact]
    public async Task Offline_files_are_keyed_by_their_level_and_its_layout_version_and_bad_ones_are_skipped()
    {
        var root = Path.Combine(Path.GetTempPath(), "flipzon-offline-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "OfflineLevels");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // The game's level 5 beside the folder; level 6 has no file there and counts as version 1.
        File.Copy(Path.Combine(RepoRoot(), "src", "Flipzon.Game", "Resources", "Levels", "Level5.json"), Path.Combine(root, "Levels", "Level5.json"));
        string Entry(string name, string record, int carId) =>
            $"{{\"nickname\":\"{name}\",\"country\":\"de\",\"record\":{Str(record)},\"trophy\":10,\"carId\":{carId}}}";
        var five = HonestPlay.Runs(5)[0];
        var six = HonestPlay.Runs(6)[0];
        File.WriteAllText(Path.Combine(folder, "l5t0.json"), "{\"Items\":[" + Entry("Kept", five.Record, five.CarId) + "," +
            Entry("Unreplayable", "{\"carId\":1,\"uf\":[3],\"df\":[3]}", 1) + "," + Entry("Forged", Run(1, 2), 1) + "]}");
        File.WriteAllText(Path.Combine(folder, "l5t50.json"), "not json");
        File.WriteAllText(Path.Combine(folder, "l6t0.json"), "{\"Items\":[" + Entry("NoLevelFile", six.Record, six.CarId) + "]}");
        File.WriteAllText(Path.Combine(folder, "notes.json"), "{\"Items\":[" + Entry("NotAnOpponentFile", six.Record, six.CarId) + "]}");
        try
        {
            await using var server = await TestServer.StartAsync("sqlite", o => o.OfflineOpponentDir = folder);
            await server.Server.GhostsVerified;
            Assert.Equal(["Kept"], await OpponentNames(server, 5, 1, 4));
            Assert.Equal(["NoLevelFile"], await OpponentNames(server, 6, 1, 4));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
