/*
 * Runs the physics world through the engine and checks contacts, triggers, body types, constraints
 * and units as components see them. Tests build objects with the Ball and Road helpers or by hand,
 * advance with Steps, then read body state and the Recorder's log. Contact handlers are reported
 * per pair of colliders, so many of the checks compare the exact list of enter and exit entries.
 * Lengths are world units, and angles are degrees.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Physics;

public class PhysicsWorldTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly PhysicsWorld _world;

    public PhysicsWorldTests() => _world = _engine.PhysicsWorld;
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Enter and exit handlers are overrides on Component, whereas the stay handler comes from an
    /// interface that a component has to implement. Stays are only counted, since they repeat on
    /// each step.
    /// </summary>
    private sealed class Recorder : Component, ITriggerStay2D
    {
        public readonly List<string> Log = new();
        public int Stays;
        protected internal override void OnCollisionEnter2D(Collision2D c) => Log.Add("enter " + c.GameObject.Name);
        protected internal override void OnCollisionExit2D(Collision2D c) => Log.Add("exit " + c.GameObject.Name);
        protected internal override void OnTriggerEnter2D(Collider2D o) => Log.Add("tenter " + o.GameObject.Name);
        protected internal override void OnTriggerExit2D(Collider2D o) => Log.Add("texit " + o.GameObject.Name);
        public void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    /// <summary>
    /// Places the object before adding the body, so that the simulation starts from the given
    /// position.
    /// </summary>
    private (GameObject go, Rigidbody2D rb, Recorder rec) Ball(Vector2 at, float radius = 0.25f)
    {
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent(new CircleCollider2D { Radius = radius });
        var rec = go.AddComponent<Recorder>();
        return (go, rb, rec);
    }

    private GameObject Road(params Vector2[] points)
    {
        var go = new GameObject("road");
        go.AddComponent(new EdgeCollider2D { Points = points });
        return go;
    }

    /// <summary>
    /// Each frame lasts exactly one fixed step, so n counts physics steps as well as frames.
    /// </summary>
    private void Steps(int n) { for (int i = 0; i < n; i++) _engine.Tick(GameClock.FixedDeltaTime); }

    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(-1, -1, false, false)]     // one negative group: they pass through each other, the road still holds both
    [InlineData(-1, -1, true, false)]      // the group set after the colliders are in the world
    [InlineData(-1, -2, false, true)]
    public void Colliders_of_one_negative_group_never_touch(short a, short b, bool setLate, bool touch)
    {
        Road(new Vector2(-5, 0), new Vector2(5, 0));
        var (lower, lowerRb, _) = Ball(new Vector2(0, 0.3f));
        var (upper, upperRb, rec) = Ball(new Vector2(0, 1.5f));
        void Group(GameObject go, short g) => go.GetComponent<CircleCollider2D>()!.CollisionGroup = g;
        if (!setLate) { Group(lower, a); Group(upper, b); }
        Steps(1);
        // One step has already put the colliders into the world, so the new group must reach
        // shapes that exist, not just those made later.
        if (setLate) { Group(lower, a); Group(upper, b); }
        Steps(60);
        Assert.Equal(touch, rec.Log.Contains("enter ball"));
        // A ball resting on the road has its centre near its radius, 0.25, so anything above 0.1
        // means the road held it, whether or not the balls touch each other.
        Assert.True(lowerRb.Position.Y > 0.1f && upperRb.Position.Y > 0.1f, "the road let a ball through");
    }

    [Fact]
    public void Rolling_over_many_road_segments_is_one_contact()
    {
        var pts = new Vector2[200];
        // Points lie 0.25 apart from x = -5 to 44.75, so the ball crosses dozens of joints without
        // reaching the end.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.25f - 5f, 0f);
        Road(pts);
        var (_, rb, rec) = Ball(new Vector2(0, 0.3f));
        // Lets the ball drop the last 0.05 and settle before it is pushed.
        Steps(20);
        rb.Velocity = new Vector2(8f, 0f);
        Steps(100);
        Assert.True(rb.Position.X > 8f, $"ball at {rb.Position.X}");
        // A single entry means that no joint between segments produced an exit and a second enter.
        Assert.Equal(new[] { "enter road" }, rec.Log);
        Assert.Equal(1, _world.ActivePairCount);
    }

    [Fact]
    public void Gravity_scale_scales_the_fall()
    {
        var (_, full, _) = Ball(new Vector2(0, 10));
        var (_, half, _) = Ball(new Vector2(5, 10));
        half.GravityScale = 0.5f;
        Steps(50);
        // Fifty steps add up to one second, so the speed equals the acceleration: 9.81 at full
        // scale and 4.905 at half.
        Assert.Equal(-9.81f, full.Velocity.Y, 2);
        Assert.Equal(-4.905f, half.Velocity.Y, 2);
    }

    [Fact]
    public void Triggers_report_enter_stay_exit_and_disabling_reports_the_exit_at_once()
    {
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 0);
        var box = zone.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
        var zoneRec = zone.AddComponent<Recorder>();
        var (_, rb, rec) = Ball(new Vector2(0, 0));
        // Without gravity the ball stays inside the zone, so only disabling the box can end the
        // overlap.
        rb.GravityScale = 0;
        Steps(3);
        Assert.Equal(new[] { "tenter zone" }, rec.Log);
        Assert.Equal(new[] { "tenter ball" }, zoneRec.Log);
        // Three steps give three stays, so the step that reports the enter counts as a stay too.
        Assert.Equal(3, rec.Stays);
        box.Enabled = false;
        // No step has run since the box was disabled, so the exit is reported from within the
        // setter.
        Assert.Equal(new[] { "tenter zone", "texit zone" }, rec.Log);
        Steps(2);
        Assert.Equal(3, rec.Stays);
    }

    [Fact]
    public void Kinematic_move_lands_exactly_and_carries_a_rider()
    {
        var plat = new GameObject("platform");
        var prb = plat.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        plat.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.5f), Friction = 1f });
        var riderGo = new GameObject("rider");
        // Half of the platform's height and half of the rider's are 0.25 each, so a centre at 0.5
        // puts the rider exactly on top.
        riderGo.Transform.Position = new Vector3(0, 0.5f, 0);
        var rider = riderGo.AddComponent<Rigidbody2D>();
        riderGo.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), Friction = 1f });
        var rec = riderGo.AddComponent<Recorder>();
        Steps(20);
        for (int i = 1; i <= 50; i++)
        {
            // Each step asks for 0.02 more, so the fiftieth target is 1.0. The move is carried out
            // by the following step, not by this call.
            prb.MovePosition(new Vector2(i * 0.02f, 0));
            Steps(1);
        }
        Assert.Equal(1f, prb.Position.X, 4);
        Assert.Equal(1f, plat.Transform.Position.X, 4);
        // The body must not keep the speed it needed for the move, or it would drift on after the
        // last target.
        Assert.Equal(0f, prb.Velocity.X, 4);
        // Only friction carries the rider, so a slip of up to 0.1 is allowed.
        Assert.True(rider.Position.X > 0.9f, $"rider at {rider.Position.X}");
        Assert.Contains("enter platform", rec.Log);
    }

    [Fact]
    public void Rotation_is_degrees_and_move_rotation_turns_the_body()
    {
        var go = new GameObject("bar");
        var rb = go.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        go.AddComponent(new BoxCollider2D { Size = new Vector2(3, 0.2f) });
        rb.MoveRotation(45f);
        Steps(1);
        Assert.Equal(45f, rb.Rotation, 3);
        Assert.Equal(45f, go.Transform.Rotation, 3);
        var dyn = Ball(new Vector2(10, 10)).rb;
        dyn.AngularVelocity = 90f;
        Assert.Equal(90f, dyn.AngularVelocity, 3);
    }

    [Fact]
    public void Freeze_all_holds_the_body_and_mass_and_centre_survive_type_changes()
    {
        var (_, rb, _) = Ball(new Vector2(0, 5));
        rb.Mass = 3f;
        rb.CenterOfMass = new Vector2(0.1f, 0f);
        rb.Constraints = RigidbodyConstraints2D.FreezeAll;
        rb.AddForce(new Vector2(100, 0));
        Steps(10);
        // Compared exactly: neither gravity nor the force may shift a frozen body at all.
        Assert.Equal(new Vector2(0, 5), rb.Position);
        // Switching to kinematic and back must not lose the mass and centre set above, which the
        // following checks read again.
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        rb.Constraints = RigidbodyConstraints2D.None;
        Assert.Equal(3f, rb.Body!.Mass, 3);
        Assert.Equal(0.1f, rb.CenterOfMass.X, 3);
        rb.AddForce(new Vector2(3, 0), ForceMode2D.Impulse);
        // An impulse of 3 on a mass of 3 gives a speed of 1. It would differ if the force applied
        // while frozen had been stored up.
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Freeze_position_holds_the_body_in_place_but_lets_it_turn()
    {
        var (_, rb, _) = Ball(new Vector2(3, 8));
        rb.Constraints = RigidbodyConstraints2D.FreezePosition;
        // Torque is applied anew before each step, so the body keeps being driven while its
        // position is held.
        for (int i = 0; i < 20; i++) { rb.AddTorque(0.5f); Steps(1); }
        Assert.Equal(new Vector2(3, 8), rb.Position);
        Assert.True(rb.AngularVelocity > 0f);
        rb.Constraints = RigidbodyConstraints2D.None;
        Steps(5);
        // Once released, gravity has to move the body again, which shows that the freeze left
        // nothing behind.
        Assert.True(rb.Position.Y < 8f);
    }

    [Fact]
    public void Destroying_a_touching_object_ends_its_contact()
    {
        // The ball lands on the joint of two segments, yet the road must still count as one
        // contact with one exit.
        var road = Road(new Vector2(-5, 0), new Vector2(0, 0), new Vector2(5, 0));
        var (_, _, rec) = Ball(new Vector2(0, 0.3f));
        Steps(20);
        GameObject.Destroy(road);
        Steps(1);
        Assert.Equal(new[] { "enter road", "exit road" }, rec.Log);
        Assert.Equal(0, _world.ActivePairCount);
    }

    [Fact]
    public void A_child_collider_rides_on_the_parent_body_and_both_hear_it()
    {
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody2D>();
        // Without gravity the car keeps its height, so the roof stays level with the wall.
        rb.GravityScale = 0;
        var carRec = car.AddComponent<Recorder>();
        var roof = new GameObject("roof", car.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The roof has no body of its own, so its collider attaches to the car's and moves with
        // it.
        roof.AddComponent(new BoxCollider2D { Size = new Vector2(1, 0.2f), IsTrigger = true });
        var roofRec = roof.AddComponent<Recorder>();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(3, 1, 0);
        wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        rb.Velocity = new Vector2(5, 0);
        // The roof overlaps the wall while the car is between x = 2.25 and 3.75. At 5 units per
        // second, 60 steps cover 6 units, enough to enter and leave.
        Steps(60);
        Assert.Equal(new[] { "tenter wall", "texit wall" }, roofRec.Log);
        // The event reaches the object with the body as well as the one with the collider, once
        // each.
        Assert.Equal(new[] { "tenter wall", "texit wall" }, carRec.Log);
        Assert.Equal(rb.Position.X, roof.Transform.Position.X, 3);
    }
}
