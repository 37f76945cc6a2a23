using Flipzon.Engine.Events;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Ads;

public enum BannerPosition { BottomCenter }

/// <summary>What a rewarded advert says it grants (the game pays its own rewards and ignores it).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Error codes the network reports with a failed load or display.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
    public const int NotInitialized = -1;
}

/// <summary>
/// The advert-mediation SDK as the game uses it: key and start, consent flags, one interstitial and one rewarded
/// unit to load, query and show, a banner, and the ten notifications (ad unit first, then the error code or reward).
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    GameEvent OnSdkInitialized { get; }
    void SetSdkKey(string key);
    void InitializeSdk();
    void SetHasUserConsent(bool consent);
    void SetIsAgeRestrictedUser(bool restricted);

    void LoadInterstitial(string adUnit);
    bool IsInterstitialReady(string adUnit);
    void ShowInterstitial(string adUnit);

    void LoadRewardedAd(string adUnit);
    bool IsRewardedAdReady(string adUnit);
    void ShowRewardedAd(string adUnit);

    void CreateBanner(string adUnit, BannerPosition position);
    void SetBannerBackgroundColor(string adUnit, Color color);
    void ShowBanner(string adUnit);

    GameEvent<string> OnInterstitialLoaded { get; }
    GameEvent<string, int> OnInterstitialLoadFailed { get; }
    GameEvent<string> OnInterstitialDisplayed { get; }
    GameEvent<string, int> OnInterstitialDisplayFailed { get; }
    GameEvent<string> OnInterstitialHidden { get; }
    GameEvent<string> OnRewardedAdLoaded { get; }
    GameEvent<string, int> OnRewardedAdLoadFailed { get; }
    GameEvent<string, int> OnRewardedAdDisplayFailed { get; }
    GameEvent<string> OnRewardedAdHidden { get; }
    GameEvent<string, AdReward> OnRewardedAdReceivedReward { get; }
}
