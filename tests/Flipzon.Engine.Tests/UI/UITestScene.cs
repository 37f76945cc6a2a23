using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

/// <summary>An engine with a portrait 1080 x 1920 canvas on a window of the given size, and a pointer to drive.</summary>
internal sealed class UITestScene : IDisposable
{
    public readonly GameEngine Engine;
    public readonly Canvas Canvas;

    public UITestScene(int width = 540, int height = 960, float match = 0.5f)
    {
        EngineErrors.Rethrow = true;
        Engine = new GameEngine();
        Engine.Screen.SetWindowSize(width, height);
        Canvas = NewCanvas("Canvas", 0, match);
    }

    public UISystem UI => Engine.UI;

    public Canvas NewCanvas(string name, int sortingOrder, float match = 0.5f)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>(c => c.MatchWidthOrHeight = match);
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public UIRect Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<UIRect>().Place(anchor, position, size, new Vector2(0.5f, 0.5f));
    }

    public Image Image(string name, Component parent, Vector2 position, Vector2 size)
    {
        var rect = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        return rect.GameObject.AddComponent<Image>();
    }

    public Button Button(string name, Component parent, Vector2 position, Vector2 size, List<string>? log = null)
    {
        var image = Image(name, parent, position, size);
        var button = image.GameObject.AddComponent<Button>();
        if (log != null) button.OnClick.Subscribe(() => log.Add(name));
        return button;
    }

    /// <summary>One frame with the pointer at a screen pixel.</summary>
    public void Frame(bool down, Vector2 screen)
    {
        Engine.Input.SetPointer(down, screen);
        Engine.Tick(1f / 60f);
    }

    public void Tap(Vector2 screen)
    {
        Frame(true, screen);
        Frame(true, screen);
        Frame(false, screen);
    }

    /// <summary>The screen pixel of a canvas point (canvas centre origin, y up) on this canvas.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, Canvas.CanvasToScreen);

    public void Dispose() => Engine.Dispose();
}
