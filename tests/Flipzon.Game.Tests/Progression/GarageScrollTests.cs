using Flipzon.Engine.Input;
using Flipzon.Engine.UI;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Tests.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Progression;

/// <summary>The garage list moved the ways a desktop player moves it, through the real menu.</summary>
public class GarageScrollTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private UserController User => _scene.Hub.UserController;
    private GaragePageUI Page => _scene.Race.MenuUI.GaragePageUI!;
    private ScrollRect Scroll => Page.GameObject.GetComponentInChildren<ScrollRect>()!;
    private GarageElement Element(int carId) => Page.GarageElements.Single(e => e.CarID == carId);

    private void OpenGarage()
    {
        _scene.Tap(_scene.Race.MenuUI.GarageButton);
        _scene.Game.Run(0.3f);
        Assert.True(_scene.Race.MenuUI.IsGaragePageOpen);
    }

    private void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        var input = _scene.Game.Engine.Input;
        input.SetPointer(true, from);
        _scene.Game.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            input.SetPointer(true, Vector2.Lerp(from, to, i / (float)steps));
            _scene.Game.Frames(1);
        }
        if (!release) return;
        input.SetPointer(false, to);
        _scene.Game.Frames(2);
    }

    [Fact]
    public void ADragUpMovesTheListAndNeitherBuysNorSelectsTheCardItStartedOn()
    {
        User.SetGold(100000);
        OpenGarage();
        var start = Element(1).GetComponent<UIRect>()!.ScreenRect.Center;
        Drag(start, start - new Vector2(0, 200));
        _scene.Game.Run(0.5f);
        Assert.True(Scroll.NormalizedPosition.Y < 0.95f, $"list at {Scroll.NormalizedPosition.Y}");
        Assert.Equal(100000, User.GetGold());
        Assert.Empty(User.GetCarInventory());
        Assert.Equal(0, User.GetSelectedCarId());
    }

    private bool LastCarInView()
    {
        var view = Scroll.GetComponent<UIRect>()!.ScreenRect;
        var last = Page.GarageElements[^1].GetComponent<UIRect>()!.ScreenRect;
        return last.Y >= view.Y - 0.5f && last.Y + last.Height <= view.Y + view.Height + 0.5f;
    }

    private void Key(Key key)
    {
        var input = _scene.Game.Engine.Input;
        input.SetKey(key, true);
        _scene.Game.Frames(1);
        input.SetKey(key, false);
        _scene.Game.Frames(1);
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("arrow keys")]
    [InlineData("end key")]
    [InlineData("scroll bar")]
    public void EveryWayOfScrollingReachesTheLastCarAndBuysNothing(string way)
    {
        User.SetGold(100000);
        OpenGarage();
        Assert.False(LastCarInView());
        var input = _scene.Game.Engine.Input;
        var list = Scroll.GetComponent<UIRect>()!.ScreenRect;
        input.SetPointer(false, list.Center);
        _scene.Game.Frames(1);
        switch (way)
        {
            case "wheel":
                for (int i = 0; i < 60; i++) { input.AddScroll(-1f); _scene.Game.Frames(1); }
                break;
            case "arrow keys":
                for (int i = 0; i < 16; i++) Key(Flipzon.Engine.Input.Key.Down);
                break;
            case "end key":
                Key(Flipzon.Engine.Input.Key.End);
                break;
            case "scroll bar":
                var bar = Page.GameObject.GetComponentInChildren<ScrollBar>()!.GetComponent<UIRect>()!.ScreenRect;
                var top = new Vector2(bar.Center.X, bar.Y + 5f);
                Drag(top, new Vector2(bar.Center.X, bar.Y + bar.Height + 40f));
                break;
        }
        _scene.Game.Run(0.3f);
        Assert.True(LastCarInView(), $"list at {Scroll.NormalizedPosition.Y}");
        Assert.Equal(0f, Scroll.NormalizedPosition.Y, 3);
        Assert.Equal(100000, User.GetGold());
        Assert.Empty(User.GetCarInventory());

        // And back to the top with the wheel the other way, over the list.
        input.SetPointer(false, list.Center);
        for (int i = 0; i < 60; i++) { input.AddScroll(1f); _scene.Game.Frames(1); }
        Assert.Equal(1f, Scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void KeysAndWheelLeaveTheListAloneWhileTheGarageIsClosed()
    {
        var input = _scene.Game.Engine.Input;
        input.SetPointer(false, Scroll.GetComponent<UIRect>()!.ScreenRect.Center);
        Key(Flipzon.Engine.Input.Key.End);
        for (int i = 0; i < 5; i++) { input.AddScroll(-1f); _scene.Game.Frames(1); }
        Assert.Equal(1f, Scroll.NormalizedPosition.Y, 3);
    }
}
