using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Flipzon.Engine.Physics;

/// <summary>A circle (wheels, coins); the radius grows with the object's largest scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override float Area
    {
        get { float r = Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y)); return MathF.PI * r * r; }
    }

    internal override Shape CreateShape(in ShapeFrame toBody) =>
        new CircleShape(Radius * toBody.UniformScale, 1f) { Position = toBody.Map(Vector2.Zero) };
}
