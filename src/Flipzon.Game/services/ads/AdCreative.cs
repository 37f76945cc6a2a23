using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Ads;

/// <summary>The made-up apps our network advertises, and the UI bits its adverts and banner are built of.</summary>
internal static class AdCreative
{
    public static readonly Vector2 Reference = new(360f, 640f);

    public static readonly (string Title, string Tagline, Color Color)[] Apps =
    [
        ("Puzzle Garden", "Grow a garden one puzzle at a time!", new Color(70, 170, 90)),
        ("Tiny Kingdoms", "Build, defend, conquer. Free to play!", new Color(90, 110, 220)),
        ("Word Harbor", "Find the words, sail the seas.", new Color(30, 150, 170)),
        ("Space Noodles", "The tastiest shooter in the galaxy.", new Color(200, 80, 160)),
        ("Merge Bakery", "Merge sweets, open your dream shop.", new Color(230, 130, 60)),
    ];

    public static Canvas Canvas(GameEngine engine, string name, int sortingOrder)
    {
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = Reference;
            c.IgnoreBottomInset = true;
            c.KeepReferenceVisible = true;
        });
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static Image Box(string name, Transform parent, Color color, float radius = 0f)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Color color, bool bold = false,
                             UIAlignment alignment = UIAlignment.MiddleCenter)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = true;
        text.ShrinkToFit = true;
        text.MinFontSize = size * 0.5f;
        return text;
    }
}
