using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Physics;

// Leaving out of the continuous collision the static bodies a moving body cannot reach within the step must
// change nothing: the same scene stepped with and without it, side by side, agrees to the bit at every step,
// through fast drops (where Aether does find impacts, here while a wall beside sits out), flips and rolling
// along a bent road.
public sealed class ReachFilterTests
{
    public enum Scene { DropOntoBumps, CarAlongHills, SpinIntoTheRoad, CarAndBall }

    private sealed class World : IDisposable
    {
        public readonly GameEngine Engine = new();
        public readonly List<Rigidbody2D> Bodies = new();
        public void Dispose() => Engine.Dispose();
    }

    private static Vector2[] Bumps(float from, float to, float step, Func<float, float> height)
    {
        var points = new List<Vector2>();
        for (var x = from; x <= to; x += step) points.Add(new Vector2(x, height(x)));
        return points.ToArray();
    }

    private static Rigidbody2D Ball(Vector2 at, Vector2 velocity)
    {
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent(new CircleCollider2D { Radius = 0.2f, Friction = 0.1f });
        rb.Velocity = velocity;
        return rb;
    }

    // The game's car in outline: a body of seven corners on two wheels, and a roof trigger.
    private static Rigidbody2D Car(Vector2 at, short group = 0)
    {
        var go = new GameObject("car");
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent(new Rigidbody2D { Mass = 1f, AngularDrag = 2f });
        var lift = new Vector2(0, 0.1f);
        Vector2[] body = [new(-0.66f, -0.1f), new(0.66f, -0.1f), new(0.69f, 0.08f), new(0.36f, 0.15f), new(0.16f, 0.36f), new(-0.44f, 0.36f), new(-0.63f, 0.15f)];
        go.AddComponent(new PolygonCollider2D { Points = body, Offset = lift, Friction = 0.05f, CollisionGroup = group });
        go.AddComponent(new CircleCollider2D { Radius = 0.2f, Offset = new Vector2(-0.45f, -0.16f) + lift, Friction = 0.08f, CollisionGroup = group });
        go.AddComponent(new CircleCollider2D { Radius = 0.2f, Offset = new Vector2(0.45f, -0.16f) + lift, Friction = 0.08f, CollisionGroup = group });
        var roof = new GameObject("roof", go.Transform);
        roof.AddComponent(new BoxCollider2D { Size = new Vector2(0.58f, 0.12f), Offset = new Vector2(-0.14f, 0.41f) + lift, IsTrigger = true, CollisionGroup = group });
        return rb;
    }

    private static World Build(Scene scene, bool sparing)
    {
        var w = new World();
        w.Engine.PhysicsWorld.SkipsUnreachableImpacts = sparing;
        // New objects join the engine that ticked last.
        w.Engine.Tick(0f);
        var road = new GameObject("road");
        switch (scene)
        {
            case Scene.DropOntoBumps:
                road.AddComponent(new EdgeCollider2D { Points = Bumps(-30, 30, 0.8f, x => 0.02f * x * x + 0.6f * MathF.Sin(x * 0.7f)) });
                // A wall of its own beside the fall: near enough to pair with the ball, never reached.
                var wall = new GameObject("wall");
                wall.AddComponent(new EdgeCollider2D { Points = [new Vector2(0.35f, 0.3f), new Vector2(0.35f, 12f)] });
                w.Bodies.Add(Ball(new Vector2(0, 9), new Vector2(0, -25)));
                break;
            case Scene.CarAlongHills:
                road.AddComponent(new EdgeCollider2D { Points = Bumps(-5, 400, 0.8f, x => 1.2f * MathF.Sin(x * 0.15f) + (x > 40 && x < 44 ? 1.2f : 0f)) });
                w.Bodies.Add(Car(new Vector2(0, 3)));
                break;
            case Scene.SpinIntoTheRoad:
                road.AddComponent(new EdgeCollider2D { Points = Bumps(-10, 400, 0.8f, x => -0.05f * x) });
                var car = Car(new Vector2(0, 6));
                car.Velocity = new Vector2(10, 4);
                car.AngularVelocity = 900f;
                w.Bodies.Add(car);
                break;
            case Scene.CarAndBall:
                road.AddComponent(new EdgeCollider2D { Points = Bumps(-5, 300, 0.8f, x => 1.5f * MathF.Sin(x * 0.2f)) });
                w.Bodies.Add(Car(new Vector2(0, 3)));
                w.Bodies.Add(Ball(new Vector2(2, 8), new Vector2(3, -15)));
                break;
        }
        return w;
    }

