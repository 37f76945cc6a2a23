using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Visuals;

/// <summary>Collects coloured triangles for a <see cref="Mesh"/>. Shading is baked into the vertex colours (the host draws unlit).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangle(a, b, c, color, color, color);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d (in order round its edge).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, color, color, color);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c); _positions.Add(d);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc); _colors.Add(cd);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
    }

    /// <summary>
    /// A convex outline (x, y) extruded from z = <paramref name="zBack"/> to <paramref name="zFront"/>: the front face
    /// in <paramref name="front"/>, the sides shaded by how much they face up.
    /// </summary>
    public void ExtrudeConvex(IReadOnlyList<Vector2> outline, float zBack, float zFront, Color front, Color side)
    {
        ConvexFace(outline, zFront, front);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var edge = b - a;
            var normal = edge.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(edge.Y, -edge.X)) : Vector2.UnitY;
            float shade = 0.7f + 0.3f * MathF.Abs(normal.Y);
            var c = Shade(side, shade);
            Quad(new Vector3(a, zFront), new Vector3(b, zFront), new Vector3(b, zBack), new Vector3(a, zBack), c);
        }
    }

    /// <summary>A flat convex outline (x, y) at depth z, as a fan of triangles from its first point.</summary>
    public void ConvexFace(IReadOnlyList<Vector2> outline, float z, Color color)
    {
        var c0 = new Vector3(outline[0], z);
        for (int i = 1; i + 1 < outline.Count; i++)
            Triangle(c0, new Vector3(outline[i], z), new Vector3(outline[i + 1], z), color);
    }

    /// <summary>A disc in the xy plane at depth z, with a rim to z − thickness.</summary>
    public void Disc(Vector2 centre, float radius, float z, float thickness, int segments, Color face, Color rim)
    {
        var c = new Vector3(centre, z);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathHelper.TwoPi * i / segments, a1 = MathHelper.TwoPi * (i + 1) / segments;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius + centre;
            var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius + centre;
            Triangle(c, new Vector3(p0, z), new Vector3(p1, z), face);
            if (thickness > 0) Quad(new Vector3(p0, z), new Vector3(p1, z), new Vector3(p1, z - thickness), new Vector3(p0, z - thickness), rim);
        }
    }

    public void Box(Vector3 min, Vector3 max, Color front, Color top, Color side)
    {
        // front (+z), back, top, bottom, left, right
        Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), front);
        Quad(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), top);
        Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), Shade(side, 0.6f));
        Quad(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z), side);
        Quad(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), side);
        Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z), Shade(side, 0.5f));
    }

    public Mesh ToMesh() => new(_positions.ToArray(), _colors.ToArray(), _indices.ToArray());

    public static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
