using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Cars;
using Flipzon.Game.Race.Visuals;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Effects;

/// <summary>
/// What a car shows of its knocks: dust at the wheels on a hard landing, and at a wreck its body breaking
/// into a few tumbling pieces (front, middle, rear and two wheels) over a plume of smoke.
/// The pieces are built with the car and only shown; nothing is created while racing.
/// </summary>
public sealed class CarFeedback : Component
{
    public const float DebrisSeconds = 2.5f;
    private const float Gravity = 9.8f;

    private struct Piece
    {
        public Transform Transform;
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Spin;
    }

    private Piece[] _pieces = [];
    private LandingDetector _landing;
    private float _debrisAge = -1f;
    private float _floor;
    private uint _rng = 0x2545F491u;

    public Car Car { get; set; } = null!;
    public EffectParticles Dust { get; set; } = null!;
    public EffectParticles Smoke { get; set; } = null!;

    /// <summary>Adds the effects to a car being built: dust and smoke emitters and the hidden wreck pieces.</summary>
    public static CarFeedback Attach(GameObject root, Car car, CarLook look, Mesh wheelMesh)
    {
        var dust = new GameObject("LandingDust", root.Transform);
        dust.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.3f);
        var dustFx = dust.AddComponent(new EffectParticles
        {
            Lifetime = 0.7f, Spread = 1.6f, SpawnRadius = 0.5f, BaseVelocity = new Vector3(0f, 0.8f, 0f), Gravity = new Vector3(0f, -1.5f, 0f),
            Drag = 2.5f, StartSize = 0.25f, EndSize = 0.6f, Capacity = 48,
            Colors = new[] { new Color(235, 225, 210, 210), new Color(210, 200, 190, 190) }, EndColor = new Color(230, 220, 210, 0),
        });
        var smoke = new GameObject("WreckSmoke", root.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.2f);
        var smokeFx = smoke.AddComponent(new EffectParticles
        {
            Burst = 14, Rate = 22f, Duration = 1.6f, Lifetime = 1.6f, Spread = 0.5f, SpawnRadius = 0.3f, BaseVelocity = new Vector3(0.2f, 1.6f, 0f),
            Drag = 0.6f, StartSize = 0.35f, EndSize = 1.3f, Capacity = 64,
            Colors = new[] { new Color(70, 70, 75, 220), new Color(50, 50, 55, 200), new Color(95, 90, 90, 200) }, EndColor = new Color(60, 60, 60, 0),
        });

        var holder = new GameObject("Debris", root.Transform);
        var pieces = new List<Piece>();
        foreach (var (mesh, centre) in BodyPieces(look))
            pieces.Add(NewPiece(holder, mesh, centre + new Vector2(0f, CarShape.Lift)));
        foreach (var axle in new[] { CarShape.RearWheel, CarShape.FrontWheel })
            pieces.Add(NewPiece(holder, wheelMesh, axle + new Vector2(0f, CarShape.Lift)));
        return root.AddComponent(new CarFeedback { Car = car, Dust = dustFx, Smoke = smokeFx, _pieces = pieces.ToArray() });
    }

    private static Piece NewPiece(GameObject holder, Mesh mesh, Vector2 offset)
    {
        var go = new GameObject("Piece", holder.Transform);
        go.AddComponent(new MeshRenderer { Mesh = mesh });
        go.SetActive(false);
        return new Piece { Transform = go.Transform, Offset = offset };
    }

    /// <summary>The body's parts in three groups by where they sit along the car, each centred on its own middle.</summary>
    internal static List<(Mesh mesh, Vector2 centre)> BodyPieces(CarLook look)
    {
        var groups = new List<CarPart>[3] { new(), new(), new() };
        foreach (var part in CarParts.For(look.Style))
        {
            float cx = 0f;
            foreach (var p in part.Outline) cx += p.X;
            cx /= Math.Max(1, part.Outline.Length);
            groups[cx < -0.25f ? 0 : cx > 0.25f ? 2 : 1].Add(part);
        }
        var result = new List<(Mesh, Vector2)>();
        foreach (var g in groups)
        {
            if (g.Count == 0) continue;
            var centre = Vector2.Zero;
            int n = 0;
            foreach (var part in g) foreach (var p in part.Outline) { centre += p; n++; }
            centre /= n;
            var b = new MeshBuilder();
            foreach (var part in g)
            {
                var c = CarParts.Resolve(part.Color, look);
                var outline = new Vector2[part.Outline.Length];
                for (int i = 0; i < outline.Length; i++) outline[i] = part.Outline[i] - centre;
                if (part.HalfDepth > 0f) b.ExtrudeConvex(outline, -part.HalfDepth, part.HalfDepth, c, MeshBuilder.Shade(c, 0.85f));
                else b.ConvexFace(outline, part.FrontZ, c);
            }
            result.Add((b.ToMesh(), centre));
        }
        return result;
    }

    protected override void Start() => Car.OnCarExploded.Subscribe(Break);

    protected override void OnDestroy() => Car.OnCarExploded.Unsubscribe(Break);

    private void Break()
    {
        var root = Car.Transform;
        var origin = root.Position;
        float angle = MathHelper.ToRadians(root.Rotation);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        _floor = origin.Y - 0.5f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            var o = new Vector2(p.Offset.X * cos - p.Offset.Y * sin, p.Offset.X * sin + p.Offset.Y * cos);
            p.Transform.GameObject.SetActive(true);
            p.Transform.Position = new Vector3(origin.X + o.X, origin.Y + o.Y, 0f);
            p.Transform.Rotation = root.Rotation;
            p.Velocity = new Vector2(o.X * 3f + Signed() * 1.5f, 3.5f + Unit() * 3f);
            p.Spin = Signed() * 540f;
        }
        _debrisAge = 0f;
        Smoke.Play();
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        if (Car.Body != null && !Car.IsWrecked && Car.BodyRenderer != null && Car.BodyRenderer.ActiveSelf)
        {
            float impact = _landing.Step(Car.TouchGroundCount > 0, Car.Body.Velocity, dt);
            if (impact > 0f)
            {
                Dust.Burst = 8 + (int)(24f * LandingDetector.Strength(impact));
                Dust.Play();
            }
        }
        if (_debrisAge < 0f) return;
        _debrisAge += dt;
        // A respawned car (or the time up) clears its pieces away.
        if (_debrisAge >= DebrisSeconds || !Car.IsWrecked)
        {
            _debrisAge = -1f;
            for (int i = 0; i < _pieces.Length; i++) _pieces[i].Transform.GameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.Velocity.Y -= Gravity * dt;
            var pos = p.Transform.Position + new Vector3(p.Velocity * dt, 0f);
            if (pos.Y < _floor && p.Velocity.Y < 0f)
            {
                // A dull bounce that bleeds speed and spin.
                pos.Y = _floor;
                p.Velocity = new Vector2(p.Velocity.X * 0.6f, -p.Velocity.Y * 0.35f);
                p.Spin *= 0.5f;
            }
            p.Transform.Position = pos;
            p.Transform.Rotation += p.Spin * dt;
        }
    }

    private float Unit()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private float Signed() => Unit() * 2f - 1f;
}
