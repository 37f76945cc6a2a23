using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

/// <summary>Reads the car's and the level controller's state the race loop changes.</summary>
internal static class CarInput
{
    public static bool IsPressing(Car car) => car.IsPressing;
}

internal static class LevelLoads
{
    public static int Theme(LevelController controller) => controller.ColorController!.AppliedIndex;
}
