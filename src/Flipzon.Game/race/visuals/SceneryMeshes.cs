using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Visuals;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// Builds the flat silhouettes behind the track. A layer repeats every <c>period</c> units and spans four
/// periods centred on its origin, so moving it by whole periods never shows a seam. Heights start at y = 0 and
/// the fill runs far below it, so a camera low on the track never sees under a layer.
/// </summary>
public static class SceneryMeshes
{
    private const float Below = 120f;

    /// <param name="height">tallest silhouette, world units</param>
    /// <param name="fog">what the silhouette's foot fades towards (the sky's lower colour)</param>
    public static Mesh Layer(SceneryShape shape, float period, float height, Color color, Color fog, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        switch (shape)
        {
            case SceneryShape.Hills: Profile(b, period, height, color, fog, Hills(rng)); break;
            case SceneryShape.Dunes: Profile(b, period, height, color, fog, Dunes(rng)); break;
            case SceneryShape.Ridges: Profile(b, period, height, color, fog, Ridges(rng, 5)); break;
            case SceneryShape.Skyline: Buildings(b, period, height, color, fog, rng, lit: true); break;
            case SceneryShape.Towers: Buildings(b, period, height, color, fog, rng, lit: false); break;
            case SceneryShape.Trees: Trees(b, period, height, color, fog, rng); break;
            case SceneryShape.Rocks: Rocks(b, period, height, color, fog, rng); break;
        }
        return b.ToMesh();
    }

    /// <summary>Clouds (puffs of discs) repeating every period, or for a night sky a field of small stars.</summary>
    public static Mesh SkyRepeat(SkyDetail sky, float period, float height, Color color, Color skyTop, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        if (sky == SkyDetail.Stars)
        {
            for (int i = 0; i < 70; i++)
            {
                float x = (float)rng.NextDouble() * period, y = height * (0.35f + 0.65f * (float)rng.NextDouble());
                float s = 0.25f + 0.45f * (float)rng.NextDouble();
                var c = Color.Lerp(skyTop, color, 0.5f + 0.5f * (float)rng.NextDouble());
                Repeat(period, dx => b.Quad(new Vector3(x + dx - s, y, 0), new Vector3(x + dx, y - s, 0), new Vector3(x + dx + s, y, 0), new Vector3(x + dx, y + s, 0), c));
            }
            return b.ToMesh();
        }
        int clouds = sky == SkyDetail.Sun ? 3 : 6;
        for (int i = 0; i < clouds; i++)
        {
            float x = period * (i + 0.3f * (float)rng.NextDouble()) / clouds, y = height * (0.45f + 0.5f * (float)rng.NextDouble());
            float size = 4f + 4f * (float)rng.NextDouble();
            float z = i * 2f; // clouds apart in depth, so overlapping ones never fight
            var face = Color.Lerp(skyTop, color, 0.8f);
            var shade = Color.Lerp(skyTop, color, 0.55f);
            Repeat(period, dx =>
            {
                b.Quad(new Vector3(x + dx - size * 1.6f, y - size * 0.35f, z - 0.6f), new Vector3(x + dx + size * 1.6f, y - size * 0.35f, z - 0.6f),
                       new Vector3(x + dx + size * 1.6f, y, z - 0.6f), new Vector3(x + dx - size * 1.6f, y, z - 0.6f), shade);
                b.Disc(new Vector2(x + dx - size, y), size * 0.6f, z - 0.3f, 0, 14, shade, shade);
                b.Disc(new Vector2(x + dx + size, y + size * 0.05f), size * 0.7f, z - 0.3f, 0, 14, shade, shade);
                b.Disc(new Vector2(x + dx, y + size * 0.3f), size, z, 0, 18, face, face);
                b.Disc(new Vector2(x + dx + size * 0.6f, y + size * 0.1f), size * 0.75f, z + 0.3f, 0, 16, face, face);
            });
        }
        return b.ToMesh();
    }