    // What the car's driver would do: push along while low and level, spin while high.
    private static void Drive(Rigidbody2D rb, int step)
    {
        if (rb.GetComponent<PolygonCollider2D>() == null) return;
        var pressing = step % 90 < 60;
        if (!pressing) return;
        var r = MathHelper.ToRadians(rb.Rotation);
        rb.AddForce(new Vector2(MathF.Cos(r), MathF.Sin(r)) * 14f);
        if (step % 200 > 150) rb.AddTorque(6f);
    }

    [Theory]
    [InlineData(Scene.DropOntoBumps, 400)]
    [InlineData(Scene.CarAlongHills, 1500)]
    [InlineData(Scene.SpinIntoTheRoad, 500)]
    [InlineData(Scene.CarAndBall, 600)]
    public void Stepping_comes_out_the_same_to_the_bit_with_the_unreachable_left_out(Scene scene, int steps)
    {
        using var plain = Build(scene, sparing: false);
        using var spared = Build(scene, sparing: true);
        for (var i = 0; i < steps; i++)
        {
            foreach (var w in new[] { plain, spared })
            {
                foreach (var rb in w.Bodies) Drive(rb, i);
                w.Engine.Tick(GameClock.FixedDeltaTime);
            }
            for (var k = 0; k < plain.Bodies.Count; k++)
            {
                Rigidbody2D a = plain.Bodies[k], b = spared.Bodies[k];
                Assert.True(Same(a.Position, b.Position) && Same(a.Velocity, b.Velocity) && Bits(a.Rotation) == Bits(b.Rotation)
                            && Bits(a.AngularVelocity) == Bits(b.AngularVelocity),
                    $"step {i}, body {k}: {a.Position} {a.Velocity} {a.Rotation} against {b.Position} {b.Velocity} {b.Rotation}");
            }
        }
        var world = spared.Engine.PhysicsWorld;
        if (scene == Scene.CarAndBall)
        {
            // Two moving bodies: the filter stands aside.
            Assert.Equal(0, world.SparedImpactPairs);
            return;
        }
        Assert.True(world.SparedImpactPairs > steps / 4, $"only {world.SparedImpactPairs} pairs spared in {steps} steps");
        if (scene == Scene.DropOntoBumps) Assert.True(world.ImpactsAfterSparing > 0, "no impact found while a body sat out: the fallback went untried");
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    private static bool Same(Vector2 a, Vector2 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y);

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, float> Segments => new()
    {
        // Parallel, one above the other.
        { new(0, 1), new(2, 1), new(0, 0), new(4, 0), 1f },
        // Crossing, and one ending on the other: no gap.
        { new(0, -1), new(0, 1), new(-1, 0), new(1, 0), 0f },
        { new(0, 0), new(0, 1), new(-1, 0), new(1, 0), 0f },
        // In line, apart: the gap between the ends.
        { new(0, 0), new(1, 0), new(3, 0), new(5, 0), 2f },
        // A long path crossing a segment in the middle (the ends far from it) still meets it.
        { new(-5, -5), new(5, 5), new(-1, 1), new(1, -1), 0f },
        // Past the end: the distance to the corner.
        { new(4, 3), new(4, 5), new(-1, 0), new(0, 0), 5f },
    };

    [Theory, MemberData(nameof(Segments))]
    public void Segment_distance_is_the_gap_and_zero_where_they_meet(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1, float expected) =>
        Assert.Equal(expected, ReachFilter.SegmentDistance(p0, p1, q0, q1), 4);
}
