using System.Runtime.CompilerServices;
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
/// and instead each step is planned here: every static or kinematic solid part within a moving body's swept
/// boxes (found through the body's contacts when the broadphase's fattened boxes already cover the move, else by
/// a broadphase query) is checked with separating axes against the body's motion for the step (its velocities
/// now, gravity included). When no axis shows the pair staying apart (or at most
/// <see cref="MaxDepth"/> into each other), the step is split into equal sub-steps, each closing at most that much,
/// so the first touch is never much deeper. (Timing the touch to save sub-steps fails: the axes only bound the gap.) Pairs already overlapping more are resting contacts the solver handles.
/// Dynamic pairs are not checked (Aether never swept those either).
/// </summary>
internal sealed class TunnelGuard
{
    /// <summary>How deep a part may get into what it hits before the solver sees it (under a quarter of a car wheel).</summary>
    public const float MaxDepth = 0.045f;
    public const int MaxSubSteps = 24;

    private const int MaxPoints = 8; // Aether's Settings.MaxPolygonVertices
    // Velocity changes inside the step (contacts, forces other than gravity) are not known ahead: plan for a bit more.
    private const float ApproachMargin = 1.15f;

    private readonly World _world;
    private readonly BroadPhaseQueryCallback _onProxy;
    // The moving body's solid parts (the first few: a car has three), each with its swept box.
    private const int MaxPartsPerBody = 16;
    private readonly Part[] _parts = NewParts(MaxPartsPerBody);
    private readonly AABB[] _swept = new AABB[MaxPartsPerBody];
    private readonly Part _b = new();
    private int _partCount;
    private Body _body = null!;
    private Motion _motionA;
    private float _dt, _kinematicReach;
    private int _subSteps;

    public TunnelGuard(World world)
    {
        _world = world;
        _onProxy = OnProxy;
    }

    private static Part[] NewParts(int n)
    {
        var parts = new Part[n];
        for (int i = 0; i < n; i++) parts[i] = new Part();
        return parts;
    }

