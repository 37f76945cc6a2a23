/*
 * Prints the car's motion to the test output for reading by eye. Nothing is asserted, so these
 * tests fail only when something throws. Both step a RaceHarness frame by frame, one with the bot
 * driving and one with a press made by hand.
 */
using Flipzon.Engine.Core;
using Flipzon.Game.Race;
using Xunit.Abstractions;

namespace Flipzon.Game.Tests.Race;

public class ProbeTests
{
    private readonly ITestOutputHelper _out;
    public ProbeTests(ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData(52)]
    public void Trace(int level)
    {
        using var race = new RaceHarness(LevelLoader.LevelResource(level));
        race.Start();
        // At 60 frames a second this allows 1,800 frames, 30 seconds of race, unless a wreck or
        // finish ends it sooner.
        for (int i = 0; i < 60 * 30 && !race.Car.IsWrecked && !race.Car.IsFinished; i++)
        {
            race.Ticks(1);
            var b = race.Car.Body;
            if (b.Position.X > 330 && i % 2 == 0)
                _out.WriteLine($"x={b.Position.X:0.0} y={b.Position.Y:0.00} v=({b.Velocity.X:0.0},{b.Velocity.Y:0.0}) rot={b.Rotation:0} w={b.AngularVelocity:0} g={race.Car.TouchGroundCount} press={race.Bot!.IsPressing} car={race.Car.IsPressing} h={race.Level.Track.SurfaceBelow(b.Position.X, b.Position.Y):0.00}");
        }
    }

    [Fact]
    public void Probe()
    {
        // Without the bot, as its hand sets the pointer every frame and would undo the press
        // below.
        using var race = new RaceHarness(LevelLoader.LevelResource(1), withBot: false);
        race.Start();
        race.Car.Body.Position = new Microsoft.Xna.Framework.Vector2(0, 50);
        race.Car.Body.Velocity = Microsoft.Xna.Framework.Vector2.Zero;
        race.Ticks(20);
        race.Press();
        // Six samples ten frames apart follow one second of holding.
        for (int i = 0; i < 6; i++) { race.Ticks(10); _out.WriteLine($"t={race.Engine.Clock.Time:0.00} w={race.Car.Body.AngularVelocity:0} rot={race.Car.Body.Rotation:0} steps={race.Car.StepsSinceGround}"); }
    }
}
