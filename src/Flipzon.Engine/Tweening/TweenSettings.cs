namespace Flipzon.Engine.Tweening;

/// <summary>Fluent settings for tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        tween.Ease = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>Eases along a curve of the caller's own (progress 0..1 in, eased progress out).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Seconds to wait before the tween starts (and reads its start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be a finite number >= 0");
        RequireTimingChangeable(tween);
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (0 counts as once); -1 loops forever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or more");
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "unknown loop type");
        RequireTimingChangeable(tween);
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end, after the end value is set; not when killed.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Called every time the tween has applied a new value.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Ties the tween to an object: killed when it is destroyed, paused while it is hidden.
    /// Inside a sequence only the sequence's own link counts.</summary>
    public static T SetLink<T>(this T tween, ITweenLink link) where T : Tween
    {
        tween.Link = link ?? throw new ArgumentNullException(nameof(link));
        return tween;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween runs on real time, ignoring the time
    /// scale. Inside a sequence only the sequence's setting counts.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.Unscaled = unscaledTime;
        return tween;
    }

    // A sequence placed its tweens by their lengths; changing one later would shift the timeline.
    private static void RequireTimingChangeable(Tween tween)
    {
        if (tween.Parent is not null)
            throw new InvalidOperationException("set the delay and loops before putting the tween in a sequence");
    }
}
