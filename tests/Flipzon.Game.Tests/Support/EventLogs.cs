using System.Text.Json;
using Flipzon.Game.Services.Analytics;

namespace Flipzon.Game.Tests.Support;

/// <summary>The three event logs of a data folder, each line read as "name {parameters}" plus " value" when it has one.</summary>
public sealed class EventLogs(string folder)
{
    public IReadOnlyList<string> Sdk => Read(FileAnalyticsSdk.FileName);
    public IReadOnlyList<string> Engine => Read(FileEngineAnalytics.FileName);
    public IReadOnlyList<string> Social => Read(FileSocialSdk.FileName);

    public IReadOnlyList<string> Read(string fileName)
    {
        string path = Path.Combine(folder, fileName);
        if (!File.Exists(path)) return [];
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]); // plain JSON lines: no byte-order mark
        return File.ReadAllLines(path).Select(Describe).ToList();
    }

    public static string Describe(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _), "each line carries its time");
        string text = root.GetProperty("event").GetString() + " " + root.GetProperty("parameters").GetRawText();
        return root.TryGetProperty("valueToSum", out var v) ? text + " " + v.GetRawText() : text;
    }
}
