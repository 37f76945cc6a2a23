using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>
/// Builds "StarterScene": the hub, the loading screen, then the start-up. The loading screen is created
/// before the start-up so its start handler runs first and the start-up finds the bar already running.
/// </summary>
public static class StarterSceneBuilder
{
    /// <summary>Wide enough for the 1280-unit bar with a margin on a portrait screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1440f, 2560f);

    public static void Build(Scene scene)
    {
        new GameObject("ControllerManager").AddComponent<ControllerManager>();
        var loading = CreateLoadingScreen();
        new GameObject("StarterSceneController").AddComponent<StarterSceneController>(c => c.LoadingUI = loading);
    }

    internal static LoadingUI CreateLoadingScreen()
    {
        var root = new GameObject("LoadingCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.KeepReferenceVisible = true;

        var splash = new GameObject("SplashImage", root.Transform).AddComponent<Image>();
        splash.Sprite = Backdrop.VerticalGradient("Splash", new Color(255, 150, 60), new Color(110, 40, 150));
        splash.RaycastTarget = false;
        splash.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ReferenceResolution);

        AddText(root, "Title", "FLIPZON", 220f, new Vector2(0f, 380f), Color.White);
        AddText(root, "Subtitle", "hold to drive, spin in the air", 64f, new Vector2(0f, 180f), new Color(255, 240, 220));

        var track = new GameObject("LoadingBarBackground", root.Transform).AddComponent<Image>();
        track.Color = new Color(30, 20, 50, 160);
        track.CornerRadius = LoadingUI.BarHeight / 2f;
        track.RectTransform.Place(new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(LoadingUI.FullBarWidth, LoadingUI.BarHeight));

        var bar = new GameObject("LoadingBar", track.Transform).AddComponent<Image>();
        bar.Color = new Color(255, 214, 64);
        bar.CornerRadius = LoadingUI.BarHeight / 2f;
        bar.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, LoadingUI.BarHeight));

        var percent = AddText(root, "LoadingText", "0%", 72f, Vector2.Zero, Color.White);
        percent.RectTransform.Place(new Vector2(0.5f, 0.15f), new Vector2(0f, 120f), new Vector2(600f, 100f));

        return root.AddComponent<LoadingUI>(ui =>
        {
            ui.Canvas = canvas;
            ui.SplashImage = splash.RectTransform;
            ui.LoadingBar = bar.RectTransform;
            ui.LoadingText = percent;
        });
    }

    private static Text AddText(GameObject parent, string name, string value, float size, Vector2 position, Color color)
    {
        var text = new GameObject(name, parent.Transform).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Color = color;
        text.OutlineColor = new Color(40, 20, 60, 200);
        text.OutlineWidth = size / 24f;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(1400f, size * 1.4f));
        return text;
    }
}
