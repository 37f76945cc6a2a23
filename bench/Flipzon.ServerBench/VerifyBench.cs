using System.Diagnostics;
using Flipzon.Server.Tests.Support;
using Flipzon.Server.Verification;

namespace Flipzon.Server.Bench;

// Re-drives the reference driver's records of every online level and car: how far the honest runs
// drift from their samples (what the tolerance must cover) and the CPU time one verification costs.
internal static class VerifyBench
{
    // The game's offline opponent files re-driven as the server does with its ghosts.
    private static int Offline(string folder, int partSamples)
    {
        var tolerance = ReplayTolerance.Default.ToArray();
        float[] loose = [100f, 100f, 360f, 1e9f];
        var gains = new List<float>();
        int total = 0, counted = 0, partsDiffer = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "l*t*.json").Order())
        {
            var level = int.Parse(Path.GetFileName(file)[1..].Split('t')[0]);
            var resource = level == 0 ? "Levels/TutorialLevel" : "Levels/Level" + level;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
            {
                var record = item.GetProperty("record").GetString()!;
                total++;
                var r = RunReplay.Replay(resource, record, 9000, tolerance);
                gains.Add(r.Gain);
                if (partSamples > 0 && Parted(resource, record, partSamples, out _) is var parted && parted.Finished != ((ReplayVerdict)r.Verdict == ReplayVerdict.Finished))
                {
                    partsDiffer++;
                    Console.WriteLine($"{Path.GetFileName(file)} car {item.GetProperty("carId").GetInt32()}: whole {(ReplayVerdict)r.Verdict}, in parts {parted.Verdict}");
                }
                if ((ReplayVerdict)r.Verdict == ReplayVerdict.Finished) { counted++; continue; }
                var l = RunReplay.Replay(resource, record, 9000, loose);
                Console.WriteLine($"{Path.GetFileName(file)} car {item.GetProperty("carId").GetInt32()}: {(ReplayVerdict)r.Verdict}; loosely {(ReplayVerdict)l.Verdict}, worst drift {l.Position:0.000} {l.Velocity:0.000} {l.Rotation:0.0}");
            }
        }
        if (partSamples > 0) Console.WriteLine($"in parts of {partSamples} samples: {partsDiffer} of {total} decided otherwise than whole");
        Console.WriteLine($"{counted} of {total} offline opponent runs count; gain along the track, largest six: {string.Join(" ", gains.OrderDescending().Take(6).Select(g => g.ToString("0.000")))}, smallest: {gains.Min():0.000}");
        return 0;
    }

    // A run checked in parts of partSamples samples, each part on its own, as the verifier threads do at once.
    private static ReplayOutcome Parted(string resource, string record, int partSamples, out long steps)
    {
        var tolerance = ReplayTolerance.Default;
        var samples = Flipzon.Server.Game.RunRecord.Parse(record)?.SampleCount ?? 0;
        var outcomes = new List<ReplayOutcome>();
        steps = 0;
        foreach (var (first, end) in RunParts.Split(samples, int.MaxValue, partSamples))
        {
            var r = RunReplay.Replay(resource, record, 20000, tolerance.ToArray(), first, end);
            outcomes.Add(new ReplayOutcome((ReplayVerdict)r.Verdict, r.FinishStep, r.Steps, r.Position, r.Velocity, r.Rotation, r.Gain));
            steps += r.Steps - (first == 0 ? 0 : Flipzon.Server.Game.RunRecord.SampleInterval * (first - 1));
        }
        return RunParts.Combine(outcomes, tolerance.Gain);
    }

    // Honest and tampered runs checked in parts of a few samples each, every part on its own as the verifier
    // threads check them at once: whether the parts alone decide as the whole run does, and what it costs.
    private static int Parts(string[] args, int partSamples)
    {
        var tolerance = ReplayTolerance.Default;
        var cars = Args.Int(args, "--cars", 28);
        var levels = Args.Get(args, "--levels") is { } list ? list.Split(',').Select(int.Parse).ToArray() : ReferenceRuns.OnlineLevels;
        var plain = args.Contains("--plain");
        var honest = (plain ? ReferenceRuns.PlainLevels : levels).SelectMany(l => Enumerable.Range(0, cars).Select(c => ReferenceRuns.Get(l, c)))
            .OfType<ReferenceRuns.Run>().ToList();
        int passed = 0, sameFinish = 0;
        long partSteps = 0, wholeSteps = 0;
        float wp = 0, wv = 0, wr = 0;
        var sw = Stopwatch.StartNew();
        foreach (var run in honest)
        {
            var o = Parted("Levels/Level" + run.Level, run.Record, partSamples, out var steps);
            partSteps += steps;
            wholeSteps += run.FinishStep;
            wp = MathF.Max(wp, o.Position); wv = MathF.Max(wv, o.Velocity); wr = MathF.Max(wr, o.Rotation);
            if (o.Finished) passed++;
            else Console.WriteLine($"level {run.Level} car {run.CarId}: parts say {o.Verdict} (drift {o.Position:0.000} {o.Velocity:0.000} {o.Rotation:0.0}), whole run {(ReplayVerdict)RunReplay.Replay("Levels/Level" + run.Level, run.Record, 20000, tolerance.ToArray()).Verdict}");
            if (o.Finished && o.FinishStep == run.FinishStep) sameFinish++;
        }
        Console.WriteLine($"parts of {partSamples} samples: {passed} of {honest.Count} honest runs pass in parts ({sameFinish} at the recorded finish step); worst drift at a sample {wp:0.000} {wv:0.000} {wr:0.0}; steps re-driven {partSteps * 100.0 / wholeSteps:0.0}% of the runs'; {sw.Elapsed.TotalSeconds:0.0} s");
        if (plain) return 0;
        int tampered = 0, caught = 0;
        foreach (var level in levels)
        {
            var runs = Enumerable.Range(0, cars).Select(c => ReferenceRuns.Get(level, c)).OfType<ReferenceRuns.Run>().ToList();
            var other = ReferenceRuns.Get(level % 8 + 1, runs[0].CarId)!;
            foreach (var h in runs.Where((_, i) => i % 7 == 3))
            {
                var otherCar = runs.First(r => r.FinishStep != h.FinishStep);
                foreach (var t in RunTampering.All(h, other, otherCar))
                {
                    tampered++;
                    var o = Parted("Levels/Level" + level, t.Record, partSamples, out _);
                    var counted = o.Finished && Math.Abs(t.Time - o.FinishStep * 2) <= Math.Max(10, o.FinishStep / 50);
                    if (!counted) caught++;
                    else Console.WriteLine($"level {level} car {h.CarId}: {t.Name} passes in parts");
                }
            }
        }
        Console.WriteLine($"tampered: {caught} of {tampered} rejected by the parts alone");
        return 0;
    }

    // One result at a time through the verifier threads, as on a server that is not saturated: how long
    // one verification takes when its run is checked whole and when in parts at once.
    private static async Task<int> Latency(string[] args)
    {
        var workers = Args.Int(args, "--workers", Flipzon.Server.Hosting.ServerOptions.DefaultVerifyWorkers);
        var runs = ReferenceRuns.OnlineLevels.SelectMany(l => Enumerable.Range(0, 28).Select(c => ReferenceRuns.Get(l, c))).OfType<ReferenceRuns.Run>()
            .OrderByDescending(r => r.FinishStep).Take(8).ToList();
        foreach (var parts in new[] { false, true })
        {
            await using var pool = new SimulationWorkers(workers, 64, ReplayTolerance.Default, 20000, parts);
            var times = new List<double>();
            for (var i = 0; i < 240; i++)
            {
                var run = runs[i % runs.Count];
                var sw = Stopwatch.StartNew();
                var outcome = await pool.ReplayAsync("Levels/Level" + run.Level, run.Record);
                if (i >= 40) times.Add(sw.Elapsed.TotalMilliseconds * 3000 / run.FinishStep);
                if (!outcome.Finished) Console.WriteLine($"level {run.Level} car {run.CarId}: {outcome.Verdict}");
            }
            times.Sort();
            Console.WriteLine($"{workers} workers, {(parts ? "in parts" : "whole")}: one verification per 3000 steps median {times[times.Count / 2]:0.00} ms, p99 {times[times.Count * 99 / 100]:0.00} ms ({pool.PartedRuns} runs in parts, {pool.WholeAgain} again whole)");
        }
        return 0;
    }

    // A new pool verifying two honest runs a thread, round after round: how long its threads take to load
    // and compile their copies of the game, and what a step costs a thread once they have.
    private static async Task<int> Warm(string[] args)
    {
        var workers = Args.Int(args, "--workers", Flipzon.Server.Hosting.ServerOptions.DefaultVerifyWorkers);
        var runs = ReferenceRuns.PlainLevels.Take(12).Select(l => ReferenceRuns.Get(l, 3)).OfType<ReferenceRuns.Run>().ToList();
        await using var pool = new SimulationWorkers(workers, 64, ReplayTolerance.Default, 20000, false);
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < 40; round++)
        {
            var sw = Stopwatch.StartNew();
            var jobs = Enumerable.Range(0, 2 * workers).Select(i => runs[i % runs.Count]).ToList();
            var steps = jobs.Sum(r => r.FinishStep);
            var outcomes = await Task.WhenAll(jobs.Select(r => pool.ReplayAsync("Levels/Level" + r.Level, r.Record)));
            if (outcomes.Count(o => !o.Finished) is > 0 and var failed) Console.WriteLine($"  {failed} honest runs did not pass");
            Console.WriteLine($"round {round} at {clock.Elapsed.TotalSeconds:0.0} s: {sw.Elapsed.TotalMilliseconds:0} ms, {sw.Elapsed.TotalMilliseconds * 1e3 * workers / steps:0.0} us per step a worker");
        }
        return 0;
    }

    public static int Run(string[] args)
    {
        if (args.Contains("--latency")) return Latency(args).GetAwaiter().GetResult();
        if (args.Contains("--warm")) return Warm(args).GetAwaiter().GetResult();
        Flipzon.Engine.Diagnostics.Log.Enabled = false;
        if (Args.Get(args, "--offline") is { } folder) return Offline(folder, Args.Int(args, "--parts", 0));
        if (Args.Get(args, "--parts") is { } part) return Parts(args, int.Parse(part));
        var cars = Args.Int(args, "--cars", 28);
        float[] loose = [100f, 100f, 360f, 1e9f];
        var runs = new List<ReferenceRuns.Run>();
        var levels = Args.Get(args, "--levels") is { } list ? list.Split(',').Select(int.Parse).ToArray() : ReferenceRuns.OnlineLevels;
        foreach (var level in levels)
            for (var car = 0; car < cars; car++)
                if (ReferenceRuns.Get(level, car) is { } run) runs.Add(run);
        Console.WriteLine($"{runs.Count} honest runs of {levels.Length * cars}");
        float wp = 0, wv = 0, wr = 0;
        var worst = new List<(float P, float V, float R, float G)>();
        foreach (var run in runs)
        {
            var r = RunReplay.Replay("Levels/Level" + run.Level, run.Record, 20000, loose);
            if ((ReplayVerdict)r.Verdict != ReplayVerdict.Finished || r.FinishStep != run.FinishStep)
                Console.WriteLine($"level {run.Level} car {run.CarId}: {(ReplayVerdict)r.Verdict} at {r.FinishStep} (recorded {run.FinishStep}), drift {r.Position:0.000} {r.Velocity:0.000} {r.Rotation:0.0}");
            worst.Add((r.Position, r.Velocity, r.Rotation, r.Gain));
            wp = MathF.Max(wp, r.Position); wv = MathF.Max(wv, r.Velocity); wr = MathF.Max(wr, r.Rotation);
        }
        Console.WriteLine($"worst honest drift at a sample: position {wp:0.0000}, velocity {wv:0.0000}, rotation {wr:0.000} degrees");
        string Top(IEnumerable<float> v) => string.Join(" ", v.OrderDescending().Take(6).Select(x => x.ToString("0.000")));
        Console.WriteLine($"  runs' worst position, largest six: {Top(worst.Select(w => w.P))}");
        Console.WriteLine($"  runs' worst velocity, largest six: {Top(worst.Select(w => w.V))}");
        Console.WriteLine($"  runs' worst rotation, largest six: {Top(worst.Select(w => w.R))}");
        Console.WriteLine($"  runs' gain along the track, largest six: {Top(worst.Select(w => w.G))}, smallest {worst.Min(w => w.G):0.000}");
        Console.WriteLine($"  median run's worst: position {worst.Select(w => w.P).Order().ElementAt(worst.Count / 2):0.000}, velocity {worst.Select(w => w.V).Order().ElementAt(worst.Count / 2):0.000}, rotation {worst.Select(w => w.R).Order().ElementAt(worst.Count / 2):0.000}");
        var timed = runs.OrderByDescending(r => r.FinishStep).First();
        // For a profiler: every honest run re-driven over and over for this many seconds.
        if (Args.Int(args, "--repeat", 0) is > 0 and var seconds)
        {
            var clock = Stopwatch.StartNew();
            // CPU time rather than wall time: on a loaded machine the thread also waits for a core.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long stepped = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
                foreach (var run in runs) stepped += RunReplay.Replay("Levels/Level" + run.Level, run.Record, 20000, loose).Steps;
            var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            Console.WriteLine($"repeated: {stepped} steps in {clock.Elapsed.TotalSeconds:0.0} s, {clock.Elapsed.TotalMilliseconds * 3000 / stepped:0.00} ms per 3000 steps, CPU {used.TotalMilliseconds * 3000 / stepped:0.00} ms per 3000 steps");
        }
        for (var i = 0; i < 20; i++)
        {
            var sw0 = Stopwatch.StartNew();
            var r0 = RunReplay.Replay("Levels/Level" + timed.Level, timed.Record, 20000, loose);
            if (args.Contains("--trace")) Console.WriteLine($"{(ReplayVerdict)r0.Verdict} {r0.FinishStep} {r0.Steps} {sw0.Elapsed.TotalMilliseconds:0.0} ms");
        }
        var times = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var sw = Stopwatch.StartNew();
            RunReplay.Replay("Levels/Level" + timed.Level, timed.Record, 20000, loose);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        RunReplay.Replay("Levels/Level" + timed.Level, timed.Record, 20000, loose);
        var bytes1 = GC.GetAllocatedBytesForCurrentThread();
        RunReplay.Replay("Levels/Level" + timed.Level, timed.Record, 1, loose);
        var bytes2 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"allocated by one verification: {(bytes1 - bytes0) / 1024} KB, of it the car and the start: {(bytes2 - bytes1) / 1024} KB");
        var build = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var sw = Stopwatch.StartNew();
            RunReplay.Replay("Levels/Level" + timed.Level, timed.Record, 1, loose);
            build.Add(sw.Elapsed.TotalMilliseconds);
        }
        build.Sort();
        Console.WriteLine($"building the level and car and settling: {build[15]:0.00} ms");
        Console.WriteLine($"one verification of {timed.FinishStep} steps (level {timed.Level}, car {timed.CarId}): median {times[15]:0.00} ms, per 3000 steps {times[15] * 3000 / timed.FinishStep:0.00} ms");
        return 0;
    }
}
