/*
 * Supplies Collider2D with a box centred on Offset: Attach calls CreateShape for the four corners
 * in the body's frame, while Area reads the current size and scale.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Flipzon.Engine.Physics;

/// <summary>An axis-aligned box in the object's frame (turns with the object).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override float Area => MathF.Abs(Size.X * Size.Y * Transform.LossyScale.X * Transform.LossyScale.Y);

    internal override Shape CreateShape(in ShapeFrame toBody)
    {
        var h = Size * 0.5f;
        var v = new Vertices(4)
        {
            toBody.Map(new Vector2(-h.X, -h.Y)),
            toBody.Map(new Vector2(h.X, -h.Y)),
            toBody.Map(new Vector2(h.X, h.Y)),
            toBody.Map(new Vector2(-h.X, h.Y)),
        };
        // Scale (-1, 1) mirrors the counter-clockwise corners into clockwise order, so they are
        // reversed; (-1, -1) is a half turn and keeps it.
        if (Transform.LossyScale.X * Transform.LossyScale.Y < 0) v.Reverse();
        return new PolygonShape(v, 1f);
    }
}
