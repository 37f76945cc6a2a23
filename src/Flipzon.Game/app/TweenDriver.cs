using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;

namespace Flipzon.Game.App;

/// <summary>Runs the shared tween runner once per rendered frame, after the routines.</summary>
public sealed class TweenDriver : IFrameSystem
{
    public void OnFrame(float deltaTime, float unscaledDeltaTime) => Tween.Runner.Update(deltaTime, unscaledDeltaTime);
}
