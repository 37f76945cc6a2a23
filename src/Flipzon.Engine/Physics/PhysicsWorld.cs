using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Flipzon.Engine.Physics;

/// <summary>
/// One Aether world per engine. A step applies each body's gravity share, steps Aether once, writes bodies back
/// to their transforms, then delivers the contact and trigger begins and ends of that step (and a stay call for
/// every overlapping trigger) to the components of the objects involved. Aether reports contacts per chain
/// segment; they are merged per collider pair, so a wheel rolling along the road is one contact.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStep
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private readonly List<Rigidbody2D> _bodies = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _triggerPairs = new();
    private readonly List<PairEvent> _events = new();
    private readonly Collision2D _collision = new();
    private bool _delivering;

    private sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        public int Count;
        public bool Trigger;
    }

    private readonly record struct PairEvent(Collider2D A, Collider2D B, bool Trigger, bool Begin);

    private readonly Stack<Pair> _freePairs = new();
    private readonly ReachFilter _reach = new();

    public PhysicsWorld() : this(DefaultGravity) { }

    public PhysicsWorld(Vector2 gravity)
    {
        World = new World(_reach) { Gravity = gravity };
        _reach.Attach(World.ContactManager);
        World.ContactManager.BeginContact = OnBegin;
        World.ContactManager.EndContact = OnEnd;
    }

    /// <summary>The Aether world, for benchmarks and tools; game code goes through the components.</summary>
    public World World { get; }
    public Vector2 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>Collider pairs now touching or overlapping.</summary>
    public int ActivePairCount => _pairs.Count;

    /// <summary>
    /// Leaves out of a step's continuous collision the static bodies the one moving body cannot reach within it
    /// (see <see cref="ReachFilter"/>); the step comes out the same to the bit with most of that pass skipped. Off by
    /// default; the server's re-driving of runs turns it on.
    /// </summary>
    public bool SkipsUnreachableImpacts { get => _reach.Enabled; set => _reach.Enabled = value; }

    /// <summary>Pairs the continuous collision was spared, since the world began.</summary>
    public long SparedImpactPairs => _reach.SparedPairs;
    internal long ImpactsAfterSparing => _reach.ImpactsAfterSparing;

    // Aether keeps scratch edge shapes for chain contacts in plain static fields (Contact._edge,
    // ChainShape._edgeShape), so two worlds stepping at once on different threads corrupt each other's
    // road contacts. The game has one world; tests and tools run several, so steps take turns. Uncontended,
    // the lock costs nanoseconds.
    private static readonly Lock AetherStepLock = new();

    public void Step(float dt)
    {
        // Every engine has a world, most scenes (menus, the boot scene) nothing in it.
        if (World.BodyList.Count == 0)
        {
            Deliver();
            return;
        }
        var g = World.Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(g, dt);
        lock (AetherStepLock)
        {
            AetherClock?.Start();
            _reach.BeginStep(_bodies);
            try { World.Step(dt); }
            finally { _reach.EndStep(); }
            AetherClock?.Stop();
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        Deliver();
        DeliverStays();
    }

    /// <summary>When set, times Aether's own stepping inside each step, so a benchmark can set it against the whole step.</summary>
    public System.Diagnostics.Stopwatch? AetherClock { get; set; }

    internal void Register(Rigidbody2D rb)
    {
        rb.ListIndex = _bodies.Count;
        _bodies.Add(rb);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        int i = rb.ListIndex;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != rb) return;
        _bodies.RemoveAt(i);
        for (int k = i; k < _bodies.Count; k++) _bodies[k].ListIndex = k;
        rb.ListIndex = -1;
    }

    /// <summary>Contacts ended by removing or disabling a collider between steps are reported right away.</summary>
    internal void DeliverPendingOutsideStep()
    {
        if (!World.IsLocked) Deliver();
    }

    private static long KeyOf(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        long key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.Count = 0;
            pair.Trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            _pairs.Add(key, pair);
            if (pair.Trigger) _triggerPairs.Add(pair);
        }
        if (pair.Count++ == 0) _events.Add(new PairEvent(a, b, pair.Trigger, true));
        return true;
    }

    private void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        long key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var pair)) return;
        if (--pair.Count > 0) return;
        _pairs.Remove(key);
        if (pair.Trigger) _triggerPairs.Remove(pair);
        _events.Add(new PairEvent(pair.A, pair.B, pair.Trigger, false));
        pair.A = pair.B = null!;
        _freePairs.Push(pair);
    }

    private void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            // Callbacks may disable colliders, which appends their ends here; they go out in the same pass.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Send(e.A, e.B, e.Trigger, e.Begin);
                Send(e.B, e.A, e.Trigger, e.Begin);
            }
            _events.Clear();
        }
        finally { _delivering = false; }
    }

    private void DeliverStays()
    {
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            SendStay(p.A, p.B);
            if (i < _triggerPairs.Count && _triggerPairs[i] == p) SendStay(p.B, p.A);
        }
    }

    /// <summary>Calls the receiving collider's object and, when different, the object of the body it rides on.</summary>
    private void Send(Collider2D own, Collider2D other, bool trigger, bool begin)
    {
        var go = own.GameObject;
        SendTo(go, own, other, trigger, begin);
        var rbGo = own.AttachedRigidbody?.GameObject;
        if (rbGo != null && rbGo != go) SendTo(rbGo, own, other, trigger, begin);
    }

    private void SendTo(GameObject go, Collider2D own, Collider2D other, bool trigger, bool begin)
    {
        if (go.IsDestroyed) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c is Collider2D || c is Rigidbody2D) continue;
            try
            {
                if (trigger)
                {
                    if (begin) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other);
                }
                else
                {
                    _collision.Collider = other;
                    _collision.OtherCollider = own;
                    if (begin) c.OnCollisionEnter2D(_collision); else c.OnCollisionExit2D(_collision);
                }
            }
            catch (Exception ex) { EngineErrors.Report(ex); }
        }
    }

    private void SendStay(Collider2D own, Collider2D other)
    {
        SendStayTo(own.GameObject, other);
        var rbGo = own.AttachedRigidbody?.GameObject;
        if (rbGo != null && rbGo != own.GameObject) SendStayTo(rbGo, other);
    }

    private static void SendStayTo(GameObject go, Collider2D other)
    {
        if (go.IsDestroyed) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerStay2D s || !list[i].IsActiveAndEnabled) continue;
            try { s.OnTriggerStay2D(other); }
            catch (Exception ex) { EngineErrors.Report(ex); }
        }
    }
}
