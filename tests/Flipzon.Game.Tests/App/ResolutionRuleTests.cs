using Flipzon.Engine.Platform;
using Flipzon.Game.App;
using Flipzon.Game.Tests.Support;

namespace Flipzon.Game.Tests.App;

public class ResolutionRuleTests
{
    [Theory]
    [InlineData(1080, 2340, 810, 1755)]
    [InlineData(999, 2000, 999, 2000)]
    [InlineData(1000, 1600, 750, 1200)]
    [InlineData(1001, 1001, 750, 750)]
    [InlineData(540, 960, 540, 960)]
    public void LargeScreensRenderAtThreeQuartersTruncated(int width, int height, int newWidth, int newHeight)
    {
        Assert.Equal((newWidth, newHeight), ResolutionRule.Apply(width, height));
    }

    [Theory]
    [InlineData(1080, 2340, 810, 1755)]
    [InlineData(999, 2000, 999, 2000)]
    public void TheHubAppliesItToTheScreen(int width, int height, int newWidth, int newHeight)
    {
        using var game = new HeadlessGame();
        game.Launch(engine => engine.Screen.SetWindowSize(width, height));
        Assert.Equal((newWidth, newHeight), (game.Engine.Screen.Width, game.Engine.Screen.Height));
    }
}
