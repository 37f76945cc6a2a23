using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Menu;

public class MainMenuUITests : IDisposable
{
    private readonly MenuSceneHarness _menu = new();

    public void Dispose() => _menu.Dispose();

    private MainMenuUI Pages => _menu.Pages;
    private float CanvasWidth => Pages.Canvas.Size.X;

    private void Open(MenuPage page)
    {
        Pages.OpenPage(page);
        _menu.Game.Run(0.6f);
    }

    public static TheoryData<string, MenuPage, float, float, float, int, MenuPage> Drags() => new()
    {
        // name, start page, start x, end x (shares of the width), dy (share of the width), frames, page after
        { "quick flick left opens the garage", MenuPage.MainPage, 0.6f, 0.45f, 0f, 4, MenuPage.GaragePage },
        { "the same flick on the garage stays there", MenuPage.GaragePage, 0.6f, 0.45f, 0f, 4, MenuPage.GaragePage },
        { "quick flick right from the garage", MenuPage.GaragePage, 0.4f, 0.55f, 0f, 4, MenuPage.MainPage },
        { "slow drag of 40% springs back", MenuPage.MainPage, 0.7f, 0.3f, 0f, 30, MenuPage.MainPage },
        { "slow drag of 60% turns the page", MenuPage.MainPage, 0.8f, 0.2f, 0f, 30, MenuPage.GaragePage },
        { "under the threshold nothing moves", MenuPage.MainPage, 0.5f, 0.46f, 0f, 4, MenuPage.MainPage },
        { "a vertical scroll on the garage locks paging", MenuPage.GaragePage, 0.2f, 0.9f, 0.3f, 30, MenuPage.GaragePage },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DragsTurnPagesByTheirLengthAndSpeed(string name, MenuPage start, float fromX, float toX, float dy, int frames, MenuPage expected)
    {
        Open(start);
        float y = 0.5f;
        // The vertical part comes first, as a finger scrolling the car list would.
        var from = _menu.ScreenPoint(fromX, y);
        var to = _menu.ScreenPoint(toX, y) + new Vector2(0f, dy * _menu.ScreenWidth);
        if (dy > 0f)
        {
            var bend = new Vector2(from.X, to.Y);
            var input = _menu.Game.Engine.Input;
            input.SetPointer(true, from);
            _menu.Game.Frames(1);
            input.SetPointer(true, bend);
            _menu.Game.Frames(1);
            float before = Pages.DragArea.AnchoredPosition.X;
            _menu.Drag(bend, to, frames);
            Assert.Equal(before, Pages.DragArea.AnchoredPosition.X);
        }
        else _menu.Drag(from, to, frames);
        _menu.Game.Run(0.6f);
        Assert.True(expected == Pages.SelectedPage, name);
        Assert.Equal(expected == MenuPage.GaragePage ? -CanvasWidth : 0f, Pages.DragArea.AnchoredPosition.X, 1f);
        Assert.False(Pages.IsPageDragingNow);
    }

    [Fact]
    public void AMovingDragFollowsTheFingerAndFlagsItself()
    {
        bool flagged = false;
        float moved = 0f;
        _menu.Drag(_menu.ScreenPoint(0.8f, 0.5f), _menu.ScreenPoint(0.5f, 0.5f), 20, () =>
        {
            flagged = Pages.IsPageDragingNow;
            moved = Pages.DragArea.AnchoredPosition.X;
        });
        Assert.True(flagged);
        // The threshold's first 5% is not followed; the rest is, in canvas units.
        Assert.InRange(moved, -0.3f * CanvasWidth, -0.2f * CanvasWidth);
        // Buttons released under the finger in that frame still see the drag; the next frame it is over.
        Assert.True(Pages.IsPageDragingNow);
        _menu.Game.Frames(1);
        Assert.False(Pages.IsPageDragingNow);
    }

    public static TheoryData<string> Blocks() => new() { "bottom tenth", "popup open", "drag disabled" };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void NoPageMovesWhenTheDragIsNotAllowed(string block)
    {
        float y = 0.5f;
        if (block == "bottom tenth") y = 0.95f;
        if (block == "popup open")
        {
            _menu.Hub.PopupController.ShowNoGoldWarningPopup();
            _menu.Game.Run(0.3f);
        }
        if (block == "drag disabled") Pages.IsDragDisabled = true;
        _menu.Drag(_menu.ScreenPoint(0.8f, y), _menu.ScreenPoint(0.2f, y), 6);
        _menu.Game.Run(0.6f);
        Assert.Equal(MenuPage.MainPage, Pages.SelectedPage);
        Assert.Equal(0f, Pages.DragArea.AnchoredPosition.X);
    }

    [Fact]
    public void TabsOpenTheirPagesAndTheIndicatorFollowsTheStrip()
    {
        var indicator = Pages.SelectImage;
        Assert.Equal(0f, indicator.AnchoredPosition.X, 0.01f);
        _menu.Tap(Pages.GarageIcon);
        _menu.Game.Run(0.6f);
        Assert.Equal(MenuPage.GaragePage, Pages.SelectedPage);
        Assert.Equal(-CanvasWidth, Pages.DragArea.AnchoredPosition.X, 0.5f);
        // At the garage page the indicator sits against the right end.
        Assert.Equal(CanvasWidth * 0.5f - indicator.Width * 0.5f, indicator.AnchoredPosition.X, 0.5f);
        _menu.Tap(Pages.HomeIcon);
        _menu.Game.Run(0.6f);
        Assert.Equal(MenuPage.MainPage, Pages.SelectedPage);
        Assert.Equal(0f, indicator.AnchoredPosition.X, 0.5f);
    }
}
