using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Game;

// The game's offline opponent files as ghost runs, so find-opponent tops up from the same generated runs
// the game races offline. Files are l<level>t<range>.json, each {"Items":[opponent, ...]}; the level's layout
// version is read from the game's level file beside the folder (../Levels), 1 when there is none.
public static partial class OfflineGhosts
{
    private sealed class OpponentFile
    {
        [JsonPropertyName("Items")] public required OpponentDTO[] Items { get; init; }
    }

    [GeneratedRegex(@"^l(\d{1,4})t\d{1,5}\.json$")]
    private static partial Regex FileName();

    public static List<GhostRuns.Ghost> Load(string? folder, ILogger log)
    {
        var all = new List<GhostRuns.Ghost>();
        if (string.IsNullOrEmpty(folder)) return all;
        if (!Directory.Exists(folder))
        {
            log.LogWarning("Offline opponent folder {Folder} does not exist; no offline ghosts", folder);
            return all;
        }
        var versions = new Dictionary<int, int>();
        int skipped = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var match = FileName().Match(Path.GetFileName(file));
            if (!match.Success) continue;
            int level = int.Parse(match.Groups[1].Value);
            OpponentDTO[]? items = null;
            try { items = JsonSerializer.Deserialize<OpponentFile>(File.ReadAllBytes(file), WireJson.Options)?.Items; }
            catch (JsonException) { }
            if (items is null)
            {
                log.LogWarning("Offline opponent file {File} is not an opponent list; skipped", Path.GetFileName(file));
                continue;
            }
            if (!versions.TryGetValue(level, out int version)) versions[level] = version = LevelVersion(folder, level);
            foreach (var o in items)
            {
                if (!RunRecord.IsReplayable(o.record)) { skipped++; continue; }
                all.Add(new GhostRuns.Ghost
                {
                    Level = new LevelDTO { id = level, version = version },
                    Nickname = o.nickname, Country = o.country, Record = o.record, Trophy = o.trophy, CarId = o.carId,
                });
            }
        }
        if (skipped > 0) log.LogWarning("{Count} offline opponents with unreplayable records skipped", skipped);
        log.LogInformation("Loaded {Count} offline ghost runs from {Folder}", all.Count, folder);
        return all;
    }

    // Level 0 is the tutorial track.
    private static int LevelVersion(string folder, int level)
    {
        var path = Path.Combine(folder, "..", "Levels", level == 0 ? "TutorialLevel.json" : $"Level{level}.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt32(out int version)) return version;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { }
        return 1;
    }
}
