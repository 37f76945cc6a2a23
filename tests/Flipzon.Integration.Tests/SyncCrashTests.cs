using System.Diagnostics;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;

namespace Flipzon.Integration.Tests;

/// <summary>
/// A game process that finishes a match and is killed (SIGKILL) at some moment afterwards: with the server out of
/// reach (nothing sent but the store on disk), while its request is in flight, or after the reply. Every next
/// start logs in and sends what was left, so at the end the server must have applied every match exactly once.
/// </summary>
public class SyncCrashTests : IClassFixture<LoopbackServers>, IDisposable
{
    private readonly LoopbackServers _servers;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flipzon-synccrash-" + Guid.NewGuid().ToString("N"));

    public SyncCrashTests(LoopbackServers servers)
    {
        _servers = servers;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(LoopbackServers.Stores), MemberType = typeof(LoopbackServers))]
    public void KilledAfterTheFinishAtAnyMomentEveryMatchIsAppliedOnce(string store)
    {
        using var proxy = new CuttableProxy(_servers.Url(store));
        string url = proxy.Url;
        var rng = new Random(7);
        // Places chosen so that a match applied twice or never shows in both trophies and gold.
        int[] orders = [1, 1, 2, 4, 1, 3, 1, 2, 1];
        var outcomes = new List<string>();
        for (int i = 0; i < orders.Length; i++)
        {
            // Every third match ends out of the server's reach, every third is killed once the reply is in, the
            // others 0 to 60 ms after the finish, mostly with the request in flight.
            bool offline = i % 3 == 1;
            TimeSpan? delay = i % 3 == 2 ? null : TimeSpan.FromMilliseconds(rng.Next(0, offline ? 300 : 60));
            outcomes.Add(FinishAndKill(url, orders[i], 3000 + i, delay, () => proxy.Cut = offline));
            proxy.Cut = false;
        }
        var settled = Run(url, "settle");

        var (trophy, gold) = Expected(orders);
        Assert.True($"trophy={trophy} gold={gold}" == settled.Trim(), $"expected trophy={trophy} gold={gold}, got {settled}; runs: {string.Join(", ", outcomes)}");
    }

    /// <summary>The server's totals after the matches, from the rules every client and the server follow.</summary>
    private static (int Trophy, int Gold) Expected(int[] orders)
    {
        var arenas = DefaultGameConfig.Build().arenaConfigs;
        int trophy = 0, gold = LoopbackServers.StartingGold;
        foreach (int order in orders)
        {
            trophy = RankController.GetTrophyAfterRace(trophy, order);
            int rank = Array.FindLastIndex(arenas, a => a.baseTrophy <= trophy) + 1;
            gold += RankController.PlaceGold(arenas[rank - 1].rewardGolds[0], 4, order);
        }
        return (trophy, gold);
    }

    private ProcessStartInfo Child(string url, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flipzon.SyncCrash.dll"));
        info.ArgumentList.Add(_folder);
        info.ArgumentList.Add(url);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Runs one match to its finish, waits <paramref name="delay"/> (null: until the backend confirmed it), kills
    /// the process; says how far the sync had got.
    /// </summary>
    private string FinishAndKill(string url, int order, int time, TimeSpan? delay, Action beforeFinish)
    {
        var info = Child(url, "finish", order.ToString(), time.ToString());
        info.RedirectStandardInput = true;
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        bool finished = false;
        try
        {
            if (ReadLine(child) == "racing")
            {
                beforeFinish();
                child.StandardInput.WriteLine("go");
                child.StandardInput.Flush();
                finished = ReadLine(child) == "finished";
            }
            if (delay == null) finished &= ReadLine(child) == "confirmed";
            var wait = Stopwatch.StartNew();
            while (finished && wait.Elapsed < delay) Thread.SpinWait(20);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no disposal
            child.WaitForExit();
        }
        Assert.True(finished, "the game did not finish its match: " + stderr.Result);
        return delay == null || child.StandardOutput.ReadToEnd().Contains("confirmed") ? "confirmed" : "killed before the reply";
    }

    private static string? ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(60)) ? line.Result : null;
    }

    private string Run(string url, string mode)
    {
        using var child = Process.Start(Child(url, mode))!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            child.Kill();
            Assert.Fail("the game did not settle in time");
        }
        Assert.True(child.ExitCode == 0, stderr.Result);
        return stdout.Result;
    }

    private static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
