using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Flipzon.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider joins the nearest <see cref="Rigidbody2D"/> on its object or an ancestor;
/// without one it gets a static body of its own. Its shape is fixed when it is enabled (disable and enable it to
/// pick up a new size). Disabling it ends its contacts at once, and the exits are delivered at once.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;
    private Fixture? _fixture;
    private AetherBody? _ownBody;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private short _collisionGroup;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; if (_fixture != null) _fixture.IsSensor = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; if (_fixture != null) _fixture.Friction = value; }
    }

    public float Bounciness { get; set; }

    /// <summary>Colliders sharing a negative group never touch each other (cars in one race); 0 touches everything.</summary>
    public short CollisionGroup
    {
        get => _collisionGroup;
        set { _collisionGroup = value; if (_fixture != null) _fixture.CollisionGroup = value; }
    }

    /// <summary>Shape centre relative to the object, in the object's units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rigid body this collider moves with; null for a collider on its own static body.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    /// <summary>Area of the shape in square units (solid shapes), used to spread a body's mass.</summary>
    internal abstract float Area { get; }

    /// <summary>Builds the Aether shape in the body's frame; <paramref name="toBody"/> maps collider-local points there.</summary>
    internal abstract Shape CreateShape(in ShapeFrame toBody);

    protected internal override void OnEnable() => Attach();
    protected internal override void OnDisable() => Detach();

    internal void Attach()
    {
        if (_fixture != null) return;
        var world = GameObject.Engine.PhysicsWorld;
        var rb = FindRigidbody();
        AetherBody body;
        ShapeFrame frame;
        if (rb != null)
        {
            body = rb.EnsureBody(world);
            frame = ShapeFrame.Relative(Transform, rb.Transform, Offset);
            AttachedRigidbody = rb;
        }
        else
        {
            _ownBody = world.World.CreateBody(Transform.Position2D, MathHelper.ToRadians(Transform.Rotation), AetherBodyType.Static);
            body = _ownBody;
            frame = ShapeFrame.Own(Transform, Offset);
        }
        var shape = CreateShape(frame);
        _fixture = body.CreateFixture(shape);
        _fixture.Tag = this;
        _fixture.IsSensor = _isTrigger;
        _fixture.Friction = _friction;
        _fixture.Restitution = Bounciness;
        _fixture.CollisionGroup = _collisionGroup;
        rb?.OnColliderAttached();
    }

    internal void Detach()
    {
        if (_fixture == null) return;
        var world = GameObject.Engine.PhysicsWorld;
        var fixture = _fixture;
        _fixture = null;
        if (_ownBody != null)
        {
            world.World.Remove(_ownBody);
            _ownBody = null;
        }
        else
        {
            fixture.Body?.Remove(fixture);
            AttachedRigidbody?.OnColliderDetached();
        }
        AttachedRigidbody = null;
        world.DeliverPendingOutsideStep();
    }

    /// <summary>Moves the collider onto a rigid body that was added after it.</summary>
    internal void Reattach()
    {
        if (_fixture == null) return;
        Detach();
        Attach();
    }

    internal bool HasOwnBody => _ownBody != null;

    private Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }
}

/// <summary>Maps a collider's local points (offset, scaled, rotated) into the frame of the body that carries it.</summary>
internal readonly struct ShapeFrame
{
    private readonly Vector2 _translation;
    private readonly float _cos, _sin;
    private readonly Vector2 _scale;
    private readonly Vector2 _offset;

    private ShapeFrame(Vector2 translation, float radians, Vector2 scale, Vector2 offset)
    {
        _translation = translation;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
        _scale = scale;
        _offset = offset;
    }

    public float UniformScale => MathF.Max(MathF.Abs(_scale.X), MathF.Abs(_scale.Y));

    public Vector2 Map(Vector2 local)
    {
        var s = (local + _offset) * _scale;
        return new Vector2(s.X * _cos - s.Y * _sin, s.X * _sin + s.Y * _cos) + _translation;
    }

    public static ShapeFrame Own(Transform t, Vector2 offset) =>
        new(Vector2.Zero, 0f, new Vector2(t.LossyScale.X, t.LossyScale.Y), offset);

    public static ShapeFrame Relative(Transform collider, Transform body, Vector2 offset)
    {
        var scale = new Vector2(collider.LossyScale.X, collider.LossyScale.Y);
        if (collider == body) return new ShapeFrame(Vector2.Zero, 0f, scale, offset);
        float bodyRad = MathHelper.ToRadians(body.Rotation);
        var d = collider.Position2D - body.Position2D;
        float c = MathF.Cos(-bodyRad), s = MathF.Sin(-bodyRad);
        var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        return new ShapeFrame(local, MathHelper.ToRadians(collider.Rotation - body.Rotation), scale, offset);
    }
}

/// <summary>What a solid contact reports: the collider hit and the one of the receiving object.
/// The world reuses one instance for every call, so keep the colliders, not the report.</summary>
public sealed class Collision2D
{
    internal Collision2D() { }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>The physics world as the frame loop sees it: one step of fixed length, then its callbacks.</summary>
public interface IPhysicsStep
{
    void Step(float dt);
}

/// <summary>Implemented by components that want a call every physics step while one of their triggers overlaps something.</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}