    /// <summary>Sub-steps the bodies' moves this step need: 1 when nothing they could hit is in reach.</summary>
    // Hot every step: compiled optimised from the start, so a race's cost does not depend on when tiering kicks in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int SubSteps(List<Rigidbody2D> bodies, Vector2 gravity, float dt)
    {
        _dt = dt;
        _subSteps = 1;
        // Kinematic parts move too: every swept box is widened by the farthest any of them goes.
        _kinematicReach = 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Kinematic) continue;
            var motion = Motion.Of(body, Vector2.Zero, dt);
            if (!motion.IsStill) _kinematicReach = MathF.Max(_kinematicReach, BodyReach(body, motion));
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Dynamic) continue;
            // Aether pairs a moved or new body's parts with their new neighbours only in the next step.
            PlanBody(body, Motion.Of(body, gravity * rb.GravityScale, dt), !rb.PlacedSinceStep);
            if (_subSteps >= MaxSubSteps) return MaxSubSteps;
        }
        return _subSteps;
    }

    private static float BodyReach(Body body, in Motion motion)
    {
        body.GetTransform(out var xf);
        float reach = 0f;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
            for (int c = 0; c < fixtures[f].Shape.ChildCount; c++)
            {
                fixtures[f].Shape.ComputeAABB(out var box, ref xf, c);
                reach = MathF.Max(reach, motion.Reach(box));
            }
        return reach;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlanBody(Body body, in Motion motion, bool useContacts)
    {
        body.GetTransform(out var xf);
        _body = body;
        _motionA = motion;
        _partCount = 0;
        var all = new AABB();
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor) continue;
            for (int c = 0; c < fixture.Shape.ChildCount && _partCount < MaxPartsPerBody; c++)
            {
                // (Fixture.Proxies keeps the box from when the fixture was made: Aether updates a copy.)
                fixture.Shape.ComputeAABB(out var box, ref xf, c);
                if (motion.Reach(box) + _kinematicReach <= MaxDepth) continue;
                // The box at both ends of the move, widened by what turning and kinematic parts may add.
                var pad = new Vector2(motion.TurnReach(box) + _kinematicReach + MaxDepth);
                var shift = motion.Shift;
                var swept = new AABB(Vector2.Min(box.LowerBound, box.LowerBound + shift) - pad,
                                     Vector2.Max(box.UpperBound, box.UpperBound + shift) + pad);
                _parts[_partCount].Set(fixture, c);
                _swept[_partCount] = swept;
                all = _partCount == 0 ? swept : Union(all, swept);
                _partCount++;
            }
        }
        if (_partCount == 0) return;
        if (useContacts && Covered())
        {
            // Aether pairs up everything overlapping a part's fattened box, so the contact list holds every candidate.
            // Each contact names one of our parts: only that one is tested against it. A touching one is left to
            // the solver, which holds the part off that surface this step.
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (contact.IsTouching) continue;
                bool ownA = contact.FixtureA.Body == body;
                var own = ownA ? contact.FixtureA : contact.FixtureB;
                if (own.IsSensor) continue;
                int part = PartOf(own, ownA ? contact.ChildIndexA : contact.ChildIndexB);
                if (part < 0) continue;
                if (ownA) TestPair(contact.FixtureB, contact.ChildIndexB, part, part + 1);
                else TestPair(contact.FixtureA, contact.ChildIndexA, part, part + 1);
                if (_subSteps >= MaxSubSteps) return;
            }
        }
        else
        {
            _world.ContactManager.BroadPhase.Query(_onProxy, ref all);
        }
    }

    /// <summary>Whether every swept box lies inside its part's box in the broadphase.</summary>
    private bool Covered()
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        for (int i = 0; i < _partCount; i++)
        {
            var part = _parts[i];
            broadPhase.GetFatAABB(part.Fixture.Proxies[part.Child].ProxyId, out var fat);
            if (!fat.Contains(ref _swept[i])) return false;
        }
        return true;
    }

    private int PartOf(Fixture fixture, int child)
    {
        for (int i = 0; i < _partCount; i++)
            if (_parts[i].Fixture == fixture && _parts[i].Child == child) return i;
        return -1;
    }

    private static AABB Union(in AABB a, in AABB b) =>
        new(Vector2.Min(a.LowerBound, b.LowerBound), Vector2.Max(a.UpperBound, b.UpperBound));

    private bool OnProxy(int proxyId)
    {
        var proxy = _world.ContactManager.BroadPhase.GetProxy(proxyId);
        TestPair(proxy.Fixture, proxy.ChildIndex, 0, _partCount);
        return _subSteps < MaxSubSteps;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestPair(Fixture other, int child, int firstPart, int endPart)
    {
        var body = other.Body;
        if (other.IsSensor || body == _body || body.BodyType == BodyType.Dynamic || !body.Enabled) return;
        body.GetTransform(out var xf);
        _b.Set(other, child);
        _b.Load(xf);
        // Its own box, not the broadphase's fattened one: the part riding just above the road then skips it.
        var box = _b.Box();
        var motionB = body.BodyType == BodyType.Kinematic ? Motion.Of(body, Vector2.Zero, _dt) : Motion.Still;
        for (int i = firstPart; i < endPart; i++)
        {
            var part = _parts[i];
            if (!AABB.TestOverlap(ref _swept[i], ref box)) continue;
            if ((part.Fixture.CollidesWith & other.CollisionCategories) == 0 || (other.CollidesWith & part.Fixture.CollisionCategories) == 0) continue;
            if (!part.Loaded) { _body.GetTransform(out var xfA); part.Load(xfA); }
            int n = SubStepsFor(part, _motionA, _b, motionB);
            if (n > _subSteps) _subSteps = n;
        }
    }

    /// <summary>
    /// Sub-steps for one pair: 1 when some axis keeps them apart (or barely touching) all step. Every axis bounds
    /// how deep they can get, so the split only has to keep the closing slow along one of them: the cheapest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int SubStepsFor(Part a, in Motion ma, Part b, in Motion mb)
    {
        // Most pairs are a part riding along or above a road segment: its face towards the part settles them.
        int flip = 0;
        if (b.Count == 2)
        {
            flip = Vector2.Dot(b.Normal(0), a.Points[0] - b.Points[0]) < 0f ? 1 : 0;
            var face = b.Normal(flip);
            float gap = a.Min(face) - Vector2.Dot(face, b.Points[0]) - a.Radius - b.Radius;
            if (gap >= -MaxDepth && gap + Closing(a, ma, mb, face) >= -MaxDepth) return 1;
        }
        int fewest = int.MaxValue;
        Span<Vector2> moves = stackalloc Vector2[MaxPoints];
        bool moved = false;
        int axes = a.AxisCount(b);
        for (int k = 0; k < axes; k++)
        {
            var n = a.Axis(b, k < 2 ? k ^ flip : k);
            float gap = a.Min(n) - b.Max(n) - a.Radius - b.Radius;
            if (gap < -MaxDepth) continue;
            if (!moved)
            {
                for (int i = 0; i < a.Count; i++) moves[i] = mb.IsStill ? ma.Move(a.Points[i]) : ma.Move(a.Points[i]) - mb.Move(a.Points[i]);
                moved = true;
            }
            float closing = float.PositiveInfinity;
            for (int i = 0; i < a.Count; i++) closing = MathF.Min(closing, Vector2.Dot(n, moves[i]));
            if (gap + closing >= -MaxDepth) return 1;
            fewest = Math.Min(fewest, Splits(-closing * ApproachMargin));
        }
        // Overlapping on every axis already: a resting contact, the solver's to handle.
        return fewest == int.MaxValue ? 1 : fewest;
    }

    private static float Closing(Part a, in Motion ma, in Motion mb, Vector2 n)
    {
        float closing = float.PositiveInfinity;
        for (int i = 0; i < a.Count; i++)
        {
            var move = mb.IsStill ? ma.Move(a.Points[i]) : ma.Move(a.Points[i]) - mb.Move(a.Points[i]);
            closing = MathF.Min(closing, Vector2.Dot(n, move));
        }
        return closing;
    }

    /// <summary>Sub-steps that close <paramref name="approach"/> at most <see cref="MaxDepth"/> each.</summary>
    private static int Splits(float approach) => Math.Clamp((int)MathF.Ceiling(approach / MaxDepth), 1, MaxSubSteps);

    /// <summary>A body's rigid move over one step from its velocities now.</summary>
    internal readonly struct Motion
    {
        private readonly Vector2 _centre, _shift;
        private readonly float _cos, _sin, _turn, _shiftLength;

        private Motion(Vector2 centre, Vector2 shift, float turn)
        {
            _centre = centre;
            _shift = shift;
            _turn = MathF.Abs(turn);
            _shiftLength = shift.Length();
            if (turn == 0f) { _cos = 1f; _sin = 0f; return; }
            (_sin, _cos) = MathF.SinCos(turn);
        }

        public bool IsStill => _turn == 0f && _shift == Vector2.Zero;

        public static Motion Of(Body body, Vector2 gravity, float dt) =>
            new(body.WorldCenter, (body.LinearVelocity + gravity * dt) * dt, body.AngularVelocity * dt);

        public static readonly Motion Still = new(Vector2.Zero, Vector2.Zero, 0f);

        /// <summary>Where the move takes a world point, as an offset.</summary>
        public Vector2 Move(Vector2 p)
        {
            var r = p - _centre;
            return _shift + new Vector2(_cos * r.X - _sin * r.Y - r.X, _sin * r.X + _cos * r.Y - r.Y);
        }

            public Vector2 Shift => _shift;

        /// <summary>How far the turn alone can carry a point of a box (turn angle times its farthest corner).</summary>
        public float TurnReach(in AABB box)
        {
            if (_turn == 0f) return 0f;
            float x = MathF.Max(MathF.Abs(box.LowerBound.X - _centre.X), MathF.Abs(box.UpperBound.X - _centre.X));
            float y = MathF.Max(MathF.Abs(box.LowerBound.Y - _centre.Y), MathF.Abs(box.UpperBound.Y - _centre.Y));
            return _turn * MathF.Sqrt(x * x + y * y);
        }

        /// <summary>How far any point of a box can travel.</summary>
        public float Reach(in AABB box) => _shiftLength + TurnReach(box);
    }

    /// <summary>One convex part in world space: a point (circle), a segment or a polygon, with its skin radius.</summary>
    internal sealed class Part
    {
        public readonly Vector2[] Points = new Vector2[MaxPoints];
        private readonly Vector2[] _normals = new Vector2[MaxPoints];
        public int Count;
        public float Radius;

        public Fixture Fixture = null!;
        public int Child;
        public bool Loaded;

        /// <summary>Names the part; its points are loaded when a pair first needs them.</summary>
        public void Set(Fixture fixture, int child)
        {
            Fixture = fixture;
            Child = child;
            Loaded = false;
        }

        public void Load(AetherTransform xf)
        {
            Loaded = true;
            int child = Child;
            var shape = Fixture.Shape;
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

        public Vector2 Normal(int i) => _normals[i];

        public AABB Box()
        {
            Vector2 lo = Points[0], hi = Points[0];
            for (int i = 1; i < Count; i++) { lo = Vector2.Min(lo, Points[i]); hi = Vector2.Max(hi, Points[i]); }
            var r = new Vector2(Radius);
            return new AABB(lo - r, hi + r);
        }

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
