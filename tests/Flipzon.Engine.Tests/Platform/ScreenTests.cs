/*
 * Checks that a chosen render resolution survives a window resize as a proportion, and that a zero
 * width is refused.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Platform;

public class ScreenTests
{
    [Fact]
    public void Lower_resolution_is_kept_as_a_fraction_of_the_window()
    {
        using var engine = new GameEngine();
        var screen = engine.Screen;
        screen.SetWindowSize(1080, 2340);
        Assert.Equal((1080, 2340), (screen.Width, screen.Height));
        screen.SetResolution(810, 1755, true);
        Assert.Equal((810, 1755), (screen.Width, screen.Height));
        Assert.Equal(new Vector2(405, 877.5f), screen.WindowToRender(new Vector2(540, 1170)));
        screen.SetWindowSize(540, 1170);
        // The earlier choice was 810/1080 = 0.75 of the window, so 540 gives 405, and 1170 gives
        // 877.5, rounded to 878.
        Assert.Equal((405, 878), (screen.Width, screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetResolution(0, 100, false));
    }
}
