namespace Flipzon.Desktop.Tests;

[CollectionDefinition("MonoGame", DisableParallelization = true)]
public class MonoGameCollection;

[Collection("MonoGame")]
public class HostSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void Window_run_saves_a_screenshot_and_quits_cleanly()
    {
        var dir = HostProcess.TempDir();
        var png = Path.Combine(dir, "a.png");
        var r = HostProcess.Run(Timeout, "--data-dir", dir, "--screenshot", png + "@0.5", "--quit-after", "1");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Fact]
    public void A_damaged_profile_still_opens_the_window_and_is_kept_beside_the_new_one()
    {
        var dir = HostProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "not a database, only some text long enough to look like a header");
        var png = Path.Combine(dir, "a.png");
        var r = HostProcess.Run(Timeout, "--data-dir", dir, "--screenshot", png + "@1.5", "--quit-after", "2");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.True(File.Exists(png));
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.db.damaged-*"));
        Assert.StartsWith("not a database", File.ReadAllText(kept));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "prefs.db")));
    }

    [Fact]
    public void Headless_run_reaches_its_quit_time()
    {
        var dir = HostProcess.TempDir();
        var r = HostProcess.Run(Timeout, "--headless", "--data-dir", dir, "--quit-after", "30", "--log");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("StarterScene first frame", r.Stdout);
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--no-such-flag" }, "--no-such-flag" },
        { new[] { "--quit-after" }, "--quit-after" },
        { new[] { "--quit-after", "soon" }, "soon" },
        { new[] { "--screenshot", "shot.png" }, "PATH@SECONDS" },
        { new[] { "--seed", "1.5" }, "--seed" },
        { new[] { "--font", "/no/such/font.ttf" }, "/no/such/font.ttf" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_line_gives_a_clear_message_and_exit_code_2(string[] args, string mentioned)
    {
        var r = HostProcess.Run(Timeout, [.. args, "--headless", "--quit-after", "0"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(mentioned, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // a message, not a stack trace
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_before_loading()
    {
        var dir = HostProcess.TempDir();
        var fake = Path.Combine(dir, "fake.ttf");
        File.WriteAllText(fake, "wOF2 this is not a TrueType font");
        var r = HostProcess.Run(Timeout, "--font", fake, "--headless", "--quit-after", "0");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("not a TrueType or OpenType font", r.Stderr);
    }
}
