using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

/// <summary>When, within a frame, the car sees the player's input and the finish reaches the disk.</summary>
public class StepTimingTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void APressReadByTheHostDrivesTheVeryNextPhysicsStep()
    {
        _scene.TapToPlay();
        _scene.Game.Run(1f);
        var seen = new List<(int Step, bool Pressed)>();
        _scene.Car.OnInputStateChanged.Subscribe((step, pressed) => seen.Add((step, pressed)));

        var point = _scene.ScreenPoint(0.5f, 0.5f);
        foreach (bool down in new[] { true, false })
        {
            seen.Clear();
            int next = _scene.Car.FixedFrameCount;
            _scene.Game.Engine.Input.SetPointer(down, point);
            _scene.Game.Engine.Tick(0.02f);   // one frame holding at least one step
            Assert.Equal((next, down), Assert.Single(seen));
        }
    }

    [Fact]
    public void TheFinishIsSavedRightAfterItsStepAndBeforeTheFrameEnds()
    {
        _scene.TapToPlay();
        _scene.Game.Run(0.5f);
        var finish = _scene.Race.CurrentLevel!.FinishLine!.Position;
        int levelInsideStep = -1;
        bool raisedInStep = false;
        _scene.Car.OnLevelFinished.Subscribe(() =>
        {
            raisedInStep = _scene.Game.Engine.Clock.InFixedStep;
            levelInsideStep = _scene.Hub.UserController.GetLevel();
        });
        _scene.Car.Body.Position = new Vector2(finish.X, finish.Y + 0.5f);

        for (int i = 0; i < 30 && levelInsideStep < 0; i++) _scene.Game.Engine.Tick(1f / 60f);

        Assert.True(raisedInStep);
        Assert.Equal(1, levelInsideStep);
        Assert.Contains("\"Level\":2,", _scene.Game.DiskString(UserController.UserKey));
    }
}
