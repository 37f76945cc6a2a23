/*
 * Checks when two pages show their reward offer and what taking it pays. The constructor puts a
 * fake promotion into the hub's advert component and gives that same component to the end page;
 * the results page gets it when built. Taking the offer ends in ShowRewarded on the fake, which
 * raises the rewarded and closed triggers within the call, so the end page's payout can be checked
 * without running a frame.
 */
using Flipzon.Game.Race;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Race;

/// <summary>
/// With no rewarded advert from the network, the cached promotion clips stand in for it: the end page and the
/// online results page offer the reward, and the press plays a clip through the real advert component.
/// </summary>
public class PromotionOfferTests : IDisposable
{
    /// <summary>Plays at once to the end, raising the advert component's triggers as the clip would.</summary>
    private sealed class InstantPromotion(AdvertisementController ads) : ICrossPromotion
    {
        public bool IsAllVideosCached { get; set; }
        public int Played;

        /// <summary>
        /// Rewarded is raised before closed, so whoever acts on the close already knows that the
        /// reward was earned.
        /// </summary>
        public void ShowRewarded()
        {
            Played++;
            ads.TriggerOnRewardedAdRewarded();
            ads.TriggerOnRewardedAdClosed();
        }
    }

    private readonly GameplayScene _scene = new(); // the network fills nothing
    private readonly AdvertisementController _ads;
    private readonly InstantPromotion _promotion;
    private int _closed;

    public PromotionOfferTests()
    {
        _ads = _scene.Hub.AdvertisementController;
        _promotion = new InstantPromotion(_ads);
        _ads.CrossPromotion = _promotion;
        _scene.Page.Advertisements = _ads;
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void TheEndPageOffersTheRewardOnCachedClipsAndTheClipPaysIt(bool passed, bool cached)
    {
        _promotion.IsAllVideosCached = cached;
        // With no network advert loaded, the cached flag alone decides whether the offer shows.
        Assert.False(_ads.IsRewardedVideoLoaded());
        _scene.Page.ShowEndGamePage(passed, 1, 0, 3, 2, 0, () => _closed++);
        var offer = passed ? _scene.Page.MultipleRewardButton : _scene.Page.SkipLevelButton;
        Assert.Equal(cached, offer.GameObject.ActiveSelf);
        // The counter belongs to the skip offer, so it stays hidden on a passed page even when
        // clips are cached.
        Assert.Equal(cached && !passed, _scene.Page.CounterParent.ActiveSelf);
        if (!cached) return;

        if (passed) _scene.Page.OnMoreGoldButtonClicked();
        else _scene.Page.OnSkipLevelButtonClicked();
        Assert.Equal(1, _promotion.Played);
        Assert.Equal(1, _closed);
        // A pass with 3 gold and 2 flips earns 90, which the clip doubles to 180. After a failure
        // the clip pays with the level itself, from 1 to 2.
        if (passed) Assert.Equal("180", _scene.Page.DeltaGoldText.Value);
        else Assert.Equal(2, _scene.Hub.UserController.GetLevel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheResultsPageOffersTheDoublingOnCachedClips(bool cached)
    {
        _promotion.IsAllVideosCached = cached;
        var page = OnlineResultsPageBuilder.Build(_ads, _scene.Hub.GarageController, _scene.Hub.PopupController.Flags);
        var rows = new OnlineResultRow[] { new("Me", "gb", 0, 3000, true), new("Olek", "pl", 4, 3100, false) };
        var closes = new List<bool>();
        page.Show(new OnlineResults(rows, 20, 150, IsPractice: false), watched => closes.Add(watched));
        _scene.Game.Run(0.6f);
        Assert.Equal(cached, page.DoubleButton.GameObject.ActiveSelf);
        if (!cached) return;

        // Noted while the offer still shows: once it is taken, the continue button must stand at
        // this height.
        float offerY = page.DoubleButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.AnchoredPosition.Y;
        _scene.Tap(page.DoubleButton);
        _scene.Game.Run(0.2f);
        Assert.Equal(offerY, page.ContinueButton.GetComponent<Flipzon.Engine.UI.UIRect>()!.AnchoredPosition.Y);
        Assert.Equal(1, _promotion.Played);
        // The 150 gold handed to the page, doubled.
        Assert.Equal(300, page.ShownGold);
        Assert.False(page.DoubleButton.GameObject.ActiveSelf);
        _scene.Tap(page.ContinueButton);
        // One close only, and its argument tells the caller that the clip was watched.
        Assert.Equal([true], closes);
    }
}
