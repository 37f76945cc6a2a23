namespace Flipzon.Game.Tests.Race;

/// <summary>--dev-level places a level of its own: the screens name that level, not the player's.</summary>
public class DevelopmentLevelTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData("250", 100)]
    public void MenuAndHudShowTheLevelPlaced(string asked, int placed)
    {
        using var scene = new GameplayScene("--dev-level", asked);
        Assert.Equal("LEVEL " + placed, scene.Race.MenuUI.LevelText.Value);
        scene.TapToPlay();
        Assert.Equal(placed.ToString(), scene.Race.GameplayUI.CurrentLevelText.Value);
        Assert.Equal((placed + 1).ToString(), scene.Race.GameplayUI.NextLevelText.Value);
    }
}
