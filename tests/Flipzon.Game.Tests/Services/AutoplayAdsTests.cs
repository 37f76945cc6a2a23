using System.Text.RegularExpressions;
using Flipzon.Game.Race;
using Flipzon.Game.Services.Ads;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

/// <summary>
/// The reference driver answering the end page's advert offers in an autoplay run. Each level is ended by the car's
/// finish event half a second after the tap, so the run is about the pages and adverts, not the driving.
/// </summary>
public class AutoplayAdsTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _pageTexts = new();

    public void Dispose() => _game.Dispose();

    private void Autoplay(int levels, string mode, bool wreck = false)
    {
        _game.Launch("--autoplay", levels.ToString(), "--ads", "fill=1,load=0.5,length=2", "--autoplay-ads", mode);
        var driver = _game.Engine.Scenes.PersistentScene.Find("AutoplayDriver")!.GetComponent<AutoplayDriver>()!;
        driver.Output = _lines.Add;
        float startedAt = -1f;
        AdOverlay? lastWatched = null;
        for (int frame = 0; frame < 60 * 120 && !_game.Engine.QuitRequested; frame++)
        {
            _game.Frames(1);
            var race = _game.Engine.Scenes.ActiveScene.Find("GameplayController")?.GetComponent<GameplayController>();
            if (race is { IsLevelStarted: true, Car: { } car } && !race.EndGamePage.IsShown)
            {
                if (startedAt < 0f) startedAt = _game.Engine.Clock.Time;
                else if (_game.Engine.Clock.Time - startedAt > 0.5f) {
                    if (wreck) car.OnCarExploded.Invoke();
                    else car.OnLevelFinished.Invoke();
                    startedAt = float.MaxValue;
                }
            }
            else if (race is { IsLevelStarted: false }) startedAt = -1f;
            // What the page shows while a watched rewarded advert is still on screen.
            if (_game.Engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>().Showing is { IsWatched: true, Kind: AdKind.Rewarded } advert && advert != lastWatched)
            {
                lastWatched = advert;
                _pageTexts.Add(race!.EndGamePage.DeltaGoldText.Value);
            }
        }
        Assert.True(_game.Engine.QuitRequested, "the driver finished its levels");
    }

    private static (string Result, int Reward) Parse(string line)
    {
        var m = Regex.Match(line, @"result=(\w+) .* reward=(\d+)");
        Assert.True(m.Success, line);
        return (m.Groups[1].Value, int.Parse(m.Groups[2].Value));
    }

    [Fact]
    public void WatchingPaysTwiceEachRewardAndThePageSaysSo()
    {
        Autoplay(2, "watch");

        Assert.Equal(2, _lines.Count);
        var results = _lines.Select(Parse).ToList();
        Assert.All(results, r => Assert.Equal("passed", r.Result));
        Assert.Equal(results.Select(r => "+" + r.Reward), _pageTexts);
        Assert.Equal(50 + results.Sum(r => r.Reward), _game.Hub.UserController.GetGold());
        Assert.Equal(2, new EventLogs(_game.DataFolder).Social.Count(l => l == "advertisement {\"state\":\"show-rewarded\"}"));
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("decline")]
    public void SkippingOrDecliningPaysTheSingleReward(string mode)
    {
        Autoplay(1, mode);

        var (result, reward) = Parse(Assert.Single(_lines));
        Assert.Equal("passed", result);
        Assert.Empty(_pageTexts);
        Assert.Equal(50 + reward, _game.Hub.UserController.GetGold());
        var shows = new EventLogs(_game.DataFolder).Social.Where(l => l.StartsWith("advertisement")).ToList();
        Assert.Equal(mode == "skip" ? ["advertisement {\"state\":\"show-rewarded\"}"] : ["advertisement {\"state\":\"show-interstitial\"}"], shows);
    }

    [Theory]
    [InlineData("watch", 2)]
    [InlineData("skip", 1)]
    public void AfterAWreckTheSkipAdvertSkipsTheLevelOnlyWhenWatched(string mode, int level)
    {
        Autoplay(1, mode, wreck: true);

        Assert.Equal(("failed", 0), Parse(Assert.Single(_lines)));
        Assert.Equal(level, _game.Hub.UserController.GetLevel());
        Assert.Equal(50, _game.Hub.UserController.GetGold());
    }
}
