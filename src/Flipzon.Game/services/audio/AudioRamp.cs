using Flipzon.Engine.Tweening;

namespace Flipzon.Game.Services.Audio;

/// <summary>
/// A volume or pitch animation held by value: the engine sound fades on every press and release, and a
/// struct keeps that free of allocations (a tween handle would be a new object each time).
/// </summary>
internal struct AudioRamp
{
    private float _from;
    private float _to;
    private float _duration;
    private Ease _ease;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the ramp started.</summary>
    public float Elapsed { get; private set; }

    public void Start(float from, float to, float duration, Ease ease)
    {
        _from = from;
        _to = to;
        _duration = duration;
        _ease = ease;
        Elapsed = 0f;
        IsPlaying = true;
    }

    public void Kill() => IsPlaying = false;

    /// <summary>Advances the ramp; false when it is not running (nothing to apply).</summary>
    public bool Step(float dt, out float value)
    {
        value = _to;
        if (!IsPlaying) return false;
        Elapsed += dt;
        if (_duration <= 0f || Elapsed >= _duration)
        {
            IsPlaying = false;
            return true;
        }
        value = _from + (_to - _from) * Easing.Evaluate(_ease, Elapsed / _duration);
        return true;
    }
}
