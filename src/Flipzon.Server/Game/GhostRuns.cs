using Flipzon.Server.Storage;
using System.Text.Json;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Game;

// Seeded opponents for levels with too few recorded players. Each *.json file in the folder
// holds an array of {"level":{"id":..,"version":..},"nickname","country","record","trophy","carId"}.
public sealed class GhostRuns
{
    public sealed class Ghost
    {
        public required LevelDTO Level { get; init; }
        public required string Nickname { get; init; }
        public required string Country { get; init; }
        public required string Record { get; init; }
        public required int Trophy { get; init; }
        public required int CarId { get; init; }
        // Set once the server has re-driven the run to the finish; until then it is not served.
        internal int FinishStepField;
        public int FinishStep => Volatile.Read(ref FinishStepField);
        public string Fingerprint { get; set; } = "";
        // The one replay of this run, whoever asked first (the start-up pass or a search); its finish step, 0 when it does not count.
        internal Task<int>? Replay;
    }

    private readonly Dictionary<(int, int), Ghost[]> _byLevel;
    // A search waits this long at most for ghosts re-driven on its behalf; those still running are
    // served to later searches once they count.
    private readonly TimeSpan _searchWait;

    public GhostRuns(IEnumerable<Ghost> ghosts, TimeSpan? searchWait = null)
    {
        _byLevel = ghosts.GroupBy(g => (g.Level.id, g.Level.version)).ToDictionary(g => g.Key, g => g.ToArray());
        _searchWait = searchWait ?? TimeSpan.FromSeconds(2);
    }

