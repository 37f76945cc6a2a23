namespace Flipzon.Game.Services.Audio;

internal enum RampCurve { OutQuad, OutCubic }

/// <summary>A volume or pitch animation: from a start value to an end value over a duration, eased.</summary>
internal struct AudioRamp
{
    private float _from;
    private float _to;
    private float _duration;
    private RampCurve _curve;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the ramp started.</summary>
    public float Elapsed { get; private set; }

    public void Start(float from, float to, float duration, RampCurve curve)
    {
        _from = from;
        _to = to;
        _duration = duration;
        _curve = curve;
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
        float t = Elapsed / _duration, u = 1f - t;
        float eased = _curve == RampCurve.OutQuad ? 1f - u * u : 1f - u * u * u;
        value = _from + (_to - _from) * eased;
        return true;
    }
}
