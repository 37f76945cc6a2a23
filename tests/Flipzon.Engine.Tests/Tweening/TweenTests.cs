/*
 * Exercises single tweens on a private Tweener: a test creates one, advances time by hand with
 * Update, then reads _value and _log. Nothing moves between updates, so results depend only on the
 * steps passed in. xUnit makes a new instance per test case, which keeps runner, log and value
 * separate; the exception is the last test, which uses the static Tween.Runner. Values are covered
 * first, then lifetime and callbacks, loops, links, time scale and refused calls.
 */
using Flipzon.Engine.Tweening;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly Tweener _runner = new();
    private readonly List<string> _log = new();
    private float _value;

    /// <summary>
    /// Sets the ease explicitly because the default is not linear; with it the expected value is
    /// simply the elapsed fraction of the range.
    /// </summary>
    private Tween Linear(float from, float to, float duration) =>
        _runner.Float(from, to, duration, v => _value = v).SetEase(Ease.Linear);

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    public void First_update_applies_the_eased_value_for_the_elapsed_time(Ease ease, float dt, float expected)
    {
        // The curve is scaled onto the 0 to 10 range. OutCubic at half time gives 1 - 0.5 * 0.5 *
        // 0.5 = 0.875, hence 8.75.
        _runner.Float(0f, 10f, 1f, v => _value = v).SetEase(ease);
        _runner.Update(dt);
        Assert.Equal(expected, _value, 4);
    }

    [Fact]
    public void Without_an_ease_the_tween_follows_out_quad()
    {
        _runner.Float(0f, 10f, 1f, v => _value = v);
        _runner.Update(0.5f);
        // Out quad at half time is 1 - 0.5 * 0.5 = 0.75 of the way to 10.
        Assert.Equal(7.5f, _value, 4);
    }

    [Fact]
    public void Reaching_the_end_sets_the_exact_end_then_completes_once_and_is_removed()
    {
        // The completion text includes _value, so the log also proves that the final setter call
        // comes before OnComplete.
        var tween = _runner.Float(0.1f, 0.7f, 0.3f, v => { _value = v; _log.Add("set"); })
            .OnComplete(() => _log.Add($"complete {_value}"));

        _runner.Update(0.2f);
        _runner.Update(0.2f); // overshoots the end
        int setsAtEnd = _log.Count;
        _runner.Update(0.2f);

        // Compared without tolerance: the end value itself must be written, not a result of
        // interpolation that may be off by rounding.
        Assert.Equal(0.7f, _value);
        Assert.Equal(["set", "set", "complete 0.7"], _log);
        Assert.Equal(setsAtEnd, _log.Count);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Getter_form_reads_its_start_when_the_delay_runs_out()
    {
        _value = 1f;
        // Of the 0.75 s that pass, 0.5 s are delay. The remaining quarter of the way from 2 to 3
        // gives 2.25; a start read at creation would have given 1.5.
        _runner.To(() => _value, v => _value = v, 3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        _runner.Update(0.25f);
        Assert.Equal(1f, _value); // still waiting
        _value = 2f;              // changed during the delay: the tween starts from here
        _runner.Update(0.5f);     // 0.25 s into the tween
        Assert.Equal(2.25f, _value, 4);
    }

    [Fact]
    public void Delay_counts_before_the_start()
    {
        // OnUpdate stays silent during the delay although IsPlaying is already true. Elapsed
        // leaves the delay out: 1.25 s in total, 0.25 s of it in the tween.
        var tween = Linear(0f, 1f, 1f).SetDelay(1f).OnUpdate(() => _log.Add("update"));
        _runner.Update(0.75f);
        Assert.Empty(_log);
        Assert.True(tween.IsPlaying);
        _runner.Update(0.5f);
        Assert.Equal(0.25f, _value, 4);
        Assert.Equal(0.25f, tween.Elapsed, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.016f)]
    public void Zero_duration_completes_on_the_next_update_with_the_end_value(float dt)
    {
        bool done = false;
        _runner.Float(0f, 5f, 0f, v => _value = v).OnComplete(() => done = true);
        // Creating the tween must not complete it at once, or an OnComplete attached afterwards
        // would be missed. Even an update of 0 s then finishes it.
        Assert.False(done);
        _runner.Update(dt);
        Assert.True(done);
        Assert.Equal(5f, _value);
    }

    [Fact]
    public void Kill_stops_without_completing()
    {
        var tween = Linear(0f, 1f, 1f).OnComplete(() => _log.Add("complete"));
        _runner.Update(0.25f);
        // The value stays at the point of the kill; only Kill with complete: true moves it to the
        // end.
        tween.Kill();
        _runner.Update(1f);
        Assert.Equal(0.25f, _value, 4);
        Assert.Empty(_log);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_with_complete_and_Complete_jump_to_the_end(bool viaKill)
    {
        // No update has run, so the tween is still in its 5 s delay. Completing skips the delay
        // and sets the end value before the callback logs it.
        var tween = Linear(0f, 1f, 1f).SetDelay(5f).OnComplete(() => _log.Add($"complete {_value}"));
        if (viaKill) tween.Kill(complete: true);
        else tween.Complete();
        tween.Complete(); // ended handles ignore further calls
        Assert.Equal(["complete 1"], _log);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_from_callbacks_is_safe()
    {
        // The runner updates tweens in creation order, which this test relies on: the first has to
        // finish before the victim's turn comes in the same update. The locals start as null so
        // that the callbacks can capture them.
        Tween? victim = null;
        Tween? self = null;
        _runner.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => victim!.Kill());
        victim = _runner.Float(0f, 1f, 1f, _ => _log.Add("victim")).OnComplete(() => _log.Add("victim complete"));
        // The log line after the kill still runs, since killing does not cut the callback short.
        // It appears once because no later update reaches the tween.
        self = _runner.Float(0f, 1f, 1f, _ => { }).OnUpdate(() => { self!.Kill(); _log.Add("self"); })
            .OnComplete(() => _log.Add("self complete"));

        _runner.Update(0.5f); // first completes and kills the victim before its turn
        _runner.Update(1f);

        Assert.Equal(["self"], _log);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Completing_itself_from_its_update_callback_finishes_once()
    {
        Tween? tween = null;
        // Complete is called while the runner is still inside this tween's update, so the
        // surrounding update must not finish it a second time.
        tween = Linear(0f, 1f, 1f).OnUpdate(() => tween!.Complete()).OnComplete(() => _log.Add($"complete {_value}"));
        _runner.Update(0.25f);
        Assert.Equal(["complete 1"], _log);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Tweens_created_in_callbacks_start_on_the_next_update()
    {
        // -1 lies outside the tween's range of 0 to 1, so it shows that the setter has not been
        // called yet.
        float second = -1f;
        Linear(0f, 1f, 0.5f).OnComplete(() => _runner.Float(0f, 1f, 1f, v => second = v).SetEase(Ease.Linear));
        _runner.Update(0.5f);
        Assert.Equal(-1f, second);
        _runner.Update(0.25f);
        Assert.Equal(0.25f, second, 4);
    }

    /// <summary>
    /// At 1 s the first loop ends. Restart already shows the start of the second loop, 0, while
    /// Yoyo shows the turning point, 1. The fifth update comes after the end and must change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    public void Two_loops_play_forward_twice_or_there_and_back(LoopType type, float[] expected)
    {
        int completions = 0;
        Linear(0f, 1f, 1f).SetLoops(2, type).OnComplete(() => completions++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            _runner.Update(0.5f);
            seen.Add(_value);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_yoyo_keeps_pulsing_and_Complete_finishes_the_current_swing()
    {
        var tween = _runner.Float(1f, 1.1f, 0.5f, v => _value = v).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => _log.Add("complete"));
        // A step of 0.125 s is exact in binary, so no drift builds up. After an even number of
        // swings the value is back at 1.
        for (int i = 0; i < 1000; i++) _runner.Update(0.125f); // 125 s: 250 swings
        Assert.True(tween.IsActive);
        Assert.Equal(1f, _value, 4);

        _runner.Update(0.125f); // a quarter into an upward swing
        // An endless tween has no last loop to jump to, so Complete goes to the end of the swing
        // under way, here the upper value.
        tween.Complete();
        Assert.Equal(1.1f, _value);
        Assert.Equal(["complete"], _log);
    }

    [Fact]
    public void Link_pauses_while_hidden_and_kills_when_destroyed()
    {
        var link = new FakeLink();
        var tween = Linear(0f, 1f, 1f).SetLink(link).OnComplete(() => _log.Add("complete"));

        _runner.Update(0.25f);
        // The hidden half second does not count, so after showing again the value continues from
        // 0.25 to 0.5. The tween remains active but reports that it is not playing.
        link.IsActiveInHierarchy = false;
        _runner.Update(0.5f);
        Assert.Equal(0.25f, _value, 4);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);

        link.IsActiveInHierarchy = true;
        _runner.Update(0.25f);
        Assert.Equal(0.5f, _value, 4);

        // A destroyed link ends the tween like a plain Kill: no last value and no completion
        // callback.
        link.IsDestroyed = true;
        _runner.Update(1f);
        Assert.Equal(0.5f, _value, 4);
        Assert.False(tween.IsActive);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    public void Unscaled_tweens_run_on_real_time(bool unscaled, float expected)
    {
        Linear(0f, 1f, 1f).SetUpdate(unscaled);
        // The first argument is scaled time and the second real time. SetUpdate(true) makes the
        // tween follow the second, so it gets 0.5 instead of 0.25.
        _runner.Update(0.25f, 0.5f);
        Assert.Equal(expected, _value, 4);
    }

    [Fact]
    public void Vector_forms_interpolate_every_component()
    {
        var pos2 = new Vector2(1f, 2f);
        Vector3 pos3 = default;
        _runner.To(() => pos2, v => pos2 = v, new Vector2(3f, -2f), 1f).SetEase(Ease.Linear);
        _runner.FromTo(new Vector3(0f, 0f, 0f), new Vector3(4f, 8f, -4f), 1f, v => pos3 = v).SetEase(Ease.Linear);
        _runner.Update(0.25f);
        // A quarter of the way: x = 1 + 2 * 0.25 = 1.5 and y = 2 - 4 * 0.25 = 1. These fractions
        // are exact in binary, so no tolerance is needed.
        Assert.Equal(new Vector2(1.5f, 1f), pos2);
        Assert.Equal(new Vector3(1f, 2f, -1f), pos3);
        _runner.Update(1f);
        Assert.Equal(new Vector2(3f, -2f), pos2);
        Assert.Equal(new Vector3(4f, 8f, -4f), pos3);
    }

    [Fact]
    public void Custom_curve_replaces_the_ease()
    {
        // At half time the curve returns 0.5 * 0.5 + 0.5 = 0.75, which gives 7.5 on the 0 to 10
        // range.
        Linear(0f, 10f, 1f).SetEase(t => t * 0.5f + 0.5f);
        _runner.Update(0.5f);
        Assert.Equal(7.5f, _value, 4);
    }

    [Fact]
    public void A_throwing_callback_is_reported_once_and_the_other_tweens_go_on()
    {
        var bad = Linear(0f, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        float other = 0f;
        _runner.Float(0f, 1f, 1f, v => other = v).SetEase(Ease.Linear);

        // The exception reaches the caller of Update, and the failing tween is dropped, so the
        // next update does not throw again. The other tween ends at 0.5, which shows it also
        // received the 0.25 s of the failed update.
        Assert.Throws<InvalidOperationException>(() => _runner.Update(0.25f));
        Assert.False(bad.IsActive);
        _runner.Update(0.25f);
        Assert.Equal(0.5f, other, 4);
    }

    [Fact]
    public void Bad_arguments_are_rejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Float(0f, 1f, -1f, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Float(0f, 1f, float.NaN, _ => { }));
        Assert.Throws<ArgumentNullException>(() => _runner.Float(0f, 1f, 1f, null!));
        Assert.Throws<ArgumentNullException>(() => _runner.To(null!, _ => { }, 1f, 1f));
        Assert.Equal(0, _runner.ActiveCount); // refused tweens left nothing behind
        var tween = Linear(0f, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(-0.1f));
        // -1 is accepted and means endless, so -2 is the first negative count to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase((Ease)42));
        // The time step must be finite and not negative; zero is allowed, as the zero-duration
        // test shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Update(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Update(float.PositiveInfinity));
    }

    [Fact]
    public void Updating_the_runner_from_a_callback_is_refused()
    {
        // A nested update would advance the tweens while the outer one is still going through
        // them. The refusal is thrown inside the callback and comes out of the outer Update.
        Linear(0f, 1f, 1f).OnUpdate(() => _runner.Update(0.1f));
        Assert.Throws<InvalidOperationException>(() => _runner.Update(0.1f));
    }

    [Fact]
    public void Static_factories_run_on_the_shared_runner()
    {
        float v = 0f;
        var tween = Tween.Float(0f, 1f, 1f, x => v = x);
        // This runner is static and outlives the test, so the 2 s step would also advance any
        // other tween registered on it. The step overshoots the duration, so this tween is
        // finished and leaves nothing running.
        Tween.Runner.Update(2f);
        Assert.Equal(1f, v);
        Assert.False(tween.IsActive);
    }
}
