/*
 * Tests AdvertisementController against the local advert network on a bare engine, without the
 * game's screens. AdFixture supplies the engine, the network and the controller, and writes the
 * controller's callbacks to Calls, so the tests compare that list to prove both which callbacks
 * came and in what order. Time moves only when a test runs frames, which makes load times, advert
 * lengths and retry delays exact to within a frame or so. Tests that expect adverts begin with
 * InitAndLoad; those with a fill of 0 use InitAndLoadNothing or call Init themselves.
 */
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Ads;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Services;

public class AdvertisementControllerTests
{
    [Fact]
    public void InitStartsTheNetworkLoadsBothAdvertsAndShowsAWhiteBanner()
    {
        using var f = new AdFixture();
        f.Ads.Init();
        // 0.2 s is enough for the network to start but short of the 0.5 s load, so the rewarded
        // advert must still be missing below.
        f.Run(0.2);
        Assert.True(f.Network.IsInitialized);
        // No profile has consented yet: the network may show only adverts that are not personalised.
        Assert.False(f.Network.HasUserConsent);
        Assert.False(f.Network.IsAgeRestrictedUser);
        Assert.False(f.Ads.IsRewardedVideoLoaded());

        f.RunUntil(() => f.Ads.IsInterstitialLoaded() && f.Ads.IsRewardedVideoLoaded(), 0.6);
        var banner = f.Network.Banner!;
        Assert.True(banner.IsShown);
        Assert.Equal(Color.White, banner.Background.Color);
    }

    [Fact]
    public void TheInterstitialLoadedCallbackComesOneFrameAfterTheNetworksNotice()
    {
        // RunUntil stops right after the frame that brought the network's notice, so Calls is
        // inspected in the one-frame gap before the controller passes it on.
        using var f = new AdFixture(load: 0);
        bool loadedNotice = false;
        f.Network.OnInterstitialLoaded.Subscribe(_ => loadedNotice = true);
        f.Ads.Init();
        f.RunUntil(() => loadedNotice);
        Assert.Empty(f.Calls);
        f.Run(AdFixture.Frame);
        Assert.Equal(["interstitial loaded"], f.Calls);
    }

    [Fact]
    public void AWatchedRewardedAdvertRewardsBeforeItClosesAndIsLoadedAgain()
    {
        using var f = new AdFixture(length: 2);
        f.InitAndLoad();
        f.Ads.ShowRewardedVideo();
        Assert.False(f.Ads.IsRewardedVideoLoaded());

        f.RunUntil(() => f.Network.Showing!.IsWatched, 2.1);
        // The reward comes when the advert has been watched, while it is still on screen, and does
        // not wait for the close button.
        Assert.Equal(["interstitial loaded", "rewarded"], f.Calls);
        f.PressClose();
        Assert.Equal(["interstitial loaded", "rewarded", "rewarded closed"], f.Calls);
        Assert.Null(f.Network.Showing);
        // The controller asks for the next advert by itself; 0.6 s covers the 0.5 s load with a
        // small margin.
        f.RunUntil(f.Ads.IsRewardedVideoLoaded, 0.6);
    }

    [Fact]
    public void ARewardedAdvertClosedEarlyOnlyCloses()
    {
        using var f = new AdFixture(length: 5);
        f.InitAndLoad();
        f.Calls.Clear();
        f.Ads.ShowRewardedVideo();
        f.Run(1);
        Assert.Equal("Reward in 4", f.Network.Showing!.CountdownText);
        f.PressClose();
        // Runs past the 4 s that were left, so a reward still counting down after the close would
        // show up in Calls.
        f.Run(5);
        Assert.Equal(["rewarded closed"], f.Calls);
    }

    [Fact]
    public void AnInterstitialOpensClosesAndMarksTheFirstShown()
    {
        using var f = new AdFixture();
        f.InitAndLoad();
        // InitAndLoad has already run the extra frame for the late loaded callback, so clearing
        // here leaves nothing to arrive afterwards.
        f.Calls.Clear();
        Assert.False(f.Ads.IsFirstInterstitialShown);

        f.Ads.ShowInterstitial();
        Assert.True(f.Ads.IsFirstInterstitialShown);
        Assert.Equal(["interstitial opened"], f.Calls);
        f.PressClose();
        Assert.Equal(["interstitial opened", "interstitial closed"], f.Calls);
        f.RunUntil(f.Ads.IsInterstitialLoaded, 0.6);
    }

