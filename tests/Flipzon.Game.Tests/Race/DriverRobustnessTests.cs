using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

/// <summary>The content must not depend on the frame rate, nor on what the scene played before.</summary>
public class DriverRobustnessTests
{
    [Theory]
    [InlineData(30, 30f)]
    [InlineData(60, 45f)]
    [InlineData(87, 144f)]
    [InlineData(99, 50f)]
    public void A_level_is_finished_at_other_frame_rates(int level, float fps)
    {
        using var race = new RaceHarness(LevelLoader.LevelResource(level));
        race.Start();
        for (int i = 0; i < fps * 150 && !race.Car.IsFinished && !race.Car.IsWrecked; i++) race.Engine.Tick(1f / fps);
        Assert.True(race.Car.IsFinished, $"level {level} at {fps} fps: wrecked at x={race.Car.Body.Position.X:0.0}");
    }

    [Fact]
    public void Levels_played_in_a_row_in_one_scene_are_all_finished()
    {
        using var race = new RaceHarness(LevelLoader.LevelResource(85));
        race.Start();
        Assert.True(race.RunToEnd(150));
        for (int n = 86; n <= 88; n++)
        {
            race.Ticks(60);
            // The race loop's reload: retire, load, respawn frozen, then start at the tap.
            race.Levels.DestroyPreviousLevel();
            var level = race.Levels.LoadLevel(n, true)!;
            race.Bot!.Level = level;
            race.Car.Respawn();
            race.Car.FreezeCar(true);
            race.Ticks(90);
            Assert.Equal(0, race.Car.TouchGroundCount);
            race.Car.FreezeCar(false);
            race.Car.StartCar();
            level.StartMovingParts();
            Assert.True(race.RunToEnd(150), $"level {n}: wrecked at x={race.Car.Body.Position.X:0.0}");
        }
    }
}
