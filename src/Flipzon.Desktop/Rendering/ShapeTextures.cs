using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Flipzon.Desktop.Rendering;

/// <summary>Textures drawn by code once at start: an anti-aliased disc for rounded corners and a soft dot for particles.</summary>
public static class ShapeTextures
{
    /// <summary>Radius of the disc in texels; corners are its quarters, so they stay smooth up to this size.</summary>
    public const int DiscRadius = 128;

    /// <summary>A white disc of <see cref="DiscRadius"/> in a (2R+1)² texture, premultiplied, with a one-texel soft edge.</summary>
    public static Texture2D Disc(GraphicsDevice device)
    {
        int size = DiscRadius * 2 + 1;
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - DiscRadius, dy = y - DiscRadius;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(DiscRadius + 0.5f - d, 0f, 1f);
            px[y * size + x] = new Color(a, a, a, a);
        }
        var t = new Texture2D(device, size, size);
        t.SetData(px);
        return t;
    }

    /// <summary>A round dot fading to its edge, premultiplied.</summary>
    public static Texture2D SoftDot(GraphicsDevice device, int size = 64)
    {
        var px = new Color[size * size];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = MathF.Min(1f, a * 1.6f);
            a *= a;
            px[y * size + x] = new Color(a, a, a, a);
        }
        var t = new Texture2D(device, size, size);
        t.SetData(px);
        return t;
    }
}
