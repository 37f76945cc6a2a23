using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>Turns the wheel meshes with the car's speed on the ground; in the air a held throttle revs them up.</summary>
public sealed class WheelSpinner : Component
{
    private float _spin; // degrees per second, negative rolls forward

    public Car? Car { get; set; }
    public List<Transform> Wheels { get; } = new();

    protected override void Update()
    {
        if (Car == null) return;
        float dt = Time.Delta;
        var rb = Car.Body;
        if (Car.TouchGroundCount > 0)
        {
            float forward = Vector2.Dot(rb.Velocity, rb.Right);
            _spin = -MathHelper.ToDegrees(forward / CarShape.WheelRadius);
        }
        else if (Car.IsPressing && !Car.IsInputBlocked) _spin = MathHelper.Lerp(_spin, -2400f, 1f - MathF.Exp(-3f * dt));
        else _spin *= MathF.Exp(-1.5f * dt);
        float step = _spin * dt;
        foreach (var w in Wheels) w.LocalRotation = (w.LocalRotation + step) % 360f;
    }
}
