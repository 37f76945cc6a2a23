namespace Flipzon.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it before its first update; the
/// tweens put in it are driven by the sequence from then on (kill or complete the sequence, not them).
/// Callbacks fire when the timeline passes them forwards, once per loop.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private double _lastAppendedAt;
    private double _time;

    internal Sequence(Tweener owner) : base(owner, 0f, Ease.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Put(LoopDuration, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the last appended or joined one.</summary>
    public Sequence Join(Tween tween) => Put(_lastAppendedAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        RequireTime(time);
        return Put(time, tween);
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireTime(seconds);
        RequireBuildable();
        LoopDuration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => PutCallback(LoopDuration, callback);

    private Sequence Put(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireBuildable();
        if (tween.Owner != Owner) throw new ArgumentException("the tween belongs to another runner", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("the tween has already ended", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("the tween is already running", nameof(tween));
        if (double.IsInfinity(tween.TotalDuration))
            throw new ArgumentException("an endlessly looping tween cannot be part of a sequence", nameof(tween));
        // Only the outermost sequence can still be built, so the only possible cycle is the sequence itself.
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));

        tween.Parent = this;
        _items.Add(new Item { At = at, Tween = tween });
        _lastAppendedAt = at;
        LoopDuration = (float)Math.Max(LoopDuration, at + tween.TotalDuration);
        return this;
    }

    private Sequence PutCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireBuildable();
        _items.Add(new Item { At = at, Callback = callback });
        LoopDuration = (float)Math.Max(LoopDuration, at);
        return this;
    }

    private protected override bool VisitsLoopEnds => true;

    private protected override void Apply(float eased)
    {
        double time = Math.Clamp(eased * (double)LoopDuration, 0.0, LoopDuration);
        bool forward = time >= _time;
        _time = time;
        int n = _items.Count;
        // Forwards in the order the items were added, backwards in reverse, so where items touch the
        // same value the one that is later on the timeline has the last word.
        for (int j = 0; j < n; j++)
        {
            int i = forward ? j : n - 1 - j;
            Item item = _items[i];
            if (item.Callback is not null)
            {
                if (forward && !item.Fired && time >= item.At)
                {
                    item.Fired = true;
                    _items[i] = item;
                    item.Callback();
                    if (!IsActive || _time != time) return;
                }
                else if (!forward && item.Fired && time <= item.At)
                {
                    item.Fired = false;
                    _items[i] = item;
                }
                continue;
            }

            Tween tween = item.Tween!;
            double local = Math.Clamp(time - item.At, 0.0, tween.TotalDuration);
            if (tween.HasStarted ? local == tween.Position : time < item.At) continue;
            tween.Goto(local);
            if (!IsActive || _time != time) return;
        }
    }

    internal override void End(bool killed)
    {
        base.End(killed);
        foreach (Item item in _items) item.Tween?.End(killed);
    }

    private void RequireBuildable()
    {
        if (HasStarted || !IsActive || Parent is not null)
            throw new InvalidOperationException("a sequence can only be built before it starts");
    }

    private static void RequireTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time must be a finite number >= 0");
    }
}
