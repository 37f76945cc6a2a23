using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tweening;

/// <summary>
/// Shakes a vector around the value it has when the shake starts: the value runs through a chain of
/// points on alternating sides of the start, <c>vibrato</c> per second, each turned away from the
/// opposite of the previous one by up to <c>randomness</c> degrees, and comes back to the start
/// exactly. The points lie in the x-y plane (z is left alone): the shaken things are flat UI.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    // Offsets from the start; the first and the last are zero.
    private readonly Vector3[] _points;
    private Vector3 _start;

    internal ShakeTween(Tweener owner, Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato, float randomness, bool fadeOut)
        : base(owner, duration, Ease.Linear)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (!float.IsFinite(strength) || strength < 0f)
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "strength must be a finite number >= 0");
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato must be at least 1");
        if (!float.IsFinite(randomness))
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "randomness must be finite");
        randomness = Math.Clamp(randomness, 0f, 180f);

        int swings = Math.Max(2, (int)MathF.Round(vibrato * duration));
        _points = new Vector3[swings + 1];
        float angle = owner.NextRandom(0f, 360f);
        for (int i = 1; i < swings; i++)
        {
            float amplitude = fadeOut ? strength * (1f - (i - 1f) / (swings - 1f)) : strength;
            float rad = MathHelper.ToRadians(angle);
            _points[i] = new Vector3(MathF.Cos(rad) * amplitude, MathF.Sin(rad) * amplitude, 0f);
            angle += 180f + owner.NextRandom(-randomness, randomness);
        }
    }

    private protected override void Begin() => _start = _getter();

    private protected override void Apply(float eased)
    {
        float s = Math.Clamp(eased, 0f, 1f) * (_points.Length - 1);
        int i = Math.Min((int)s, _points.Length - 2);
        _setter(eased >= 1f ? _start : _start + Vector3.Lerp(_points[i], _points[i + 1], s - i));
    }
}
