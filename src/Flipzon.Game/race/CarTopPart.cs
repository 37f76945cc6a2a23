using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;

namespace Flipzon.Game.Race;

/// <summary>The trigger on the car's roof: touching plain track while upside down wrecks the car.</summary>
public sealed class CarTopPart : Component, ITriggerStay2D
{
    public const float RoofMinAngle = 100f;
    public const float RoofMaxAngle = 250f;

    public Car? Car { get; set; }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (Car == null || other.Tag != Tags.Untagged) return;
        float a = Car.Normalize360(Car.Transform.LocalRotation);
        if (a > RoofMinAngle && a < RoofMaxAngle) Car.ExplodeCar();
    }
}
