/*
 * Supplies Collider2D with a polygon built from Points: the setter checks the count, CreateShape
 * maps the points into the body's frame when the collider attaches, and Area measures them at the
 * current scale.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Flipzon.Engine.Physics;

/// <summary>A convex polygon of up to 8 points (any winding), in the object's frame.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxPoints = 8;

    private Vector2[] _points = Array.Empty<Vector2>();

    public Vector2[] Points
    {
        get => _points;
        set
        {
            if (value.Length < 3 || value.Length > MaxPoints)
                throw new ArgumentException($"A polygon collider needs 3 to {MaxPoints} points, got {value.Length}.");
            _points = value;
        }
    }

    internal override float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i < _points.Length; i++)
            {
                var p = _points[i];
                var q = _points[(i + 1) % _points.Length];
                // Shoelace sum, twice the signed area: (0,0), (2,0), (0,2) add 0 + 4 + 0, so 2
                // after halving; clockwise order sums to -4, hence the Abs below.
                a += p.X * q.Y - q.X * p.Y;
            }
            return MathF.Abs(a * 0.5f * Transform.LossyScale.X * Transform.LossyScale.Y);
        }
    }

    internal override Shape CreateShape(in ShapeFrame toBody)
    {
        if (_points.Length < 3) throw new InvalidOperationException($"Polygon collider on '{GameObject.Name}' has no points.");
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(toBody.Map(p));
        // Tested after mapping, because a scale that mirrors one axis flips the winding the points
        // were given in.
        if (!v.IsCounterClockWise()) v.Reverse();
        return new PolygonShape(v, 1f);
    }
}
