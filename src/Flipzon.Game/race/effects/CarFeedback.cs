using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Cars;
using Flipzon.Game.Race.Visuals;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Effects;

/// <summary>
/// What a car shows of its knocks: dust at the wheels on a hard landing, and at a wreck its body breaking
/// into a few tumbling pieces (front, middle, rear and two wheels) over a plume of smoke. The pieces land on
/// the road, settle (<see cref="Debris"/>), lie a while and fade. They are built with the car and only shown;
/// nothing is created while racing.
/// </summary>
public sealed class CarFeedback : Component
{
    /// <summary>Pieces lie this long after the wreck before they start to fade.</summary>
    public const float LingerSeconds = 3f;
    public const float FadeSeconds = 0.7f;
    public const float DebrisSeconds = LingerSeconds + FadeSeconds;
    /// <summary>Share of the car's speed at the wreck that the pieces carry on with.</summary>
    public const float Carry = 0.5f;
    public const string PerfectWord = "PERFECT";
    /// <summary>A landing after a flip is clean when the car first touches the road this close to square with it.</summary>
    public const float CleanDegrees = 20f;

    private struct Piece
    {
        public Transform Transform;
        public MeshRenderer Renderer;
        public Vector2 Offset;
        public DebrisPiece Body;
    }

    private Piece[] _pieces = [];
    private LandingDetector _landing;
    private float _debrisAge = -1f;
    private float _floor;
    private Vector2 _carVelocity;
    private float _lane;
    private int _flipsInAir;
    private bool _wasDown;
    private bool _wasTouching;
    private float _touchAngle;
    private uint _rng = 0x2545F491u;

