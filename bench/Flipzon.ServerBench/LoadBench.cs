using System.Diagnostics;
using Flipzon.Server.Hosting;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Bench;

// Concurrent clients on loopback against the in-process server: each endpoint beside the bare ping of the same run.
internal static class LoadBench
{
    // CpuUs: this process's CPU time per request (client and in-process server together), which a
    // shared machine's load moves far less than the rate.
    // Bytes: bytes allocated per request in this process, client and server together.
    // Busy: requests the server answered busy (503) at once; they are left out of the rate and the
    // latencies, and the client waits BusyPause before its next call.
    private sealed record Figure(string Endpoint, double Rps, double P50, double P99, int Errors, int Busy, double CpuUs, double Bytes);

    internal enum Answer { Ok, Failed, Busy }

    private static readonly TimeSpan BusyPause = TimeSpan.FromMilliseconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Args.Int(args, "--clients", 64);
        var seconds = Args.Int(args, "--seconds", 5);
        var pg = Args.Get(args, "--pg") ?? Environment.GetEnvironmentVariable("FLIPZON_TEST_PG");
        var only = Args.Get(args, "--only");
        // Listening to the GC's allocation events costs time: only when asked.
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        var failed = false;
        Console.WriteLine($"{clients} concurrent clients, {seconds} s per endpoint, {Environment.ProcessorCount} cores");
        // A server of its own process (FLIPZON_BENCH_PING=1, high register/login limits): the client's CPU is not the server's.
        if (Args.Get(args, "--server-url") is { } url)
            return await RunBackend("server at " + url, null, clients, seconds, only, sqliteTargets: true, sampler, url) ? 0 : 1;
        failed |= !await RunBackend("SQLite", null, clients, seconds, only, sqliteTargets: true, sampler);
        if (!string.IsNullOrEmpty(pg)) failed |= !await RunBackend("PostgreSQL", pg, clients, seconds, only, sqliteTargets: false, sampler);
        else Console.WriteLine("PostgreSQL skipped: pass --pg or set FLIPZON_TEST_PG");
        return failed ? 1 : 0;
    }

    private static async Task<bool> RunBackend(string name, string? db, int clients, int seconds, string? only, bool sqliteTargets,
        AllocationSampler? sampler, string? external = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipzon-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        if (db is not null)
        {
            schema = "bench" + Guid.NewGuid().ToString("N")[..8];
            await Postgres.Exec(db, $"CREATE SCHEMA {schema}");
            db = new Npgsql.NpgsqlConnectionStringBuilder(db) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
        }
        var options = new ServerOptions
        {
            DataDir = dir, Url = "http://127.0.0.1:0", Database = db, EnableBenchPing = true,
            RegisterPerMinute = 1_000_000, LoginPerMinute = 1_000_000,
            // The limits stay on, only wide enough for 64 clients each sending as fast as it can.
            AddressBurst = 1_000_000, AddressPerSecond = 1_000_000, PlayerBurst = 1_000_000, PlayerPerMinute = 100_000_000,
            ResultBurst = 1_000_000, ResultsPerHour = 1_000_000_000, HashingQueue = 1000, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // Verified results also land on the game's plain levels past the online eight (see below).
            RaceLevels = 100, DailyGoldLimit = 0,
        };
        var command = Environment.GetCommandLineArgs();
        if (Args.Get(command, "--workers") is { } workers) options.VerifyWorkers = int.Parse(workers);
        if (Args.Get(command, "--wait-ms") is { } wait) options.VerifyWaitLimit = TimeSpan.FromMilliseconds(int.Parse(wait));
        if (Args.Get(command, "--hold-ms") is { } hold) options.VerifyHold = TimeSpan.FromMilliseconds(int.Parse(hold));
        options.VerifyInParts = !command.Contains("--whole");
        Console.WriteLine($"{options.VerifyWorkers} verifier threads{(options.VerifyInParts ? "" : ", runs checked whole")}");
        // Honest runs: every online level with every car (served by find-opponent), and the plain levels
        // the match-complete phase races on.
        var plain = ReferenceRuns.PlainLevels;
        Parallel.ForEach(ReferenceRuns.OnlineLevels.Concat(plain).SelectMany(l => Enumerable.Range(0, 28).Select(c => (l, c))),
            x => ReferenceRuns.Get(x.l, x.c));
        await using var server = external is null ? await FlipzonServer.StartAsync(options) : null;
        var baseUrl = external?.TrimEnd('/') ?? server!.BaseUrl;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 3 });
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var p = new RawBackendClient(http, baseUrl);
            await p.RegisterAndLoginAsync();
            // Seed runs so find-opponent answers real records: one counted run per online level.
            foreach (var level in ReferenceRuns.OnlineLevels)
            {
                var run = ReferenceRuns.Get(level, i % 28)!;
                await p.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(level, 1)},\"participants\":2");
                await p.SignedAsync("/pinto/match-complete", MatchComplete(Result(1, 2, false, run.Record, run.Time, run.CarId, level)));
            }
            return p;
        }));
        // Other players send the match results: a player who reads a board right after their own result
        // is served a copy newer than it, a stream of others' results leaves the copies to their age.
        var racers = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            var p = new RawBackendClient(http, baseUrl);
            await p.RegisterAndLoginAsync();
            return p;
        }));

        var figures = new List<Figure>();
        async Task Measure(string endpoint, Func<RawBackendClient, Task<Answer>> call, RawBackendClient[]? callers = null,
            Func<RawBackendClient, Task<Answer>>? background = null)
        {
            if (only is not null && !endpoint.StartsWith("bare") && !endpoint.Contains(only)) return;
            callers ??= players;
            // The racers keep the background endpoint saturated through warm-up and phase.
            using var stop = new CancellationTokenSource();
            var loader = background is null ? Task.CompletedTask : Task.WhenAll(racers.Select(p => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                    if (await background(p) == Answer.Busy) await Task.Delay(BusyPause);
            })));
            // Warm-up; the first phase also waits for the server's hot paths to reach their optimised code.
            await Drive(callers, call, TimeSpan.FromSeconds(figures.Count == 0 ? 4 : 1));
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var (paused, collections) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
            sampler?.Start();
            var (rps, p50, p99, errors, busy, count) = await Drive(callers, call, TimeSpan.FromSeconds(seconds));
            sampler?.StopAndPrint(endpoint);
            // The process total can drop when threads that allocated exit during the phase: shown as n/a then.
            var bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)count;
            var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / count;
            figures.Add(new Figure(endpoint, rps, p50, p99, errors, busy, cpuUs, bytes));
            Console.WriteLine($"  {endpoint}: {GC.CollectionCount(0) - collections} collections, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms paused in {seconds} s");
            await stop.CancelAsync();
            await loader;
        }
        static async Task<Answer> Ok(Task<bool> call) => await call ? Answer.Ok : Answer.Failed;
        async Task<Answer> Ping(RawBackendClient p) => (await p.PostAsync("/bench/ping", "{}", hash: null, checkHash: false)).Status == 200 ? Answer.Ok : Answer.Failed;
        Task<Answer> FindOpponent(RawBackendClient p) =>
            Ok(p.SignedOkAsync("/pinto/find-opponent", $"\"level\":{Level(1 + Random.Shared.Next(8), 1)},\"participants\":4"));
        Task<Answer> MainPage(RawBackendClient p) => Ok(p.PostOkAsync("/get-current-leaderboard", p.Body("\"country\":\"unknown\",\"trophy\":0", NewSalt())));
        await Measure("bare /bench/ping", Ping);
        await Measure("find-opponent", FindOpponent);
        // Each result is an honest run the server re-drives, closing a match opened for it beforehand. Players
        // sharing a plain level race disjoint cars, so no served run is ever a copy of theirs.
        // Enough matches for every result the three phases of verified results can send (a racer sends some
        // 40 a second at most), each result a new one: the reported time moves within the few hundredths the
        // server allows, and the video flag changes its key too.
        var matches = Args.Int(command, "--matches", 3 * (seconds + 1) * 45);
        var results = racers.Select((p, i) =>
        {
            var level = plain[i % plain.Length];
            var cars = Enumerable.Range(0, 28).Where(c => c % 4 == i / plain.Length % 4).Select(c => ReferenceRuns.Get(level, c)).OfType<ReferenceRuns.Run>().ToArray();
            return (Level: level, Results: Enumerable.Range(0, matches).Select(k =>
            {
                var run = cars[k % cars.Length];
                var participants = 2 + k / cars.Length % 7;
                var variant = k / (cars.Length * 7);
                return (participants, Result(1, participants, variant % 2 == 1, run.Record, run.Time + variant / 2 % 19 - 9, run.CarId, level), run.FinishStep);
            }).ToArray());
        }).ToArray();
        var next = new int[racers.Length];
        var steps = 0L;
        var accepted = 0;
        // A result answered busy is sent again, as the game does.
        async Task<Answer> Verified(RawBackendClient p)
        {
            var i = Array.IndexOf(racers, p);
            var (participants, result, finish) = results[i].Results[next[i] % results[i].Results.Length];
            var status = await p.SignedStatusAsync("/pinto/match-complete", MatchComplete(result));
            if (status == 503) return Answer.Busy;
            next[i]++;
            Interlocked.Increment(ref accepted);
            Interlocked.Add(ref steps, finish);
            return status == 200 ? Answer.Ok : Answer.Failed;
        }
        // Matches opened ahead for every result a phase can send.
        await Task.WhenAll(racers.Select((p, i) => Task.Run(async () =>
        {
            foreach (var (participants, _, _) in results[i].Results)
                await p.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(results[i].Level, 1)},\"participants\":{participants}");
        })));
        var before = figures.Count;
        await Measure("match-complete (verified)", Verified, racers);
        if (figures.Count > before && figures[^1].Rps > 0)
        {
            var f = figures[^1];
            var perRun = steps / (double)accepted;
            Console.WriteLine($"  {accepted} results sent for {racers.Length * matches} matches opened; verified runs average {perRun:F0} steps: {f.Rps * perRun / 3000:F0} runs of 60 s (3000 steps) a second; " +
                              (server is null ? "" : $"{server.VerifierRefused} answered busy in all"));
        }
        // While verification is saturated, the reading endpoints keep their pace (compare with their own phases).
        await Measure("find-opponent under load", FindOpponent, background: Verified);
        await Measure("leaderboard under load", MainPage, background: Verified);
        await Measure("get-current-leaderboard", MainPage);
        await Measure("bare /bench/ping (again)", Ping);

        var bare = figures.Where(f => f.Endpoint.StartsWith("bare")).Average(f => f.Rps);
        Console.WriteLine($"\n{name}");
        Console.WriteLine($"{"endpoint",-26} {"req/s",9} {"vs bare",8} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"busy",7} {"cpu us/req",11} {"bytes/req",10}");
        var ok = true;
        foreach (var f in figures)
        {
            Console.WriteLine($"{f.Endpoint,-26} {f.Rps,9:F0} {f.Rps / bare,8:F2} {f.P50,8:F2} {f.P99,8:F2} {f.Errors,7} {f.Busy,7} {f.CpuUs,11:F1} {(f.Bytes >= 0 ? f.Bytes.ToString("F0") : "n/a"),10}");
            if (f.Endpoint.StartsWith("bare") || f.Endpoint.Contains("verified") || f.Endpoint.Contains("under load")) continue;
            ok &= f.Errors == 0 && f.Rps >= 0.5 * bare && (!sqliteTargets || f.P99 < 20);
        }
        // What a saturated match-complete leaves the reading endpoints of their own pace.
        foreach (var (alone, loaded) in new[] { ("find-opponent", "find-opponent under load"), ("get-current-leaderboard", "leaderboard under load") })
            if (figures.Find(f => f.Endpoint == alone) is { } a && figures.Find(f => f.Endpoint == loaded) is { } l)
                Console.WriteLine($"{loaded}: {l.Rps / a.Rps:P0} of its rate alone (target >= 80%)");
        Console.WriteLine(ok ? "targets met" : "TARGETS MISSED (>= 0.5 of bare" + (sqliteTargets ? ", p99 < 20 ms" : "") + ", no errors)");
        if (server is null) return ok;
        await server.StopAsync();
        if (schema is not null) await Postgres.Exec(options.Database!, $"DROP SCHEMA {schema} CASCADE");
        Directory.Delete(dir, true);
        return ok;
    }

    // Every client calls in a loop until the time is up: rate, median and p99 latency, failures, calls.
    internal static async Task<(double Rps, double P50, double P99, int Errors, int Busy, int Count)> Drive(
        RawBackendClient[] players, Func<RawBackendClient, Task<Answer>> call, TimeSpan length)
    {
        var errors = 0;
        var busy = 0;
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var samples = await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var own = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                var t0 = Stopwatch.GetTimestamp();
                var answer = await call(p);
                if (answer == Answer.Busy)
                {
                    Interlocked.Increment(ref busy);
                    await Task.Delay(BusyPause);
                    continue;
                }
                if (answer == Answer.Failed) Interlocked.Increment(ref errors);
                own.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return own;
        })));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = samples.SelectMany(s => s).Order().ToArray();
        if (all.Length == 0) return (0, 0, 0, errors, busy, 0);
        return (all.Length / elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)], errors, busy, all.Length);
    }
}
