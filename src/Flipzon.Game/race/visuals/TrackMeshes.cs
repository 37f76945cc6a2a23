using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Visuals;

/// <summary>
/// Meshes of the track as the oblique camera sees it: the road is a slab with depth along z (the car drives on
/// the middle of its top face), the front face is where the theme colour shows.
/// </summary>
public static class TrackMeshes
{
    public const float RoadDepth = 2.4f;
    /// <summary>How far the road's front face reaches below its lowest point.</summary>
    public const float GroundFill = 4f;

    /// <summary>
    /// A road piece in white shades (the road material tints it): a light top, a bright lip along the front edge,
    /// a front face darkening towards the bottom, and end caps.
    /// </summary>
    public static Mesh Road(IReadOnlyList<Vector2> top)
    {
        var b = new MeshBuilder();
        float minY = float.MaxValue;
        foreach (var p in top) minY = MathF.Min(minY, p.Y);
        float bottom = minY - GroundFill;
        float zf = RoadDepth * 0.5f, zb = -RoadDepth * 0.5f;
        const float lip = 0.14f;
        var topColor = new Color(255, 255, 255);
        var lipColor = new Color(235, 235, 235);
        var faceTop = new Color(190, 190, 190);
        var faceBottom = new Color(95, 95, 105);
        for (int i = 0; i + 1 < top.Count; i++)
        {
            var a = top[i];
            var c = top[i + 1];
            // Top face: stripes every other segment give a sense of speed.
            var stripe = (i & 1) == 0 ? topColor : new Color(244, 244, 244);
            b.Quad(new Vector3(a, zb), new Vector3(c, zb), new Vector3(c, zf), new Vector3(a, zf), stripe);
            b.Quad(new Vector3(a.X, a.Y, zf), new Vector3(c.X, c.Y, zf), new Vector3(c.X, c.Y - lip, zf), new Vector3(a.X, a.Y - lip, zf), lipColor);
            b.Quad(new Vector3(a.X, a.Y - lip, zf), new Vector3(c.X, c.Y - lip, zf), new Vector3(c.X, bottom, zf), new Vector3(a.X, bottom, zf),
                faceTop, faceTop, faceBottom, faceBottom);
        }
        foreach (var end in new[] { top[0], top[^1] })
            b.Quad(new Vector3(end.X, end.Y, zb), new Vector3(end.X, end.Y, zf), new Vector3(end.X, bottom, zf), new Vector3(end.X, bottom, zb),
                faceTop, faceTop, faceBottom, faceBottom);
        return b.ToMesh();
    }

    public static Mesh Coin()
    {
        var b = new MeshBuilder();
        b.Disc(Vector2.Zero, 0.28f, 0.06f, 0.12f, 20, new Color(255, 210, 40), new Color(200, 140, 20));
        b.Disc(Vector2.Zero, 0.19f, 0.061f, 0f, 16, new Color(255, 236, 120), Color.Transparent);
        return b.ToMesh();
    }

    /// <summary>A row of spikes over a dark base, filling <paramref name="size"/> (centred).</summary>
    public static Mesh Spikes(Vector2 size)
    {
        var b = new MeshBuilder();
        float baseH = MathF.Min(0.15f, size.Y * 0.3f);
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        b.Box(new Vector3(-hx, -hy, -0.8f), new Vector3(hx, -hy + baseH, 0.8f), new Color(60, 60, 70), new Color(90, 90, 100), new Color(70, 70, 80));
        int n = Math.Max(1, (int)MathF.Round(size.X / 0.35f));
        float w = size.X / n;
        for (int i = 0; i < n; i++)
        {
            float x0 = -hx + i * w;
            var outline = new[] { new Vector2(x0, -hy + baseH), new Vector2(x0 + w, -hy + baseH), new Vector2(x0 + w * 0.5f, hy) };
            for (int row = -1; row <= 1; row++)
                b.ExtrudeConvex(outline, row * 0.5f - 0.18f, row * 0.5f + 0.18f, new Color(230, 50, 60), new Color(150, 20, 40));
        }
        return b.ToMesh();
    }

