namespace Flipzon.Engine.Core;

/// <summary>An engine service ticked once per rendered frame after the routines (tweens, particles, UI).</summary>
public interface IFrameSystem
{
    void OnFrame(float deltaTime, float unscaledDeltaTime);
}
