using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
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

    private Car? _target;
    private bool _followCar;
    private Vector3 _velocity;
    private float _zoomVelocity;

    /// <summary>Carries the scene's audio listener; it follows the car.</summary>
    public Transform? AudioListener { get; set; }
    public Camera Camera { get; private set; } = null!;
    public bool IsFollowing => _followCar;
    public Car? Target => _target;

    protected override void Awake()
    {
        Camera = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        Camera.EulerAngles = ViewAngles;
    }

    public void SetTarget(Car? car) => _target = car;

    public void FollowCar(bool shouldFollow) => _followCar = shouldFollow;

    protected override void LateUpdate()
    {
        if (!_followCar || _target == null || _target.IsDestroyed) return;
        float dt = GameObject.Engine.Clock.DeltaTime;
        var car = _target.Transform.Position;
        var camPos = Transform.Position;

        float depth = Camera.WorldToViewportPoint(car).Z;
        var shown = ViewportToWorldPoint(CarViewportPoint, depth);
        var target = camPos + (car - shown);

        float zoom = SmoothDamp.Float(camPos.Z, BaseDistance + _target.Body.Velocity.Length(), ref _zoomVelocity, ZoomSmoothTime, dt);
        var pos = SmoothDamp.Vector(camPos, target, ref _velocity, MoveSmoothTime, dt);
        Transform.Position = new Vector3(pos.X, pos.Y, zoom);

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
