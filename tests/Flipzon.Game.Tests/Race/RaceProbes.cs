using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

/// <summary>Reads the car's and level controller's state the race loop changes.</summary>
internal static class CarInput
{
    public static bool IsPressing(Car car) => car.Held;
}

internal static class LevelLoads
{
    public static bool LastUpdateColors(LevelController controller) => controller.LastUpdateColors;
}
