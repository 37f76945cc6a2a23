using System.Text.Json;

namespace Flipzon.Server.Game;

// The recorded run travels as opaque JSON text; it is only checked well-formed enough
// that another player's game can replay it without reading past an array.
public static class RunRecord
{
    private static readonly string[] Samples = ["posX", "posY", "velX", "velY", "rot"];
    private const int MaxSamples = 300;

    public static bool IsReplayable(string record)
    {
        if (record.Length == 0) return false;
        try
        {
            using var doc = JsonDocument.Parse(record);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("carId", out var car) || !car.TryGetInt32(out _)) return false;
            if (Steps(root, "uf") is not { } up || Steps(root, "df") is not { } down) return false;
            if (up.Overlaps(down)) return false;
            var count = -1;
            foreach (var name in Samples)
            {
                if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array) return false;
                var n = array.GetArrayLength();
                if (count >= 0 && n != count) return false;
                count = n;
                foreach (var v in array.EnumerateArray())
                    if (!v.TryGetInt32(out _)) return false;
            }
            return count is >= 0 and < MaxSamples;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Ascending non-negative step numbers, or null.
    private static HashSet<int>? Steps(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array) return null;
        var steps = new HashSet<int>();
        var last = -1;
        foreach (var v in array.EnumerateArray())
        {
            if (!v.TryGetInt32(out var step) || step <= last) return null;
            steps.Add(step);
            last = step;
        }
        return steps;
    }
}
