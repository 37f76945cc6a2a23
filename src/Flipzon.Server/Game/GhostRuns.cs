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
    }

    private readonly Dictionary<(int, int), Ghost[]> _byLevel;

    public GhostRuns(IEnumerable<Ghost> ghosts) =>
        _byLevel = ghosts.GroupBy(g => (g.Level.id, g.Level.version)).ToDictionary(g => g.Key, g => g.ToArray());

    public static GhostRuns Load(string? folder, ILogger log, IEnumerable<Ghost>? more = null)
    {
        var all = new List<Ghost>(more ?? []);
        if (folder is null || !Directory.Exists(folder)) return new GhostRuns(all);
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
        return new GhostRuns(all);
    }

    // Ghosts are runs like any other: each is re-driven on its level before it is ever served, and those
    // that do not count are dropped. Runs in the background from the start. What a replay found is kept in
    // the data folder (for this build of the server only), so a restart does not re-drive the same files.
    public async Task VerifyAsync(Verification.SimulationWorkers workers, OnlineLevels levels, string cacheFile, ILogger log)
    {
        var all = _byLevel.Values.SelectMany(g => g).ToArray();
        var build = typeof(GhostRuns).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        var known = ReadCache(cacheFile, build);
        var found = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var counted = 0;
        await Task.WhenAll(all.Select(async g =>
        {
            if (levels.Resource(g.Level) is not { } resource || RunRecord.Parse(g.Record) is not { } run || run.carId != g.CarId) return;
            var key = Key(g);
            if (!known.TryGetValue(key, out var finish))
                finish = (await workers.ReplayAsync(resource, g.Record)) is { Finished: true } outcome ? outcome.FinishStep : 0;
            found[key] = finish;
            if (finish <= 0) return;
            g.Fingerprint = Opponents.Fingerprint(run);
            Volatile.Write(ref g.FinishStepField, finish);
            Interlocked.Increment(ref counted);
        }));
        if (counted < all.Length) log.LogWarning("{Count} ghost runs did not replay to the finish and are never served", all.Length - counted);
        if (found.Count > known.Count || found.Keys.Any(k => !known.ContainsKey(k)))
            try { File.WriteAllLines(cacheFile, found.Select(f => f.Key + " " + f.Value).Prepend(build)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogWarning("Ghost replay results not kept: {Error}", e.Message); }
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

    public IEnumerable<ServedRun> Nearest(LevelDTO level, int trophy, int count) =>
        !_byLevel.TryGetValue((level.id, level.version), out var ghosts)
            ? []
            : ghosts.Where(g => g.FinishStep > 0).OrderBy(g => Math.Abs(g.Trophy - trophy)).Take(count).Select(g => new ServedRun(new OpponentDTO
            {
                nickname = g.Nickname, country = g.Country, record = g.Record, trophy = g.Trophy, carId = g.CarId,
            }, g.FinishStep, g.Fingerprint));
}
