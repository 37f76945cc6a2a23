using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Flipzon.Engine.Physics;

/// <summary>
/// Our continuous collision. Aether's own allocates on every step a dynamic body touches the road, so it is off,
/// and instead each step is planned here: a moving body's swept box is looked up in the broadphase, and every
/// static or kinematic solid part in it is checked with separating axes against the body's motion for the step
/// (its velocities now, gravity included). When no axis shows the pair staying apart (or at most
/// <see cref="MaxDepth"/> into each other), the step is split into equal sub-steps, as many as keep the first
/// touch from going deeper than that. Pairs already overlapping more are resting contacts the solver handles.
/// Dynamic pairs are not checked (Aether never swept those either).
/// </summary>
internal sealed class TunnelGuard
{
    /// <summary>How deep a part may get into what it hits before the solver sees it (a quarter of a car wheel).</summary>
    public const float MaxDepth = 0.05f;
    public const int MaxSubSteps = 24;

    private static readonly int MaxPoints = Settings.MaxPolygonVertices;
    // Velocity changes inside the step (contacts, forces other than gravity) are not known ahead: plan for a bit more.
    private const float ApproachMargin = 1.15f;

    private readonly World _world;
    private readonly BroadPhaseQueryCallback _onProxy;
    private readonly Part _a = new(), _b = new();
    private Fixture _fixture = null!;
    private Motion _motionA;
    private float _dt;
    private int _subSteps;

    public TunnelGuard(World world)
    {
        _world = world;
        _onProxy = OnProxy;
    }

