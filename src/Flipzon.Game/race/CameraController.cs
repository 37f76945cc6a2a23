using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The follow camera: an oblique view of the side-on track that keeps the car a little left of and below the
/// centre (room to see ahead) and backs off as the car speeds up. The view looks along −z, so "back" is +z.
/// </summary>
public class CameraController : Component
{
    public static readonly Vector2 CarViewportPoint = new(0.24f, 0.42f);
    public static readonly Vector2 ViewAngles = new(20.2f, 28.2f);
    public const float BaseDistance = 4.5f;
    public const float ZoomSmoothTime = 1.5f;
    public const float MoveSmoothTime = 0.1f;

    /// <summary>Slope of the view's half-height at rest: the car at rest spans about a sixth of a portrait screen.</summary>
    public const float RestHalfSlope = 1.6f;
    /// <summary>How much wider than at rest the view is for each unit the camera backs off.</summary>
    public const float WidenPerUnit = 0.06f;
    /// <summary>After the finish the camera stays on the car this long, through the gate.</summary>
    public const float FinishFollowSeconds = 1.2f;

    private Car? _target;
    private bool _followCar;
    private bool _snap = true;
    private float _coast;
    private Vector3 _velocity;
    private float _zoomVelocity;
    private LandingDetector _landing;
    private Vector3 _shakeOffset;
    private float _shake;
    private float _shakeTime;

    /// <summary>Largest shake, world units, for the hardest landing.</summary>
    public const float MaxShake = 0.22f;
    /// <summary>How fast a shake dies away (per second, of its size).</summary>
    public const float ShakeDecay = 6f;

    /// <summary>Carries the scene's audio listener; it follows the car.</summary>
    public Transform? AudioListener { get; set; }
    public Camera Camera { get; private set; } = null!;
    public bool IsFollowing => _followCar;
    public Car? Target => _target;

    protected override void Awake()
    {
        Camera = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        Camera.EulerAngles = ViewAngles;
        Camera.FieldOfView = FieldOfViewAt(BaseDistance);
    }

    public void SetTarget(Car? car) => _target = car;

    /// <summary>
    /// Following starts framed: the first frame after a (re)start shows the car where it belongs, at its resting
    /// distance, instead of gliding in from wherever the last race left the camera. A stop at the finish lets
    /// the camera ride on with the car through the gate for a moment; a stop at a wreck holds it at once.
    /// </summary>
    public void FollowCar(bool shouldFollow)
    {
        if (shouldFollow && !_followCar) _snap = true;
        if (!shouldFollow && _followCar) _coast = _target != null && _target.IsFinished && !_target.IsWrecked ? FinishFollowSeconds : 0f;
        if (shouldFollow) _coast = 0f;
        _followCar = shouldFollow;
    }

    /// <summary>A hard landing of the followed car shakes the view, as hard as the car hit the ground.</summary>
    private void Shake(float dt)
    {
        float impact = _landing.Step(_target!.TouchGroundCount > 0, _target.Body.Velocity, dt);
        if (impact > 0f) _shake = Math.Max(_shake, MaxShake * LandingDetector.Strength(impact));
        if (_shake < 0.002f) { _shake = 0f; return; }
        _shakeTime += dt;
        _shakeOffset = new Vector3(MathF.Sin(_shakeTime * 71f) * 0.6f, MathF.Sin(_shakeTime * 53f + 1.3f), 0f) * _shake;
        Transform.Position += _shakeOffset;
        _shake *= MathF.Exp(-ShakeDecay * dt);
    }

    /// <summary>Size of the shake going on now (0 when still).</summary>
    public float ShakeAmount => _shake;

    /// <summary>The vertical field of view for a camera this far back: wide at rest, narrowing as it backs off.</summary>
    public static float FieldOfViewAt(float distance)
    {
        float d = Math.Max(distance, 0.5f);
        float slope = RestHalfSlope * BaseDistance / d * (1f + WidenPerUnit * (d - BaseDistance));
        return MathHelper.ToDegrees(2f * MathF.Atan(slope));
    }

    protected override void LateUpdate()
    {
        // The shake rides on top of the follow: take it off before following, put the new one on after.
        Transform.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        if (_target == null || _target.IsDestroyed) return;
        float dt = GameObject.Engine.Clock.DeltaTime;
        if (!_followCar)
        {
            if (_coast <= 0f) return;
            _coast -= dt;
        }
        var car = _target.Transform.Position;
        if (_snap)
        {
            _snap = false;
            _velocity = Vector3.Zero;
            _zoomVelocity = 0f;
            float rest = BaseDistance + _target.Body.Velocity.Length();
            Transform.Position = new Vector3(Transform.Position.X, Transform.Position.Y, rest);
            Camera.FieldOfView = FieldOfViewAt(rest);
            // The follow rule's own fixed point: move across, keep the distance, a few rounds until it settles.
            for (int i = 0; i < 6; i++)
            {
                var p = Transform.Position + (car - ViewportToWorldPoint(CarViewportPoint, Camera.WorldToViewportPoint(car).Z));
                Transform.Position = new Vector3(p.X, p.Y, rest);
            }
            if (AudioListener != null) AudioListener.Position = car;
            return;
        }
        var camPos = Transform.Position;

        float depth = Camera.WorldToViewportPoint(car).Z;
        var shown = ViewportToWorldPoint(CarViewportPoint, depth);
        var target = camPos + (car - shown);

        float zoom = SmoothDamp.Float(camPos.Z, BaseDistance + _target.Body.Velocity.Length(), ref _zoomVelocity, ZoomSmoothTime, dt);
        var pos = SmoothDamp.Vector(camPos, target, ref _velocity, MoveSmoothTime, dt);
        Transform.Position = new Vector3(pos.X, pos.Y, zoom);
        Camera.FieldOfView = FieldOfViewAt(zoom);
        Shake(dt);

        if (AudioListener != null) AudioListener.Position = car;
    }

    /// <summary>The world point that shows at a viewport point (0..1 from the bottom-left) at a distance along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport, float depth)
    {
        var projection = Camera.Projection;
        var view = new Vector3((viewport.X * 2f - 1f) * depth / projection.M11, (viewport.Y * 2f - 1f) * depth / projection.M22, -depth);
        return Vector3.Transform(view, Matrix.Invert(Camera.View));
    }
}
