using System.Runtime.ExceptionServices;
using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tweening;

/// <summary>
/// Runs tweens. The frame loop calls <see cref="Update(float, float)"/> once per rendered frame;
/// tests make their own runner. A tween made during an update (in a callback) first moves on the
/// next update. Updating allocates nothing: the list is compacted in place.
/// </summary>
public sealed class Tweener
{
    public const int DefaultSeed = 0x2545F491;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;

    private readonly List<Tween> _tweens = new(64);
    private readonly RandomStream _random;
    private bool _updating;

    /// <param name="seed">Seed of the shakes' directions, so a run can be repeated exactly.</param>
    public Tweener(int seed = DefaultSeed) => _random = new RandomStream(seed);

    /// <summary>Tweens still running on their own (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
                if (t.Parent is null && t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Animates from the getter's value at the start to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Track(new ValueTween<float>(this, Require(getter), setter, 0f, end, duration, LerpFloat));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Track(new ValueTween<Vector2>(this, Require(getter), setter, default, end, duration, LerpVector2));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Track(new ValueTween<Vector3>(this, Require(getter), setter, default, end, duration, LerpVector3));

    /// <summary>Animates from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter) =>
        Track(new ValueTween<float>(this, null, setter, from, to, duration, LerpFloat));

    public Tween FromTo(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Track(new ValueTween<Vector2>(this, null, setter, from, to, duration, LerpVector2));

    public Tween FromTo(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Track(new ValueTween<Vector3>(this, null, setter, from, to, duration, LerpVector3));

    /// <summary>Shakes a scale around its value at the start and ends exactly on it.</summary>
    /// <param name="strength">Largest distance from the start.</param>
    /// <param name="vibrato">Swings per second.</param>
    /// <param name="randomness">Degrees (0..180) by which a swing may turn away from straight back.</param>
    /// <param name="fadeOut">Whether the swings shrink towards zero by the end.</param>
    public Tween ShakeScale(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Track(new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, fadeOut));

    public Sequence Sequence() => Track(new Sequence(this));

    /// <summary>Advances every tween by one frame where scaled and unscaled time are the same.</summary>
    public void Update(float dt) => Update(dt, dt);

    /// <summary>Advances every tween by one frame: <paramref name="dt"/> is the scaled frame time,
    /// <paramref name="unscaledDt"/> the real one (for tweens set to ignore the time scale).</summary>
    public void Update(float dt, float unscaledDt)
    {
        RequireFrameTime(dt, nameof(dt));
        RequireFrameTime(unscaledDt, nameof(unscaledDt));
        if (_updating) throw new InvalidOperationException("Tweener.Update called from inside a tween callback");
        _updating = true;
        ExceptionDispatchInfo? failure = null;
        try
        {
            int count = _tweens.Count; // tweens added by callbacks wait for the next update
            for (int i = 0; i < count; i++)
            {
                Tween tween = _tweens[i];
                if (tween.Parent is not null) continue;
                try
                {
                    tween.Step(dt, unscaledDt);
                }
                catch (Exception e)
                {
                    // A tween whose callback throws is dropped, so the fault is reported once, not every
                    // frame, and the other tweens still get their frame.
                    tween.End(killed: true);
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
        failure?.Throw();
    }

    // Only a fully built tween joins the list: a constructor that throws leaves nothing behind.
    private T Track<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    internal float NextRandom(float min, float max) => _random.Range(min, max);

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.Parent is null && t.IsActive) _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static Func<T> Require<T>(Func<T> getter) => getter ?? throw new ArgumentNullException(nameof(getter));

    private static void RequireFrameTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(name, seconds, "frame time must be a finite number >= 0");
    }
}
