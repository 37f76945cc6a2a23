using Flipzon.Game.App;

namespace Flipzon.Game.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        var o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--seed", "-7", "--log", "--headless", "--font", "f.ttf",
            "--screenshot", "a.png@0.3", "--screenshot", "dir@x/b.png@3", "--quit-after", "4.5",
            "--dev-level", "12", "--dev-car", "27", "--autoplay", "3", "--autoplay-ads", "skip",
            "--backend", "http://127.0.0.1:5000", "--ads", "fill=1,load=0.5,length=2", "--dev", "--dev-popup", "gdpr",
        });

        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Log);
        Assert.True(o.Headless);
        Assert.Equal("f.ttf", o.FontPath);
        Assert.Equal(new[] { new ScreenshotRequest("a.png", 0.3), new ScreenshotRequest("dir@x/b.png", 3) }, o.Screenshots);
        Assert.Equal(4.5, o.QuitAfterSeconds);
        Assert.Equal(12, o.DevLevel);
        Assert.Equal(27, o.DevCarId);
        Assert.Equal(3, o.AutoplayLevels);
        Assert.Equal(AutoplayAdsMode.Skip, o.AutoplayAds);
        Assert.Equal(new Uri("http://127.0.0.1:5000"), o.BackendUrl);
        Assert.Equal(new AdsOptions(1, 0.5, 2), o.Ads);
        Assert.True(o.Dev);
        Assert.Equal("gdpr", o.DevPopup);
    }

    [Fact]
    public void NoFlagsGiveAPlainStart()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>());
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.False(o.Log);
        Assert.Empty(o.Screenshots);
        Assert.Null(o.Ads);
    }

    [Fact]
    public void AdsPartsMayBeLeftOut()
    {
        Assert.Equal(new AdsOptions(null, 3, null), LaunchOptions.Parse(new[] { "--ads", "load=3" }).Ads);
    }

    [Theory]
    [InlineData("--dev-menu", DevMenuView.Main, false)]
    [InlineData("--dev-menu garage", DevMenuView.Garage, false)]
    [InlineData("--dev-menu rankup --log", DevMenuView.RankUp, true)]
    [InlineData("--dev-menu --log", DevMenuView.Main, true)]
    public void TheMenuSwitchTakesAnOptionalView(string commandLine, DevMenuView view, bool log)
    {
        var o = LaunchOptions.Parse(commandLine.Split(' '));
        Assert.Equal(view, o.DevMenu);
        Assert.Equal(log, o.Log);
        Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--dev-menu", "shop"]));
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed --log", "--seed needs a value")]
    [InlineData("--seed 1.5", "--seed expects a whole number, got '1.5'")]
    [InlineData("--seed 99999999999", "--seed expects a whole number")]
    [InlineData("--autoplay 0", "--autoplay must be at least 1, got 0")]
    [InlineData("--dev-level -1", "--dev-level must be at least 0")]
    [InlineData("--dev-car x", "--dev-car expects a whole number")]
    [InlineData("--quit-after -1", "--quit-after must not be negative")]
    [InlineData("--quit-after NaN", "--quit-after expects a number of seconds")]
    [InlineData("--screenshot a.png", "--screenshot expects PATH@SECONDS")]
    [InlineData("--screenshot a.png@", "--screenshot expects PATH@SECONDS")]
    [InlineData("--screenshot @3", "--screenshot expects PATH@SECONDS")]
    [InlineData("--screenshot a.png@soon", "--screenshot expects a number of seconds")]
    [InlineData("--autoplay-ads maybe", "--autoplay-ads expects watch, skip or decline, got 'maybe'")]
    [InlineData("--backend ftp://host", "--backend expects an http or https address")]
    [InlineData("--backend localhost", "--backend expects an http or https address")]
    [InlineData("--ads fill=2", "--ads fill must be between 0 and 1")]
    [InlineData("--ads speed=2", "--ads knows fill, load and length, not 'speed'")]
    [InlineData("--ads fill", "--ads expects key=value pairs")]
    [InlineData("--ads ,", "--ads needs at least one of")]
    [InlineData("--ads load=-1", "--ads load must not be negative")]
    [InlineData("--dev-popup shop", "--dev-popup expects one of settings, suggestion, gdpr, devpage, nickname, social, fbalert, promo, got 'shop'")]
    public void BadFlagsSayWhatIsWrong(string commandLine, string expected)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("popup", OnlineUIScreen.Popup, 8)]
    [InlineData("popup:2", OnlineUIScreen.Popup, 2)]
    [InlineData("results:4", OnlineUIScreen.Results, 4)]
    [InlineData("practice:2", OnlineUIScreen.Practice, 2)]
    public void TheOnlineScreenSwitchNamesAScreenAndOptionallyTheRacers(string value, OnlineUIScreen screen, int participants) =>
        Assert.Equal(new OnlineUIPreview(screen, participants), LaunchOptions.Parse(new[] { "--dev-online-ui", value }).DevOnlineUI);

    [Theory]
    [InlineData("menu")]
    [InlineData("race")]
    [InlineData("popup:3")]
    [InlineData("results:")]
    [InlineData("results:8:1")]
    [InlineData("popup:-2")]
    public void AnUnknownOnlineScreenOrRacerCountIsRefused(string value)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(new[] { "--dev-online-ui", value }));
        Assert.Contains($"--dev-online-ui expects popup, results or practice, optionally with :2, :4 or :8, got '{value}'", e.Message);
    }
}
