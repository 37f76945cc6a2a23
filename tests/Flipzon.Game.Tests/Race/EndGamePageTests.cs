using Flipzon.Engine.Events;
using Flipzon.Game.Race;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Race;

public class EndGamePageTests : IDisposable
{
    private sealed class FakeAds : IAdvertisements
    {
        public bool Rewarded, Interstitial;
        public int RewardedShown, InterstitialShown;
        public bool IsRewardedVideoLoaded() => Rewarded;
        public bool IsRewardedOfferReady() => Rewarded;
        public bool IsInterstitialLoaded() => Interstitial;
        public void ShowRewardedVideo() => RewardedShown++;
        public void ShowInterstitial() => InterstitialShown++;
        public GameEvent OnRewardedAdRewarded { get; } = new();
        public GameEvent OnRewardedAdClosed { get; } = new();
        public GameEvent OnInterstitialAdClosed { get; } = new();
    }

    private readonly GameplayScene _scene = new();
    private readonly FakeAds _ads = new();
    private int _closed;

    public EndGamePageTests() => _scene.Page.Advertisements = _ads;

    public void Dispose() => _scene.Dispose();

    private EndGamePage Page => _scene.Page;

    private void Show(bool passed, int gold = 3, int flips = 2) =>
        Page.ShowEndGamePage(passed, 1, 0, gold, flips, 0, () => _closed++);

    [Theory]
    [InlineData(0, 0, 40)]
    [InlineData(3, 2, 90)]
    [InlineData(5, 4, 130)]
    public void TheRewardIsTenPerGoldAndFlipPlusForty(int gold, int flips, int reward) =>
        Assert.Equal(reward, EndGamePage.Reward(gold, flips));

    [Fact]
    public void WithoutAnAdvertThePageShowsTheRewardAndOffersOnlyContinue()
    {
        _ads.Rewarded = false;
        Show(passed: true);
        // The race credits the reward with the level; the page only shows it.
        Assert.Equal(50, _scene.Hub.UserController.GetGold());
        Assert.Equal("90", Page.DeltaGoldText.Value);
        Assert.False(Page.MultipleRewardButton.GameObject.ActiveSelf);
        Assert.True(Page.NoThanksButton.GameObject.ActiveSelf);
        Assert.Equal(EndGamePage.ContinueLabel, Page.NoThanksText.Value);
        Assert.Equal(1, _scene.Hub.UserController.PlayedGameInSession);
    }

    [Fact]
    public void WatchingTheDoublingAdvertShowsTwiceTheRewardAndCloses()
    {
        _ads.Rewarded = true;
        Show(passed: true);
        Assert.True(Page.MultipleRewardButton.GameObject.ActiveSelf);
        Assert.False(Page.NoThanksButton.GameObject.ActiveSelf);
        _scene.Game.Run(2.1f);
        Assert.True(Page.NoThanksButton.GameObject.ActiveSelf);
        Assert.Equal(EndGamePage.NoThanksLabel, Page.NoThanksText.Value);

        Page.OnMoreGoldButtonClicked();
        _ads.OnRewardedAdRewarded.Invoke();
        Assert.Equal("+180", Page.DeltaGoldText.Value);
        _ads.OnRewardedAdClosed.Invoke();
        Assert.Equal("180", Page.DeltaGoldText.Value);
        Assert.Equal(1, _closed);
        Assert.Equal(50 + 90, _scene.Hub.UserController.GetGold());
    }

    [Fact]
    public void TheSkipOfferCountsDownFiveToOneThenShrinksAway()
    {
        _ads.Rewarded = true;
        Show(passed: false);
        var seen = new List<string> { Page.CounterText.Value };
        for (int i = 0; i < 5 * 60 + 20; i++)
        {
            _scene.Game.Frames(1);
            if (seen[^1] != Page.CounterText.Value) seen.Add(Page.CounterText.Value);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
        Assert.False(Page.CounterParent.ActiveSelf);
        Assert.False(Page.SkipLevelButton.GameObject.ActiveSelf);
        Assert.True(Page.NoThanksButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSkipAdvertAdvancesTheLevelOnceAndOnlyWhenWatched()
    {
        _ads.Rewarded = true;
        Show(passed: false);
        Page.OnSkipLevelButtonClicked();
        Page.OnSkipLevelButtonClicked();
        Assert.Equal(1, _ads.RewardedShown);
        _ads.OnRewardedAdRewarded.Invoke();
        _ads.OnRewardedAdClosed.Invoke();
        Assert.Equal(2, _scene.Hub.UserController.GetLevel());

        Show(passed: false);
        Page.OnSkipLevelButtonClicked();
        _ads.OnRewardedAdClosed.Invoke();
        Assert.Equal(2, _scene.Hub.UserController.GetLevel());
        Assert.Equal(2, _closed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAnOfferTheFailedPageShowsNoCountdown(bool afterAnOffer)
    {
        if (afterAnOffer)
        {
            _ads.Rewarded = true;
            Show(passed: false);
            Assert.True(Page.CounterParent.ActiveSelf);
            Page.ClosePopup();
        }
        _ads.Rewarded = false;
        Show(passed: false);
        Assert.False(Page.CounterParent.ActiveSelf);
        Assert.False(Page.SkipLevelButton.GameObject.ActiveSelf);
        Assert.Equal(EndGamePage.ContinueLabel, Page.NoThanksText.Value);
    }

    [Fact]
    public void TheCloseButtonShowsOneInterstitialAndClosesThePageWhenItEnds()
    {
        _ads.Interstitial = true;
        Show(passed: true);
        Page.OnNextButtonClicked();
        Page.OnNextButtonClicked();
        Assert.Equal(1, _ads.InterstitialShown);
        Assert.True(Page.IsShown);
        Assert.Equal(0, _closed);

        _ads.OnInterstitialAdClosed.Invoke();
        Assert.False(Page.IsShown);
        Assert.Equal(1, _closed);
        _ads.OnInterstitialAdClosed.Invoke();
        Assert.Equal(1, _closed);

        _ads.Interstitial = false;
        Show(passed: true);
        Page.OnNextButtonClicked();
        Assert.False(Page.IsShown);
        Assert.Equal(2, _closed);
    }
}