    public static GhostRuns Load(string? folder, ILogger log, IEnumerable<Ghost>? more = null, TimeSpan? searchWait = null)
    {
        var all = new List<Ghost>(more ?? []);
        if (folder is null || !Directory.Exists(folder)) return new GhostRuns(all, searchWait);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order())
        {
            Ghost[]? ghosts = null;
            try
            {
                ghosts = JsonSerializer.Deserialize<Ghost[]>(File.ReadAllBytes(file), WireJson.Options);
            }
            catch (JsonException) { }
            if (ghosts is null)
            {
                log.LogWarning("Ghost file {File} is not a ghost list; skipped", Path.GetFileName(file));
                continue;
            }
            all.AddRange(ghosts.Where(g => RunRecord.IsReplayable(g.Record)));
        }
        log.LogInformation("Loaded {Count} ghost runs from {Folder}", all.Count, folder);
        return new GhostRuns(all, searchWait);
    }

    private Verification.SimulationWorkers? _workers;
    private OnlineLevels? _levels;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _found = new();
    private bool _stopped;

    // Ghosts are runs like any other: each is re-driven on its level before it is ever served, and those
    // that do not count are dropped. What a replay found is kept in the data folder (for this build of the
    // server only), so a restart serves them at once. The rest are re-driven in the background, after the
    // players' results; a search on a level whose ghosts have not had their turn yet re-drives the few it
    // would serve there and then (see NearestAsync).
    public async Task VerifyAsync(Verification.SimulationWorkers workers, OnlineLevels levels, string cacheFile, ILogger log)
    {
        var all = _byLevel.Values.SelectMany(g => g).ToArray();
        var build = typeof(GhostRuns).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        var known = ReadCache(cacheFile, build);
        foreach (var g in all)
            if (known.TryGetValue(Key(g), out var finish)) Settle(g, finish);
        _levels = levels;
        Volatile.Write(ref _workers, workers);
        // A few at a time, so a ghost a search wants has rarely been queued behind the rest already.
        var counted = 0;
        await Parallel.ForEachAsync(all, new ParallelOptions { MaxDegreeOfParallelism = 2 * workers.Workers }, async (g, _) =>
        {
            if (await Ensure(g, background: true) > 0) Interlocked.Increment(ref counted);
        });
        // Replays cut short by the server stopping say nothing of the runs.
        if (counted < all.Length && !Volatile.Read(ref _stopped))
            log.LogWarning("{Count} ghost runs did not replay to the finish and are never served", all.Length - counted);
        if (_found.Count > known.Count || _found.Keys.Any(k => !known.ContainsKey(k)))
            try { File.WriteAllLines(cacheFile, _found.Select(f => f.Key + " " + f.Value).Prepend(build)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogWarning("Ghost replay results not kept: {Error}", e.Message); }
    }

    private void Settle(Ghost g, int finish)
    {
        _found[Key(g)] = finish;
        if (finish > 0 && RunRecord.Parse(g.Record) is { } run) g.Fingerprint = Opponents.Fingerprint(run);
        Volatile.Write(ref g.FinishStepField, finish);
        Interlocked.CompareExchange(ref g.Replay, Task.FromResult(finish), null);
    }

    // The ghost's finish step once its one replay is done (0: it does not count).
    private Task<int> Ensure(Ghost g, bool background)
    {
        if (Volatile.Read(ref g.Replay) is { } running) return running;
        var replay = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref g.Replay, replay.Task, null) is { } other) return other;
        _ = Run();
        return replay.Task;

        async Task Run()
        {
            var finish = 0;
            try
            {
                if (_levels!.Resource(g.Level) is { } resource && RunRecord.Parse(g.Record) is { } run && run.carId == g.CarId &&
                    await _workers!.ReplayAsync(resource, g.Record, background: background, whole: true) is { Finished: true } outcome)
                    finish = outcome.FinishStep;
                if (finish > 0) g.Fingerprint = Opponents.Fingerprint(RunRecord.Parse(g.Record)!);
                _found[Key(g)] = finish;
                Volatile.Write(ref g.FinishStepField, finish);
            }
            // The server is stopping: not served, and not kept as a finding either.
            catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
            {
                Volatile.Write(ref _stopped, true);
            }
            finally { replay.SetResult(finish); }
        }
    }

    private static string Key(Ghost g) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
        System.Text.Encoding.UTF8.GetBytes($"{g.Level.id}|{g.Level.version}|{g.CarId}|{g.Record}")));

    // Finish step by ghost key (0: did not count), if the file was written by this build.
    private static Dictionary<string, int> ReadCache(string file, string build)
    {
        var known = new Dictionary<string, int>();
        try
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length == 0 || lines[0] != build) return known;
            foreach (var line in lines.Skip(1))
                if (line.Split(' ') is [var key, var step] && int.TryParse(step, out var n)) known[key] = n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return known;
    }

    // The level's counted ghosts nearest in trophies. Those whose replay has not run yet are re-driven now,
    // a handful at a time, nearest first, until enough have counted, none are left or the wait is over.
    public async Task<IReadOnlyList<ServedRun>> NearestAsync(LevelDTO level, int trophy, int count)
    {
        if (count <= 0 || !_byLevel.TryGetValue((level.id, level.version), out var ghosts)) return [];
        var served = new List<ServedRun>(count);
        var waiting = new List<(Ghost Ghost, Task<int> Replay)>();
        var deadline = Environment.TickCount64 + (long)_searchWait.TotalMilliseconds;
        var late = false;
        foreach (var g in ghosts.OrderBy(g => Math.Abs(g.Trophy - trophy)))
        {
            if (served.Count + waiting.Count >= count)
            {
                await Drain();
                if (served.Count >= count) break;
            }
            if (g.FinishStep > 0) served.Add(Served(g));
            else if (!late && Volatile.Read(ref _workers) is not null && Volatile.Read(ref g.Replay) is not { IsCompleted: true })
                waiting.Add((g, Ensure(g, background: false)));
        }
        await Drain();
        // Kept in order of distance, as they would have been had every ghost been counted already.
        return served.OrderBy(r => Math.Abs(r.Opponent.trophy - trophy)).Take(count).ToList();

        async Task Drain()
        {
            if (waiting.Count == 0) return;
            var left = deadline - Environment.TickCount64;
            if (left > 0) await Task.WhenAny(Task.WhenAll(waiting.Select(w => w.Replay)), Task.Delay(TimeSpan.FromMilliseconds(left)));
            foreach (var (g, replay) in waiting)
                if (replay.IsCompletedSuccessfully && replay.Result > 0) served.Add(Served(g));
                else if (!replay.IsCompleted) late = true;
            waiting.Clear();
        }
    }

    private static ServedRun Served(Ghost g) => new(new OpponentDTO
    {
        nickname = g.Nickname, country = g.Country, record = g.Record, trophy = g.Trophy, carId = g.CarId,
    }, g.FinishStep, g.Fingerprint);
}
