using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>
/// Builds "StarterScene" around the hub the launcher made: the loading screen, then the start-up. The loading
/// screen is created before the start-up so its start handler runs first and the start-up finds the bar already running.
/// </summary>
public static class StarterSceneBuilder
{
    /// <summary>Wide enough for the 1280-unit bar with a margin on a portrait screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1440f, 2560f);

    public static void Build(Scene scene, ControllerManager hub)
    {
        var loading = CreateLoadingScreen();
        var tutorial = new GameObject("TutorialController").AddComponent<Race.Tutorial.TutorialController>();
        new GameObject("StarterSceneController").AddComponent<StarterSceneController>(c =>
        {
            c.Hub = hub;
            c.LoadingUI = loading;
            c.TutorialController = tutorial;
        });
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

        // The same gold logo with a dark outline and a drop as the menu's, so the two screens read as one.
        var title = AddText(root, "Title", "FLIPZON", 230f, new Vector2(0f, 380f), new Color(255, 200, 40));
        title.OutlineColor = new Color(24, 18, 50, 230);
        title.OutlineWidth = 11f;
        title.ShadowColor = new Color(0, 0, 0, 90);
        title.ShadowOffset = new Vector2(0f, -14f);
        AddText(root, "Subtitle", "hold to drive, spin in the air", 64f, new Vector2(0f, 200f), Color.White);

        // A rimmed dark track so the gold fill stands out on both ends of the gradient.
        var rim = new GameObject("LoadingBarRim", root.Transform).AddComponent<Image>();
        rim.Color = new Color(24, 18, 50, 220);
        rim.CornerRadius = LoadingUI.BarHeight / 2f + 10f;
        rim.RectTransform.Place(new Vector2(0.5f, 0.15f), Vector2.Zero,
                                new Vector2(LoadingUI.FullBarWidth + 20f, LoadingUI.BarHeight + 20f));

        var track = new GameObject("LoadingBarBackground", root.Transform).AddComponent<Image>();
        track.Color = new Color(70, 50, 110);
        track.CornerRadius = LoadingUI.BarHeight / 2f;
        track.RectTransform.Place(new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(LoadingUI.FullBarWidth, LoadingUI.BarHeight));

        var bar = new GameObject("LoadingBar", track.Transform).AddComponent<Image>();
        bar.Color = new Color(255, 200, 40);
        bar.CornerRadius = LoadingUI.BarHeight / 2f;
        bar.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, LoadingUI.BarHeight));

        var percent = AddText(root, "LoadingText", "0%", 72f, Vector2.Zero, Color.White);
        percent.RectTransform.Place(new Vector2(0.5f, 0.15f), new Vector2(0f, 130f), new Vector2(600f, 100f));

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
        text.OutlineWidth = size / 18f;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(1400f, size * 1.4f));
        return text;
    }
}
