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
    public void Window_run_with_log_reports_every_start_up_step_and_how_long_the_first_scene_change_took()
    {
        var dir = HostProcess.TempDir();
        var r = HostProcess.Run(Timeout, "--data-dir", dir, "--log", "--quit-after", "1.5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        var steps = new Dictionary<string, int>();
        foreach (var line in lines)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^startup: (.+) (\d+) ms after process start$");
            if (m.Success) steps.Add(m.Groups[1].Value, int.Parse(m.Groups[2].Value));
        }
        // The window's steps and the boot's run side by side; each chain is in order, and the first frame waits for both.
        string[] window = { "options read", "fonts found", "window open", "renderers ready", "game booted", "StarterScene first frame", "GameplayScene active" };
        foreach (var step in window.Append("engine ready")) Assert.True(steps.ContainsKey(step), $"no '{step}' in\n{r.Stdout}");
        for (int i = 1; i < window.Length; i++) Assert.True(steps[window[i - 1]] <= steps[window[i]], r.Stdout);
        Assert.True(steps["fonts found"] <= steps["engine ready"] && steps["engine ready"] <= steps["game booted"], r.Stdout);

        var change = Assert.Single(lines, l => l.StartsWith("scene: GameplayScene active "));
        var took = int.Parse(System.Text.RegularExpressions.Regex.Match(change, @"active (\d+) ms after its loading started$").Groups[1].Value);
        // The change fades to dark for half a second before it loads.
        Assert.InRange(took, 450, 30_000);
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
