using Flipzon.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>Silhouettes a scenery layer can show.</summary>
public enum SceneryShape { Hills, Skyline, Dunes, Ridges, Trees, Rocks, Towers }

/// <summary>What hangs in a theme's sky.</summary>
public enum SkyDetail { Sun, Clouds, Stars }

/// <summary>A theme's scenery: the far and near silhouettes, their colours and the sky's detail.</summary>
public readonly record struct ThemeScenery(SceneryShape Far, Color FarColor, SceneryShape Near, Color NearColor, SkyDetail Sky, Color SkyColor);

/// <summary>The game's colour themes, in the order the levels rotate through them.</summary>
public static class Themes
{
    private static readonly (string name, Color top, Color bottom, Color road, float glow, ThemeScenery scenery)[] Table =
    {
        ("Sunset", new Color(255, 140, 90), new Color(120, 60, 160), new Color(40, 200, 190), 1.0f,
            new(SceneryShape.Hills, new Color(190, 90, 140), SceneryShape.Trees, new Color(80, 40, 100), SkyDetail.Sun, new Color(255, 230, 140))),
        ("Lagoon", new Color(90, 220, 240), new Color(30, 90, 180), new Color(255, 110, 150), 0.8f,
            new(SceneryShape.Hills, new Color(60, 150, 200), SceneryShape.Trees, new Color(20, 90, 110), SkyDetail.Clouds, new Color(240, 250, 255))),
        ("Mint", new Color(190, 250, 200), new Color(40, 150, 130), new Color(110, 80, 220), 0.9f,
            new(SceneryShape.Hills, new Color(110, 200, 160), SceneryShape.Trees, new Color(30, 110, 90), SkyDetail.Clouds, new Color(250, 255, 250))),
        ("Neon night", new Color(60, 30, 110), new Color(10, 10, 40), new Color(0, 240, 220), 1.6f,
            new(SceneryShape.Skyline, new Color(45, 30, 90), SceneryShape.Towers, new Color(20, 14, 50), SkyDetail.Stars, new Color(255, 240, 255))),
        ("Desert", new Color(255, 220, 150), new Color(220, 120, 60), new Color(90, 60, 200), 0.7f,
            new(SceneryShape.Dunes, new Color(235, 160, 90), SceneryShape.Rocks, new Color(160, 80, 50), SkyDetail.Sun, new Color(255, 250, 220))),
        ("Candy", new Color(255, 170, 220), new Color(150, 110, 255), new Color(60, 220, 140), 1.0f,
            new(SceneryShape.Hills, new Color(230, 130, 220), SceneryShape.Trees, new Color(140, 80, 200), SkyDetail.Clouds, new Color(255, 240, 250))),
        ("Glacier", new Color(230, 245, 255), new Color(120, 170, 230), new Color(255, 90, 60), 0.9f,
            new(SceneryShape.Ridges, new Color(200, 225, 250), SceneryShape.Ridges, new Color(130, 170, 220), SkyDetail.Clouds, new Color(255, 255, 255))),
        ("Ember", new Color(70, 20, 30), new Color(200, 70, 40), new Color(255, 230, 120), 1.4f,
            new(SceneryShape.Ridges, new Color(45, 10, 20), SceneryShape.Rocks, new Color(28, 6, 12), SkyDetail.Stars, new Color(255, 200, 120))),
    };

    public static int Count => Table.Length;

    public static string NameOf(int index) => Table[index].name;

    public static ThemeScenery SceneryOf(int index) => Table[index].scenery;

    /// <summary>The theme level <paramref name="level"/> (from 1) is raced in: the rotation counted from the first level.</summary>
    public static int ForLevel(int level) => ((Math.Max(1, level) - 1) % Table.Length + Table.Length) % Table.Length;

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
