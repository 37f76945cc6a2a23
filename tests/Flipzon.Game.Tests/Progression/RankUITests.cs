using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Menu;

namespace Flipzon.Game.Tests.Progression;

public class RankUITests : IDisposable
{
    private readonly MenuSceneHarness _menu = new();

    public void Dispose() => _menu.Dispose();

    private RankInfoPopup OpenRankList()
    {
        _menu.Tap(_menu.Controller.RankButton);
        _menu.Game.Run(0.4f);
        return Assert.IsType<RankInfoPopup>(_menu.Hub.PopupController.ActivePopup);
    }

    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(450, 3, 0.25f)]
    [InlineData(3900, 20, 1f)]
    public void TheRankListShowsEveryArenaHighestFirstWithThePlayersOwnInView(int trophies, int rank, float progress)
    {
        _menu.Hub.UserController.SetUserTrophy(trophies);
        _menu.Reenter();
        _menu.Game.Run(0.6f);
        Assert.Equal("Arena " + rank, _menu.Controller.RankButton.ArenaText.Value);
        var popup = OpenRankList();
        // It opens at full scale, only fading in, over the backdrop as it was.
        Assert.Equal(1f, popup.Transform.LocalScale.X);
        Assert.False(_menu.Hub.PopupController.IsBackdropShown);

        var elements = popup.Elements;
        Assert.Equal(20, elements.Count);
        Assert.Equal(Enumerable.Range(1, 20).Reverse(), elements.Select(e => e.Rank));
        foreach (var e in elements)
        {
            float expected = e.Rank < rank ? 1f : e.Rank == rank ? progress : 0f;
            Assert.Equal(expected, e.Border.FillAmount, 3);
            Assert.Equal(e.Rank == rank, e.Ornament.ActiveSelf);
            Assert.Equal("Arena " + e.Rank, e.ArenaName.Value);
            Assert.Equal((e.Rank - 1) * 200 + "+", e.BaseTrophy.Value);
        }
        var top = elements[0];
        Assert.Equal(("1200", "5750"), (top.FreeGiftText.Value, top.CrownGiftText.Value));
        var bottom = elements[^1];
        Assert.Equal(("250", "1000"), (bottom.FreeGiftText.Value, bottom.CrownGiftText.Value));

        var view = popup.Viewport.ScreenRect;
        var mine = elements.Single(e => e.Rank == rank).GetComponent<UIRect>()!.ScreenRect;
        Assert.True(mine.Y >= view.Y - 0.5f && mine.Max.Y <= view.Max.Y + 0.5f, $"arena {rank} at {mine} is outside {view}");

        popup.OnCloseButtonClicked();
        _menu.Game.Run(0.3f);
        Assert.Null(_menu.Hub.PopupController.ActivePopup);
    }

    [Fact]
    public void TheRankButtonIgnoresClicksWhileThePagesAreDragged()
    {
        // A drag that starts on the rank button and moves the strip, released over the button.
        var from = _menu.Controller.RankButton.GetComponent<UIRect>()!.ScreenRect.Center;
        _menu.Drag(from, from - new Microsoft.Xna.Framework.Vector2(_menu.ScreenWidth * 0.08f, 0f), 6,
                   () => _menu.Controller.RankButton.OnClick());
        _menu.Game.Run(0.3f);
        Assert.Null(_menu.Hub.PopupController.ActivePopup);
    }

    [Fact]
    public void GiftPanelsStayOffWithEmptyCountdownsAndNoMeter()
    {
        var scene = _menu.Game.Engine.Scenes.ActiveScene;
        var free = scene.Find("FreeGiftUI")!.GetComponent<FreeGiftUI>()!;
        var crown = scene.Find("CrownGiftUI")!.GetComponent<CrownGiftUI>()!;
        _menu.Hub.GiftController.SetCrownLevel(7);
        _menu.Game.Run(3f);
        foreach (var (button, time, open, loading) in new[]
                 {
                     (free.FreeGiftButton, free.TimeText, free.OpenText, free.Loading),
                     (crown.CrownGiftButton, crown.TimeText, crown.OpenText, crown.Loading),
                 })
        {
            Assert.False(button.Interactable);
            Assert.True(time.GameObject.ActiveSelf);
            Assert.Equal("", time.Value);
            Assert.False(open.GameObject.ActiveSelf);
            Assert.False(loading.ActiveSelf);
        }
        Assert.True(free.NextInText.GameObject.ActiveSelf);
        Assert.False(crown.FillBarParent.ActiveSelf);
        Assert.True(crown.IsRefreshing);

        // A tap on a panel that takes no presses does nothing at all.
        _menu.Tap(crown.CrownGiftButton);
        Assert.False(_menu.Controller.TopBar.IsFrozen);
        Assert.True(crown.IsRefreshing);
    }

    [Fact]
    public void APanelPressFreezesTheGoldAndWaitsForAClaimThatNeverComes()
    {
        var crown = _menu.Game.Engine.Scenes.ActiveScene.Find("CrownGiftUI")!.GetComponent<CrownGiftUI>()!;
        crown.OnCrownGiftClicked();
        Assert.True(_menu.Controller.TopBar.IsFrozen);
        Assert.False(crown.IsRefreshing);
        Assert.True(crown.Loading.ActiveSelf);
        _menu.Game.Run(2f);
        Assert.True(crown.Loading.ActiveSelf);
        Assert.False(crown.CrownGiftButton.Interactable);
    }

    [Fact]
    public void CollectedGoldFliesInAsFiveCoinsThenShowsTheRealGold()
    {
        var bar = _menu.Controller.TopBar;
        var user = _menu.Hub.UserController;
        bar.FreezeGoldUI(true);
        user.SetGold(user.GetGold() + 1103);
        Assert.Equal("50", bar.GoldText.Value);
        bar.CollectCoin(1103);
        Assert.Equal("+1103", bar.CollectAmountText.Value);
        var seen = new List<int>();
        for (int i = 0; i < 150; i++)
        {
            _menu.Game.Frames(1);
            if (seen.Count == 0 || seen[^1] != bar.DisplayedGold) seen.Add(bar.DisplayedGold);
        }
        // Five coins of a fifth each (220), then the real amount with the remainder.
        Assert.Equal(new[] { 50, 270, 490, 710, 930, 1150, 1153 }, seen);
        Assert.Equal("1,153", bar.GoldText.Value);
        Assert.False(bar.IsFrozen);
    }
}
