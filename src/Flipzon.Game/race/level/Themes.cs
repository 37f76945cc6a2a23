using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The game's colour themes, in the order the levels rotate through them.</summary>
public static class Themes
{
    private static readonly (string name, Color top, Color bottom, Color road, float glow)[] Table =
    {
        ("Sunset", new Color(255, 140, 90), new Color(120, 60, 160), new Color(40, 200, 190), 1.0f),
        ("Lagoon", new Color(90, 220, 240), new Color(30, 90, 180), new Color(255, 110, 150), 0.8f),
        ("Mint", new Color(190, 250, 200), new Color(40, 150, 130), new Color(110, 80, 220), 0.9f),
        ("Neon night", new Color(60, 30, 110), new Color(10, 10, 40), new Color(0, 240, 220), 1.6f),
        ("Desert", new Color(255, 220, 150), new Color(220, 120, 60), new Color(90, 60, 200), 0.7f),
        ("Candy", new Color(255, 170, 220), new Color(150, 110, 255), new Color(60, 220, 140), 1.0f),
        ("Glacier", new Color(230, 245, 255), new Color(120, 170, 230), new Color(255, 90, 60), 0.9f),
        ("Ember", new Color(70, 20, 30), new Color(200, 70, 40), new Color(255, 230, 120), 1.4f),
    };

    public static int Count => Table.Length;

    public static string NameOf(int index) => Table[index].name;

    public static List<ColorGroup> CreateGroups()
    {
        var list = new List<ColorGroup>(Table.Length);
        foreach (var t in Table)
        {
            list.Add(new ColorGroup
            {
                gradientSprite = Gradient(t.name, t.top, t.bottom),
                roadColor = t.road.ToVector4(),
                emissionIntensity = t.glow,
                skyTop = t.top,
                skyBottom = t.bottom,
            });
        }
        return list;
    }

    private static Sprite Gradient(string name, Color top, Color bottom)
    {
        const int h = 64;
        var px = new Color[h];
        for (int y = 0; y < h; y++) px[y] = Color.Lerp(top, bottom, y / (float)(h - 1));
        return new Sprite("Gradient " + name, 1, h, px);
    }
}
