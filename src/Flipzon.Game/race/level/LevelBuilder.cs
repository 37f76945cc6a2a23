using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;
using Flipzon.Game.Race.Visuals;
using Flipzon.Game.Services.Audio;
using Microsoft.Xna.Framework;
using static Flipzon.Game.Race.LevelLoader;

namespace Flipzon.Game.Race;

/// <summary>Turns a checked <see cref="LevelFile"/> into a level object with its road and track objects.</summary>
public static class LevelBuilder
{
    public const float RoadFriction = 0.3f;
    public const float GoldSize = 0.6f;

    private static readonly Color PlatformColor = new(235, 235, 240);

    public static Level Build(LevelFile file, string name, RoadMaterial material)
    {
        var root = new GameObject(name);
        var level = root.AddComponent<Level>();
        level.Id = file.Id;
        level.Version = file.Version;
        level.StartPoint = V(file.Start!);
        var finishLine = new GameObject("FinishLine", root.Transform);
        finishLine.Transform.Position = new Vector3(V(file.Finish!), 0);
        level.FinishLine = finishLine.Transform;

        var pieces = new Vector2[file.Road!.Count][];
        for (int i = 0; i < pieces.Length; i++)
        {
            var pts = file.Road[i].Points!.Select(V).ToArray();
            pieces[i] = pts;
            var go = new GameObject("Road " + i, root.Transform);
            go.AddComponent(new EdgeCollider2D { Points = pts, Friction = RoadFriction });
            var mr = go.AddComponent(new MeshRenderer { Mesh = TrackMeshes.Road(pts) });
            go.AddComponent(new RoadPiece { Renderer = mr, Material = material });
        }
        level.Track = new TrackProfile(pieces);

        if (file.Objects != null)
            for (int i = 0; i < file.Objects.Count; i++) BuildObject(file.Objects[i], i, root.Transform, level, material);
        return level;
    }

    private static void BuildObject(TrackObjectFile o, int index, Transform parent, Level level, RoadMaterial material)
    {
        var go = new GameObject($"{o.Kind} {index}", parent);
        go.Transform.Position = new Vector3(V(o.Pos!), 0);
        go.Transform.Rotation = o.Rot;
        var size = o.Size != null ? V(o.Size) : Vector2.One;
        switch (o.Kind)
        {
            case TrackObjectKinds.Gold: BuildGold(go, level); break;
            case TrackObjectKinds.Finish:
                go.Tag = Tags.Finish;
                go.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
                go.AddComponent(new FinishPoint { CheckpointAudioClip = GameClips.Shared.Checkpoint });
                var arch = new GameObject("Arch", go.Transform);
                arch.Transform.LocalPosition = new Vector3(0, -size.Y * 0.5f, 0);
                arch.AddComponent(new MeshRenderer { Mesh = TrackMeshes.FinishArch(size.Y) });
                break;
            case TrackObjectKinds.Booster:
                go.Tag = Tags.Accelerator;
                go.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
                go.AddComponent(new MeshRenderer { Mesh = TrackMeshes.BoostPad(size), Emission = new Color(0, 90, 140) });
                break;
            case TrackObjectKinds.Spikes:
                go.Tag = Tags.Obstacle;
                go.AddComponent(new BoxCollider2D { Size = size });
                go.AddComponent(new MeshRenderer { Mesh = TrackMeshes.Spikes(size) });
                break;
            case TrackObjectKinds.Block:
                go.AddComponent(new BoxCollider2D { Size = size, Friction = RoadFriction });
                Paint(go, TrackMeshes.Block(size, PlatformColor), material);
                break;
            case TrackObjectKinds.Mover:
                MovingPart(go, o, size, material);
                level.MoverList.Add(go.AddComponent(new Mover { TargetPosition = V(o.Target!), Time = o.Time }));
                break;
            case TrackObjectKinds.Rotater:
                MovingPart(go, o, size, material);
                level.RotaterList.Add(go.AddComponent(new Rotater { RotateSpeed = o.Speed, Limit = o.Limit }));
                break;
            case TrackObjectKinds.Spinner:
                go.Tag = Tags.Obstacle;
                go.AddComponent(new Rigidbody2D { Mass = 5f, AngularDrag = 0.6f, GravityScale = 0f, Constraints = RigidbodyConstraints2D.FreezePosition });
                go.AddComponent(new BoxCollider2D { Size = size });
                go.AddComponent(new MeshRenderer { Mesh = TrackMeshes.HazardBlock(size) });
                go.AddComponent(new CarRotater { Torque = o.Torque });
                break;
            case TrackObjectKinds.CheckPoint:
                go.Tag = Tags.CheckPoint;
                var marker = new GameObject("CarStartPos", go.Transform);
                var sprite = marker.AddComponent(new SpriteRenderer { Sprite = Sprite.Solid("CheckPoint", 2, 2, Color.LimeGreen), Size = new Vector2(0.5f, 0.5f) });
                var dev = new GameObject("DevImage", go.Transform);
                dev.AddComponent(new SpriteRenderer { Sprite = Sprite.Solid("CheckPointDev", 2, 2, Color.Magenta), Size = new Vector2(0.3f, 2f) });
                go.AddComponent(new CheckPoint { CarStartPos = sprite, DevImage = dev });
                break;
            case TrackObjectKinds.Tutorial:
                go.Tag = o.Part switch { 1 => Tags.TutorialPart1, 2 => Tags.TutorialPart2, _ => Tags.TutorialPart3 };
                go.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
                break;
            case TrackObjectKinds.Fireworks: BuildFireworks(go); break;
        }
    }

