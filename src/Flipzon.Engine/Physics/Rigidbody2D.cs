using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Flipzon.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum RigidbodyConstraints2D { None, FreezeRotation, FreezePosition, FreezeAll }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A rigid body over Aether. Angles at this API are degrees and angular velocity degrees per second, like the
/// object's transform; the body's position and rotation are written to the transform after every physics step.
/// Mass is spread over the solid colliders; the centre of mass can be pinned and stays pinned across type changes.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private AetherBody? _body;
    private PhysicsWorld? _world;
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector2? _centerOfMass;
    private RigidbodyConstraints2D _constraints;
    private Vector2 _frozenPosition;
    private float _frozenRotation;
    private bool _hasMoveTarget;
    private Vector2 _moveTarget;
    private bool _hasRotateTarget;
    private float _rotateTarget;

    /// <summary>Multiplies the world's gravity for this body (Aether has none of its own: applied as a force each step).</summary>
    public float GravityScale { get; set; } = 1f;

    internal AetherBody? Body => _body;
    internal int ListIndex = -1;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (_body == null) return;
            _body.BodyType = ToAether(value);
            ApplyMassData();
            if (value != RigidbodyType2D.Dynamic) { _body.LinearVelocity = Vector2.Zero; _body.AngularVelocity = 0f; }
            _body.Awake = true;
        }
    }

    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            ApplyMassData();
        }
    }

    /// <summary>Linear drag: each step the velocity is scaled by (1 − step × drag).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; if (_body != null) _body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (_body != null) _body.AngularDamping = value; }
    }

    /// <summary>Centre of mass in the body's local frame.</summary>
    public Vector2 CenterOfMass
    {
        get => _body?.LocalCenter ?? _centerOfMass ?? Vector2.Zero;
        set { _centerOfMass = value; ApplyMassData(); }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body == null) return;
            _frozenPosition = _body.Position;
            _frozenRotation = _body.Rotation;
            if (value == RigidbodyConstraints2D.FreezeAll) { _body.LinearVelocity = Vector2.Zero; _body.AngularVelocity = 0f; }
            if (value == RigidbodyConstraints2D.FreezeRotation) _body.AngularVelocity = 0f;
            if (value == RigidbodyConstraints2D.FreezePosition) _body.LinearVelocity = Vector2.Zero;
        }
    }

    public Vector2 Position
    {
        get => _body?.Position ?? Transform.Position2D;
        set
        {
            if (_body != null) { _body.Position = value; _frozenPosition = value; _body.Awake = true; }
            Transform.Position2D = value;
        }
    }

    /// <summary>Degrees, counter-clockwise, not wrapped.</summary>
    public float Rotation
    {
        get => _body != null ? MathHelper.ToDegrees(_body.Rotation) : Transform.Rotation;
        set
        {
            float rad = MathHelper.ToRadians(value);
            if (_body != null) { _body.Rotation = rad; _frozenRotation = rad; _body.Awake = true; }
            Transform.Rotation = value;
        }
    }

    public Vector2 Velocity
    {
        get => _body?.LinearVelocity ?? Vector2.Zero;
        set { if (_body != null) { _body.LinearVelocity = value; _body.Awake = true; } }
    }

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity
    {
        get => _body != null ? MathHelper.ToDegrees(_body.AngularVelocity) : 0f;
        set { if (_body != null) { _body.AngularVelocity = MathHelper.ToRadians(value); _body.Awake = true; } }
    }

    /// <summary>The body's +x axis in world space.</summary>
    public Vector2 Right
    {
        get { float r = _body?.Rotation ?? MathHelper.ToRadians(Transform.Rotation); return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    /// <summary>The body's +y axis in world space.</summary>
    public Vector2 Up
    {
        get { float r = _body?.Rotation ?? MathHelper.ToRadians(Transform.Rotation); return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    public Vector2 WorldToLocalVector(Vector2 v) => _body?.GetLocalVector(v) ?? v;
    public Vector2 LocalToWorldVector(Vector2 v) => _body?.GetWorldVector(v) ?? v;

    /// <summary>Force mode acts over the next step; impulse mode changes the velocity at once. Applied at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null || _type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) _body.ApplyForce(force, _body.WorldCenter);
        else _body.ApplyLinearImpulse(force);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null || _type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) _body.ApplyTorque(torque);
        else _body.ApplyAngularImpulse(torque);
    }

    /// <summary>Kinematic: arrives at <paramref name="position"/> by the end of the next step, pushing what it meets.</summary>
    public void MovePosition(Vector2 position)
    {
        _hasMoveTarget = true;
        _moveTarget = position;
    }

    /// <summary>Kinematic: arrives at <paramref name="degrees"/> by the end of the next step.</summary>
    public void MoveRotation(float degrees)
    {
        _hasRotateTarget = true;
        _rotateTarget = MathHelper.ToRadians(degrees);
    }

    protected internal override void Awake()
    {
        var world = GameObject.Engine.PhysicsWorld;
        EnsureBody(world);
        // Colliders added before this body sit on static bodies of their own: bring them over.
        var colliders = new List<Collider2D>();
        GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) if (c.HasOwnBody) c.Reattach();
    }

    protected internal override void OnEnable()
    {
        if (_body != null) _body.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (_body != null && !GameObject.IsDestroyed) _body.Enabled = false;
        _world?.DeliverPendingOutsideStep();
    }

    protected internal override void OnDestroy()
    {
        if (_body == null || _world == null) return;
        _world.Unregister(this);
        _world.World.Remove(_body);
        _body = null;
        _world.DeliverPendingOutsideStep();
    }

    internal AetherBody EnsureBody(PhysicsWorld world)
    {
        if (_body != null) return _body;
        _world = world;
        _body = world.World.CreateBody(Transform.Position2D, MathHelper.ToRadians(Transform.Rotation), ToAether(_type));
        _body.Tag = this;
        _body.IgnoreGravity = true;
        _body.SleepingAllowed = false;
        _body.LinearDamping = _drag;
        _body.AngularDamping = _angularDrag;
        _frozenPosition = _body.Position;
        _frozenRotation = _body.Rotation;
        world.Register(this);
        return _body;
    }

    internal void OnColliderAttached() => ApplyMassData();
    internal void OnColliderDetached() => ApplyMassData();

    /// <summary>Spreads the mass over the solid fixtures and re-pins the centre of mass (Aether resets both on type changes).</summary>
    private void ApplyMassData()
    {
        if (_body == null) return;
        float area = 0f;
        foreach (var f in _body.FixtureList)
            if (!f.IsSensor && f.Tag is Collider2D c) area += c.Area;
        foreach (var f in _body.FixtureList)
            f.Shape.Density = f.IsSensor || area <= 0f || f.Tag is not Collider2D c ? 0f : _mass / area;
        _body.ResetMassData();
        if (_type == RigidbodyType2D.Dynamic)
        {
            if (area <= 0f) _body.Mass = _mass;
            if (_centerOfMass is { } com) _body.LocalCenter = com;
        }
    }

    internal void PreStep(Vector2 gravity, float dt)
    {
        var b = _body!;
        if (!b.Enabled) return;
        switch (_type)
        {
            case RigidbodyType2D.Dynamic:
                if (_constraints == RigidbodyConstraints2D.FreezeAll)
                {
                    b.ResetDynamics();
                    return;
                }
                if (GravityScale != 0f) b.ApplyForce(gravity * (b.Mass * GravityScale), b.WorldCenter);
                if (_constraints == RigidbodyConstraints2D.FreezeRotation) b.AngularVelocity = 0f;
                if (_constraints == RigidbodyConstraints2D.FreezePosition) b.LinearVelocity = Vector2.Zero;
                break;
            case RigidbodyType2D.Kinematic:
                if (_hasMoveTarget) b.LinearVelocity = (_moveTarget - b.Position) / dt;
                if (_hasRotateTarget) b.AngularVelocity = (_rotateTarget - b.Rotation) / dt;
                break;
        }
    }

    internal void PostStep()
    {
        var b = _body!;
        if (_type == RigidbodyType2D.Kinematic && (_hasMoveTarget || _hasRotateTarget))
        {
            var p = _hasMoveTarget ? _moveTarget : b.Position;
            var r = _hasRotateTarget ? _rotateTarget : b.Rotation;
            _hasMoveTarget = _hasRotateTarget = false;
            b.LinearVelocity = Vector2.Zero;
            b.AngularVelocity = 0f;
            // Lands exactly on the target (removes float drift of velocity × step).
            b.SetTransformIgnoreContacts(ref p, r);
        }
        else if (_type == RigidbodyType2D.Dynamic && _constraints == RigidbodyConstraints2D.FreezeAll)
        {
            b.SetTransformIgnoreContacts(ref _frozenPosition, _frozenRotation);
        }
        else if (_type == RigidbodyType2D.Dynamic && _constraints == RigidbodyConstraints2D.FreezePosition)
        {
            b.LinearVelocity = Vector2.Zero;
            b.SetTransformIgnoreContacts(ref _frozenPosition, b.Rotation);
        }
        Transform.SetWorldPose2D(b.Position, MathHelper.ToDegrees(b.Rotation));
    }

    private static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
