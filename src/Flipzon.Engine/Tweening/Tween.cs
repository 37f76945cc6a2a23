using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tweening;

/// <summary>
/// A handle to a running value animation. Create one with the static factories (they run on
/// <see cref="Runner"/>) or with a <see cref="Tweener"/> of your own; set it up with the fluent
/// settings in <see cref="TweenSettings"/>. A handle stays valid after its tween ends; it just
/// reports <see cref="IsActive"/> false and ignores further calls.
/// </summary>
/// <remarks>
/// A tween's state is a function of its position on its own timeline (delay, then the loops), so a
/// sequence can move a nested tween to any point, forwards or back.
/// </remarks>
public abstract class Tween
{
    [ThreadStatic] private static Tweener? _detached;

    /// <summary>The running engine's tweener, which its frame loop drives; the static factories create their
    /// tweens here. Without an engine (tools, some tests) a per-thread runner stands in.</summary>
    public static Tweener Runner => Core.GameEngine.Current?.Tweens ?? (_detached ??= new());

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.To(getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.To(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner.To(getter, setter, end, duration);

    public static Tween Float(float from, float to, float duration, Action<float> setter) =>
        Runner.Float(from, to, duration, setter);

    public static Tween FromTo(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Runner.FromTo(from, to, duration, setter);

    public static Tween FromTo(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Runner.FromTo(from, to, duration, setter);

    public static Tween ShakeScale(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.ShakeScale(getter, setter, duration, strength, vibrato, randomness, fadeOut);

    public static Sequence Sequence() => Runner.Sequence();

    internal readonly Tweener Owner;
    internal Sequence? Parent;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal Func<float, float>? Curve;
    internal Action? CompleteAction;
    internal Action? UpdateAction;
    internal ITweenLink? Link;
    internal bool Unscaled;

    private protected float LoopDuration;
    private double _position;
    private bool _visited;
    private bool _started;
    private bool _killed;
    private bool _completed;
    private bool _completing;
    // Bumped on every move, so a move that a callback started (Complete, a sequence jump) wins over
    // the one that was running when the callback fired.
    private int _version;

    private protected Tween(Tweener owner, float duration, Ease defaultEase)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be a finite number >= 0");
        Owner = owner;
        LoopDuration = duration;
        Ease = defaultEase;
    }

    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive => !_killed && !_completed;

    /// <summary>Active and not paused by a hidden linked object (a nested tween follows its sequence).</summary>
    public bool IsPlaying => IsActive && (Parent?.IsPlaying ?? (Link is null || (!Link.IsDestroyed && Link.IsActiveInHierarchy)));

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => LoopDuration;

    /// <summary>Seconds played since the delay ran out, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0.0, _position - Delay);

    internal bool HasStarted => _visited;

    /// <summary>Delay plus every loop; infinite for endless loops (a zero-length tween ends at once even then).</summary>
    internal double TotalDuration => Loops < 0 && LoopDuration > 0f
        ? double.PositiveInfinity
        : Delay + (double)LoopDuration * Math.Max(Loops, 1);

    internal double Position => _position;

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to the end
    /// (setting the end value and calling OnComplete), as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        RequireRoot();
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        End(killed: true);
    }

    /// <summary>Jumps to the end, sets the end value and calls OnComplete. An endlessly looping tween
    /// finishes the loop it is in.</summary>
    public void Complete()
    {
        RequireRoot();
        // The jump calls OnUpdate, which may ask to complete again.
        if (!IsActive || _completing) return;
        if (Loops < 0) Loops = CurrentLoop() + 1;
        _completing = true;
        try
        {
            Goto(TotalDuration);
        }
        finally
        {
            _completing = false;
        }
    }

    /// <summary>One frame of the runner: advance by the frame time unless paused by the link.</summary>
    internal void Step(float dt, float unscaledDt)
    {
        if (Link is not null)
        {
            if (Link.IsDestroyed)
            {
                End(killed: true);
                return;
            }
            if (!Link.IsActiveInHierarchy) return;
        }
        Goto(_position + (Unscaled ? unscaledDt : dt));
    }

    /// <summary>Moves the tween to <paramref name="position"/> on its timeline, applying the value and
    /// firing the callbacks passed on the way (loop ends, completion).</summary>
    internal void Goto(double position)
    {
        if (!IsActive) return;
        int version = ++_version;
        double total = TotalDuration;
        if (position > total) position = total;
        bool firstVisit = !_visited;
        double old = _position;
        _visited = true;
        _position = position;

        if (position < Delay)
        {
            // Only a sequence rewinding past this tween's start gets here with the tween started.
            if (_started) Apply(EaseAt(0f));
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            if (Moved(version)) return;
        }

        double played = position - Delay;
        if (VisitsLoopEnds && LoopDuration > 0f && played > old - Delay)
        {
            // A frame can span loop ends: visit each so the callbacks in between still fire.
            int from = Math.Max(0, (int)((old - Delay) / LoopDuration));
            int to = LoopIndex(played);
            for (int k = from; k < to; k++)
            {
                Apply(EaseAt(LoopType == LoopType.Yoyo && (k & 1) == 1 ? 0f : 1f));
                if (Moved(version)) return;
                if (LoopType == LoopType.Restart)
                {
                    Apply(EaseAt(0f));
                    if (Moved(version)) return;
                }
            }
        }

        Apply(EaseAt(Progress(played)));
        if (Moved(version)) return;
        UpdateAction?.Invoke();
        if (Moved(version)) return;

        if (position >= total && (firstVisit || old < total))
        {
            if (Parent is null) End(killed: false);
            CompleteAction?.Invoke();
        }
    }

    /// <summary>Whether a frame that spans loop ends must visit each of them (a plain value need not).</summary>
    private protected virtual bool VisitsLoopEnds => false;

    /// <summary>Called once when the delay has run out, before the first value is applied.</summary>
    private protected virtual void Begin() { }

    /// <summary>Shows the value for an eased progress (0 = start, 1 = end; back curves go beyond).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Marks the tween (and anything nested in it) as finished.</summary>
    internal virtual void End(bool killed)
    {
        if (killed) _killed = true;
        else _completed = true;
    }

    private bool Moved(int version) => version != _version || !IsActive;

    private float EaseAt(float t) => Curve?.Invoke(t) ?? Easing.Evaluate(Ease, t);

    private int LoopIndex(double played)
    {
        if (Loops >= 0 && played >= (double)LoopDuration * Math.Max(Loops, 1)) return Math.Max(Loops, 1) - 1;
        return (int)(played / LoopDuration);
    }

    private int CurrentLoop() => LoopDuration > 0f && _visited ? LoopIndex(Math.Max(0.0, _position - Delay)) : 0;

    /// <summary>Linear progress within the current loop, already mirrored on a yoyo's way back.</summary>
    private float Progress(double played)
    {
        if (LoopDuration <= 0f) return 1f;
        int k = LoopIndex(played);
        float u = (float)Math.Min(1.0, (played - (double)k * LoopDuration) / LoopDuration);
        return LoopType == LoopType.Yoyo && (k & 1) == 1 ? 1f - u : u;
    }

    private void RequireRoot()
    {
        if (Parent is not null)
            throw new InvalidOperationException("this tween is part of a sequence; kill or complete the sequence instead");
    }
}
