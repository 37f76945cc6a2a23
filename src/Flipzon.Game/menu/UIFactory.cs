using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// Builds the game's UI pieces in code: canvases on a small portrait reference (so layout numbers stay
/// the same on every phone), rounded panels, outlined bold labels and chunky buttons with a darker lip.
/// </summary>
public static class UIFactory
{
    /// <summary>Layout units of every game canvas: 540 x 960 pixels show it at scale 1.5; all of it always shows.</summary>
    public static readonly Vector2 ReferenceResolution = new(360f, 640f);

    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = ReferenceResolution;
            c.KeepReferenceVisible = true;
        });
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static UIRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
    }

    public static UIRect Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>().Stretch();
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
                              float radius = 18f, Vector2? pivot = null)
    {
        var image = Rect(name, parent, anchor, position, size, pivot).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.ShadowColor = UIPalette.Shadow;
        image.ShadowOffset = new Vector2(0f, -4f);
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Vector2 anchor, Vector2 position,
                             Vector2 box, Color? color = null, bool outline = true, Vector2? pivot = null)
    {
        var text = Rect(name, parent, anchor, position, box, pivot).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.ShrinkToFit = true;
        text.MinFontSize = size * 0.5f;
        text.Color = color ?? UIPalette.TextLight;
        if (outline)
        {
            text.OutlineColor = UIPalette.Outline;
            text.OutlineWidth = Math.Max(1f, size / 14f);
        }
        return text;
    }

    /// <summary>A rounded button with a darker lip below it and a centred label; the label is its first child.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
                                Color face, Color lip, float fontSize = 22f, Vector2? pivot = null)
    {
        var image = Rect(name, parent, anchor, position, size, pivot).GameObject.AddComponent<Image>();
        image.Color = face;
        image.CornerRadius = Math.Min(size.Y * 0.5f, 20f);
        image.BorderWidth = 2f;
        image.BorderColor = new Color(255, 255, 255, 70);
        image.ShadowColor = lip;
        image.ShadowOffset = new Vector2(0f, -5f);
        var button = image.GameObject.AddComponent<Button>();
        if (label.Length > 0)
        {
            var text = Label("Label", image.Transform, label, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero,
                             new Vector2(size.X - 12f, size.Y - 6f));
            text.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>The label a <see cref="Button"/> made here carries.</summary>
    public static Text? LabelOf(Button button) => button.GameObject.GetComponentInChildren<Text>(true);

    /// <summary>A round icon disc (sound, vibration, garage...) drawn with a glyph text on it.</summary>
    public static Button IconButton(string name, Transform parent, string glyph, Vector2 anchor, Vector2 position, float diameter,
                                    Color face, Color lip, Vector2? pivot = null)
    {
        var button = Button(name, parent, glyph, anchor, position, new Vector2(diameter, diameter), face, lip, diameter * 0.42f, pivot);
        button.GetComponent<Image>()!.CornerRadius = diameter * 0.5f;
        return button;
    }

    /// <summary>A gold coin: a yellow disc with a darker rim.</summary>
    public static Image Coin(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter)
    {
        var coin = Panel(name, parent, anchor, position, new Vector2(diameter, diameter), UIPalette.Gold, diameter * 0.5f);
        coin.BorderWidth = Math.Max(2f, diameter * 0.12f);
        coin.BorderColor = UIPalette.GoldDark;
        coin.ShadowOffset = new Vector2(0f, -2f);
        return coin;
    }
}
