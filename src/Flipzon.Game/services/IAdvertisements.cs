using Flipzon.Engine.Events;

namespace Flipzon.Game.Services;

/// <summary>
/// What the screens need of the advert network: whether an advert is ready, showing it, and the rewarded
/// advert's outcome ("rewarded" comes before "closed" when the player watched to the end), and the end of an
/// interstitial (closed, or failed to show).
/// </summary>
public interface IAdvertisements
{
    bool IsRewardedVideoLoaded();
    /// <summary>A rewarded advert can be shown now: the network's, or a promotion clip standing in for it. Screens offer on this.</summary>
    bool IsRewardedOfferReady();
    bool IsInterstitialLoaded();
    void ShowRewardedVideo();
    void ShowInterstitial();
    GameEvent OnRewardedAdRewarded { get; }
    GameEvent OnRewardedAdClosed { get; }
    GameEvent OnInterstitialAdClosed { get; }
}

/// <summary>No advert network: nothing is ever loaded, so no screen offers an advert.</summary>
public sealed class NoAdvertisements : IAdvertisements
{
    public static readonly NoAdvertisements Instance = new();

    public bool IsRewardedVideoLoaded() => false;
    public bool IsRewardedOfferReady() => false;
    public bool IsInterstitialLoaded() => false;
    public void ShowRewardedVideo() { }
    public void ShowInterstitial() { }
    public GameEvent OnRewardedAdRewarded { get; } = new();
    public GameEvent OnRewardedAdClosed { get; } = new();
    public GameEvent OnInterstitialAdClosed { get; } = new();
}
