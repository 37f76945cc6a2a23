using System.Text.Json;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Player;

/// <summary>
/// Remote values from "remote-settings.json" in the data folder: one JSON object of integers by key,
/// for example {"Timeout":20,"AbTestValue":3}. The file is read again whenever its time stamp or size
/// changes. A file that is not such an object is reported and ignored; the last good values stay.
/// </summary>
public sealed class FileRemoteSettingsSource : IRemoteSettingsSource
{
    public const string FileName = "remote-settings.json";

    private static readonly IReadOnlyDictionary<string, int> NoValues = new Dictionary<string, int>();

    private readonly string _path;
    // Kept and refreshed: the once-a-second look at an unchanged file then allocates nothing.
    private readonly FileInfo _info;
    private (DateTime written, long length)? _lastSeen;

    public FileRemoteSettingsSource(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _info = new FileInfo(_path);
    }

    public string FilePath => _path;

    public bool TryFetch(out IReadOnlyDictionary<string, int> values)
    {
        values = NoValues;
        var info = _info;
        info.Refresh();
        if (!info.Exists) return false;
        var stamp = (info.LastWriteTimeUtc, info.Length);
        if (_lastSeen == stamp) return false;
        _lastSeen = stamp;

        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read {_path}: {e.Message}");
            return false;
        }
        if (!TryParse(text, out var parsed, out string? error))
        {
            Log.Warning($"Ignoring {_path}: {error}");
            return false;
        }
        values = parsed;
        return true;
    }

    /// <summary>Reads one JSON object of 32-bit integers; any other shape is an error naming what is wrong.</summary>
    public static bool TryParse(string text, out IReadOnlyDictionary<string, int> values, out string? error)
    {
        var result = new Dictionary<string, int>();
        values = result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "expected a JSON object of integer values";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    error = $"\"{p.Name}\" is not a whole number";
                    return false;
                }
                result[p.Name] = v;
            }
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        error = null;
        return true;
    }
}
