using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>Full-screen pictures drawn by code: the splash and the plain scene backdrop.</summary>
public static class Backdrop
{
    /// <summary>A vertical gradient, top colour to bottom colour; the UI stretches it, so a few pixels suffice.</summary>
    public static Sprite VerticalGradient(string name, Color top, Color bottom, int width = 9, int height = 64)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < width; x++) pixels[y * width + x] = c;
        }
        return new Sprite(name, width, height, pixels);
    }

    /// <summary>A canvas drawn under everything else with one gradient image filling it.</summary>
    public static Image CreateCanvas(string name, Color top, Color bottom, int sortingOrder = -100)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var picture = new GameObject("Backdrop", root.Transform);
        var image = picture.AddComponent<Image>();
        image.RectTransform.Stretch();
        image.Sprite = VerticalGradient(name, top, bottom);
        image.RaycastTarget = false;
        return image;
    }
}