    [Fact]
    public void ShowingWithNothingReadyDoesNothing()
    {
        using var f = new AdFixture(fill: 0);
        // InitAndLoad cannot be used with a fill of 0, because it asserts that both adverts become
        // ready.
        f.InitAndLoadNothing();
        f.Ads.ShowInterstitial();
        f.Ads.ShowRewardedVideo();
        f.Run(1);
        Assert.Null(f.Network.Showing);
        Assert.False(f.Ads.IsFirstInterstitialShown);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void AFailedLoadIsRetriedEveryThreeSeconds()
    {
        // With a load time of 0 each failure follows its request almost at once, so the gap
        // between failures is the retry delay alone. Within 7.5 s they fall near 0, 3 and 6 s.
        using var f = new AdFixture(fill: 0, load: 0);
        var failures = new List<float>();
        f.Network.OnRewardedAdLoadFailed.Subscribe((_, code) =>
        {
            Assert.Equal(AdErrorCodes.NoFill, code);
            failures.Add(f.Engine.Clock.Time);
        });
        f.Ads.Init();
        f.Run(7.5);
        Assert.Equal(3, failures.Count);
        Assert.Equal(3f, failures[1] - failures[0], 0.05f);
        Assert.Equal(3f, failures[2] - failures[1], 0.05f);

        f.Network.Behaviour = f.Network.Behaviour with { Fill = 1 };
        // The next retry is due near 9 s; running from 7.5 to 10.6 s is sure to include it, now
        // with a fill of 1.
        f.Run(3.1);
        Assert.True(f.Ads.IsRewardedVideoLoaded());
    }

    [Fact]
    public void AFailedDisplayReloadsAtOnceAndEndsTheWaitForTheAdvert()
    {
        using var f = new AdFixture();
        f.InitAndLoad();
        f.Calls.Clear();
        // The rewarded advert is left open so that it occupies the screen and the interstitial
        // below is refused with AlreadyShowing.
        f.Ads.ShowRewardedVideo();
        var displayFailures = new List<int>();
        f.Network.OnInterstitialDisplayFailed.Subscribe((_, code) => displayFailures.Add(code));

        f.Ads.ShowInterstitial(); // an advert is already on screen

        Assert.Equal([AdErrorCodes.AlreadyShowing], displayFailures);
        // Never opened, but over: a screen waiting for it to close goes on.
        Assert.Equal(["interstitial closed"], f.Calls);
        // No frame has run since the refusal, so an interstitial is ready here without waiting out
        // a 0.5 s load.
        Assert.True(f.Ads.IsInterstitialLoaded());
    }

    [Fact]
    public void WithoutANetworkAdvertTheCachedPromotionPlays()
    {
        using var f = new AdFixture(fill: 0);
        var promotion = new FakePromotion { IsAllVideosCached = false };
        f.Ads.CrossPromotion = promotion;
        f.InitAndLoadNothing();

        // Neither source can play yet: the network has no fill and the promotion's videos are not
        // cached. Only the second call, after the flag is set, reaches the promotion.
        f.Ads.ShowRewardedVideo();
        Assert.Equal(0, promotion.Shown);
        promotion.IsAllVideosCached = true;
        f.Ads.ShowRewardedVideo();
        Assert.Equal(1, promotion.Shown);
    }

    [Fact]
    public void ARestartedHubTakesTheRunningNetworkOver()
    {
        using var f = new AdFixture();
        f.InitAndLoad();
        f.Ads.ShowRewardedVideo();
        f.Network.Showing!.Close();
        Flipzon.Engine.Core.GameObject.Destroy(f.Ads.GameObject);
        f.Run(AdFixture.Frame);

        var calls = new List<string>();
        // The second controller gets a network that is already initialised, so its Init has to
        // work without a fresh start of the network.
        var second = new Flipzon.Engine.Core.GameObject("hub 2").AddComponent<AdvertisementController>(a => a.Network = f.Network);
        second.OnRewardedAdRewarded.Subscribe(() => calls.Add("rewarded"));
        second.OnRewardedAdClosed.Subscribe(() => calls.Add("rewarded closed"));
        second.Init();
        f.RunUntil(second.IsRewardedVideoLoaded, 0.6);
        second.ShowRewardedVideo();
        f.Run(2.1);
        f.PressClose();

        Assert.Equal(["rewarded", "rewarded closed"], calls);
        // The first hub's advert was closed unwatched, so a "rewarded" in its log could only mean
        // that the destroyed controller still hears the network.
        Assert.DoesNotContain("rewarded", f.Calls);
    }

    [Theory]
    [InlineData(540, 960, 75)] // portrait: 50 of 360 units of width
    [InlineData(960, 540, 42)] // landscape: 50 of 640 units of height, not a quarter of the screen
    public void TheBannerHoldsTheBottomOfTheScreen(int width, int height, int expectedStrip)
    {
        using var f = new AdFixture();
        f.Engine.Screen.SetWindowSize(width, height);
        var game = new Flipzon.Engine.Core.GameObject("game ui").AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(540, 960));
        var button = new Flipzon.Engine.Core.GameObject("bottom button", game.Transform).AddComponent<UIRect>()
            .Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 40));
        // Measured before the banner exists: the button sits on the window's bottom edge, so its
        // lower side equals the height. Afterwards it must have moved up by the strip.
        float before = button.ScreenRect.Max.Y;

        f.InitAndLoad();

        int strip = f.Engine.Screen.BottomInset;
        // In pixels, 540 / 360 * 50 = 75 for portrait, and 540 / 640 * 50 = 42.19, which becomes
        // 42, for landscape.
        Assert.Equal(expectedStrip, strip);
        Assert.Equal(height, before, 0.5f);
        Assert.Equal(height - strip, button.ScreenRect.Max.Y, 0.5f);
        var bannerRect = f.Network.Banner!.Background.RectTransform.ScreenRect;
        Assert.Equal(height - strip, bannerRect.Y, 0.5f);
        Assert.Equal(strip, bannerRect.Height, 0.5f);
        Assert.Equal(width, bannerRect.Width, 0.5f);
    }

    private sealed class FakePromotion : ICrossPromotion
    {
        public bool IsAllVideosCached { get; set; }
        public int Shown { get; private set; }
        public void ShowRewarded() => Shown++;
    }
}

internal static class AdFixtureExtensions
{
    /// <summary>
    /// Waits a fixed second, twice the fixture's default load time, so the failed requests have
    /// come back before a test goes on; it asserts nothing about the result.
    /// </summary>
    public static void InitAndLoadNothing(this AdFixture f)
    {
        f.Ads.Init();
        f.Run(1);
    }
}
