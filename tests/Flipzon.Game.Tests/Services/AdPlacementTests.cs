/*
 * Plays the end-of-level page with simulated taps and checks the gold, the level and the page's
 * visibility after each way an advert can end. A test calls PlayTo to finish or fail a level, taps
 * a page button that opens an advert, then reaches that advert through Showing and taps its close
 * button. The scene is launched with adverts that load in 0.5 s and last 2 s, so the waits in the
 * tests are chosen around those two numbers. xUnit builds a new instance for each case, so each
 * one starts with its own scene.
 */
using Flipzon.Game.Services.Ads;
using Flipzon.Game.Tests.Race;

namespace Flipzon.Game.Tests.Services;

/// <summary>The end page's adverts through the real screens, our network and the player's pointer.</summary>
public class AdPlacementTests : IDisposable
{
    private readonly GameplayScene _scene = new("--ads", "fill=1,load=0.5,length=2");

    public void Dispose() => _scene.Dispose();

    private LocalAdNetwork Network => _scene.Game.Engine.System<Flipzon.Game.Services.Ads.LocalAdNetwork>();
    /// <summary>
    /// Throws instead of returning null, so a step that needs an advert fails at the point where
    /// none is open; checks for no advert read Network.Showing directly.
    /// </summary>
    private AdOverlay Showing => Network.Showing ?? throw new InvalidOperationException("no advert on screen");
    private int Gold => _scene.Hub.UserController.GetGold();
    private int Level => _scene.Hub.UserController.GetLevel();

    private void PlayTo(bool finish)
    {
        _scene.TapToPlay();
        _scene.EndLevel(finish);
        Assert.True(_scene.Page.IsShown);
    }

    /// <summary>
    /// Steps one frame at a time to stop as soon as the advert counts as watched; the cap of 300
    /// frames turns an advert that never gets there into a failed assertion instead of an endless
    /// loop.
    /// </summary>
    private void RunUntilWatched()
    {
        for (int i = 0; i < 300 && !Showing.IsWatched; i++) _scene.Game.Frames(1);
        Assert.True(Showing.IsWatched);
    }

    [Fact]
    public void TheDoublingAdvertWatchedToTheEndShowsAndPaysTwiceTheReward()
    {
        PlayTo(finish: true);
        // The single reward of 40 is already paid on top of 50 when the page appears, so the
        // advert adds only the second 40: 90 here, 130 at the end.
        Assert.Equal(50 + 40, Gold);
        Assert.True(_scene.Page.MultipleRewardButton.GameObject.ActiveInHierarchy);

        _scene.Tap(_scene.Page.MultipleRewardButton);
        Assert.Equal(AdKind.Rewarded, Showing.Kind);
        RunUntilWatched();
        Assert.Equal("+80", _scene.Page.DeltaGoldText.Value);
        Assert.True(_scene.Page.IsShown);

        _scene.Tap(Showing.CloseButton);
        Assert.Null(Network.Showing);
        Assert.False(_scene.Page.IsShown);
        Assert.Equal("80", _scene.Page.DeltaGoldText.Value);
        Assert.Equal(50 + 80, Gold);
    }

    [Fact]
    public void ADoublingAdvertClosedEarlyPaysTheSingleReward()
    {
        PlayTo(finish: true);
        _scene.Tap(_scene.Page.MultipleRewardButton);
        // One second of a 2 s advert, so it is closed unwatched. The 2 s run after closing would
        // bring out a reward paid late.
        _scene.Game.Run(1f);
        _scene.Tap(Showing.CloseButton);
        _scene.Game.Run(2f);

        Assert.False(_scene.Page.IsShown);
        Assert.Equal("40", _scene.Page.DeltaGoldText.Value);
        Assert.Equal(50 + 40, Gold);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void TheSkipAdvertSkipsTheLevelOnlyWhenWatched(bool watch, int level)
    {
        PlayTo(finish: false);
        _scene.Tap(_scene.Page.SkipLevelButton);
        if (watch) RunUntilWatched();
        _scene.Tap(Showing.CloseButton);

        Assert.False(_scene.Page.IsShown);
        Assert.Equal(level, Level);
    }

    [Fact]
    public void OnePressOfTheCloseButtonShowsOneInterstitialAndThePageClosesWithIt()
    {
        PlayTo(finish: true);
        _scene.Game.Run(3.2f); // the "NO THANKS" control appears after 2 s and fades in
        var ads = _scene.Hub.AdvertisementController;
        Assert.True(ads.IsInterstitialLoaded());
        int shown = 0;
        ads.OnInterstitialAdOpened.Subscribe(() => shown++);

        _scene.Tap(_scene.Page.NoThanksButton);
        Assert.Equal(AdKind.Interstitial, Showing.Kind);
        Assert.True(ads.IsFirstInterstitialShown);
        Assert.True(_scene.Page.IsShown);

        _scene.Tap(Showing.CloseButton);
        Assert.False(_scene.Page.IsShown);
        Assert.True(_scene.Race.MenuUI.TapToPlayParent.ActiveSelf);
        // Long past the next advert's load: nothing more plays for that press.
        _scene.Game.Run(2f);
        Assert.Null(Network.Showing);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void AnAdvertKeepsThePageUnderneathFromTheFinger()
    {
        PlayTo(finish: true);
        _scene.Tap(_scene.Page.MultipleRewardButton);
        // Longer than both the advert's 2 s and the control's 2 s delay: a watched advert still
        // stays up until its own close button is tapped.
        _scene.Game.Run(2.5f);
        _scene.Tap(_scene.Page.NoThanksButton); // under the advert: the backdrop takes the tap
        Assert.True(_scene.Page.IsShown);
        Assert.NotNull(Network.Showing);
    }
}
