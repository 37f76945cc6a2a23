/*
 * Boots the whole game and checks that the --ads numbers reach the network used by the hub's
 * advert controller, and that requests to show an advert are written to the social event log.
 */
using Flipzon.Game.Services.Ads;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.Services;

public class AdvertisingStartUpTests : IDisposable
{
    private readonly HeadlessGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheBootSceneStartsTheNetworkWithTheCommandLinesBehaviourAndShowsAreLogged()
    {
        _game.Launch("--ads", "fill=1,load=0.5,length=2");
        var ads = _game.Hub.AdvertisementController;
        // The two runs, to 0.4 s and then 0.9 s, lie on either side of the 0.5 s load, which shows
        // that the option's load time is in force.
        _game.Run(0.4f);
        Assert.False(ads.IsRewardedVideoLoaded());
        _game.Run(0.5f);
        Assert.True(ads.IsRewardedVideoLoaded());
        Assert.True(ads.IsInterstitialLoaded());
        Assert.Equal(new AdNetworkBehaviour(1, 0.5, 2), ((LocalAdNetwork)ads.Network!).Behaviour);

        ads.ShowRewardedVideo();
        ads.ShowInterstitial(); // refused: the rewarded advert is on screen, but the show is still counted

        Assert.Equal(
            ["advertisement {\"state\":\"show-rewarded\"}", "advertisement {\"state\":\"show-interstitial\"}"],
            new EventLogs(_game.DataFolder).Social.Where(l => l.StartsWith("advertisement")));
    }
}
