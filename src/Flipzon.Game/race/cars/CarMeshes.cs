using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Visuals;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Cars;

/// <summary>Meshes of a car's look: the body pieces extruded along z, and a wheel with tyre, rim and spokes.</summary>
public static class CarMeshes
{
    public static Mesh Body(CarLook look)
    {
        var b = new MeshBuilder();
        foreach (var part in CarParts.For(look.Style))
        {
            var c = CarParts.Resolve(part.Color, look);
            if (part.HalfDepth > 0f)
                b.ExtrudeConvex(part.Outline, -part.HalfDepth, part.HalfDepth, c, MeshBuilder.Shade(c, 0.85f));
            else
                b.ConvexFace(part.Outline, part.FrontZ, c);
        }
        if (look.Stripe)
            b.ConvexFace(new[] { new Vector2(-0.6f, 0.04f), new Vector2(0.6f, 0.04f), new Vector2(0.6f, 0.08f), new Vector2(-0.6f, 0.08f) },
                CarShape.HalfWidth + 0.004f, look.Accent);
        // Axles and underside, so the wheels do not float.
        b.Box(new Vector3(-0.5f, -0.17f, -CarShape.HalfWidth), new Vector3(0.5f, -0.11f, CarShape.HalfWidth),
            new Color(40, 40, 45), new Color(60, 60, 65), new Color(35, 35, 40));
        return b.ToMesh();
    }

    /// <summary>A wheel centred on its origin in the xy plane, its face at z = 0, its tread reaching back to −depth.</summary>
    public static Mesh Wheel(CarLook look, float depth = 0.16f)
    {
        var b = new MeshBuilder();
        float r = CarShape.WheelRadius;
        var tyre = new Color(30, 30, 34);
        b.Disc(Vector2.Zero, r, 0f, depth, 20, tyre, new Color(20, 20, 22));
        b.Disc(Vector2.Zero, r * 0.62f, 0.004f, 0f, 16, look.Rim, Color.Transparent);
        b.Disc(Vector2.Zero, r * 0.2f, 0.008f, 0f, 10, MeshBuilder.Shade(look.Rim, 0.6f), Color.Transparent);
        for (int i = 0; i < look.Spokes; i++)
        {
            float a = MathHelper.TwoPi * i / look.Spokes;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-dir.Y, dir.X) * 0.012f;
            var p0 = dir * r * 0.18f;
            var p1 = dir * r * 0.6f;
            b.Quad(new Vector3(p0 - n, 0.01f), new Vector3(p1 - n, 0.01f), new Vector3(p1 + n, 0.01f), new Vector3(p0 + n, 0.01f), MeshBuilder.Shade(look.Rim, 0.45f));
        }
        return b.ToMesh();
    }
}
