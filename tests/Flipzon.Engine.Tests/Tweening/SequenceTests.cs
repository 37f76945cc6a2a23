/*
 * Drives Sequence timelines through a private Tweener, stepping time by hand with Update and
 * reading the outcome from two places: _value, written by the tweens, and _log, filled by
 * callbacks in the order they fire. xUnit builds a new instance for each test case, so runner, log
 * and value start fresh. Items have to be added before the sequence first advances; after that the
 * tests only update, complete or kill it. Layout, ordering, looping, nesting, links and refused
 * calls are covered in turn.
 */
using Flipzon.Engine.Tweening;

namespace Flipzon.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly Tweener _runner = new();
    private readonly List<string> _log = new();
    private float _value;

    /// <summary>
    /// Tweens made here all write the same _value, so it shows whichever one ran last. With a name,
    /// completion is logged too; without one the log stays free for callbacks.
    /// </summary>
    private Tween Linear(float from, float to, float duration, string? name = null)
    {
        var tween = _runner.Float(from, to, duration, v => _value = v).SetEase(Ease.Linear);
        return name is null ? tween : tween.OnComplete(() => _log.Add(name));
    }

    /// <summary>
    /// Has a length but no visible effect, for tests that look only at layout or refusals.
    /// </summary>
    private Tween Idle(float duration) => _runner.Float(0f, 1f, duration, _ => { });

    /// <summary>
    /// The sums follow the timeline by hand. In "delayed", the delay counts towards the item's
    /// length and loops multiply it: 0.25 + 1 + 2 * 0.5 = 2.25.
    /// </summary>
    public static TheoryData<string, float> Layouts() => new()
    {
        { "append", 1f + 0.5f + 2f },
        { "join", 1f + 2f },
        { "insert", 3f + 0.5f },
        { "delayed", 0.25f + 1f + 2f * 0.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Durations_add_up_and_join_overlaps(string layout, float expected)
    {
        var s = _runner.Sequence();
        switch (layout)
        {
            case "append": s.Append(Idle(1f)).AppendInterval(0.5f).Append(Idle(2f)); break;
            // Join starts at 1 s, together with the item appended before it, so the longer of the
            // two sets the end: 1 + 2 = 3.
            case "join": s.Append(Idle(1f)).Append(Idle(0.5f)).Join(Idle(2f)); break;
            // Insert uses an absolute time, so the gap from 1 s to 3 s counts: 3 + 0.5 = 3.5.
            case "insert": s.Append(Idle(1f)).Insert(3f, Idle(0.5f)); break;
            case "delayed": s.Append(Idle(1f).SetDelay(0.25f)).Append(Idle(0.5f).SetLoops(2)); break;
        }
        Assert.Equal(expected, s.Duration, 5);
    }

    [Fact]
    public void Plays_its_items_in_timeline_order_even_in_one_long_frame()
    {
        // The join lines up with the callback at 1 s, not with "a", so "joined" ends at 1.5 s. The
        // interval then runs to 2 s and "b" to 3 s, all inside the single 10 s step.
        var s = _runner.Sequence()
            .Append(Linear(0f, 1f, 1f, "a"))
            .AppendCallback(() => _log.Add("cb"))
            .Join(Linear(0f, 1f, 0.5f, "joined"))
            .AppendInterval(0.5f)
            .Append(Linear(1f, 2f, 1f, "b"))
            .OnComplete(() => _log.Add("seq"));

        _runner.Update(10f);

        Assert.Equal(["a", "cb", "joined", "b", "seq"], _log);
        Assert.Equal(2f, _value);
        Assert.False(s.IsActive);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Later_items_wait_for_their_place()
    {
        // The first tween covers 0 to 1 s, the gap 1 to 2 s and the second tween 2 to 3 s. During
        // the gap nothing writes _value, so it holds 1.
        _runner.Sequence().Append(Linear(0f, 1f, 1f)).AppendInterval(1f).Append(Linear(5f, 6f, 1f));
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _runner.Update(0.5f);
            seen.Add(_value);
        }
        Assert.Equal([0.5f, 1f, 1f, 5f, 5.5f, 6f], seen); // the second starts right at 2 s
    }

    [Fact]
    public void Loading_bar_steps_chain_into_each_other()
    {
        var s = _runner.Sequence()
            .Append(_runner.Float(0f, 0.9f, 2f, v => _value = v))
            .Append(_runner.Float(0.9f, 0.95f, 2f, v => _value = v))
            .Append(_runner.Float(0.95f, 0.99f, 4f, v => _value = v));
        _runner.Update(2f);
        Assert.Equal(0.9f, _value);
        // Now 5 s in, one second into the 4 s step. These tweens keep the default ease, so the
        // value is about 0.95 + 0.04 * 0.4375 = 0.9675, and a range is enough here.
        _runner.Update(3f);
        Assert.True(_value > 0.95f && _value < 0.99f);
        _runner.Update(3f);
        Assert.Equal(0.99f, _value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Kill_stops_everything_inside_without_callbacks()
    {
        var inner = Linear(0f, 1f, 1f, "inner");
        var s = _runner.Sequence().Append(inner).AppendCallback(() => _log.Add("cb")).OnComplete(() => _log.Add("seq"));
        _runner.Update(0.5f);
        // Killed halfway through the inner tween: the value stays where it was and neither the
        // inner nor the outer completion is logged.
        s.Kill();
        _runner.Update(5f);
        Assert.Empty(_log);
        Assert.Equal(0.5f, _value, 4);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Killing_the_sequence_from_its_own_callback_stops_the_rest()
    {
        // Declared before it is assigned so that the callback can capture it; the callback runs
        // only in Update, when s is set. Both callbacks sit at time 0, so the kill has to take
        // effect within the same step.
        Sequence? s = null;
        s = _runner.Sequence()
            .AppendCallback(() => { _log.Add("first"); s!.Kill(); })
            .AppendCallback(() => _log.Add("second"))
            .Append(Linear(0f, 1f, 1f, "tween"));
        _runner.Update(5f);
        Assert.Equal(["first"], _log);
    }

    [Fact]
    public void Complete_runs_the_remaining_callbacks_and_ends_on_the_final_values()
    {
        var s = _runner.Sequence()
            .Append(Linear(0f, 1f, 1f, "a"))
            .AppendCallback(() => _log.Add("cb"))
            .Append(Linear(3f, 4f, 1f, "b"))
            .OnComplete(() => _log.Add("seq"));
        _runner.Update(0.5f);
        // Completing from 0.5 s walks the rest of the timeline in order instead of just jumping:
        // "a" finishes, "cb" fires, "b" lands on 4, and the sequence's own callback comes last.
        s.Complete();
        Assert.Equal(["a", "cb", "b", "seq"], _log);
        Assert.Equal(4f, _value);
    }

    [Fact]
    public void Restart_loops_replay_values_and_callbacks_every_loop()
    {
        var s = _runner.Sequence()
            .AppendCallback(() => _log.Add("start"))
            .Append(Linear(0f, 1f, 1f))
            .Append(Linear(1f, 2f, 1f))
            .AppendCallback(() => _log.Add("end"))
            .SetLoops(3)
            .OnComplete(() => _log.Add("seq"));

        // A loop lasts 2 s, so this step crosses the boundary: "end" of loop one and "start" of
        // loop two both fire, and the first tween is rewound to 0.5.
        _runner.Update(2.5f); // half a second into the second loop
        Assert.Equal(0.5f, _value, 4);
        Assert.Equal(["start", "end", "start"], _log);

        // Only 3.5 s are left. OnComplete fires once after the third loop, not per loop.
        _runner.Update(10f);
        Assert.Equal(["start", "end", "start", "end", "start", "end", "seq"], _log);
        Assert.Equal(2f, _value);
    }

    [Fact]
    public void Yoyo_loop_plays_the_timeline_backwards()
    {
        // The timeline is 2 s long and comes back over the next 2 s. At 2.5 s the position is 1.5,
        // at 3.5 s it is 0.5, and by 4.5 s it has ended at the start value 0.
        _runner.Sequence().Append(Linear(0f, 1f, 1f)).Append(Linear(1f, 2f, 1f)).SetLoops(2, LoopType.Yoyo);
        _runner.Update(2.5f);
        Assert.Equal(1.5f, _value, 4);
        _runner.Update(1f);
        Assert.Equal(0.5f, _value, 4);
        _runner.Update(1f);
        Assert.Equal(0f, _value);
    }

    [Fact]
    public void Sequences_nest_and_keep_their_delays()
    {
        var inner = _runner.Sequence().AppendCallback(() => _log.Add("inner")).Append(Linear(0f, 1f, 1f));
        // The delays add up: 0.5 s outer plus 0.5 s inner puts the inner callback at 1 s and the
        // outer one at 2 s. The updates stop at 0.75, 1.25 and 2.25 s.
        _runner.Sequence().Append(inner.SetDelay(0.5f)).AppendCallback(() => _log.Add("outer")).SetDelay(0.5f);
        _runner.Update(0.75f);
        Assert.Empty(_log);
        _runner.Update(0.5f);
        Assert.Equal(["inner"], _log);
        Assert.Equal(0.25f, _value, 4);
        _runner.Update(1f);
        Assert.Equal(["inner", "outer"], _log);
    }

    [Fact]
    public void Empty_and_callback_only_sequences_finish_on_the_next_update()
    {
        var empty = _runner.Sequence().OnComplete(() => _log.Add("empty"));
        _runner.Sequence().AppendCallback(() => _log.Add("cb"));
        // Even a step of zero finishes a timeline of zero length, and the two sequences finish in
        // the order they were created.
        _runner.Update(0f);
        Assert.Equal(["empty", "cb"], _log);
        Assert.False(empty.IsActive);
    }

    [Fact]
    public void Link_on_the_sequence_pauses_and_kills_it()
    {
        var link = new FakeLink { IsActiveInHierarchy = false };
        var s = _runner.Sequence().Append(Linear(0f, 1f, 1f, "inner")).SetLink(link);
        // Time that passes while the link is inactive is lost rather than saved up, so the next
        // half second gives 0.5 and not 1.
        _runner.Update(0.5f);
        Assert.Equal(0f, _value);
        link.IsActiveInHierarchy = true;
        _runner.Update(0.5f);
        Assert.Equal(0.5f, _value, 4);
        link.IsDestroyed = true;
        _runner.Update(1f);
        Assert.False(s.IsActive);
        Assert.Empty(_log);
    }

    [Fact]
    public void Misuse_is_refused_with_a_clear_error()
    {
        // A tween that has already advanced can no longer be placed on a timeline. The next two
        // refusals are an endless tween, which has no finite length to lay out, and a tween owned
        // by another runner.
        var running = Idle(1f);
        _runner.Update(0.1f);
        Assert.Throws<ArgumentException>(() => _runner.Sequence().Append(running));
        Assert.Throws<ArgumentException>(() => _runner.Sequence().Append(Idle(1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => _runner.Sequence().Append(new Tweener().Float(0f, 1f, 1f, _ => { })));

        // An item belongs to one sequence at most. Once nested, it is controlled through its
        // parent, so killing or delaying it directly throws.
        var nested = Idle(1f);
        var s = _runner.Sequence().Append(nested);
        Assert.Throws<ArgumentException>(() => _runner.Sequence().Append(nested));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        Assert.Throws<InvalidOperationException>(() => nested.Kill());
        Assert.Throws<InvalidOperationException>(() => nested.SetDelay(1f));

        // Nesting also freezes s itself. Appending outer to it would form a cycle, and it is s's
        // state that is refused, hence InvalidOperationException rather than ArgumentException.
        var outer = _runner.Sequence().Append(s);
        Assert.Throws<InvalidOperationException>(() => s.Append(outer));
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));

        var started = _runner.Sequence().AppendInterval(1f);
        _runner.Update(0.1f);
        Assert.Throws<InvalidOperationException>(() => started.Append(Idle(1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Sequence().Insert(-1f, Idle(1f)));
    }
}
