namespace Flipzon.Game.Services.Analytics;

/// <summary>Our analytics SDK: events go to analytics-sdk.jsonl in the data folder.</summary>
public sealed class FileAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics-sdk.jsonl";

    private readonly string _folder;
    private readonly JsonLinesFile _file;

    public FileAnalyticsSdk(string folder, TimeProvider? clock = null)
    {
        _folder = folder;
        _file = new JsonLinesFile(Path.Combine(folder, FileName), clock);
    }

    public string ProductName => "Analytics";

    /// <summary>The SDK needs its folder; it makes it when missing and is unavailable when it cannot.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(_folder);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    });

    public void LogEvent(string name) => _file.Append(name, null);

    public void LogEvent(string name, string parameterName, string value) =>
        _file.Append(name, [new KeyValuePair<string, object>(parameterName, value)]);

    public void LogEvent(string name, string parameterName, long value) =>
        _file.Append(name, [new KeyValuePair<string, object>(parameterName, value)]);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, long>> parameters) =>
        _file.Append(name, parameters.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)));
}
