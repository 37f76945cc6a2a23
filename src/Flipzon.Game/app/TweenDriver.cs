using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;

namespace Flipzon.Game.App;

/// <summary>Runs the shared tween runner once per rendered frame, after the routines.</summary>
public sealed class TweenDriver : IFrameSystem
{
    /// <summary>One driver, so adding it to an engine twice cannot run the tweens twice a frame.</summary>
    public static readonly TweenDriver Instance = new();

    private TweenDriver() { }

    public void OnFrame(float deltaTime, float unscaledDeltaTime) => Tween.Runner.Update(deltaTime, unscaledDeltaTime);
}
