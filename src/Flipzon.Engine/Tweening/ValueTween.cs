namespace Flipzon.Engine.Tweening;

/// <summary>Animates one value through a setter, from a fixed start or from what the getter reads when
/// the delay runs out.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start;

    internal ValueTween(Tweener owner, Func<T>? getter, Action<T> setter, T start, T end, float duration,
        Func<T, T, float, T> lerp)
        : base(owner, duration, Easing.Default)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _start = start;
        _end = end;
        _lerp = lerp;
    }

    private protected override void Begin()
    {
        if (_getter is not null) _start = _getter();
    }

    // The ends are set as given, not interpolated, so rounding never leaves a value short of its target.
    private protected override void Apply(float eased) =>
        _setter(eased == 1f ? _end : eased == 0f ? _start : _lerp(_start, _end, eased));
}
