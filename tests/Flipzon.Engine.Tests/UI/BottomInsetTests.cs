using Flipzon.Engine.Platform;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class BottomInsetTests
{
    [Fact]
    public void OverlayCanvasesLayOutAboveTheInsetUnlessTheyCoverTheWholeScreen()
    {
        using var scene = new UITestScene(540, 960);
        var full = scene.NewCanvas("Full", 1);
        full.IgnoreBottomInset = true;
        var bottom = scene.Rect("Bottom", scene.Canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 40));
        var fullBottom = scene.Rect("FullBottom", full, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 40));

        scene.Engine.Screen.BottomInset = 75;

        Assert.Equal(885f, bottom.ScreenRect.Center.Y, 0.5f);
        Assert.Equal(960f, fullBottom.ScreenRect.Center.Y, 0.5f);
        Assert.Equal(540f, scene.Canvas.Size.X * scene.Canvas.ScaleFactor, 0.5f);
        Assert.Equal(885f, scene.Canvas.Size.Y * scene.Canvas.ScaleFactor, 0.5f);
        var hit = scene.Image("Hit", scene.Canvas, Vector2.Zero, Vector2.One);
        hit.RectTransform.Stretch(); // the whole canvas: the screen above the inset
        Assert.Same(hit, scene.UI.Raycast(new Vector2(270, 880)));
        Assert.Null(scene.UI.Raycast(new Vector2(270, 900)));
    }

    [Fact]
    public void TheInsetNeverTakesTheWholeScreen()
    {
        using var scene = new UITestScene(540, 960);
        var screen = scene.Engine.Screen;
        screen.BottomInset = 5000;
        Assert.Equal(959, screen.BottomInset);
        screen.BottomInset = -3;
        Assert.Equal(0, screen.BottomInset);
    }
}
