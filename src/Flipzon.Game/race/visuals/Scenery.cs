using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The theme's scenery behind the track: a sun or moon fixed in the sky, drifting clouds or stars, a far and a
/// near silhouette. Each layer is a flat strip on a plane behind the track, so the perspective camera gives it
/// its parallax (the further, the slower); a layer is moved only by whole repeats to stay in view. In height a
/// layer is held partly to the screen (the horizon keeps its place) and partly to the ground the car last drove
/// on (a jump lifts the view above the near silhouettes, as it would over real country).
/// Meshes are built once per theme; moving the layers allocates nothing.
/// </summary>
public sealed class Scenery : Component
{
    /// <summary>One layer: its plane, how wide one repeat is, where its foot sits on the screen, how much it rises with the camera.</summary>
    private sealed class Layer
    {
        public required string Name;
        public required float Z;
        public required float Period;
        public required float FootViewportY;
        public required float FollowY;
        public float DriftSpeed;
        /// <summary>Foot height above the ground line, taken while the car stands still.</summary>
        public float GroundOffset = float.NaN;
        public float Drift;
        public bool Pinned;
        public MeshRenderer Renderer = null!;
    }

    // Planes behind the track (the road's far edge is a little behind z = 0).
    private readonly Layer _orb = new() { Name = "Orb", Z = -190f, Period = 1f, FootViewportY = 0.78f, FollowY = 1f, Pinned = true };
    private readonly Layer _sky = new() { Name = "Sky", Z = -160f, Period = 320f, FootViewportY = 0.45f, FollowY = 1f, DriftSpeed = 1.2f };
    private readonly Layer _far = new() { Name = "Far", Z = -70f, Period = 150f, FootViewportY = 0.40f, FollowY = 0.8f };
    private readonly Layer _near = new() { Name = "Near", Z = -30f, Period = 80f, FootViewportY = 0.42f, FollowY = 0.3f };
    private Layer[] _layers = [];
    private readonly Dictionary<int, Mesh[]> _built = new();
    private float _ground = float.NaN;

    public CameraController? Camera { get; set; }
    public int AppliedTheme { get; private set; } = -1;

    protected override void Awake()
    {
        _layers = [_orb, _sky, _far, _near];
        foreach (var l in _layers)
            l.Renderer = new GameObject("Scenery " + l.Name, Transform).AddComponent(new MeshRenderer());
    }

    /// <summary>Shows theme <paramref name="theme"/>'s scenery (built the first time it is asked for).</summary>
    public void Apply(int theme, Color skyTop, Color skyBottom)
    {
        if (!_built.TryGetValue(theme, out var meshes))
        {
            var s = Themes.SceneryOf(theme);
            int seed = 7919 * (theme + 1);
            meshes =
            [
                SceneryMeshes.Orb(s.Sky, s.SkyColor, skyTop),
                SceneryMeshes.SkyRepeat(s.Sky, _sky.Period, 150f, s.SkyColor, skyTop, seed),
                SceneryMeshes.Layer(s.Far, _far.Period, FarHeight(s.Far), s.FarColor, Color.Lerp(skyBottom, skyTop, 0.3f), seed + 1),
                SceneryMeshes.Layer(s.Near, _near.Period, NearHeight(s.Near), s.NearColor, Color.Lerp(skyBottom, s.FarColor, 0.5f), seed + 2),
            ];
            _built[theme] = meshes;
        }
        for (int i = 0; i < _layers.Length; i++) _layers[i].Renderer.Mesh = meshes[i];
        // Clouds are drawn over the orb only in sunny skies; stars stay behind the moon.
        AppliedTheme = theme;
        _ground = float.NaN;
        foreach (var l in _layers) l.GroundOffset = float.NaN;
    }

    private static float FarHeight(SceneryShape s) => s switch { SceneryShape.Skyline => 55f, SceneryShape.Ridges => 60f, SceneryShape.Dunes => 30f, _ => 40f };

    private static float NearHeight(SceneryShape s) => s switch { SceneryShape.Towers => 28f, SceneryShape.Ridges => 22f, SceneryShape.Rocks => 18f, _ => 15f };

    protected override void LateUpdate()
    {
        if (Camera == null || AppliedTheme < 0) return;
        var car = Camera.Target;
        float dt = Time.Delta;
        if (car != null && !car.IsDestroyed)
        {
            float y = car.Transform.Position.Y;
            if (float.IsNaN(_ground)) _ground = y;
            // The ground line follows the car on the road and waits while it flies.
            else if (car.TouchGroundCount > 0) _ground += (y - _ground) * Math.Min(1f, dt * 3f);
        }
        float ground = float.IsNaN(_ground) ? 0f : _ground;
        // A car at rest (the menu, before the tap) shows the layers as designed; that sets their height over the ground.
        bool settle = car == null || car.IsDestroyed || car.Body.Velocity.LengthSquared() < 0.25f;
        foreach (var l in _layers)
        {
            var foot = OnPlane(new Vector2(0.5f, l.FootViewportY), l.Z);
            if (settle || float.IsNaN(l.GroundOffset)) l.GroundOffset = foot.Y - ground;
            float y = MathHelper.Lerp(ground + l.GroundOffset, foot.Y, l.FollowY);
            float x = foot.X;
            if (!l.Pinned)
            {
                l.Drift = (l.Drift + l.DriftSpeed * dt) % l.Period;
                // Whole repeats only, so the strip never visibly jumps.
                x = MathF.Floor((foot.X - l.Drift) / l.Period) * l.Period + l.Drift;
            }
            else
            {
                x = OnPlane(new Vector2(0.72f, l.FootViewportY), l.Z).X;
                // The wide lens stretches what sits high on the screen; the orb is squeezed back to round.
                float t = (2f * l.FootViewportY - 1f) * MathF.Tan(MathHelper.ToRadians(Camera.Camera.FieldOfView) * 0.5f);
                l.Renderer.Transform.LocalScale = new Vector3(1.15f, 1f / MathF.Sqrt(1f + t * t), 1f);
            }
            l.Renderer.Transform.Position = new Vector3(x, y, l.Z);
        }
    }

    /// <summary>Where the view ray through a viewport point meets the plane at depth <paramref name="z"/>.</summary>
    private Vector3 OnPlane(Vector2 viewport, float z)
    {
        var origin = Camera!.Transform.Position;
        var through = Camera.ViewportToWorldPoint(viewport, 1f);
        var dir = through - origin;
        if (Math.Abs(dir.Z) < 1e-5f) return new Vector3(origin.X, origin.Y, z);
        return origin + dir * ((z - origin.Z) / dir.Z);
    }
}
