namespace Flipzon.Game.Services.Analytics;

/// <summary>The engine's own analytics service: custom events by name, with or without parameters.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name);
    void CustomEvent(string name, IDictionary<string, object> parameters);
}

/// <summary>Our engine analytics: events go to analytics-engine.jsonl in the data folder.</summary>
public sealed class FileEngineAnalytics(string folder, TimeProvider? clock = null) : IEngineAnalytics
{
    public const string FileName = "analytics-engine.jsonl";

    private readonly JsonLinesFile _file = new(Path.Combine(folder, FileName), clock);

    public void CustomEvent(string name) => _file.Append(name, null);

    public void CustomEvent(string name, IDictionary<string, object> parameters) => _file.Append(name, parameters);
}
