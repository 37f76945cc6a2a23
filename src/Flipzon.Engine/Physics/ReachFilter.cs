using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Flipzon.Engine.Physics;

/// <summary>
/// Aether's broadphase, and when on, a filter that spares its continuous collision the pairs that cannot meet
/// within the step. Every step Aether works out a time of impact for each pair of a moving body and a static one
/// whose boxes overlap, nearly all of them a wheel beside the next stretch of road: about half of a step's cost.
/// Once the step's positions are solved (the broadphase is asked for new pairs right after), each such pair is
/// bounded: a point of the body goes from its start to its end of the step along the line between them, off it
/// by at most its distance from the centre of mass times the turn squared over 8. A static body whose pairs all
/// stay clear of the distance at which Aether reports an impact sits out that step's continuous pass; Aether
/// would have found no impact for any of them, so the step comes out the same to the bit. Once the pass finds an
/// impact elsewhere, every static body goes back in for the rest of the step. Only a world with one moving body
/// is filtered: with more, the order in which the pass visits their sweeps could differ in the last bit.
/// </summary>
internal sealed class ReachFilter : IBroadPhase
{
    // Aether reports an impact below its target distance plus this; the margin stays far above float error.
    private const float Tolerance = 0.25f * AetherSettings.LinearSlop;
    private const float Margin = 1e-3f;

    private readonly DynamicTreeBroadPhase _tree = new();
    private readonly List<Body> _skipped = new();
    private readonly List<Body> _clear = new();
    private readonly List<int> _clearPairs = new();
    private readonly List<Body> _blocked = new();
    private ContactManager? _contacts;
    private Phase _phase;
    private Body? _moving;
    // The static body whose frame was last worked out, within one pass.
    private Body? _framed;
    private AetherTransform _frame;
    private Vector2 _startCenter;
    private float _startAngle;

    private enum Phase { Idle, Stepping, Solved, Filtered }

    public bool Enabled { get; set; }

    /// <summary>Pairs whose time of impact was left out, since the world began (for benchmarks).</summary>
    public long SparedPairs { get; private set; }

    public void Attach(ContactManager contacts) => _contacts = contacts;

