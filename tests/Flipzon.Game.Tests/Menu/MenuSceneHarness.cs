using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Flipzon.Game.Tests.Support;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Menu;

/// <summary>The launched game sitting in the online menu, with a finger that presses, drags and releases through the real input.</summary>
internal sealed class MenuSceneHarness : IDisposable
{
    public readonly HeadlessGame Game = new();
    public readonly List<string> Lines = new();

    public MenuSceneHarness(params string[] args)
    {
        Game.Launch([.. args, "--dev-menu", "--ads", "fill=0"]);
        // Consent given earlier: the menu comes up without its popup over the controls.
        Game.Hub.UserController.SetIsGdprAccepted();
        Game.Frames(1);
        // Consent given on an earlier visit, so its popup does not stand over the menu.
        Hub.UserController.SetIsGdprAccepted();
        Game.Run(1.5f);
        Assert.Equal(SceneNames.MenuScene, Game.Engine.Scenes.ActiveScene.Name);
        Controller.Output = Lines.Add;
    }

    public ControllerManager Hub => Game.Hub;
    public MenuSceneController Controller => Current() ?? throw new InvalidOperationException("Not in the menu.");

    private MenuSceneController? Current() =>
        Game.Engine.Scenes.ActiveScene.Find("MenuSceneController")?.GetComponent<MenuSceneController>();
    public MainMenuUI Pages => Controller.MainMenuUI;

    /// <summary>Opens the menu scene again, as coming back from a race does, and waits for it to be up.</summary>
    /// <remarks>Returns on the frame the new menu started, before any of its animations has moved.</remarks>
    public void Reenter()
    {
        var old = Controller;
        Hub.SceneLoadingController.OpenScene(SceneNames.MenuScene);
        for (int i = 0; i < 120 && Current() is var c && (c == null || c == old); i++) Game.Frames(1);
        Controller.Output = Lines.Add;
        Game.Frames(1);
    }

    public Vector2 ScreenPoint(float x, float y)
    {
        var screen = Game.Engine.Screen;
        return new Vector2(screen.Width * x, screen.Height * y);
    }

    public float ScreenWidth => Game.Engine.Screen.Width;

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, Action? whileHeld = null)
    {
        var input = Game.Engine.Input;
        input.SetPointer(true, from);
        Game.Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            input.SetPointer(true, Vector2.Lerp(from, to, i / (float)frames));
            Game.Frames(1);
        }
        whileHeld?.Invoke();
        input.SetPointer(false, to);
        Game.Frames(1);
    }

    public void Tap(Component element)
    {
        var point = element.GetComponent<UIRect>()!.ScreenRect.Center;
        Game.Engine.Input.SetPointer(true, point);
        Game.Frames(3);
        Game.Engine.Input.SetPointer(false, point);
        Game.Frames(2);
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}
