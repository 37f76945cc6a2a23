using System.Globalization;
using System.Text.Json;
using Flipzon.Engine.Storage;

namespace Flipzon.Desktop.Tests;

/// <summary>The game killed on the end page, the way the system or an impatient player does it.</summary>
[Collection("MonoGame")]
public class KillOnEndPageTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(9)]
    [InlineData(15)]
    public void A_kill_right_after_a_level_line_keeps_that_levels_reward(int signal)
    {
        var dir = HostProcess.TempDir();
        var lines = new List<string>();
        int exit;
        using (var host = new RunningHost("--data-dir", dir, "--autoplay", "3", "--ads", "fill=0"))
        {
            host.WaitForLine("level=", Timeout, lines);
            host.Signal(signal);
            exit = host.WaitForExit(Timeout, lines);
        }
        // SIGTERM quits as a window close does; SIGKILL ends the process where it stands.
        if (signal == 15) Assert.Equal(0, exit);

        var levels = lines.Where(l => l.StartsWith("level=", StringComparison.Ordinal)).Select(Field).ToList();
        var (gold, level) = StoredProfile(dir);
        Assert.Equal(50 + levels.Sum(l => l.Reward), gold);
        Assert.Equal(1 + levels.Count(l => l.Passed), level);
    }

    private static (bool Passed, int Reward) Field(string line)
    {
        var fields = line.Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
        return (fields["result"] == "passed", int.Parse(fields["reward"], CultureInfo.InvariantCulture));
    }

    private static (int Gold, int Level) StoredProfile(string dir)
    {
        using var store = KeyValueStore.Open(Path.Combine(dir, KeyValueStore.FileName));
        using var json = JsonDocument.Parse(store.GetString("current_user"));
        return (json.RootElement.GetProperty("Gold").GetInt32(), json.RootElement.GetProperty("Level").GetInt32());
    }
}
