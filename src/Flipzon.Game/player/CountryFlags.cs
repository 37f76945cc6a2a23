using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Player;

/// <summary>
/// Flag pictures drawn by code: each known country as two or three bands (its own flag, or the nearest
/// banded likeness), named by its lowercase two-letter code.
/// </summary>
public static class CountryFlags
{
    public const int Width = 30;
    public const int Height = 20;
    public const string UnknownName = "unknown";

    private enum Bands { Horizontal, Vertical }

    private static readonly Color Red = new(206, 17, 38);
    private static readonly Color White = new(255, 255, 255);
    private static readonly Color Blue = new(0, 56, 168);
    private static readonly Color LightBlue = new(116, 172, 223);
    private static readonly Color Green = new(0, 135, 81);
    private static readonly Color Yellow = new(252, 209, 22);
    private static readonly Color Black = new(20, 20, 20);
    private static readonly Color Orange = new(255, 136, 62);
    private static readonly Color Gold = new(255, 206, 0);
    private static readonly Color Maroon = new(128, 24, 52);

    private static readonly (string Code, Bands Bands, Color[] Colors)[] Known =
    {
        ("ae", Bands.Horizontal, new[] { Green, White, Black }),
        ("am", Bands.Horizontal, new[] { Red, Blue, Orange }),
        ("ar", Bands.Horizontal, new[] { LightBlue, White, LightBlue }),
        ("at", Bands.Horizontal, new[] { Red, White, Red }),
        ("az", Bands.Horizontal, new[] { LightBlue, Red, Green }),
        ("be", Bands.Vertical, new[] { Black, Yellow, Red }),
        ("bg", Bands.Horizontal, new[] { White, Green, Red }),
        ("bo", Bands.Horizontal, new[] { Red, Yellow, Green }),
        ("br", Bands.Horizontal, new[] { Green, Yellow, Green }),
        ("ca", Bands.Vertical, new[] { Red, White, Red }),
        ("ci", Bands.Vertical, new[] { Orange, White, Green }),
        ("cn", Bands.Horizontal, new[] { Red, Red }),
        ("co", Bands.Horizontal, new[] { Yellow, Blue, Red }),
        ("de", Bands.Horizontal, new[] { Black, Red, Gold }),
        ("ee", Bands.Horizontal, new[] { Blue, Black, White }),
        ("eg", Bands.Horizontal, new[] { Red, White, Black }),
        ("es", Bands.Horizontal, new[] { Red, Yellow, Red }),
        ("fr", Bands.Vertical, new[] { Blue, White, Red }),
        ("ga", Bands.Horizontal, new[] { Green, Yellow, Blue }),
        ("gb", Bands.Horizontal, new[] { Blue, Red, Blue }),
        ("gn", Bands.Vertical, new[] { Red, Yellow, Green }),
        ("hu", Bands.Horizontal, new[] { Red, White, Green }),
        ("id", Bands.Horizontal, new[] { Red, White }),
        ("ie", Bands.Vertical, new[] { Green, White, Orange }),
        ("in", Bands.Horizontal, new[] { Orange, White, Green }),
        ("it", Bands.Vertical, new[] { Green, White, Red }),
        ("jp", Bands.Vertical, new[] { White, Red, White }),
        ("lt", Bands.Horizontal, new[] { Yellow, Green, Red }),
        ("lu", Bands.Horizontal, new[] { Red, White, LightBlue }),
        ("lv", Bands.Horizontal, new[] { Maroon, White, Maroon }),
        ("mc", Bands.Horizontal, new[] { Red, White }),
        ("ml", Bands.Vertical, new[] { Green, Yellow, Red }),
        ("mx", Bands.Vertical, new[] { Green, White, Red }),
        ("ng", Bands.Vertical, new[] { Green, White, Green }),
        ("nl", Bands.Horizontal, new[] { Red, White, Blue }),
        ("pe", Bands.Vertical, new[] { Red, White, Red }),
        ("pl", Bands.Horizontal, new[] { White, Red }),
        ("ro", Bands.Vertical, new[] { Blue, Yellow, Red }),
        ("ru", Bands.Horizontal, new[] { White, Blue, Red }),
        ("sl", Bands.Horizontal, new[] { Green, White, Blue }),
        ("td", Bands.Vertical, new[] { Blue, Yellow, Red }),
        ("th", Bands.Horizontal, new[] { Red, Blue, Red }),
        ("tr", Bands.Vertical, new[] { Red, White, Red }),
        ("ua", Bands.Horizontal, new[] { Blue, Yellow }),
        ("us", Bands.Horizontal, new[] { Blue, White, Red }),
        ("ye", Bands.Horizontal, new[] { Red, White, Black }),
    };

    /// <summary>The codes that have a flag.</summary>
    public static IEnumerable<string> KnownCodes => Known.Select(k => k.Code);

    public static List<Sprite> CreateAll() => Known.Select(k => Draw(k.Code, k.Bands, k.Colors)).ToList();

    /// <summary>Grey with a darker middle band: clearly no country's flag.</summary>
    public static Sprite CreateUnknown() =>
        Draw(UnknownName, Bands.Horizontal, new[] { new Color(170, 170, 170), new Color(120, 120, 120), new Color(170, 170, 170) });

    private static Sprite Draw(string name, Bands bands, Color[] colors)
    {
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int band = bands == Bands.Horizontal ? y * colors.Length / Height : x * colors.Length / Width;
            pixels[y * Width + x] = colors[band];
        }
        return new Sprite(name, Width, Height, pixels);
    }
}