    /// <summary>A solid block (hazard or platform) of <paramref name="size"/>, centred, in <paramref name="color"/>.</summary>
    public static Mesh Block(Vector2 size, Color color, float depth = RoadDepth)
    {
        var b = new MeshBuilder();
        var h = new Vector3(size.X * 0.5f, size.Y * 0.5f, depth * 0.5f);
        b.Box(-h, h, color, MeshBuilder.Shade(color, 1.15f), MeshBuilder.Shade(color, 0.8f));
        return b.ToMesh();
    }

    /// <summary>A hazard block with warning stripes on its front.</summary>
    public static Mesh HazardBlock(Vector2 size)
    {
        var b = new MeshBuilder();
        var h = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0.9f);
        b.Box(-h, h, new Color(40, 40, 45), new Color(70, 70, 80), new Color(55, 55, 60));
        float step = 0.3f;
        int n = (int)(size.X / step);
        for (int i = 0; i < n; i += 2)
        {
            float x0 = -h.X + i * step, x1 = MathF.Min(h.X, x0 + step);
            b.Quad(new Vector3(x0, -h.Y * 0.6f, h.Z + 0.01f), new Vector3(x1, -h.Y * 0.6f, h.Z + 0.01f),
                new Vector3(x1, h.Y * 0.6f, h.Z + 0.01f), new Vector3(x0, h.Y * 0.6f, h.Z + 0.01f), new Color(255, 200, 0));
        }
        return b.ToMesh();
    }

    /// <summary>A glowing boost pad with chevrons, lying on the road.</summary>
    public static Mesh BoostPad(Vector2 size)
    {
        var b = new MeshBuilder();
        float hx = size.X * 0.5f;
        float y = -size.Y * 0.5f + 0.02f;
        float z = RoadDepth * 0.35f;
        b.Quad(new Vector3(-hx, y, -z), new Vector3(hx, y, -z), new Vector3(hx, y, z), new Vector3(-hx, y, z), new Color(20, 200, 255));
        int n = Math.Max(1, (int)(size.X / 0.6f));
        float w = size.X / n;
        for (int i = 0; i < n; i++)
        {
            float x0 = -hx + i * w + w * 0.15f;
            float tip = x0 + w * 0.6f;
            b.Triangle(new Vector3(x0, y + 0.01f, -z * 0.8f), new Vector3(tip, y + 0.01f, 0), new Vector3(x0, y + 0.01f, z * 0.8f), new Color(230, 255, 255));
        }
        return b.ToMesh();
    }

    /// <summary>The finish: two posts and a chequered banner across the road.</summary>
    public static Mesh FinishArch(float height)
    {
        var b = new MeshBuilder();
        float zf = RoadDepth * 0.5f + 0.1f, zb = -RoadDepth * 0.5f - 0.1f;
        var post = new Color(240, 240, 250);
        b.Box(new Vector3(-0.12f, 0, zf - 0.2f), new Vector3(0.12f, height, zf), post, post, MeshBuilder.Shade(post, 0.8f));
        b.Box(new Vector3(-0.12f, 0, zb), new Vector3(0.12f, height, zb + 0.2f), post, post, MeshBuilder.Shade(post, 0.8f));
        const int cols = 8, rows = 2;
        float cell = (zf - zb) / cols;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var color = ((r + c) & 1) == 0 ? Color.Black : Color.White;
                float z0 = zb + c * cell, y0 = height - (r + 1) * 0.3f;
                b.Quad(new Vector3(0, y0, z0), new Vector3(0, y0, z0 + cell), new Vector3(0, y0 + 0.3f, z0 + cell), new Vector3(0, y0 + 0.3f, z0), color);
            }
        return b.ToMesh();
    }
}
