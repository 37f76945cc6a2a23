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

    public IEnumerable<OpponentDTO> Nearest(LevelDTO level, int trophy, int count) =>
        !_byLevel.TryGetValue((level.id, level.version), out var ghosts)
            ? []
            : ghosts.OrderBy(g => Math.Abs(g.Trophy - trophy)).Take(count).Select(g => new OpponentDTO
            {
                nickname = g.Nickname, country = g.Country, record = g.Record, trophy = g.Trophy, carId = g.CarId,
            });
}