    private static void MovingPart(GameObject go, TrackObjectFile o, Vector2 size, RoadMaterial material)
    {
        if (o.Hazard) go.Tag = Tags.Obstacle;
        go.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        go.AddComponent(new BoxCollider2D { Size = size, Friction = RoadFriction });
        if (o.Hazard) go.AddComponent(new MeshRenderer { Mesh = TrackMeshes.HazardBlock(size) });
        else Paint(go, TrackMeshes.Block(size, PlatformColor), material);
    }

    private static void Paint(GameObject go, Mesh mesh, RoadMaterial material)
    {
        var mr = go.AddComponent(new MeshRenderer { Mesh = mesh });
        go.AddComponent(new RoadPiece { Renderer = mr, Material = material });
    }

    private static void BuildGold(GameObject go, Level level)
    {
        go.Tag = Tags.Gold;
        var box = go.AddComponent(new BoxCollider2D { Size = new Vector2(GoldSize, GoldSize), IsTrigger = true });
        var visual = new GameObject("Coin", go.Transform);
        var mr = visual.AddComponent(new MeshRenderer { Mesh = SharedMeshes.Coin, Emission = new Color(60, 40, 0) });
        visual.AddComponent<CoinSpin>();
        var sparkle = new GameObject("Picked", go.Transform);
        sparkle.AddComponent(new EffectParticles
        {
            Burst = 14, Lifetime = 0.45f, Spread = 2.2f, StartSize = 0.12f, EndSize = 0.02f, Additive = true,
            Colors = new[] { new Color(255, 230, 90), new Color(255, 255, 200) }, Capacity = 16,
        });
        go.AddComponent(new Gold { Level = level, MeshRenderer = mr, BoxCollider = box, PickedParticle = sparkle });
    }

    private static void BuildFireworks(GameObject go)
    {
        var colors = new[] { Color.OrangeRed, Color.Gold, Color.DeepSkyBlue, Color.LimeGreen, Color.HotPink };
        var systems = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            systems[i] = new GameObject("Firework " + (i + 1), go.Transform);
            systems[i].Transform.LocalPosition = new Vector3((i - 2) * 1.5f, 4f + (i % 2), 0);
            systems[i].AddComponent(new EffectParticles
            {
                Burst = 40, Lifetime = 1.1f, Spread = 4f, Gravity = new Vector3(0, -3f, 0), Drag = 1.2f, Additive = true,
                StartSize = 0.18f, EndSize = 0.03f, Colors = new[] { colors[i], Color.White }, Capacity = 48, Seed = (uint)(i + 11),
            });
        }
        go.AddComponent(new TriggerParticle
        {
            ParticleSystem1 = systems[0], ParticleSystem2 = systems[1], ParticleSystem3 = systems[2],
            ParticleSystem4 = systems[3], ParticleSystem5 = systems[4],
        });
    }
}

/// <summary>A road-coloured piece: follows the shared road material while it lives.</summary>
public sealed class RoadPiece : Component
{
    public MeshRenderer? Renderer { get; set; }
    public RoadMaterial? Material { get; set; }

    protected override void Awake() { if (Renderer != null) Material?.Add(Renderer); }
    protected override void OnDestroy() { if (Renderer != null) Material?.Remove(Renderer); }
}

/// <summary>Meshes many objects share (built once).</summary>
internal static class SharedMeshes
{
    public static readonly Mesh Coin = TrackMeshes.Coin();
}

/// <summary>Turns a coin about its upright axis (by squeezing it) and lets it bob.</summary>
public sealed class CoinSpin : Component
{
    private float _phase;

    protected override void Start() => _phase = Transform.Position.X * 0.7f;

    protected override void Update()
    {
        _phase += Time.Delta * 3f;
        Transform.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(MathF.Cos(_phase))), 1f, 1f);
        Transform.LocalPosition = new Vector3(0, MathF.Sin(_phase * 0.5f) * 0.06f, 0);
    }
}
