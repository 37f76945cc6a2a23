using Flipzon.Engine.Diagnostics;
using Flipzon.Game.Services.Analytics;

namespace Flipzon.Game.Tests.Services;

public class JsonLinesFileTests
{
    [Fact]
    public void LinesCarryNameParametersValueAndUtcTime()
    {
        var time = new DateTimeOffset(2024, 5, 1, 15, 30, 0, TimeSpan.FromHours(3));
        string line = JsonLinesFile.Format("network", [new("status", "login-fail"), new("count", 4)], 12.5, time);
        Assert.Equal("{\"event\":\"network\",\"parameters\":{\"status\":\"login-fail\",\"count\":4},\"valueToSum\":12.5,\"time\":\"2024-05-01T12:30:00.000Z\"}", line);
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndTheGameGoesOn()
    {
        string folder = Path.Combine(Path.GetTempPath(), "flipzon-jsonl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "events.jsonl")); // a folder where the file should be
        var log = new StringWriter();
        bool wasEnabled = Log.Enabled;
        Log.Output = log;
        Log.Enabled = true;
        try
        {
            var file = new JsonLinesFile(Path.Combine(folder, "events.jsonl"));
            file.Append("clicked", null);
            file.Append("clicked", null);
            Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("events.jsonl"));
        }
        finally
        {
            Log.Output = null;
            Log.Enabled = wasEnabled;
            Directory.Delete(folder, true);
        }
    }
}