    /// <summary>Before the step: the one moving body and where it starts (its sweep starts there).</summary>
    public void BeginStep(List<Rigidbody2D> bodies)
    {
        _phase = Phase.Idle;
        _moving = null;
        if (!Enabled) return;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Enabled) continue;
            if (_moving != null) { _moving = null; return; }
            _moving = b;
        }
        if (_moving == null || _moving.IsBullet) { _moving = null; return; }
        _startCenter = _moving.WorldCenter;
        _startAngle = _moving.Rotation;
        _phase = Phase.Stepping;
    }

    /// <summary>After the step: the static bodies go back into the continuous pass.</summary>
    public void EndStep()
    {
        Restore();
        _phase = Phase.Idle;
        _moving = null;
    }

    private void Restore()
    {
        for (var i = 0; i < _skipped.Count; i++) _skipped[i].IgnoreCCD = false;
        _skipped.Clear();
    }

    // Inside a step, the bodies' proxies move once the positions are solved; the broadphase is asked for new
    // pairs right after, and then the continuous pass runs. Asked again within the step, the pass found an impact.
    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (_phase == Phase.Stepping) _phase = Phase.Solved;
        _tree.MoveProxy(proxyId, ref aabb, displacement);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _tree.UpdatePairs(callback);
        if (_phase == Phase.Solved)
        {
            _phase = Phase.Filtered;
            Filter();
        }
        else if (_phase == Phase.Filtered)
        {
            if (_skipped.Count > 0) ImpactsAfterSparing++;
            Restore();
        }
    }

    /// <summary>Steps whose continuous pass found an impact while some static body sat out (for tests).</summary>
    internal long ImpactsAfterSparing { get; private set; }

    private void Filter()
    {
        var contacts = _contacts!;
        var moving = _moving!;
        var end = moving.WorldCenter;
        var turn = moving.Rotation - _startAngle;
        var localCenter = moving.LocalCenter;
        float c0 = MathF.Cos(_startAngle), s0 = MathF.Sin(_startAngle);
        float c1 = MathF.Cos(moving.Rotation), s1 = MathF.Sin(moving.Rotation);
        var bend = turn * turn / 8f;
        _framed = null;
        for (var c = contacts.ContactList.Next; c != contacts.ContactList; c = c.Next)
        {
            if (!c.Enabled) continue;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            Fixture own, still;
            int child;
            if (fa.Body == moving && fb.Body.BodyType == BodyType.Static) { own = fa; still = fb; child = c.ChildIndexB; }
            else if (fb.Body == moving && fa.Body.BodyType == BodyType.Static) { own = fb; still = fa; child = c.ChildIndexA; }
            else continue;
            var body = still.Body;
            // Someone else's setting: not ours to change or undo.
            if (body.IgnoreCCD) continue;
            if (!EdgeOf(still, child, out var e1, out var e2) || !Clear(own.Shape, still.Shape.Radius, e1, e2, localCenter, c0, s0, c1, s1, end, bend))
            {
                if (!_blocked.Contains(body)) _blocked.Add(body);
            }
            else
            {
                var k = _clear.IndexOf(body);
                if (k < 0)
                {
                    _clear.Add(body);
                    _clearPairs.Add(1);
                }
                else _clearPairs[k]++;
            }
        }
        for (var i = 0; i < _clear.Count; i++)
        {
            if (_blocked.Contains(_clear[i])) continue;
            _clear[i].IgnoreCCD = true;
            _skipped.Add(_clear[i]);
            SparedPairs += _clearPairs[i];
        }
        _framed = null;
        _clear.Clear();
        _clearPairs.Clear();
        _blocked.Clear();
    }

    // The static side as a segment in the world: a road's stretch or a lone edge.
    private bool EdgeOf(Fixture still, int child, out Vector2 e1, out Vector2 e2)
    {
        Vector2 a, b;
        switch (still.Shape)
        {
            case ChainShape chain:
                a = chain.Vertices[child];
                b = chain.Vertices[child + 1];
                break;
            case EdgeShape edge:
                a = edge.Vertex1;
                b = edge.Vertex2;
                break;
            default:
                e1 = e2 = default;
                return false;
        }
        if (still.Body != _framed)
        {
            _framed = still.Body;
            _framed.GetTransform(out _frame);
        }
        e1 = AetherTransform.Multiply(ref a, ref _frame);
        e2 = AetherTransform.Multiply(ref b, ref _frame);
        return true;
    }

    // Whether the moving shape stays farther from the segment than Aether's impact distance all through the step.
    private bool Clear(Shape shape, float edgeRadius, Vector2 e1, Vector2 e2, Vector2 localCenter,
        float c0, float s0, float c1, float s1, Vector2 end, float bend)
    {
        var totalRadius = shape.Radius + edgeRadius;
        var needed = MathF.Max(AetherSettings.LinearSlop, totalRadius - 3f * AetherSettings.LinearSlop) + Tolerance + Margin;
        switch (shape)
        {
            case CircleShape circle:
            {
                var l = circle.Position - localCenter;
                Path(l, c0, s0, c1, s1, end, out var w0, out var w1);
                var reach = needed + l.Length() * bend;
                return SegmentDistanceSquared(w0, w1, e1, e2) > reach * reach;
            }
            case PolygonShape polygon:
            {
                // The least separation along the segment's normal (either side) or beyond either of its ends.
                var along = e2 - e1;
                var length = along.Length();
                if (length <= 0f) return false;
                var d = along / length;
                var n = new Vector2(-d.Y, d.X);
                float above = float.MaxValue, below = float.MaxValue, past = float.MaxValue, before = float.MaxValue;
                var vertices = polygon.Vertices;
                for (var i = 0; i < vertices.Count; i++)
                {
                    var l = vertices[i] - localCenter;
                    Path(l, c0, s0, c1, s1, end, out var w0, out var w1);
                    var off = l.Length() * bend;
                    float n0 = Vector2.Dot(n, w0 - e1), n1 = Vector2.Dot(n, w1 - e1);
                    float d0 = Vector2.Dot(d, w0 - e1), d1 = Vector2.Dot(d, w1 - e1);
                    above = MathF.Min(above, MathF.Min(n0, n1) - off);
                    below = MathF.Min(below, MathF.Min(-n0, -n1) - off);
                    past = MathF.Min(past, MathF.Min(d0, d1) - length - off);
                    before = MathF.Min(before, MathF.Min(-d0, -d1) - off);
                }
                return MathF.Max(MathF.Max(above, below), MathF.Max(past, before)) > needed;
            }
            default:
                return false;
        }
    }

    // Where a point of the body (l from its centre of mass) is at the start and at the end of the step.
    private void Path(Vector2 l, float c0, float s0, float c1, float s1, Vector2 end, out Vector2 w0, out Vector2 w1)
    {
        w0 = _startCenter + new Vector2(c0 * l.X - s0 * l.Y, s0 * l.X + c0 * l.Y);
        w1 = end + new Vector2(c1 * l.X - s1 * l.Y, s1 * l.X + c1 * l.Y);
    }

    /// <summary>The least distance between segments p0-p1 and q0-q1; 0 when they cross or touch.</summary>
    internal static float SegmentDistance(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1) => MathF.Sqrt(SegmentDistanceSquared(p0, p1, q0, q1));

    private static float SegmentDistanceSquared(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        float o1 = Cross(p1 - p0, q0 - p0), o2 = Cross(p1 - p0, q1 - p0);
        float o3 = Cross(q1 - q0, p0 - q0), o4 = Cross(q1 - q0, p1 - q0);
        // Each strictly across the other's line: they cross. Otherwise the nearest pair has an end in it
        // (touching, in line or not, comes out 0 there).
        if (o1 * o2 < 0f && o3 * o4 < 0f) return 0f;
        return MathF.Min(MathF.Min(PointDistanceSquared(p0, q0, q1), PointDistanceSquared(p1, q0, q1)),
            MathF.Min(PointDistanceSquared(q0, p0, p1), PointDistanceSquared(q1, p0, p1)));
    }

    private static float PointDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // The rest is Aether's own tree, untouched.
    public int ProxyCount => _tree.ProxyCount;
    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestOverlap(proxyIdA, proxyIdB);
    public int AddProxy(ref AABB aabb) => _tree.AddProxy(ref aabb);
    public void RemoveProxy(int proxyId) => _tree.RemoveProxy(proxyId);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);
    public void TouchProxy(int proxyId) => _tree.TouchProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);
    public void ShiftOrigin(Vector2 newOrigin) => _tree.ShiftOrigin(newOrigin);
}
