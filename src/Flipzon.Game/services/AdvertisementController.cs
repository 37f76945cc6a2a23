/*
 * Runs the cycle of adverts on top of an advert network that reports through events. Init either
 * starts the network and waits for OnSdkInitialized, or, when it is already running, takes over
 * its events; after that the private handlers turn each load, display or hide report into a public
 * event, a new load or both. Screens ask through ShowInterstitial and ShowRewardedVideo and listen
 * to the public events, which the cross-promotion also raises through the TriggerOn methods. Use
 * belongs before Init and before any other call that reaches Sdk, because the network takes its
 * behaviour and seed when it is first fetched.
 */
using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Flipzon.Engine.Routines;
using Flipzon.Game.App;
using Flipzon.Game.Services.Ads;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>
/// The one component that talks to the advert network: it starts it, keeps one interstitial and one rewarded
/// advert loaded, shows the banner, and shows adverts when a screen asks. Screens learn the outcome only through
/// the five callbacks here.
/// </summary>
public class AdvertisementController : Component, IAdvertisements
{
    /// <summary>
    /// Seconds between a failed load and the next try; it serves both advert kinds.
    /// </summary>
    public const float RetryDelay = 3f;

    private AnalyticsController? _analyticsController;

    /// <summary>Where advert events are counted; the hub hands it over.</summary>
    public AnalyticsController? Analytics { get => _analyticsController; set => _analyticsController = value; }

    /// <summary>The network; set before <see cref="Init"/>, or our own network of this engine.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>Whose consent the network is told; handed over by the hub.</summary>
    public Player.UserController? User { get; set; }
    /// <summary>The promotion videos offered when no rewarded advert is ready; none until cross-promotion exists.</summary>
    public ICrossPromotion? CrossPromotion { get; set; }

    public string SdkKey { get; set; } = BuiltIn.AdSdkKey;
    public string InterstitialAdUnitId { get; set; } = BuiltIn.AdInterstitialUnitId;
    public string RewardedAdUnitId { get; set; } = BuiltIn.AdRewardedUnitId;
    public string BannerAdUnitId { get; set; } = BuiltIn.AdBannerUnitId;

    /// <summary>
    /// Being static, it exists before the instance initialisers above read their defaults from it.
    /// </summary>
    private static readonly BuildSettings BuiltIn = new();
    private BuildSettings _settings = BuiltIn;
    private AdsOptions? _adsOptions;
    /// <summary>
    /// Null leaves the network's own seeding alone; any number, zero included, is passed on.
    /// </summary>
    private int? _seed;

    /// <summary>The install's advert keys and network behaviour, the --ads switch and the game's seed.</summary>
    public void Use(BuildSettings settings, AdsOptions? ads, int? seed)
    {
        // Only stored here: OwnNetwork reads the settings, the switch and the seed when Sdk is
        // first used, so calling this later changes the ad unit ids but not the behaviour of a
        // network already fetched.
        _settings = settings;
        SdkKey = settings.AdSdkKey;
        InterstitialAdUnitId = settings.AdInterstitialUnitId;
        RewardedAdUnitId = settings.AdRewardedUnitId;
        BannerAdUnitId = settings.AdBannerUnitId;
        _adsOptions = ads;
        _seed = seed;
    }

    /// <summary>Set each time an interstitial is about to show; it keeps the menu from showing one later in the run.</summary>
    public bool IsFirstInterstitialShown { get; private set; }

    /// <summary>
    /// The loaded event comes from the network alone; the other four are also raised by the
    /// TriggerOn methods, so a listener cannot tell a network advert from a promotion clip.
    /// </summary>
    public GameEvent OnInterstitialAdLoaded { get; } = new();
    public GameEvent OnInterstitialAdOpened { get; } = new();
    public GameEvent OnInterstitialAdClosed { get; } = new();
    public GameEvent OnRewardedAdRewarded { get; } = new();
    public GameEvent OnRewardedAdClosed { get; } = new();

    /// <summary>
    /// Fetches the engine's own network on first use unless one was set, and keeps it in Network,
    /// which OnDestroy later tests.
    /// </summary>
    private IAdNetwork Sdk => Network ??= OwnNetwork();

    private LocalAdNetwork OwnNetwork()
    {
        var network = GameObject.Engine.System<LocalAdNetwork>();
        network.Behaviour = AdNetworkBehaviour.From(_settings, _adsOptions);
        if (_seed is { } seed) network.SetSeed(seed);
        return network;
    }

