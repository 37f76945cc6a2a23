using System.Diagnostics;
using Flipzon.Desktop.Backend;

namespace Flipzon.Desktop.Tests;

public class EmbeddedBackendTests
{
    [Fact]
    public void ItsAddressIsThereAtOnceAndTheServerAnswersSoonAfter()
    {
        string dir = HostProcess.TempDir();
        using var backend = new EmbeddedBackend();
        var wall = Stopwatch.StartNew();
        var address = backend.Start(dir, new Flipzon.Game.App.BuildSettings());
        // Handing the address over does not wait for the server: the boot goes on meanwhile.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(1), $"Start took {wall.Elapsed}");
        Assert.NotNull(address);

        using var http = new HttpClient();
        string? health = null;
        while (health == null && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            try { health = http.GetStringAsync(new Uri(address!, "health")).GetAwaiter().GetResult(); }
            catch (HttpRequestException) { Thread.Sleep(20); }
        }
        Assert.Contains("ok", health);
    }

    [Fact]
    public void WithNoBackendAnsweringTheLevelGameStillRuns()
    {
        string dir = HostProcess.TempDir();
        var result = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", dir, "--backend", "http://127.0.0.1:9",
                                     "--autoplay", "1", "--quit-after", "60");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("level=1", result.Stdout);
    }
}
