using System.Diagnostics;

namespace Flipzon.Integration.Tests;

/// <summary>The game killed (SIGKILL) at random moments after the player accepts an account switch.</summary>
public class SwitchCrashTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flipzon-switch-" + Guid.NewGuid().ToString("N"));

    private const string Old = "old-user old-pass 777 False";
    private const string New = "new-user new-pass 50 True"; // a fresh profile's gold until the login brings the account's

    [Fact]
    public void AKilledSwitchLeavesTheOldProfileOrTheNewOneWhole()
    {
        var rng = new Random(7);
        var seen = new List<string>();
        for (int round = 0; round < 8; round++)
        {
            Assert.Equal("", Run("seed"));
            Assert.Equal(Old, Run("show").Trim());
            // The last round lets the restart finish first, so the new profile is seen at least once.
            bool afterRestart = round == 7;
            SwitchAndKill(afterRestart ? -1 : rng.Next(0, 40));
            var profile = Run("show").Trim();
            Assert.True(profile is Old or New, $"round {round}: a mixed profile: {profile}");
            seen.Add(profile);
        }
        Assert.Equal(New, seen[^1]);
    }

    private void SwitchAndKill(int delayMs)
    {
        using var child = Process.Start(Child("switch"))!;
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(ReadLine(child) == "accepting", "the alert did not open: " + stderr);
            if (delayMs < 0) Assert.Equal("restarted", ReadLine(child));
            else
            {
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(20);
            }
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
    }

    private string Run(string mode)
    {
        using var child = Process.Start(Child(mode))!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            Assert.Fail("the game did not finish " + mode);
        }
        Assert.True(child.ExitCode == 0, stderr.Result);
        return stdout.Result;
    }

    private ProcessStartInfo Child(string mode)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flipzon.SwitchCrash.dll"));
        info.ArgumentList.Add(_folder);
        info.ArgumentList.Add(mode);
        return info;
    }

    private static string? ReadLine(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        return line.Wait(TimeSpan.FromSeconds(60)) ? line.Result : null;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
