using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Events;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Ads;

/// <summary>
/// Our advert network. Like a mediation SDK it outlives the game's objects (one per engine, the whole run; the
/// launcher makes it with the engine, <see cref="App.GameLauncher.NewEngine"/>):
/// loads take <see cref="AdNetworkBehaviour.LoadSeconds"/> and fill at the <see cref="AdNetworkBehaviour.Fill"/> rate,
/// a shown advert is a full-screen overlay that runs <see cref="AdNetworkBehaviour.LengthSeconds"/>, and the banner
/// holds a strip at the bottom of the screen. Time is real (unscaled) time, as an advert does not slow with the game.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork, IFrameSystem
{
    public const double InitSeconds = 0.1;

    private readonly GameEngine _engine;
    private readonly AdUnit _interstitial = new(AdKind.Interstitial);
    private readonly AdUnit _rewarded = new(AdKind.Rewarded);
    private Random _random = new(1);
    private string? _sdkKey;
    private double _initRemaining = -1;
    private AdBanner? _banner;

    /// <summary>Made with its engine, which runs it as one of its frame systems.</summary>
    public LocalAdNetwork(GameEngine engine) => _engine = engine;

    public AdNetworkBehaviour Behaviour { get; set; } = new(1, 1, 5);
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    /// <summary>The advert on screen, or null.</summary>
    public AdOverlay? Showing { get; private set; }
    public AdBanner? Banner => _banner;

    /// <summary>Fill decisions come from this seed (the game's --seed when given).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public bool IsInitialized { get; private set; }
    public GameEvent OnSdkInitialized { get; } = new();

    public GameEvent<string> OnInterstitialLoaded { get; } = new();
    public GameEvent<string, int> OnInterstitialLoadFailed { get; } = new();
    public GameEvent<string> OnInterstitialDisplayed { get; } = new();
    public GameEvent<string, int> OnInterstitialDisplayFailed { get; } = new();
    public GameEvent<string> OnInterstitialHidden { get; } = new();
    public GameEvent<string> OnRewardedAdLoaded { get; } = new();
    public GameEvent<string, int> OnRewardedAdLoadFailed { get; } = new();
    public GameEvent<string, int> OnRewardedAdDisplayFailed { get; } = new();
    public GameEvent<string> OnRewardedAdHidden { get; } = new();
    public GameEvent<string, AdReward> OnRewardedAdReceivedReward { get; } = new();

    public void SetSdkKey(string key) => _sdkKey = key;

    public void InitializeSdk()
    {
        if (IsInitialized || _initRemaining >= 0) return;
        if (string.IsNullOrEmpty(_sdkKey))
        {
            Log.Error("Ad network: no SDK key, the network does not start.");
            return;
        }
        _initRemaining = InitSeconds;
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;

    public void LoadInterstitial(string adUnit) => Load(_interstitial, adUnit);
    public bool IsInterstitialReady(string adUnit) => _interstitial.IsReady(adUnit);
    public void ShowInterstitial(string adUnit) => Show(_interstitial, adUnit);

    public void LoadRewardedAd(string adUnit) => Load(_rewarded, adUnit);
    public bool IsRewardedAdReady(string adUnit) => _rewarded.IsReady(adUnit);
    public void ShowRewardedAd(string adUnit) => Show(_rewarded, adUnit);

    public void CreateBanner(string adUnit, BannerPosition position) => _banner ??= AdBanner.Create(_engine, adUnit, _random);

    public void SetBannerBackgroundColor(string adUnit, Color color)
    {
        if (_banner?.AdUnit == adUnit) _banner.Background.Color = color;
    }

    public void ShowBanner(string adUnit)
    {
        if (_banner?.AdUnit == adUnit) _banner.Show();
    }

    private void Load(AdUnit unit, string adUnit)
    {
        if (!IsInitialized)
        {
            Failed(unit, adUnit, AdErrorCodes.NotInitialized);
            return;
        }
        // One request at a time per unit, and a ready advert stays until it is shown.
        if (unit.State != AdUnitState.Idle && unit.Id == adUnit) return;
        unit.Id = adUnit;
        unit.State = AdUnitState.Loading;
        unit.LoadRemaining = Behaviour.LoadSeconds;
        if (unit.LoadRemaining <= 0) FinishLoad(unit);
    }

    private void FinishLoad(AdUnit unit)
    {
        if (_random.NextDouble() < Behaviour.Fill)
        {
            unit.State = AdUnitState.Ready;
            if (unit.Kind == AdKind.Interstitial) OnInterstitialLoaded.Invoke(unit.Id!);
            else OnRewardedAdLoaded.Invoke(unit.Id!);
            return;
        }
        unit.State = AdUnitState.Idle;
        Failed(unit, unit.Id!, AdErrorCodes.NoFill);
    }

    private void Failed(AdUnit unit, string adUnit, int code)
    {
        if (unit.Kind == AdKind.Interstitial) OnInterstitialLoadFailed.Invoke(adUnit, code);
        else OnRewardedAdLoadFailed.Invoke(adUnit, code);
    }

    private void Show(AdUnit unit, string adUnit)
    {
        int error = Showing != null ? AdErrorCodes.AlreadyShowing : unit.IsReady(adUnit) ? 0 : AdErrorCodes.NotReady;
        if (error != 0)
        {
            if (unit.Kind == AdKind.Interstitial) OnInterstitialDisplayFailed.Invoke(adUnit, error);
            else OnRewardedAdDisplayFailed.Invoke(adUnit, error);
            return;
        }
        unit.State = AdUnitState.Idle; // shown once; the game asks for the next
        Showing = AdOverlay.Create(_engine, unit.Kind, adUnit, Behaviour.LengthSeconds, _random, OnOverlayClosed, OnOverlayWatched);
        if (unit.Kind == AdKind.Interstitial) OnInterstitialDisplayed.Invoke(adUnit);
    }

    private void OnOverlayWatched(AdOverlay overlay)
    {
        if (overlay.Kind == AdKind.Rewarded) OnRewardedAdReceivedReward.Invoke(overlay.AdUnit, new AdReward("gold", 1));
    }

    private void OnOverlayClosed(AdOverlay overlay)
    {
        Showing = null;
        if (overlay.Kind == AdKind.Interstitial) OnInterstitialHidden.Invoke(overlay.AdUnit);
        else OnRewardedAdHidden.Invoke(overlay.AdUnit);
    }

    void IFrameSystem.OnFrame(float deltaTime, float unscaledDeltaTime)
    {
        if (_initRemaining >= 0)
        {
            _initRemaining -= unscaledDeltaTime;
            if (_initRemaining < 0)
            {
                IsInitialized = true;
                OnSdkInitialized.Invoke();
            }
        }
        Advance(_interstitial, unscaledDeltaTime);
        Advance(_rewarded, unscaledDeltaTime);
        Showing?.Advance(unscaledDeltaTime);
        _banner?.Layout();
    }

    private void Advance(AdUnit unit, float seconds)
    {
        if (unit.State != AdUnitState.Loading) return;
        unit.LoadRemaining -= seconds;
        if (unit.LoadRemaining <= 1e-6) FinishLoad(unit);
    }

    private enum AdUnitState { Idle, Loading, Ready }

    private sealed class AdUnit(AdKind kind)
    {
        public AdKind Kind { get; } = kind;
        public string? Id;
        public AdUnitState State;
        public double LoadRemaining;
        public bool IsReady(string adUnit) => State == AdUnitState.Ready && Id == adUnit;
    }
}

public enum AdKind { Interstitial, Rewarded }
