using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// The arena badges, drawn by code: every four arenas share a shape (medal, shield, hexagon, star, gear), each
/// arena has its own colour, and its number sits in the middle in a chunky outlined figure so it reads at any size.
/// </summary>
public static class ArenaBadges
{
    public const int Size = 128;
    private const int Samples = 3;
    private const int ArenasPerShape = 4;

    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001010010010", "111101111101111", "111101111001111",
    ];

    public enum Shape { Medal, Shield, Hexagon, Star, Gear }

    public static Shape ShapeOf(int rank) => (Shape)(Math.Max(0, rank - 1) / ArenasPerShape % 5);

    /// <summary>The arena's own colour: hues stepped seven twentieths apart, so neighbours never look alike.</summary>
    public static Color ColourOf(int rank)
    {
        float hue = (Math.Max(0, rank - 1) * 7 % 20) / 20f;
        return FromHsv(hue, 0.72f, 0.92f);
    }

    /// <summary>The badges of arenas 1 to <paramref name="count"/>, in order.</summary>
    public static List<Sprite> Create(int count)
    {
        var list = new List<Sprite>(count);
        for (int rank = 1; rank <= count; rank++) list.Add(Draw(rank));
        return list;
    }

    public static Sprite Draw(int rank)
    {
        var shape = ShapeOf(rank);
        var colour = ColourOf(rank);
        var rim = Scale(colour, 0.55f);
        var light = Color.Lerp(colour, Color.White, 0.35f);
        var dark = Scale(colour, 0.75f);
        var plate = new Color(28, 22, 56);
        string number = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var pixels = new Color[Size * Size];
        for (int py = 0; py < Size; py++)
        for (int px = 0; px < Size; px++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float x = (px + (sx + 0.5f) / Samples) / Size * 2f - 1f;
                float y = 1f - (py + (sy + 0.5f) / Samples) / Size * 2f;
                sum += Sample(shape, x, y, number, colour, rim, light, dark, plate).ToVector4();
            }
            var c = sum / (Samples * Samples);
            // Premultiplied-looking edges would darken on light backgrounds: keep the colour, carry coverage in alpha.
            pixels[py * Size + px] = c.W > 0f ? new Color(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W) : Color.Transparent;
        }
        return new Sprite("ArenaBadge" + rank, Size, Size, pixels);
    }

    private static Color Sample(Shape shape, float x, float y, string number, Color colour, Color rim, Color light,
                                Color dark, Color plate)
    {
        if (!Inside(shape, x, y, 1f)) return Color.Transparent;
        if (!Inside(shape, x, y, 0.84f)) return rim;
        if (InNumber(number, x, y, 0f)) return Color.White;
        if (InNumber(number, x, y, 0.07f)) return plate;
        if (x * x + y * y <= 0.5f * 0.5f) return Color.Lerp(plate, dark, 0.35f);
        // A lit upper half and a shaded lower half give the badge some volume.
        return y > 0.12f - x * 0.3f ? light : dark;
    }

    /// <summary>Whether (x, y), y up in -1..1, is inside the shape shrunk by <paramref name="scale"/>.</summary>
    private static bool Inside(Shape shape, float x, float y, float scale)
    {
        x /= scale;
        y /= scale;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        switch (shape)
        {
            case Shape.Medal:
                return x * x + y * y <= 0.92f * 0.92f;
            case Shape.Shield:
                if (y > 0.82f || ax > 0.8f) return false;
                if (y >= -0.1f) return true;
                float t = (-0.1f - y) / 0.86f;
                return t <= 1f && ax <= 0.8f * (1f - MathF.Pow(t, 1.7f));
            case Shape.Hexagon:
                return ax <= 0.83f && ay + ax * 0.577f <= 0.96f;
            case Shape.Star:
            {
                float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
                return r <= 0.8f + 0.16f * MathF.Cos(8f * a);
            }
            default:
            {
                float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
                return r <= (MathF.Cos(10f * a) > 0f ? 0.95f : 0.82f);
            }
        }
    }

    /// <summary>Whether (x, y) falls on the figure, or within <paramref name="grow"/> of it (its outline).</summary>
    private static bool InNumber(string number, float x, float y, float grow)
    {
        // Cells of a 3 x 5 figure; two figures share the plate with a one-cell gap.
        float cell = number.Length == 1 ? 0.16f : 0.12f;
        int columns = number.Length * 4 - 1;
        float left = -columns * cell * 0.5f, top = 2.5f * cell;
        for (int d = 0; d < number.Length; d++)
        {
            string glyph = Digits[number[d] - '0'];
            for (int row = 0; row < 5; row++)
            for (int col = 0; col < 3; col++)
            {
                if (glyph[row * 3 + col] != '1') continue;
                float x0 = left + (d * 4 + col) * cell, y1 = top - row * cell;
                if (x >= x0 - grow && x <= x0 + cell + grow && y <= y1 + grow && y >= y1 - cell - grow) return true;
            }
        }
        return false;
    }

    private static Color Scale(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        var (r, g, b) = ((int)i % 6) switch
        {
            0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q),
        };
        return new Color(r, g, b);
    }
}
