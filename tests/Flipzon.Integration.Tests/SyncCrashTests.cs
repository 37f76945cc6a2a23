using System.Diagnostics;

namespace Flipzon.Integration.Tests;

/// <summary>
/// A game process that finishes a match and is killed (SIGKILL) at some moment afterwards: on the results page
/// (the result held on disk, nothing sent), with the server out of reach, while its request is in flight, or
/// after the reply. Every next start logs in and sends what was left, so at the end the server must have taken
/// every match's result, once, and the game must show the server's totals.
/// </summary>
public class SyncCrashTests : IClassFixture<LoopbackServers>, IDisposable
{
    private enum Kill
    {
        /// <summary>0-300 ms after the finish, the results page still open.</summary>
        OnResultsPage,
        /// <summary>The server cut off before the page closes; 0-300 ms after the settlement.</summary>
        Offline,
        /// <summary>0-60 ms after the settlement: mostly with the request in flight.</summary>
        InFlight,
        /// <summary>Once the backend confirmed it.</summary>
        Confirmed,
    }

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
        var rng = new Random(7);
        // An honest run the server's re-drive accepts; each match reports it with its own time, a few hundredths
        // apart within the server's slack, so no two results are the same text.
        const int level = 2;
        var run = Flipzon.Server.Tests.Support.ReferenceRuns.Get(level, 0) ?? throw new InvalidOperationException("the driver does not finish");
        string recordFile = Path.Combine(_folder, "record.json");
        File.WriteAllText(recordFile, run.Record);
        const int rounds = 12;
        var outcomes = new List<string>();
        for (int i = 0; i < rounds; i++)
        {
            outcomes.Add(FinishAndKill(proxy, level, run.Time - 6 + i, recordFile, (Kill)(i % 4), rng));
            proxy.Cut = false;
        }
        var settled = Run(proxy.Url, "settle").Trim();

        string userId = settled.Split(' ')[0]["user=".Length..];
        string runs = string.Join(", ", outcomes);
        // One row per result the server took (a result sent again is the same row), and each closed its own match.
        Assert.True(rounds == _servers.Count(store, "SELECT COUNT(*) FROM applied_results WHERE user_id = @u", userId),
            $"every match reached the server; runs: {runs}");
        Assert.Equal(rounds, _servers.Count(store, "SELECT COUNT(*) FROM matches WHERE user_id = @u AND closed_at > 0", userId));
        Assert.Equal(0, _servers.Count(store, "SELECT COUNT(*) FROM matches WHERE user_id = @u AND closed_at = 0", userId));
        // The client ends with the server's totals.
        Assert.Equal(settled, Run(proxy.Url, "settle").Trim());
        Assert.Equal(_servers.Count(store, "SELECT trophy FROM users WHERE id = @u", userId), int.Parse(settled.Split(' ')[1]["trophy=".Length..]));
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

    /// <summary>Runs one match to its finish and kills the process at the given moment; says how far the sync had got.</summary>
    private string FinishAndKill(CuttableProxy proxy, int level, int time, string recordFile, Kill kill, Random rng)
    {
        var info = Child(proxy.Url, "finish", level.ToString(), time.ToString(), recordFile);
        info.RedirectStandardInput = true;
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        bool reached = false;
        try
        {
            if (ReadLine(child) == "racing")
            {
                Tell(child, "go");
                reached = ReadLine(child) == "finished";
                if (reached && kill != Kill.OnResultsPage)
                {
                    if (kill == Kill.Offline) proxy.Cut = true;
                    Tell(child, "close");
                    reached = ReadLine(child) == "settled";
                    if (kill == Kill.Confirmed) reached &= ReadLine(child) == "confirmed";
                }
            }
            var delay = TimeSpan.FromMilliseconds(kill switch
            {
                Kill.OnResultsPage or Kill.Offline => rng.Next(0, 300),
                Kill.InFlight => rng.Next(0, 60),
                _ => 0,
            });
            var wait = Stopwatch.StartNew();
            while (reached && wait.Elapsed < delay) Thread.SpinWait(20);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no disposal
            child.WaitForExit();
        }
        Assert.True(reached, $"the game did not get to the moment {kill}: " + stderr.Result);
        bool confirmed = kill == Kill.Confirmed || child.StandardOutput.ReadToEnd().Contains("confirmed");
        return kill + (confirmed ? " (confirmed)" : "");
    }

    private static void Tell(Process child, string line)
    {
        child.StandardInput.WriteLine(line);
        child.StandardInput.Flush();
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