    /// <summary>Sub-steps a rigid body's move this step needs: 1 when nothing it could hit is in reach.</summary>
    public int SubSteps(List<Rigidbody2D> bodies, Vector2 gravity, float dt)
    {
        _dt = dt;
        _subSteps = 1;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Dynamic) continue;
            _motionA = Motion.Of(body, gravity * rb.GravityScale, dt);
            body.GetTransform(out var xf);
            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                if (fixture.IsSensor) continue;
                for (int c = 0; c < fixture.Shape.ChildCount; c++)
                {
                    // (Fixture.Proxies keeps the box from when the fixture was made: Aether updates a copy.)
                    fixture.Shape.ComputeAABB(out var box, ref xf, c);
                    float reach = _motionA.Reach(box);
                    if (reach <= MaxDepth) continue;
                    _fixture = fixture;
                    _a.Load(fixture.Shape, c, body);
                    var swept = new AABB(box.LowerBound - new Vector2(reach), box.UpperBound + new Vector2(reach));
                    _world.ContactManager.BroadPhase.Query(_onProxy, ref swept);
                    if (_subSteps >= MaxSubSteps) return MaxSubSteps;
                }
            }
        }
        return _subSteps;
    }

    private bool OnProxy(int proxyId)
    {
        var proxy = _world.ContactManager.BroadPhase.GetProxy(proxyId);
        var other = proxy.Fixture;
        var body = other.Body;
        if (other.IsSensor || body == _fixture.Body || body.BodyType == BodyType.Dynamic || !body.Enabled) return true;
        if ((_fixture.CollidesWith & other.CollisionCategories) == 0 || (other.CollidesWith & _fixture.CollisionCategories) == 0) return true;
        _b.Load(other.Shape, proxy.ChildIndex, body);
        var motionB = body.BodyType == BodyType.Kinematic ? Motion.Of(body, Vector2.Zero, _dt) : Motion.Still;
        int n = SubStepsFor(_a, _motionA, _b, motionB);
        if (n > _subSteps) _subSteps = n;
        return _subSteps < MaxSubSteps;
    }

    /// <summary>
    /// Sub-steps for one pair: 1 when some axis keeps them apart (or barely touching) all step. Every axis bounds
    /// how deep they can get, so the split only has to keep the touch shallow along one of them: the cheapest.
    /// </summary>
    internal static int SubStepsFor(Part a, in Motion ma, Part b, in Motion mb)
    {
        int fewest = int.MaxValue;
        Span<Vector2> moves = stackalloc Vector2[MaxPoints];
        float turning = 0f;
        for (int i = 0; i < a.Count; i++)
        {
            moves[i] = ma.Move(a.Points[i]) - mb.Move(a.Points[i]);
            turning = MathF.Max(turning, ma.TurnMove(a.Points[i]) + mb.TurnMove(a.Points[i]));
        }
        // Turning, the parts close at a changing rate and from different corners: no timing the touch then.
        bool straight = turning <= MaxDepth * 0.5f;
        int axes = a.AxisCount(b);
        for (int k = 0; k < axes; k++)
        {
            var n = a.Axis(b, k);
            float gap = a.Min(n) - b.Max(n) - a.Radius - b.Radius;
            if (gap < -MaxDepth) continue;
            float closing = float.PositiveInfinity;
            for (int i = 0; i < a.Count; i++) closing = MathF.Min(closing, Vector2.Dot(n, moves[i]));
            if (gap + closing >= -MaxDepth) return 1;
            fewest = Math.Min(fewest, straight ? EqualSplits(gap, -closing * ApproachMargin) : Splits(-closing * ApproachMargin));
        }
        // Overlapping on every axis already: a resting contact, the solver's to handle.
        return fewest == int.MaxValue ? 1 : fewest;
    }

    /// <summary>
    /// Fewest equal sub-steps after which the first sub-step end past the touch is at most <see cref="MaxDepth"/>
    /// deep, for a part <paramref name="gap"/> away closing by <paramref name="approach"/> over the step.
    /// </summary>
    internal static int EqualSplits(float gap, float approach)
    {
        int most = Splits(approach);
        for (int n = 2; n < most; n++)
        {
            float part = approach / n;
            float reached = MathF.Ceiling(MathF.Max(gap, 0f) / part) * part;
            if (reached - gap <= MaxDepth * 0.5f) return n;
        }
        return most;
    }

    /// <summary>Sub-steps that close <paramref name="approach"/> at most <see cref="MaxDepth"/> each.</summary>
    private static int Splits(float approach) => Math.Clamp((int)MathF.Ceiling(approach / MaxDepth), 1, MaxSubSteps);

    /// <summary>A body's rigid move over one step from its velocities now.</summary>
    internal readonly struct Motion
    {
        private readonly Vector2 _centre, _shift;
        private readonly float _cos, _sin, _turn;

        private Motion(Vector2 centre, Vector2 shift, float turn)
        {
            _centre = centre;
            _shift = shift;
            _turn = MathF.Abs(turn);
            _cos = MathF.Cos(turn);
            _sin = MathF.Sin(turn);
        }

        public static Motion Of(Body body, Vector2 gravity, float dt) =>
            new(body.WorldCenter, (body.LinearVelocity + gravity * dt) * dt, body.AngularVelocity * dt);

        public static readonly Motion Still = new(Vector2.Zero, Vector2.Zero, 0f);

        /// <summary>Where the move takes a world point, as an offset.</summary>
        public Vector2 Move(Vector2 p)
        {
            var r = p - _centre;
            return _shift + new Vector2(_cos * r.X - _sin * r.Y - r.X, _sin * r.X + _cos * r.Y - r.Y);
        }

        /// <summary>How far the turn alone carries a world point.</summary>
        public float TurnMove(Vector2 p) => 2f * (p - _centre).Length() * MathF.Sin(_turn * 0.5f);

        /// <summary>How far any point of a box can travel (a bound: turn angle times its farthest corner).</summary>
        public float Reach(in AABB box)
        {
            float x = MathF.Max(MathF.Abs(box.LowerBound.X - _centre.X), MathF.Abs(box.UpperBound.X - _centre.X));
            float y = MathF.Max(MathF.Abs(box.LowerBound.Y - _centre.Y), MathF.Abs(box.UpperBound.Y - _centre.Y));
            return _shift.Length() + _turn * MathF.Sqrt(x * x + y * y);
        }
    }

    /// <summary>One convex part in world space: a point (circle), a segment or a polygon, with its skin radius.</summary>
    internal sealed class Part
    {
        public readonly Vector2[] Points = new Vector2[MaxPoints];
        private readonly Vector2[] _normals = new Vector2[MaxPoints];
        public int Count;
        public float Radius;

        public void Load(Shape shape, int child, Body body)
        {
            body.GetTransform(out var xf);
            Radius = shape.Radius;
            switch (shape)
            {
                case CircleShape c:
                    Count = 1;
                    Points[0] = AetherTransform.Multiply(c.Position, ref xf);
                    break;
                case PolygonShape p:
                    Count = p.Vertices.Count;
                    for (int i = 0; i < Count; i++)
                    {
                        Points[i] = AetherTransform.Multiply(p.Vertices[i], ref xf);
                        _normals[i] = Rotate(p.Normals[i], xf.q);
                    }
                    break;
                case EdgeShape e:
                    SetSegment(AetherTransform.Multiply(e.Vertex1, ref xf), AetherTransform.Multiply(e.Vertex2, ref xf));
                    break;
                case ChainShape ch:
                    SetSegment(AetherTransform.Multiply(ch.Vertices[child], ref xf), AetherTransform.Multiply(ch.Vertices[child + 1], ref xf));
                    break;
                default:
                    throw new NotSupportedException($"No sweep test for {shape.GetType().Name}.");
            }
        }

        public void SetCircle(Vector2 centre, float radius) { Count = 1; Points[0] = centre; Radius = radius; }

        public void SetSegment(Vector2 p1, Vector2 p2)
        {
            Count = 2;
            Points[0] = p1;
            Points[1] = p2;
            var d = p2 - p1;
            float len = d.Length();
            _normals[0] = len > 0f ? new Vector2(d.Y, -d.X) / len : Vector2.UnitY;
            _normals[1] = -_normals[0];
        }

        private static Vector2 Rotate(Vector2 v, Complex q) => new(q.R * v.X - q.i * v.Y, q.i * v.X + q.R * v.Y);

        /// <summary>Axes to try, each pointing from <paramref name="b"/> towards this part: b's face normals, this
        /// part's reversed, and for a point against a corner the line between them.</summary>
        public int AxisCount(Part b) => b.Count + (Count > 1 ? Count : 0) + (Count == 1 ? b.Count : 0) + (b.Count == 1 ? Count : 0);

        public Vector2 Axis(Part b, int k)
        {
            if (k < b.Count) return b.Count > 1 ? b._normals[k] : Direction(b.Points[0], Points[0]);
            k -= b.Count;
            if (Count > 1) { if (k < Count) return -_normals[k]; k -= Count; }
            if (Count == 1 && k < b.Count) return Direction(b.Points[k], Points[0]);
            if (Count == 1) k -= b.Count;
            return Direction(b.Points[0], Points[k]);
        }

        private static Vector2 Direction(Vector2 from, Vector2 to)
        {
            var d = to - from;
            float len = d.Length();
            return len > 1e-6f ? d / len : Vector2.UnitY;
        }

        public float Min(Vector2 n)
        {
            float m = float.PositiveInfinity;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Vector2.Dot(n, Points[i]));
            return m;
        }

        public float Max(Vector2 n)
        {
            float m = float.NegativeInfinity;
            for (int i = 0; i < Count; i++) m = MathF.Max(m, Vector2.Dot(n, Points[i]));
            return m;
        }
    }
}
