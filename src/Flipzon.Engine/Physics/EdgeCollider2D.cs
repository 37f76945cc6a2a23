using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Flipzon.Engine.Physics;

/// <summary>
/// An open polyline (the road). Built as one chain, so wheels roll over the joints without catching on them,
/// and a wheel on the road counts as one contact however many segments it crosses.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = Array.Empty<Vector2>();

    public Vector2[] Points
    {
        get => _points;
        set
        {
            if (value.Length < 2) throw new ArgumentException($"An edge collider needs at least 2 points, got {value.Length}.");
            _points = value;
        }
    }

    internal override float Area => 0f;

    internal override Shape CreateShape(in ShapeFrame toBody)
    {
        if (_points.Length < 2) throw new InvalidOperationException($"Edge collider on '{GameObject.Name}' has no points.");
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(toBody.Map(p));
        if (v.Count == 2) return new EdgeShape(v[0], v[1]);
        return new ChainShape(v, false);
    }
}
