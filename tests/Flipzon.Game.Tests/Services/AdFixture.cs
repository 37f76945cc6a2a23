using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.Services;
using Flipzon.Game.Services.Ads;

namespace Flipzon.Game.Tests.Services;

/// <summary>An engine with our advert network and an advertisement component on it, and a log of the five callbacks.</summary>
public sealed class AdFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public AdFixture(double fill = 1, double load = 0.5, double length = 2)
    {
        EngineErrors.Rethrow = true;
        Engine = Flipzon.Game.App.GameLauncher.NewEngine();
        Engine.Screen.SetWindowSize(540, 960);
        Network = Engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>();
        Network.Behaviour = new AdNetworkBehaviour(fill, load, length);
        Ads = new GameObject("hub").AddComponent<AdvertisementController>(a => a.Network = Network);
        Ads.OnInterstitialAdLoaded.Subscribe(() => Calls.Add("interstitial loaded"));
        Ads.OnInterstitialAdOpened.Subscribe(() => Calls.Add("interstitial opened"));
        Ads.OnInterstitialAdClosed.Subscribe(() => Calls.Add("interstitial closed"));
        Ads.OnRewardedAdRewarded.Subscribe(() => Calls.Add("rewarded"));
        Ads.OnRewardedAdClosed.Subscribe(() => Calls.Add("rewarded closed"));
    }

    public GameEngine Engine { get; }
    public LocalAdNetwork Network { get; }
    public AdvertisementController Ads { get; }
    public List<string> Calls { get; } = new();

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        for (int i = 0; i < seconds / Frame && !condition(); i++) Engine.Tick(Frame);
        Assert.True(condition(), "the condition came true in time");
    }

    public void InitAndLoad()
    {
        Ads.Init();
        RunUntil(() => Ads.IsInterstitialLoaded() && Ads.IsRewardedVideoLoaded());
        Engine.Tick(Frame); // the interstitial's loaded callback is a frame late
    }

    /// <summary>Presses the advert's close control through the pointer, as a player would.</summary>
    public void PressClose()
    {
        var centre = Network.Showing!.CloseButton.GameObject.GetComponent<UIRect>()!.ScreenRect.Center;
        Engine.Input.SetPointer(true, centre);
        Engine.Tick(Frame);
        Engine.Input.SetPointer(false, centre);
        Engine.Tick(Frame);
    }

    public void Dispose() => Engine.Dispose();
}
