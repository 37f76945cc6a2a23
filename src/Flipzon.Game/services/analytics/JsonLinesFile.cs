using System.Globalization;
using System.Text;
using System.Text.Json;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Services.Analytics;

/// <summary>
/// An event log on disk: one JSON object per line (event name, parameters, value to sum when there is one, UTC time).
/// A file that cannot be written costs its events and one log line; the game goes on.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly Encoding NoBom = new UTF8Encoding(false);

    private readonly TimeProvider _clock;
    private bool _failureReported;

    public JsonLinesFile(string path, TimeProvider? clock = null)
    {
        Path = path;
        _clock = clock ?? TimeProvider.System;
    }

    public string Path { get; }

    public void Append(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters, double? valueToSum = null)
    {
        string line = Format(eventName, parameters, valueToSum, _clock.GetUtcNow());
        try
        {
            File.AppendAllText(Path, line + "\n", NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureReported) return;
            _failureReported = true;
            Log.Error($"Event log '{Path}' cannot be written ({e.Message}); its events are dropped.");
        }
    }

    internal static string Format(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters, double? valueToSum, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteStartObject("parameters");
            if (parameters != null)
            {
                foreach (var (name, value) in parameters)
                {
                    switch (value)
                    {
                        case int i: json.WriteNumber(name, i); break;
                        case long l: json.WriteNumber(name, l); break;
                        default: json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
            }
            json.WriteEndObject();
            if (valueToSum is { } v) json.WriteNumber("valueToSum", v);
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
