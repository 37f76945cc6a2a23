using System.Diagnostics;
using Flipzon.Engine.Storage;
using Flipzon.StoreCrash;

namespace Flipzon.Engine.Tests.Storage;

public class StoreCrashTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_process_killed_mid_loop_keeps_every_flushed_value_whole()
    {
        string db = _dir.File(KeyValueStore.FileName);
        var rng = new Random(1);
        int lastPrinted = 0;

        // Several kills, each resuming from what the previous run left, so some land mid-flush.
        for (int run = 0; run < 12; run++)
        {
            lastPrinted = RunAndKill(db, lastPrinted + 5 + rng.Next(20), TimeSpan.FromTicks(rng.Next(0, 30_000)));

            using var store = KeyValueStore.Open(db);
            int counter = store.GetInt(CrashPayload.CounterKey);
            Assert.True(counter >= lastPrinted, $"run {run}: printed {lastPrinted} as flushed, found {counter}");
            for (int n = 1; n <= counter; n++)
                Assert.Equal(CrashPayload.ValueFor(n), store.GetString(CrashPayload.KeyFor(n)));
            Assert.False(store.HasKey(CrashPayload.KeyFor(counter + 1)), "a key written after the last commit");
            Assert.Equal(CrashPayload.BlobFor(counter), store.GetString(CrashPayload.BlobKey));
            lastPrinted = counter;
        }
    }

    /// <summary>Runs the crash loop until it reports <paramref name="round"/> flushed, waits a moment, then sends SIGKILL.</summary>
    private static int RunAndKill(string db, int round, TimeSpan extra)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(CrashPayload).Assembly.Location);
        info.ArgumentList.Add(db);

        using var child = Process.Start(info)!;
        int last = 0;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (last < round)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line == null)
                    Assert.Fail("the crash loop stopped on its own: " + child.StandardError.ReadToEnd());
                last = int.Parse(line);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the crash loop is too slow");
            }
            // Spin rather than sleep: a round takes about a millisecond, and the kill should land anywhere in one.
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < extra) Thread.SpinWait(20);
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no finalisers, no disposal, no chance to finish the flush
            child.WaitForExit();
        }
        // Rounds printed after the one we waited for are flushed too.
        string rest = child.StandardOutput.ReadToEnd();
        foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(line, out int n)) last = n;
        return last;
    }

    private static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
