using System.Diagnostics;
using Flipzon.Server.Hosting;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Bench;

// Boards of many seeded players on SQLite: 50-row ranges at random ranks, and the main page of players deep in
// the board (their place found by counting along the board's index, the rows around it by key).
internal static class BoardBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Args.Int(args, "--clients", 64);
        var seconds = Args.Int(args, "--seconds", 5);
        var players = Args.Int(args, "--players", 100_000);
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-boardbench-" + Guid.NewGuid().ToString("N"));
        var seedWatch = Stopwatch.StartNew();
        await using var server = await FlipzonServer.StartAsync(new ServerOptions
        {
            DataDir = dir, Url = "http://127.0.0.1:0", SeedPlayers = players, EnableBenchPing = true,
            RegisterPerMinute = 1_000_000, LoginPerMinute = 1_000_000, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // The limits stay on, only wide enough for every client sending as fast as it can from one address.
            AddressBurst = 1_000_000, AddressPerSecond = 1_000_000, PlayerBurst = 1_000_000, PlayerPerMinute = 100_000_000,
            ResultBurst = 1_000_000, ResultsPerHour = 1_000_000_000, HashingQueue = 1000,
        });
        Console.WriteLine($"{players} players seeded in {seedWatch.Elapsed.TotalSeconds:F1} s; {clients} clients, {seconds} s per read, {Environment.ProcessorCount} cores");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });
        var racers = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var p = new RawBackendClient(http, server.BaseUrl);
            await p.RegisterAndLoginAsync();
            // One match each: on the board, most of them far below its top.
            await p.SignedAsync("/pinto/match-complete", MatchComplete(Result(1 + i % 4, time: i)));
            return p;
        }));

        var ok = true;
        async Task Measure(string name, Func<RawBackendClient, Task<bool>> call)
        {
            Func<RawBackendClient, Task<LoadBench.Answer>> answer = async p => await call(p) ? LoadBench.Answer.Ok : LoadBench.Answer.Failed;
            await LoadBench.Drive(racers, answer, TimeSpan.FromSeconds(1));
            // The collector's pauses stop every request at once: they show in the tail.
            var (pause, collections, gen1, gen2) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            sampler?.Start();
            var (rps, p50, p99, errors, _, count) = await LoadBench.Drive(racers, answer, TimeSpan.FromSeconds(seconds));
            sampler?.StopAndPrint(name);
            var bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / count;
            // This process's CPU time per request, client and server together: a loaded machine moves it far less than the rate.
            var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / count;
            Console.WriteLine($"{name,-34} {rps,9:F0} req/s  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  errors {errors}  cpu {cpuUs,5:F0} us/req  {bytes,6} B/req  " +
                              $"GC {GC.CollectionCount(0) - collections} pauses ({GC.CollectionCount(1) - gen1} gen1, {GC.CollectionCount(2) - gen2} gen2), {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F0} ms, heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB");
            ok &= name.StartsWith("bare") || errors == 0 && p99 < 20;
        }
        // The same clients' floor: what the host and the client cost without the board.
        await Measure("bare /bench/ping", async p => (await p.PostAsync("/bench/ping", "{}", hash: null, checkHash: false)).Status == 200);
        await Measure("get-leaderboard 50 rows, any rank", p =>
        {
            int first = 1 + Random.Shared.Next(players - 50);
            return p.SignedOkAsync("/get-leaderboard", $"\"min\":{first},\"max\":{first + 49},\"country\":\"\"");
        });
        await Measure("get-leaderboard 50 rows, country", p =>
        {
            int first = 1 + Random.Shared.Next(players / 10 - 50);
            return p.SignedOkAsync("/get-leaderboard", $"\"min\":{first},\"max\":{first + 49},\"country\":\"de\"");
        });
        await Measure("get-current-leaderboard, deep", p => p.PostOkAsync("/get-current-leaderboard", p.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt())));
        Console.WriteLine(ok ? "targets met (p99 < 20 ms, no errors)" : "TARGETS MISSED (p99 < 20 ms, no errors)");
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }
}
