using Flipzon.Engine.Events;
using Flipzon.Game.Menu;
using Flipzon.Game.Race.Online;
using Flipzon.Game.Services;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>The results page of an online race on the launched race scene, tapped the way a player would.</summary>
public class OnlineResultsPageTests : IDisposable
{
    private sealed class FakeAds : IAdvertisements
    {
        public bool Rewarded;
        public int RewardedShown;
        public bool IsRewardedVideoLoaded() => Rewarded;
        public bool IsRewardedOfferReady() => Rewarded;
        public bool IsInterstitialLoaded() => false;
        public void ShowRewardedVideo() => RewardedShown++;
        public void ShowInterstitial() { }
        public GameEvent OnRewardedAdRewarded { get; } = new();
        public GameEvent OnRewardedAdClosed { get; } = new();
        public GameEvent OnInterstitialAdClosed { get; } = new();
    }

    private readonly GameplayScene _scene = new();
    private readonly FakeAds _ads = new();
    private readonly OnlineResultsPage _page;
    private readonly List<bool> _closed = new();

    public OnlineResultsPageTests()
    {
        _page = OnlineResultsPageBuilder.Build(_ads, _scene.Hub.GarageController, _scene.Hub.PopupController.Flags);
    }

    public void Dispose() => _scene.Dispose();

    private static readonly OnlineResultRow[] FourRacers =
    {
        new("Zoomer", "de", 3, 3412, false),
        new("Nadia", "fr", 9, 3498, false),
        new("Me", "gb", 0, 6250, true),
        new("Olek", "pl", 4, null, false),
    };

    private void Show(OnlineResults results)
    {
        _page.Show(results, watched => _closed.Add(watched));
        _scene.Game.Run(0.6f);
    }

    private void Tap(Flipzon.Engine.UI.Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
        _scene.Tap(button);
    }

