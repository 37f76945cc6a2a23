using Flipzon.Engine.Core;

namespace Flipzon.Game.Race;

/// <summary>A one-off effect object that removes itself 2 s after it starts.</summary>
public sealed class ExplodeParticle : Component
{
    public const float LifeSeconds = 2f;
    private float _startTime;

    protected override void Start() => _startTime = Time.Elapsed;

    protected override void Update()
    {
        if (Time.Elapsed > _startTime + LifeSeconds) GameObject.Destroy(GameObject);
    }
}
