using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>A kinematic platform going back and forth between its start and a target, easing out into each end.</summary>
public sealed class Mover : Component
{
    private Rigidbody2D _rb = null!;
    private Vector2 _startPosition;
    private bool _towardsTarget = true;
    private float _legTime;

    public Vector2 TargetPosition { get; set; }
    /// <summary>Seconds per leg.</summary>
    public float Time { get; set; } = 2f;
    public bool IsStarted { get; private set; }
    public Vector2 StartPosition => _startPosition;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"Mover '{GameObject.Name}' needs a Rigidbody2D.");
        _startPosition = _rb.Position;
    }

    public void StartMove() => IsStarted = true;

    protected override void FixedUpdate()
    {
        if (!IsStarted) return;
        if (_legTime > Time)
        {
            _legTime = 0f;
            _towardsTarget = !_towardsTarget;
        }
        float k = Time > 0f ? _legTime / Time : 1f;
        float e = (k - 1f) * (k - 1f) * (k - 1f) + 1f;
        var p = _towardsTarget
            ? _startPosition + (TargetPosition - _startPosition) * e
            : TargetPosition + (_startPosition - TargetPosition) * e;
        _legTime += GameClock.FixedDeltaTime;
        _rb.MovePosition(p);
    }
}