    [Fact]
    public void TheRowsListTheRacersInFinishingOrderWithThePlayersRowHighlighted()
    {
        Show(new OnlineResults(FourRacers, -10, 20, IsPractice: false));

        Assert.Equal("3RD PLACE", _page.TitleText.Value);
        Assert.Equal(3, _page.MyOrder);
        var shown = _page.Rows.Where(r => r.Root.ActiveSelf).ToList();
        Assert.Equal(4, shown.Count);
        Assert.Equal(_page.Rows.Take(4), shown);
        Assert.Equal(new[] { "1", "2", "3", "4" }, shown.Select(r => r.PlaceText.Value));
        Assert.Equal(new[] { "Zoomer", "Nadia", "Me", "Olek" }, shown.Select(r => r.NameText.Value));
        Assert.Equal(new[] { "34.12", "34.98", "1:02.50", OnlineResultsPage.NotFinishedTime }, shown.Select(r => r.TimeText.Value));
        Assert.Equal(new[] { false, false, true, false }, shown.Select(r => r.Face.Color == OnlineResultsPage.PlayerRowColor));
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(_scene.Hub.GarageController.GetCarSprite(FourRacers[i].CarId), shown[i].CarImage.Sprite);
            Assert.Same(_scene.Hub.PopupController.Flags.GetCountryFlag(FourRacers[i].CountryCode), shown[i].FlagImage.Sprite);
        }
        // The list ends above the trophies and gold (screen y grows downwards).
        Assert.True(_page.ListCard.ScreenRect.Max.Y <= _page.RewardParent.GetComponent<Flipzon.Engine.UI.UIRect>()!.ScreenRect.Min.Y);
    }

    [Fact]
    public void AnOpponentsPictureIsInThePaintItRacedInAndIsDrawnOnce()
    {
        var blue = new Microsoft.Xna.Framework.Color(70, 150, 230);
        OnlineResultRow[] rows = [new("Zoomer", "de", 3, 3412, false, blue), new("Me", "gb", 0, 6250, true)];
        Show(new OnlineResults(rows, 10, 20, IsPractice: false));
        var painted = _page.Rows[0].CarImage.Sprite!;
        Assert.NotSame(_scene.Hub.GarageController.GetCarSprite(3), painted);
        Assert.Contains(blue, painted.Pixels);
        Assert.Same(_scene.Hub.GarageController.GetCarSprite(0), _page.Rows[1].CarImage.Sprite);

        _page.OnContinueButtonClicked();
        Show(new OnlineResults(rows, 10, 20, IsPractice: false));
        Assert.Same(painted, _page.Rows[0].CarImage.Sprite);
    }

    [Theory]
    [InlineData(20, "+20", "▲", true)]
    [InlineData(10, "+10", "▲", true)]
    [InlineData(-10, "-10", "▼", true)]
    [InlineData(0, "0", "", false)]
    public void TheTrophyChangeShowsItsSignAndArrow(int delta, string text, string arrow, bool arrowShown)
    {
        Show(new OnlineResults(FourRacers, delta, 20, IsPractice: false));
        Assert.Equal(text, _page.TrophyText.Value);
        Assert.Equal(arrowShown, _page.TrophyArrow.GameObject.ActiveSelf);
        if (arrowShown) Assert.Equal(arrow, _page.TrophyArrow.Value);
        Assert.Equal(delta > 0 ? UIPalette.Green : delta < 0 ? UIPalette.Red : UIPalette.TextMuted, _page.TrophyText.Color);
    }

    public static TheoryData<string, bool, bool, bool, string, bool> AdvertCases => new()
    {
        // case, advert ready, rewarded, closed, gold shown after, watched handed back
        { "watched to the end", true, true, true, "+1,250", true },
        { "closed early", true, false, true, "+625", false },
        { "not closed yet", true, true, false, "+1,250", true },
        { "no advert ready", false, false, false, "+625", false },
    };

    [Theory]
    [MemberData(nameof(AdvertCases))]
    public void TheAdvertDoublesThePlacesGoldOnlyWhenItPays(string name, bool ready, bool rewarded, bool closed, string gold, bool watched)
    {
        _ads.Rewarded = ready;
        Show(new OnlineResults(FourRacers, 10, 625, IsPractice: false));
        Assert.Equal("+625", _page.GoldText.Value);
        Assert.True(ready == _page.DoubleButton.GameObject.ActiveSelf, name);
        if (ready)
        {
            Tap(_page.DoubleButton);
            // A second press while the advert is up shows no second advert.
            _page.OnDoubleButtonClicked();
            Assert.Equal(1, _ads.RewardedShown);
            if (rewarded) _ads.OnRewardedAdRewarded.Invoke();
            if (closed) _ads.OnRewardedAdClosed.Invoke();
            Assert.Equal(!closed, _page.DoubleButton.GameObject.ActiveSelf);
        }
        Assert.Equal(gold, _page.GoldText.Value);

        Tap(_page.ContinueButton);
        Assert.Equal(new[] { watched }, _closed);
        Assert.False(_page.IsShown);
        // A late advert callback after the page closed changes nothing.
        _ads.OnRewardedAdRewarded.Invoke();
        _ads.OnRewardedAdClosed.Invoke();
        Assert.Equal(new[] { watched }, _closed);
    }

    [Fact]
    public void APracticeRaceSaysItPaysNothingAndOffersNoAdvert()
    {
        _ads.Rewarded = true;
        Show(new OnlineResults(FourRacers, 0, 0, IsPractice: true));
        Assert.False(_page.RewardParent.ActiveSelf);
        Assert.True(_page.PracticeParent.ActiveSelf);
        Assert.Equal(OnlineResultsPage.PracticeNotice, _page.PracticeText.Value);
        Assert.False(_page.DoubleButton.GameObject.ActiveSelf);
        Assert.Equal(0, _page.ShownGold);
        Tap(_page.ContinueButton);
        Assert.Equal(new[] { false }, _closed);
    }

    [Fact]
    public void ShowingTheRacersOfATwoRacerMatchAfterAnEightRacerOneLeavesNoOldRows()
    {
        var eight = Enumerable.Range(0, 8).Select(i => new OnlineResultRow("R" + i, "us", i, 3000 + i, i == 7)).ToList();
        Show(new OnlineResults(eight, -20, 10, IsPractice: false));
        Assert.Equal("8TH PLACE", _page.TitleText.Value);
        Tap(_page.ContinueButton);
        Show(new OnlineResults(new[] { new OnlineResultRow("Me", "gb", 0, 2000, true), eight[0] }, 20, 40, IsPractice: false));
        Assert.Equal(2, _page.Rows.Count(r => r.Root.ActiveSelf));
        Assert.Equal("1ST PLACE!", _page.TitleText.Value);
        Assert.Equal(new[] { true, false }, _page.Rows.Take(2).Select(r => r.Face.Color == OnlineResultsPage.PlayerRowColor));
    }

    public static TheoryData<int, int, int, int> Settled => new()
    {
        // racers, player's place, trophies before, trophy change shown
        { 2, 1, 15, 20 },
        { 4, 2, 100, 10 },
        { 4, 3, 5, -5 },
        { 8, 4, 30, -20 },
        { 8, 8, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Settled))]
    public void AMatchShowsThePlacesTrophyChangeAndTheGoldOfTheRankItLeadsTo(int racers, int place, int before, int delta)
    {
        var rows = Enumerable.Range(1, racers).Select(i => new OnlineResultRow("R" + i, "us", 0, 3000 + i, i == place)).ToList();
        var rank = _scene.Hub.RankController;
        var results = OnlineResults.ForMatch(rows, before, rank);
        Assert.Equal(delta, results.TrophyDelta);
        Assert.Equal(rank.GetRankConfig(rank.GetRankOrder(before + delta), racers).rewardGolds[place - 1], results.PlaceGold);
        Assert.False(results.IsPractice);
    }

    [Fact]
    public void ClimbingIntoTheNextRankPaysThatRanksGold()
    {
        var rank = _scene.Hub.RankController;
        int next = Enumerable.Range(1, 5000).First(t => rank.GetRankOrder(t) == 2);
        var rows = new[] { new OnlineResultRow("Me", "gb", 0, 3000, true), new OnlineResultRow("R", "us", 0, 3100, false) };
        var results = OnlineResults.ForMatch(rows, next - 5, rank);
        Assert.Equal(rank.GetRankConfig(2, 2).rewardGolds[0], results.PlaceGold);
        Assert.NotEqual(rank.GetRankConfig(1, 2).rewardGolds[0], results.PlaceGold);
    }

    [Fact]
    public void AFinishingOrderWithoutThePlayerIsRefused() =>
        Assert.Throws<ArgumentException>(() =>
            OnlineResults.ForMatch(new[] { new OnlineResultRow("R", "us", 0, 1, false) }, 0, _scene.Hub.RankController));

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void AMatchOfNoneOrMoreThanEightRacersIsRefused(int count)
    {
        var rows = Enumerable.Range(0, count).Select(i => new OnlineResultRow("R" + i, "us", 0, 100, false)).ToList();
        Assert.Throws<ArgumentException>(() => _page.Show(new OnlineResults(rows, 0, 0, false), _ => { }));
        Assert.False(_page.IsShown);
    }
}
