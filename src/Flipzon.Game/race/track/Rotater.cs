using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;

namespace Flipzon.Game.Race;

/// <summary>A kinematic part that turns steadily, or swings over <see cref="Limit"/> degrees when one is set.</summary>
public sealed class Rotater : Component
{
    private Rigidbody2D _rb = null!;
    private int _direction = 1;
    private float _rotationSum;

    /// <summary>Degrees per second; the sign gives the sense.</summary>
    public float RotateSpeed { get; set; } = 1f;
    /// <summary>Swing range in degrees; 0 turns without end.</summary>
    public int Limit { get; set; }
    public bool IsStarted { get; private set; }
    public float RotationSum => _rotationSum;

    protected override void Awake() =>
        _rb = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"Rotater '{GameObject.Name}' needs a Rigidbody2D.");

    public void StartRotate() => IsStarted = true;

    protected override void FixedUpdate()
    {
        if (!IsStarted) return;
        float s = RotateSpeed * GameClock.FixedDeltaTime;
        if (Limit != 0)
        {
            if ((_direction == 1 && _rotationSum > Limit) || (_direction == -1 && _rotationSum < 0f)) _direction = -_direction;
            s *= _direction;
        }
        _rotationSum += MathF.Abs(s) * _direction;
        _rb.MoveRotation(_rb.Rotation + s);
    }
}
