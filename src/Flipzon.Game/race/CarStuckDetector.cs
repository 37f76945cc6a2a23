using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// Watchdog of the player's car: a car that keeps pushing (more than 100 ground pushes) but has moved less than
/// 0.1 units for over a second is stuck, and is wrecked so the level can go on.
/// </summary>
public sealed class CarStuckDetector : Component
{
    public const float RequiredStuckSecond = 1.0f;
    public const int RequiredStuckForceCount = 100;
    public const float StuckDistance = 0.1f;

    private Vector2 _referencePosition;
    private float _referenceTime;
    private bool _activated;
    private int _forceCount;

    public GameEvent OnStuckDetected { get; } = new();
    public bool IsArmed => _activated;
    public int ForceCount => _forceCount;

    public void Arm() => _activated = true;

    /// <summary>One ground push of the car.</summary>
    public void CountForce() => _forceCount++;

    protected override void Update()
    {
        if (!_activated) return;
        var p = Transform.Position2D;
        if (Vector2.Distance(p, _referencePosition) < StuckDistance)
        {
            if (Time.Elapsed - _referenceTime > RequiredStuckSecond && _forceCount > RequiredStuckForceCount)
            {
                Reset(p);
                Log.Info("Stuck");
                OnStuckDetected.Invoke();
            }
        }
        else Reset(p);
    }

    private void Reset(Vector2 p)
    {
        _referencePosition = p;
        _referenceTime = Time.Elapsed;
        _forceCount = 0;
    }
}
