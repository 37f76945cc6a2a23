using Flipzon.Protocol.Media;

namespace Flipzon.PromoGen;

/// <summary>The two sibling apps' promotion clips, drawn by code: a few seconds each, small enough to ship.</summary>
public static class PromoClips
{
    public const int Width = 320, Height = 180, Fps = 24;

    private static readonly (byte, byte, byte)[] Palette =
    [
        (24, 28, 48), (250, 200, 40), (240, 120, 40), (60, 150, 230), (70, 170, 90), (250, 250, 250), (200, 60, 80), (120, 80, 200),
    ];

    public static byte[] Tovan(int seconds = 3) => PromoClip.Encode(Width, Height, Fps, Palette, Frames(seconds, DrawTovan));
    public static byte[] Pelio(int seconds = 3) => PromoClip.Encode(Width, Height, Fps, Palette, Frames(seconds, DrawPelio));

    private static IEnumerable<byte[]> Frames(int seconds, Action<byte[], double> draw)
    {
        for (int f = 0; f < seconds * Fps; f++)
        {
            var px = new byte[Width * Height];
            draw(px, f / (double)Fps);
            yield return px;
        }
    }

    // A ball rolling over sunset hills.
    private static void DrawTovan(byte[] px, double t)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            double ground = 130 + 18 * Math.Sin((x + t * 90) / 40.0);
            px[y * Width + x] = y > ground ? (byte)4 : y < 40 ? (byte)2 : (byte)0;
        }
        double bx = (t * 100) % (Width + 40) - 20;
        double by = 130 + 18 * Math.Sin((bx + t * 90) / 40.0) - 16 - Math.Abs(Math.Sin(t * 5)) * 30;
        Disc(px, bx, by, 14, 1);
        Disc(px, 270, 30, 16, 5);
    }

    // Balloons rising past a star.
    private static void DrawPelio(byte[] px, double t)
    {
        Array.Fill(px, (byte)3);
        for (int i = 0; i < 5; i++)
        {
            double x = 40 + i * 60 + 10 * Math.Sin(t * 2 + i);
            double y = Height + 30 - ((t * 50 + i * 37) % (Height + 60));
            Disc(px, x, y, 16, (byte)(i % 2 == 0 ? 6 : 7));
            for (int k = 0; k < 20; k++) Set(px, (int)x, (int)(y + 16 + k), 5);
        }
        double r = 12 + 4 * Math.Sin(t * 6);
        Disc(px, 160, 90, r, 1);
    }

    private static void Disc(byte[] px, double cx, double cy, double r, byte colour)
    {
        for (int y = (int)(cy - r); y <= cy + r; y++)
        for (int x = (int)(cx - r); x <= cx + r; x++)
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(px, x, y, colour);
    }

    private static void Set(byte[] px, int x, int y, byte colour)
    {
        if (x >= 0 && x < Width && y >= 0 && y < Height) px[y * Width + x] = colour;
    }
}