    /// <summary>A sun (a disc with a soft halo) or, in a night sky, a moon; it stays put on the screen.</summary>
    public static Mesh Orb(SkyDetail sky, Color color, Color skyTop)
    {
        var b = new MeshBuilder();
        float r = sky == SkyDetail.Stars ? 5f : 9f;
        b.Disc(Vector2.Zero, r * 1.9f, -0.2f, 0, 40, Color.Lerp(skyTop, color, 0.25f), default);
        b.Disc(Vector2.Zero, r * 1.4f, -0.1f, 0, 40, Color.Lerp(skyTop, color, 0.5f), default);
        b.Disc(Vector2.Zero, r, 0f, 0, 40, color, default);
        if (sky == SkyDetail.Stars) b.Disc(new Vector2(r * 0.45f, r * 0.3f), r * 0.8f, 0.05f, 0, 32, Color.Lerp(skyTop, color, 0.15f), default);
        return b.ToMesh();
    }

    private static void Repeat(float period, Action<float> place)
    {
        for (int k = -2; k < 2; k++) place(k * period);
    }

    private static Color Shade(Color top, Color fog, float y, float height) =>
        Color.Lerp(fog, top, Math.Clamp(0.35f + 0.65f * y / Math.Max(1f, height), 0f, 1f));

    /// <summary>A filled silhouette under a periodic height function h(u), u in 0..1 over one period.</summary>
    private static void Profile(MeshBuilder b, float period, float height, Color color, Color fog, Func<float, float> h)
    {
        const int steps = 96;
        var foot = Color.Lerp(fog, color, 0.2f);
        for (int k = -2; k < 2; k++)
            for (int i = 0; i < steps; i++)
            {
                float u0 = i / (float)steps, u1 = (i + 1) / (float)steps;
                float x0 = (k + u0) * period, x1 = (k + u1) * period;
                float y0 = h(u0) * height, y1 = h(u1 % 1f) * height;
                b.Quad(new Vector3(x0, -Below, 0), new Vector3(x1, -Below, 0), new Vector3(x1, y1, 0), new Vector3(x0, y0, 0),
                       foot, foot, Shade(color, fog, y1, height), Shade(color, fog, y0, height));
            }
    }

    private static Func<float, float> Hills(Random rng)
    {
        float p1 = (float)rng.NextDouble() * MathHelper.TwoPi, p2 = (float)rng.NextDouble() * MathHelper.TwoPi;
        return u => 0.5f + 0.3f * MathF.Sin(MathHelper.TwoPi * 2 * u + p1) + 0.15f * MathF.Sin(MathHelper.TwoPi * 5 * u + p2);
    }

    private static Func<float, float> Dunes(Random rng)
    {
        float p = (float)rng.NextDouble();
        // Long windward slopes and short lee faces: a smoothed sawtooth.
        return u =>
        {
            float v = (u * 3f + p) % 1f;
            float s = v < 0.75f ? v / 0.75f : (1f - v) / 0.25f;
            return 0.3f + 0.55f * s * s * (3f - 2f * s) + 0.1f * MathF.Sin(MathHelper.TwoPi * 2 * u);
        };
    }

    private static Func<float, float> Ridges(Random rng, int peaks)
    {
        var ys = new float[peaks * 2];
        for (int i = 0; i < ys.Length; i++) ys[i] = i % 2 == 0 ? 0.55f + 0.45f * (float)rng.NextDouble() : 0.2f + 0.3f * (float)rng.NextDouble();
        return u =>
        {
            float f = u * ys.Length;
            int i = (int)f % ys.Length;
            float t = f - (int)f;
            return MathHelper.Lerp(ys[i], ys[(i + 1) % ys.Length], t);
        };
    }

    private static void Ground(MeshBuilder b, float period, float top, Color color, Color fog)
    {
        var foot = Color.Lerp(fog, color, 0.5f);
        b.Quad(new Vector3(-2 * period, -Below, -0.1f), new Vector3(2 * period, -Below, -0.1f), new Vector3(2 * period, top, -0.1f),
               new Vector3(-2 * period, top, -0.1f), foot, foot, color, color);
    }

