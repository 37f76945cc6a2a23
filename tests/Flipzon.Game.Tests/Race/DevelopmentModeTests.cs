using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

public class DevelopmentModeTests
{
    [Fact]
    public void TheDevelopmentSwitchesPlaceTheNamedLevelAndCarAndAFinishReplaysIt()
    {
        using var scene = new GameplayScene("--dev-level", "40", "--dev-car", "5");
        Assert.Equal(40, scene.Race.CurrentLevel!.Id);
        Assert.Equal(5, scene.Car.CarId);

        scene.TapToPlay();
        scene.EndLevel(finish: true);
        scene.Game.Run(1.2f);
        scene.ClosePage();
        Assert.Equal(40, scene.Race.CurrentLevel!.Id);
    }
}
