/*
 * Throws a ball or a box at a flat road or thin slab, measuring how deep it sinks and how many
 * engine steps the physics world splits into sub-steps. A test lays the ground, adds the faller,
 * lets at least one tick pass and only then sets the velocity. LastSubSteps describes the step
 * just run, so it is read straight after a tick, before the next one replaces it.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Physics;

/// <summary>Fast bodies against thin road and static boxes: no passing through, shallow first touches, few splits.</summary>
public class TunnelGuardTests : IDisposable
{
    private const float Surface = 0f;
    private readonly GameEngine _engine = new();
    private readonly PhysicsWorld _world;

    public TunnelGuardTests() => _world = PhysicsWorld.Of(_engine);
    public void Dispose() => _engine.Dispose();

    private static void Road()
    {
        var pts = new Vector2[81];
        // The points run from x = -20 (i = 0) to x = 20 (i = 80) in one level line, with a joint
        // every 0.5.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 20f, Surface);
        new GameObject("road").AddComponent(new EdgeCollider2D { Points = pts });
    }

    private static void Slab()
    {
        var go = new GameObject("slab");
        // The centre sits half the 0.1 thickness below Surface, which puts the top face exactly at
        // y = 0, level with the road.
        go.Transform.Position = new Vector3(0f, Surface - 0.05f, 0f);
        go.AddComponent(new BoxCollider2D { Size = new Vector2(40f, 0.1f) });
    }

    /// <summary>A wheel-sized ball, or a flat car-body-sized box turning as it falls.</summary>
    private static Rigidbody2D Faller(bool box, Vector2 at)
    {
        var go = new GameObject("faller");
        go.Transform.Position = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        // Lowest repeats half of this size as its corner offsets (0.65 and 0.225), so the two must
        // change together.
        if (box) go.AddComponent(new BoxCollider2D { Size = new Vector2(1.3f, 0.45f) });
        else go.AddComponent(new CircleCollider2D { Radius = 0.2f });
        return rb;
    }

    /// <summary>Lowest point of the faller below the surface over the run, and the steps that were split.</summary>
    private (float deepest, int split) Drop(bool box, Vector2 velocity, float spin, int steps = 60)
    {
        var rb = Faller(box, new Vector2(0f, 1.5f));
        // This tick runs before the launch velocity is set and is not counted in the result.
        _engine.Tick(GameClock.FixedDeltaTime);
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
        float deepest = 0f;
        int split = 0;
        float half = box ? 0f : 0.2f;
        for (int i = 0; i < steps; i++)
        {
            _engine.Tick(GameClock.FixedDeltaTime);
            if (_world.LastSubSteps > 1) split++;
            float bottom = box ? Lowest(rb) : rb.Position.Y - half;
            // Starting from 0, the depth stays 0 for a body that never dips under; a bottom at y =
            // -0.02 gives 0.02.
            deepest = MathF.Max(deepest, Surface - bottom);
        }
        Assert.True(rb.Position.Y > Surface, $"fell through: y={rb.Position.Y}");
        return (deepest, split);
    }

    /// <summary>
    /// Turns the box's four corners into world directions and takes the lowest, because the depth
    /// of a spinning box depends on its angle: 0.225 below the centre when flat, 0.65 at a quarter
    /// turn.
    /// </summary>
    private static float Lowest(Rigidbody2D rb)
    {
        float lowest = float.PositiveInfinity;
        foreach (var c in new[] { new Vector2(-0.65f, -0.225f), new Vector2(0.65f, -0.225f), new Vector2(-0.65f, 0.225f), new Vector2(0.65f, 0.225f) })
            lowest = MathF.Min(lowest, (rb.Position + rb.LocalToWorldVector(c)).Y);
        return lowest;
    }

    [Theory]
    [InlineData(false, false, 0f, -20f, 0f)]
    [InlineData(false, false, 12f, -37f, 0f)]
    [InlineData(false, false, 0f, -80f, 0f)]
    [InlineData(false, true, 5f, -50f, 0f)]
    [InlineData(true, false, 10f, -37f, 0f)]
    [InlineData(true, false, 0f, -60f, 900f)]
    [InlineData(true, true, 8f, -45f, -700f)]
    public void A_fast_fall_lands_on_the_surface_without_sinking(bool box, bool slab, float vx, float vy, float spin)
    {
        if (slab) Slab(); else Road();
        var (deepest, split) = Drop(box, new Vector2(vx, vy), spin);
        Assert.True(deepest <= 1.25f * TunnelGuard.MaxDepth, $"sank {deepest:0.000} m");
        // At least one split proves that the guard acted in this fall; at most three of the 60
        // steps keeps the extra work rare.
        Assert.InRange(split, 1, 3);
    }

    [Fact]
    public void Rolling_fast_along_the_road_is_never_split()
    {
        // The ball's radius equals its starting height, so it begins touching the road, and ten
        // ticks let it settle before the push.
        Road();
        var rb = Faller(false, new Vector2(-15f, 0.2f));
        for (int i = 0; i < 10; i++) _engine.Tick(GameClock.FixedDeltaTime);
        rb.Velocity = new Vector2(30f, 0f);
        for (int i = 0; i < 40; i++)
        {
            _engine.Tick(GameClock.FixedDeltaTime);
            Assert.Equal(1, _world.LastSubSteps);
        }
    }

    [Fact]
    public void The_same_fall_splits_and_lands_the_same_way_twice()
    {
        // Builds and disposes an engine of its own, so the second run starts with nothing left
        // from the first.
        static List<(Vector2, float, Vector2, int)> Run()
        {
            using var engine = new GameEngine();
            var world = PhysicsWorld.Of(engine);
            Road();
            var rb = Faller(true, new Vector2(0f, 2f));
            engine.Tick(GameClock.FixedDeltaTime);
            rb.Velocity = new Vector2(9f, -41f);
            rb.AngularVelocity = -650f;
            var path = new List<(Vector2, float, Vector2, int)>();
            for (int i = 0; i < 80; i++)
            {
                engine.Tick(GameClock.FixedDeltaTime);
                path.Add((rb.Position, rb.Rotation, rb.Velocity, world.LastSubSteps));
            }
            return path;
        }

        var first = Run();
        // Without a split step in the path, the comparison below would say nothing about whether
        // splitting is repeatable.
        Assert.Contains(first, p => p.Item4 > 1);
        Assert.Equal(first, Run());
    }
}