    private static void Buildings(MeshBuilder b, float period, float height, Color color, Color fog, Random rng, bool lit)
    {
        var window = new Color(255, 220, 120);
        var neon = new Color(80, 240, 255);
        float x = 0f;
        while (x < period - 1.5f)
        {
            float w = Math.Min(2f + 4f * (float)rng.NextDouble(), period - x);
            float h = height * (0.3f + 0.7f * (float)rng.NextDouble());
            float bx = x;
            var face = Color.Lerp(color, fog, 0.15f * (float)rng.NextDouble());
            var windows = new List<Vector2>();
            if (lit)
                for (float wy = 1.2f; wy < h - 0.8f; wy += 1.3f)
                    for (float wx = 0.5f; wx < w - 0.7f; wx += 1.0f)
                        if (rng.NextDouble() < 0.35) windows.Add(new Vector2(wx, wy));
            bool sign = lit && rng.NextDouble() < 0.25;
            Repeat(period, dx =>
            {
                b.Quad(new Vector3(bx + dx, -Below, 0), new Vector3(bx + dx + w, -Below, 0), new Vector3(bx + dx + w, h, 0), new Vector3(bx + dx, h, 0),
                       fog, fog, face, face);
                foreach (var p in windows)
                    b.Quad(new Vector3(bx + dx + p.X, p.Y, 0.02f), new Vector3(bx + dx + p.X + 0.45f, p.Y, 0.02f),
                           new Vector3(bx + dx + p.X + 0.45f, p.Y + 0.6f, 0.02f), new Vector3(bx + dx + p.X, p.Y + 0.6f, 0.02f), window);
                if (sign)
                    b.Quad(new Vector3(bx + dx + 0.3f, h - 0.6f, 0.03f), new Vector3(bx + dx + w - 0.3f, h - 0.6f, 0.03f),
                           new Vector3(bx + dx + w - 0.3f, h - 0.25f, 0.03f), new Vector3(bx + dx + 0.3f, h - 0.25f, 0.03f), neon);
            });
            x += w + 0.3f + 1.2f * (float)rng.NextDouble();
        }
    }

    private static void Trees(MeshBuilder b, float period, float height, Color color, Color fog, Random rng)
    {
        Ground(b, period, height * 0.15f, MeshBuilder.Shade(color, 0.9f), fog);
        var trunk = MeshBuilder.Shade(color, 0.6f);
        float x = 0f;
        int trees = 0;
        while (x < period - 2f)
        {
            float h = height * (0.45f + 0.55f * (float)rng.NextDouble());
            bool round = rng.NextDouble() < 0.45;
            float tx = x;
            float tz = (trees++ % 8) * 0.12f; // neighbours apart in depth, so overlapping crowns never fight
            var leaf = Color.Lerp(color, fog, 0.25f * (float)rng.NextDouble());
            Repeat(period, dx =>
            {
                float cx = tx + dx;
                b.Quad(new Vector3(cx - 0.15f, 0, tz), new Vector3(cx + 0.15f, 0, tz), new Vector3(cx + 0.15f, h * 0.6f, tz), new Vector3(cx - 0.15f, h * 0.6f, tz), trunk);
                if (round) b.Disc(new Vector2(cx, h * 0.7f), h * 0.3f, tz + 0.05f, 0, 16, leaf, leaf);
                else
                    for (int tier = 0; tier < 3; tier++)
                    {
                        float y0 = h * (0.25f + tier * 0.22f), wdt = h * (0.28f - tier * 0.06f);
                        b.Triangle(new Vector3(cx - wdt, y0, tz + 0.05f), new Vector3(cx + wdt, y0, tz + 0.05f), new Vector3(cx, y0 + h * 0.35f, tz + 0.05f), leaf);
                    }
            });
            x += 1.5f + 4f * (float)rng.NextDouble();
        }
    }

    private static void Rocks(MeshBuilder b, float period, float height, Color color, Color fog, Random rng)
    {
        Ground(b, period, height * 0.12f, MeshBuilder.Shade(color, 0.85f), fog);
        float x = 0f;
        while (x < period - 6f)
        {
            float w = 3f + 5f * (float)rng.NextDouble();
            float h = height * (0.35f + 0.65f * (float)rng.NextDouble());
            float bx = x;
            var top = Color.Lerp(color, fog, 0.2f * (float)rng.NextDouble());
            var foot = MeshBuilder.Shade(top, 0.75f);
            Repeat(period, dx =>
                b.Quad(new Vector3(bx + dx, 0, 0), new Vector3(bx + dx + w, 0, 0), new Vector3(bx + dx + w * 0.8f, h, 0), new Vector3(bx + dx + w * 0.25f, h, 0),
                       foot, foot, top, top));
            x += w + 3f + 8f * (float)rng.NextDouble();
        }
    }
}