    /// <summary>
    /// Returns before anything is loaded when the network still has to start; the rest then happens
    /// in OnSdkInitialized.
    /// </summary>
    public void Init()
    {
        Breadcrumbs.Leave("AdvertisementController Start");

        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            // A restarted hub finds the network running: take its callbacks over and top the adverts up.
            UnregisterCallbacks();
            // Comes right after the removal, so that running Init again on the same component does
            // not leave each handler subscribed twice.
            RegisterCallbacks();
            // An advert loaded before the restart is still usable, so only the missing kind is
            // requested.
            if (!sdk.IsInterstitialReady(InterstitialAdUnitId)) LoadInterstitial();
            if (!sdk.IsRewardedAdReady(RewardedAdUnitId)) LoadRewardedVideo();
            return;
        }
        // Subscribed before InitializeSdk, so an answer given during that call is not missed.
        sdk.OnSdkInitialized.Subscribe(OnSdkInitialized);
        sdk.SetSdkKey(SdkKey);
        sdk.InitializeSdk();
    }

    /// <summary>Tells the advert network whether the player consented to personalised adverts.</summary>
    public void SetHasUserConsent(bool consent) => Sdk.SetHasUserConsent(consent);

    /// <summary>
    /// Second half of the start. It removes itself first so that it runs once, then passes on
    /// consent before the first advert is requested; a missing User counts as no consent.
    /// </summary>
    private void OnSdkInitialized()
    {
        var sdk = Sdk;
        sdk.OnSdkInitialized.Unsubscribe(OnSdkInitialized);
        // Personalised adverts only with the player's consent (the consent popup records it).
        sdk.SetHasUserConsent(User?.GetIsGdprAccepted() ?? false);
        sdk.SetIsAgeRestrictedUser(false);
        // The handlers must be in place before the first loads, or their results, and the retry
        // after a failure, would be lost.
        RegisterCallbacks();
        LoadInterstitial();
        LoadRewardedVideo();
        sdk.CreateBanner(BannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(BannerAdUnitId, Color.White);
        sdk.ShowBanner(BannerAdUnitId);
    }

    public bool IsInterstitialLoaded() => Sdk.IsInterstitialReady(InterstitialAdUnitId);

    public bool IsRewardedVideoLoaded() => Sdk.IsRewardedAdReady(RewardedAdUnitId);

    /// <summary>
    /// Does nothing when no interstitial is ready, and then raises no event either: a caller that
    /// waits for the closed event has to check IsInterstitialLoaded first.
    /// </summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialLoaded()) return;
        Breadcrumbs.Leave("ShowInterstitial");
        // Set before the network is asked, so it stays true even if the display then fails.
        IsFirstInterstitialShown = true;
        _analyticsController?.SendAdvertisementEvent("show-interstitial");
        Sdk.ShowInterstitial(InterstitialAdUnitId);
    }

    /// <summary>
    /// Prefers the network's advert and falls back to a promotion clip only when both clips are
    /// cached. With neither at hand nothing is shown and no event follows.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (IsRewardedVideoLoaded())
        {
            _analyticsController?.SendAdvertisementEvent("show-rewarded");
            Sdk.ShowRewardedAd(RewardedAdUnitId);
        }
        else if (CrossPromotion is { IsAllVideosCached: true } promotion)
        {
            // The promotion answers through TriggerOnRewardedAdRewarded and
            // TriggerOnRewardedAdClosed below.
            promotion.ShowRewarded();
        }
    }

    /// <summary>
    /// Entry points for CrossPromotionController, which has no events of its own for screens to
    /// follow.
    /// </summary>
    public void TriggerOnInterstitialAdOpened() => OnInterstitialAdOpened.Invoke();
    public void TriggerOnInterstitialAdClosed() => OnInterstitialAdClosed.Invoke();
    public void TriggerOnRewardedAdRewarded() => OnRewardedAdRewarded.Invoke();
    public void TriggerOnRewardedAdClosed() => OnRewardedAdClosed.Invoke();

    private void LoadInterstitial() => Sdk.LoadInterstitial(InterstitialAdUnitId);

    private void LoadRewardedVideo() => Sdk.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>
    /// Runs the action once after the wait; the load handlers use it to space out their retries.
    /// </summary>
    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>
    /// Yielding null puts the action off to the routine's next step, outside the call that started
    /// it.
    /// </summary>
    private IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>
    /// Keep this list in step with UnregisterCallbacks: a handler added only here would stay
    /// subscribed after the component is destroyed.
    /// </summary>
    private void RegisterCallbacks()
    {
        var sdk = Sdk;
        sdk.OnInterstitialLoaded.Subscribe(InterstitialLoaded);
        sdk.OnInterstitialLoadFailed.Subscribe(InterstitialLoadFailed);
        sdk.OnInterstitialDisplayed.Subscribe(InterstitialDisplayed);
        sdk.OnInterstitialDisplayFailed.Subscribe(InterstitialDisplayFailed);
        sdk.OnInterstitialHidden.Subscribe(InterstitialHidden);
        sdk.OnRewardedAdLoaded.Subscribe(RewardedAdLoaded);
        sdk.OnRewardedAdLoadFailed.Subscribe(RewardedAdLoadFailed);
        sdk.OnRewardedAdDisplayFailed.Subscribe(RewardedAdDisplayFailed);
        sdk.OnRewardedAdHidden.Subscribe(RewardedAdHidden);
        sdk.OnRewardedAdReceivedReward.Subscribe(RewardedAdReceivedReward);
    }

    private void UnregisterCallbacks()
    {
        var sdk = Sdk;
        // Not part of RegisterCallbacks, since Init subscribes it; removed here for a component
        // that goes away before the network has answered.
        sdk.OnSdkInitialized.Unsubscribe(OnSdkInitialized);
        sdk.OnInterstitialLoaded.Unsubscribe(InterstitialLoaded);
        sdk.OnInterstitialLoadFailed.Unsubscribe(InterstitialLoadFailed);
        sdk.OnInterstitialDisplayed.Unsubscribe(InterstitialDisplayed);
        sdk.OnInterstitialDisplayFailed.Unsubscribe(InterstitialDisplayFailed);
        sdk.OnInterstitialHidden.Unsubscribe(InterstitialHidden);
        sdk.OnRewardedAdLoaded.Unsubscribe(RewardedAdLoaded);
        sdk.OnRewardedAdLoadFailed.Unsubscribe(RewardedAdLoadFailed);
        sdk.OnRewardedAdDisplayFailed.Unsubscribe(RewardedAdDisplayFailed);
        sdk.OnRewardedAdHidden.Unsubscribe(RewardedAdHidden);
        sdk.OnRewardedAdReceivedReward.Unsubscribe(RewardedAdReceivedReward);
    }

    private void InterstitialLoaded(string adUnit)
    {
        Log.Info($"Interstitial loaded: {adUnit}");
        Breadcrumbs.Leave("OnInterstitialReady");
        // Listeners hear of the advert from a routine a frame later, not from inside the network's
        // own callback.
        StartRoutine(NextFrame(OnInterstitialAdLoaded.Invoke));
    }

    private void InterstitialLoadFailed(string adUnit, int errorCode)
    {
        Log.Info($"Interstitial failed to load: {adUnit}, error {errorCode}");
        Breadcrumbs.Leave("OnInterstitialFail");
        // There is no limit on tries: each failure schedules one more load, so a long outage costs
        // one request per delay.
        StartRoutine(After(RetryDelay, LoadInterstitial));
    }

    private void InterstitialDisplayed(string adUnit)
    {
        Log.Info($"Interstitial displayed: {adUnit}");
        Breadcrumbs.Leave("OnInterstitialShow");
        OnInterstitialAdOpened.Invoke();
    }

    private void InterstitialDisplayFailed(string adUnit, int errorCode)
    {
        Log.Info($"Interstitial failed to display: {adUnit}, error {errorCode}");
        // An advert that never showed is over as well: whoever waits for it goes on.
        OnInterstitialAdClosed.Invoke();
        LoadInterstitial();
    }

    private void InterstitialHidden(string adUnit)
    {
        Log.Info($"Interstitial hidden: {adUnit}");
        Breadcrumbs.Leave("OnInterstitialDismiss");
        // Listeners go on first, then the next interstitial is requested, so one is on its way for
        // the next time a screen asks.
        OnInterstitialAdClosed.Invoke();
        LoadInterstitial();
    }

    /// <summary>
    /// Raises no event; screens ask IsRewardedVideoLoaded instead.
    /// </summary>
    private void RewardedAdLoaded(string adUnit) => Log.Info($"Rewarded advert loaded: {adUnit}");

    private void RewardedAdLoadFailed(string adUnit, int errorCode)
    {
        Log.Info($"Rewarded advert failed to load: {adUnit}, error {errorCode}");
        StartRoutine(After(RetryDelay, LoadRewardedVideo));
    }

    private void RewardedAdDisplayFailed(string adUnit, int errorCode)
    {
        Log.Info($"Rewarded advert failed to display: {adUnit}, error {errorCode}");
        LoadRewardedVideo();
    }

    private void RewardedAdHidden(string adUnit)
    {
        Log.Info($"Rewarded advert hidden: {adUnit}");
        // Closing says nothing about the reward, which has its own event; a listener has to
        // remember whether OnRewardedAdRewarded came.
        OnRewardedAdClosed.Invoke();
        LoadRewardedVideo();
    }

    private void RewardedAdReceivedReward(string adUnit, AdReward reward)
    {
        Log.Info($"Rewarded advert granted its reward: {adUnit}");
        // The reward's content is not passed on: listeners learn only that one was granted and
        // decide themselves what it is worth.
        OnRewardedAdRewarded.Invoke();
    }

    protected override void OnDestroy()
    {
        // Tests Network rather than Sdk, because reading Sdk would fetch and set up a network just
        // to unsubscribe from it.
        if (Network != null) UnregisterCallbacks();
    }
}
