using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>Small icons of the online menu built from rounded panels: trophy, crown, gift box, gear.</summary>
public static class MenuIcons
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color TrophyGold = new(255, 190, 50);
    public static readonly Color CrownGold = new(255, 214, 70);

    /// <summary>A cup on a stem and a foot, <paramref name="size"/> units tall.</summary>
    public static UIRect Trophy(string name, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var root = UIFactory.Rect(name, parent, anchor, position, new Vector2(size, size));
        float s = size / 32f;
        Plain("Cup", root.Transform, new Vector2(0f, 5f * s), new Vector2(20f * s, 18f * s), TrophyGold, 8f * s);
        Plain("Rim", root.Transform, new Vector2(0f, 13f * s), new Vector2(24f * s, 5f * s), TrophyGold, 2f * s);
        foreach (float x in new[] { -11f, 11f })
        {
            var handle = Plain("Handle", root.Transform, new Vector2(x * s, 7f * s), new Vector2(7f * s, 10f * s), Color.Transparent, 3.5f * s);
            handle.BorderWidth = 2.5f * s;
            handle.BorderColor = TrophyGold;
        }
        Plain("Stem", root.Transform, new Vector2(0f, -7f * s), new Vector2(5f * s, 8f * s), UIPalette.GoldDark, 1f * s);
        Plain("Foot", root.Transform, new Vector2(0f, -12f * s), new Vector2(16f * s, 5f * s), UIPalette.GoldDark, 2f * s);
        Plain("Shine", root.Transform, new Vector2(-4f * s, 7f * s), new Vector2(3f * s, 9f * s), new Color(255, 245, 200), 1.5f * s);
        return root;
    }

    /// <summary>A three-pointed crown on a band.</summary>
    public static UIRect Crown(string name, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var root = UIFactory.Rect(name, parent, anchor, position, new Vector2(size, size));
        float s = size / 32f;
        Plain("Band", root.Transform, new Vector2(0f, -7f * s), new Vector2(26f * s, 8f * s), CrownGold, 2f * s);
        foreach (var (x, h) in new[] { (-10f, 14f), (0f, 18f), (10f, 14f) })
        {
            var point = Plain("Point", root.Transform, new Vector2(x * s, (-3f + h * 0.5f) * s), new Vector2(7f * s, h * s), CrownGold, 1.5f * s);
            point.Transform.LocalRotation = x * -1.8f;
            Plain("Jewel", root.Transform, new Vector2(x * s, (-3f + h) * s), new Vector2(6f * s, 6f * s), UIPalette.Red, 3f * s);
        }
        return root;
    }

    /// <summary>A wrapped box with a ribbon and a bow.</summary>
    public static UIRect Gift(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color box)
    {
        var root = UIFactory.Rect(name, parent, anchor, position, new Vector2(size, size));
        float s = size / 32f;
        Plain("Box", root.Transform, new Vector2(0f, -4f * s), new Vector2(24f * s, 18f * s), box, 3f * s);
        Plain("Lid", root.Transform, new Vector2(0f, 6f * s), new Vector2(28f * s, 7f * s), Color.Lerp(box, Color.White, 0.25f), 2f * s);
        Plain("Ribbon", root.Transform, new Vector2(0f, -1f * s), new Vector2(5f * s, 25f * s), UIPalette.Gold, 1f * s);
        foreach (float x in new[] { -5f, 5f })
        {
            var bow = Plain("Bow", root.Transform, new Vector2(x * s, 12f * s), new Vector2(9f * s, 6f * s), UIPalette.Gold, 3f * s);
            bow.Transform.LocalRotation = x * 5f;
        }
        return root;
    }

    /// <summary>A cog: a disc with eight teeth and a hole.</summary>
    public static UIRect Gear(string name, Transform parent, float size, Color colour, Color hole)
    {
        var root = UIFactory.Rect(name, parent, Centre, Vector2.Zero, new Vector2(size, size));
        float s = size / 32f;
        for (int i = 0; i < 4; i++)
        {
            var tooth = Plain("Tooth", root.Transform, Vector2.Zero, new Vector2(7f * s, 28f * s), colour, 1.5f * s);
            tooth.Transform.LocalRotation = i * 45f;
        }
        Plain("Disc", root.Transform, Vector2.Zero, new Vector2(21f * s, 21f * s), colour, 10.5f * s);
        Plain("Hole", root.Transform, Vector2.Zero, new Vector2(8f * s, 8f * s), hole, 4f * s);
        return root;
    }

    private static Image Plain(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UIFactory.Panel(name, parent, Centre, position, size, color, radius);
        image.ShadowColor = Color.Transparent;
        return image;
    }
}