    public Car Car { get; set; } = null!;
    public EffectParticles Dust { get; set; } = null!;
    public EffectParticles Smoke { get; set; } = null!;
    /// <summary>The road the pieces land on, handed over with each level; none: a flat floor just under the wreck.</summary>
    public TrackProfile? Track { get; set; }
    /// <summary>0 to 1: how visible the pieces are now (they fade at the end).</summary>
    public float DebrisAlpha { get; private set; }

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
        foreach (var (mesh, centre, half) in BodyPieces(look))
            pieces.Add(NewPiece(holder, mesh, centre + new Vector2(0f, CarShape.Lift), half, round: false));
        foreach (var axle in new[] { CarShape.RearWheel, CarShape.FrontWheel })
            pieces.Add(NewPiece(holder, wheelMesh, axle + new Vector2(0f, CarShape.Lift), new Vector2(CarShape.WheelRadius), round: true));
        return root.AddComponent(new CarFeedback { Car = car, Dust = dustFx, Smoke = smokeFx, _pieces = pieces.ToArray() });
    }

    private static Piece NewPiece(GameObject holder, Mesh mesh, Vector2 offset, Vector2 half, bool round)
    {
        var go = new GameObject("Piece", holder.Transform);
        var renderer = go.AddComponent(new MeshRenderer { Mesh = mesh });
        go.SetActive(false);
        return new Piece { Transform = go.Transform, Renderer = renderer, Offset = offset, Body = new DebrisPiece { HalfSize = half, Round = round } };
    }

    /// <summary>The body's parts in three groups by where they sit along the car, each centred on its own middle, with its half size.</summary>
    internal static List<(Mesh mesh, Vector2 centre, Vector2 half)> BodyPieces(CarLook look)
    {
        var groups = new List<CarPart>[3] { new(), new(), new() };
        foreach (var part in CarParts.For(look.Style))
        {
            float cx = 0f;
            foreach (var p in part.Outline) cx += p.X;
            cx /= Math.Max(1, part.Outline.Length);
            groups[cx < -0.25f ? 0 : cx > 0.25f ? 2 : 1].Add(part);
        }
        var result = new List<(Mesh, Vector2, Vector2)>();
        foreach (var g in groups)
        {
            if (g.Count == 0) continue;
            var centre = Vector2.Zero;
            int n = 0;
            foreach (var part in g) foreach (var p in part.Outline) { centre += p; n++; }
            centre /= n;
            var b = new MeshBuilder();
            var reach = Vector2.Zero;
            foreach (var part in g)
            {
                var c = CarParts.Resolve(part.Color, look);
                var outline = new Vector2[part.Outline.Length];
                for (int i = 0; i < outline.Length; i++)
                {
                    outline[i] = part.Outline[i] - centre;
                    reach = Vector2.Max(reach, new Vector2(MathF.Abs(outline[i].X), MathF.Abs(outline[i].Y)));
                }
                if (part.HalfDepth > 0f) b.ExtrudeConvex(outline, -part.HalfDepth, part.HalfDepth, c, MeshBuilder.Shade(c, 0.85f));
                else b.ConvexFace(outline, part.FrontZ, c);
            }
            result.Add((b.ToMesh(), centre, Vector2.Max(reach, new Vector2(0.05f))));
        }
        return result;
    }

    protected override void Start()
    {
        Car.OnCarExploded.Subscribe(Break);
        Car.OnCarRotated.Subscribe(CountFlip);
    }

    protected override void OnDestroy()
    {
        Car.OnCarExploded.Unsubscribe(Break);
        Car.OnCarRotated.Unsubscribe(CountFlip);
    }

    /// <summary>The car raises this only for the player's own flips.</summary>
    private void CountFlip() => _flipsInAir++;

    /// <summary>
    /// On the frame the car is back on both wheels (where the car itself ends a jump): "PERFECT" by it when it
    /// flipped in that jump and its first touch of the road was square to it, not a nose or tail first.
    /// A label only: the flips were scored as they came.
    /// </summary>
    private void WatchLanding()
    {
        bool touching = Car.TouchGroundCount >= 1;
        bool down = Car.TouchGroundCount >= 2;
        // Past the finish (or before the start) nothing is called out, and nothing is carried to the next run.
        if (Car.IsInputBlocked) _flipsInAir = 0;
        if (touching && !_wasTouching) _touchAngle = AngleToRoad();
        if (down && !_wasDown && _flipsInAir > 0 && MathF.Abs(_touchAngle) <= CleanDegrees)
            Car.FlipScoreTexts?.ShowCallout(PerfectWord, Car.Body.Position);
        if (down) _flipsInAir = 0;
        _wasTouching = touching;
        _wasDown = down;
    }

    /// <summary>The car's tilt against the road under it, -180..180 degrees.</summary>
    private float AngleToRoad()
    {
        var at = Car.Body.Position;
        float slope = Track?.SlopeAt(at.X, at.Y + 0.5f) ?? 0f;
        float rel = (Car.Body.Rotation - slope) % 360f;
        if (rel > 180f) rel -= 360f;
        else if (rel < -180f) rel += 360f;
        return rel;
    }

    private void Break()
    {
        var root = Car.Transform;
        var origin = root.Position;
        float angle = MathHelper.ToRadians(root.Rotation);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        _floor = origin.Y - 0.5f;
        _lane = origin.Z;
        var carry = _carVelocity * Carry;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            var o = new Vector2(p.Offset.X * cos - p.Offset.Y * sin, p.Offset.X * sin + p.Offset.Y * cos);
            p.Transform.GameObject.SetActive(true);
            ref var b = ref p.Body;
            b.Position = new Vector2(origin.X + o.X, origin.Y + o.Y);
            b.Angle = root.Rotation;
            b.Velocity = carry + new Vector2(o.X * 3f + Signed() * 1.5f, 3.5f + Unit() * 3f);
            b.Spin = Signed() * 540f;
            b.OnGround = b.Asleep = b.Lost = false;
            b.Still = 0f;
            Place(ref p, 1f);
        }
        _debrisAge = 0f;
        _flipsInAir = 0;
        DebrisAlpha = 1f;
        Smoke.Play();
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        if (Car.Body != null && !Car.IsWrecked && Car.BodyRenderer != null && Car.BodyRenderer.ActiveSelf)
        {
            _carVelocity = Car.Body.Velocity;
            WatchLanding();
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
            DebrisAlpha = 0f;
            for (int i = 0; i < _pieces.Length; i++) _pieces[i].Transform.GameObject.SetActive(false);
            return;
        }
        DebrisAlpha = _debrisAge <= LingerSeconds ? 1f : 1f - (_debrisAge - LingerSeconds) / FadeSeconds;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            Debris.Step(ref p.Body, Track, _floor, dt);
            Place(ref p, DebrisAlpha);
        }
    }

    private void Place(ref Piece p, float alpha)
    {
        p.Transform.Position = new Vector3(p.Body.Position, _lane);
        p.Transform.Rotation = p.Body.Angle;
        // Opponents' pieces keep their car's see-through paint.
        var c = Car.CarColor;
        p.Renderer.Tint = new Color(c.R, c.G, c.B, (byte)(c.A * alpha));
        if (p.Body.Lost && p.Transform.GameObject.ActiveSelf) p.Transform.GameObject.SetActive(false);
    }

    /// <summary>A piece's motion now, for tests and tools.</summary>
    internal DebrisPiece PieceState(int index) => _pieces[index].Body;

    internal int PieceCount => _pieces.Length;

    private float Unit()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private float Signed() => Unit() * 2f - 1f;
}
