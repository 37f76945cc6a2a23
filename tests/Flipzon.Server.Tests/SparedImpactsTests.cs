using Flipzon.Server.Tests.Support;

namespace Flipzon.Server.Tests;

// The verifier leaves out of the continuous collision what the car cannot reach within a step. The reference
// driver on the game's own levels and cars, driven side by side with and without that, must come out the same
// to the bit at every step: the verifier then re-drives exactly what the game drove.
public sealed class SparedImpactsTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 9)]
    [InlineData(3, 17)]
    [InlineData(4, 27)]
    [InlineData(5, 4)]
    [InlineData(6, 13)]
    [InlineData(7, 21)]
    [InlineData(8, 2)]
    public void The_car_drives_the_same_to_the_bit_with_the_unreachable_left_out(int level, int carId)
    {
        using var plain = ReferenceRuns.Start(level, carId);
        using var spared = ReferenceRuns.Start(level, carId, sparing: true);
        plain.Go(goForFlips: true);
        spared.Go(goForFlips: true);
        var steps = 0;
        for (; steps < 60 * 240 && !plain.Over; steps++)
        {
            plain.Step();
            spared.Step();
            Rigidbody2DState a = new(plain.Car.Body), b = new(spared.Car.Body);
            Assert.True(a == b, $"step {steps}: {a} against {b}");
        }
        Assert.True(plain.Car.IsFinished && spared.Car.IsFinished, "the driver did not finish");
        Assert.Equal(plain.FinishStep, spared.FinishStep);
        Assert.Equal(plain.Record, spared.Record);
        Assert.Equal(0, plain.Engine.PhysicsWorld.SparedImpactPairs);
        // Most of the pairs a step has are left out: the filter did its work on this run.
        Assert.True(spared.Engine.PhysicsWorld.SparedImpactPairs > 2 * steps, $"{spared.Engine.PhysicsWorld.SparedImpactPairs} pairs spared in {steps} steps");
    }

    // The body's state as bits, so that equal means the same float to the last bit.
    private readonly record struct Rigidbody2DState(int X, int Y, int Vx, int Vy, int Rotation, int Spin)
    {
        public Rigidbody2DState(Flipzon.Engine.Physics.Rigidbody2D rb) : this(Bits(rb.Position.X), Bits(rb.Position.Y), Bits(rb.Velocity.X),
            Bits(rb.Velocity.Y), Bits(rb.Rotation), Bits(rb.AngularVelocity)) { }

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }
}
