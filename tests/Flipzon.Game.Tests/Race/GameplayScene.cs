using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Race;
using Flipzon.Game.Tests.Support;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

/// <summary>The launched game sitting in "GameplayScene", with a finger to tap and press through the real input.</summary>
internal sealed class GameplayScene : IDisposable
{
    public readonly HeadlessGame Game = new();

    /// <remarks>The advert network fills nothing unless the arguments say otherwise, so no advert gets in the way.</remarks>
    public GameplayScene(params string[] args)
    {
        Game.Launch(args.Contains("--ads") ? args : [.. args, "--ads", "fill=0"]);
        Game.Run(1.5f);
        Race = Game.Engine.Scenes.ActiveScene.Find("GameplayController")!.GetComponent<GameplayController>()!;
    }

    public GameplayController Race { get; }
    public ControllerManager Hub => Game.Hub;
    public EndGamePage Page => Race.EndGamePage;
    public Car Car => Race.Car!;

    public Vector2 ScreenPoint(float x, float y)
    {
        var screen = Game.Engine.Screen;
        return new Vector2(screen.Width * x, screen.Height * y);
    }

    /// <summary>Press and release held for a few frames, as a finger would.</summary>
    public void Tap(Vector2 point)
    {
        Game.Engine.Input.SetPointer(true, point);
        Game.Frames(3);
        Game.Engine.Input.SetPointer(false, point);
        Game.Frames(2);
    }

    public void Tap(Component element) => Tap(element.GetComponent<UIRect>()!.ScreenRect.Center);

    public void TapToPlay() => Tap(ScreenPoint(0.5f, 0.62f));

    /// <summary>Plays a level to its end by the car's own events and waits for the end page.</summary>
    public void EndLevel(bool finish)
    {
        if (finish) Car.OnLevelFinished.Invoke();
        else Car.OnCarExploded.Invoke();
        Game.Run(1.1f);
    }

    public void ClosePage()
    {
        Game.Run(0.2f);
        Tap(Page.NoThanksButton);
        Game.Run(0.3f);
    }

    public void Dispose() => Game.Dispose();
}
