using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Ads;

/// <summary>
/// The banner: a strip across the bottom of the screen, as tall as a phone banner is on the 360 x 640 reference
/// fitted to the screen (50 units: a portrait phone's width decides, a landscape window's height). Its content sits
/// in a reference-wide box in the middle. While shown it holds that strip, so the game's canvases lay out above it.
/// </summary>
public sealed class AdBanner
{
    public const int SortingOrder = 29000;
    public const float HeightPerWidth = 50f / 360f;
    public const float HeightPerHeight = 50f / 640f;

    private readonly GameEngine _engine;
    private readonly Canvas _canvas;
    private readonly UIRect _strip;

    private AdBanner(GameEngine engine, string adUnit, Random random)
    {
        _engine = engine;
        AdUnit = adUnit;
        var app = AdCreative.Apps[random.Next(AdCreative.Apps.Length)];
        _canvas = AdCreative.Canvas(engine, "Banner", SortingOrder);

        Background = AdCreative.Box("Strip", _canvas.Transform, Color.White);
        Background.RaycastTarget = true;
        _strip = Background.RectTransform;
        _strip.AnchorMin = Vector2.Zero;
        _strip.AnchorMax = new Vector2(1f, 0f);
        _strip.Pivot = new Vector2(0.5f, 0f);

        var content = new GameObject("Content", _strip.Transform).AddComponent<UIRect>();
        content.Stretch();
        content.AnchorMin = new Vector2(0.5f, 0f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(AdCreative.Reference.X, 0f);

        var icon = AdCreative.Box("Icon", content.Transform, app.Color, 6f);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(34f, 34f));
        AdCreative.Label("Initial", icon.Transform, app.Title[..1], 20f, Color.White, bold: true).RectTransform.Stretch();
        Text = AdCreative.Label("Text", content.Transform, app.Title + " - " + app.Tagline, 13f, new Color(40, 40, 50),
            alignment: UIAlignment.MiddleLeft);
        Text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(270f, 40f));
        var tag = AdCreative.Box("AdTag", content.Transform, new Color(250, 200, 40), 3f);
        tag.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(22f, 13f));
        AdCreative.Label("Text", tag.Transform, "Ad", 9f, Color.Black, bold: true).RectTransform.Stretch();

        _canvas.GameObject.SetActive(false);
    }

    internal static AdBanner Create(GameEngine engine, string adUnit, Random random) => new(engine, adUnit, random);

    public string AdUnit { get; }
    public Image Background { get; }
    public Text Text { get; }
    public bool IsShown => _canvas.GameObject.ActiveSelf;
    /// <summary>The strip's height in render pixels.</summary>
    public int HeightPixels
    {
        get
        {
            var screen = _engine.Screen;
            return (int)MathF.Round(MathF.Min(screen.Width * HeightPerWidth, screen.Height * HeightPerHeight));
        }
    }

    internal void Show()
    {
        _canvas.GameObject.SetActive(true);
        Layout();
    }

    /// <summary>Follows the screen's size: the strip's height and the space it holds.</summary>
    internal void Layout()
    {
        if (!IsShown) return;
        int pixels = HeightPixels;
        _engine.Screen.BottomInset = pixels;
        _strip.SizeDelta = new Vector2(0f, pixels / _canvas.ScaleFactor);
    }
}
