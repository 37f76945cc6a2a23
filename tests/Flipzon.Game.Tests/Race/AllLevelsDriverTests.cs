using Flipzon.Game.Race;
using Xunit.Abstractions;

namespace Flipzon.Game.Tests.Race;

/// <summary>Every level must be finishable: the reference driver plays each one under the real physics.</summary>
public class AllLevelsDriverTests
{
    private readonly ITestOutputHelper _out;
    public AllLevelsDriverTests(ITestOutputHelper output) => _out = output;

    /// <summary>Every level with the slowest car and the fastest one, so the jumps suit the whole garage.</summary>
    public static IEnumerable<object[]> Levels()
    {
        foreach (int car in new[] { 0, 27 })
        {
            for (int n = 1; n <= LevelController.MAX_LEVEL; n++) yield return new object[] { LevelLoader.LevelResource(n), car };
            yield return new object[] { LevelLoader.TutorialResource, car };
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_reference_driver_finishes_the_level(string resource, int carId)
    {
        // A fresh engine on its own thread: the engine is per thread, so levels run side by side.
        var (finished, report) = await Task.Factory.StartNew(() =>
        {
            using var race = new RaceHarness(resource, carId);
            string wreck = "";
            race.Car.OnCarExploded.Subscribe(() =>
            {
                var b = race.Car.Body;
                var near = LevelLoader.Load(resource).Objects!
                    .Where(o => MathF.Abs(o.Pos![0] - b.Position.X) < 8f).Select(o => $"{o.Kind}@{o.Pos![0]:0},{o.Pos[1]:0.0}");
                wreck = $" rot={Car.Normalize360(b.Rotation):0} v=({b.Velocity.X:0.0},{b.Velocity.Y:0.0}) stuck={race.Car.StuckDetector!.ForceCount} near=[{string.Join(" ", near)}]";
            });
            race.Start();
            bool ok = race.RunToEnd(180f);
            var c = race.Car;
            return (ok, $"{resource} car {carId}: finished={ok} wrecked={c.IsWrecked} x={c.Body.Position.X:0.0}/{race.Level.FinishLine!.Position.X:0.0} " +
                        $"y={c.Body.Position.Y:0.0} flips={race.Flips} gold={race.Gold} t={race.Engine.Clock.Time:0.0}s{wreck}");
        }, TaskCreationOptions.LongRunning);
        _out.WriteLine(report);
        Assert.True(finished, report);
    }
}
