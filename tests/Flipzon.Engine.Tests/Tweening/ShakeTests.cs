/*
 * Checks ShakeScale by sampling its path. Run plays a shake on a given Tweener in 5 ms steps and
 * collects the offsets from Start, and the tests then look at those samples for bounds, fading,
 * direction and repeatability. The random directions come from the runner, so comparisons between
 * shakes depend on giving each one a new runner. Only the argument test calls ShakeScale directly.
 */
using Flipzon.Engine.Tweening;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.Tweening;

public class ShakeTests
{
    private static readonly Vector3 Start = new(1f, 1f, 1f);

    /// <summary>Runs a shake in small steps and returns the offsets from the start it went through.</summary>
    private static (List<Vector3> offsets, Vector3 last, bool completed) Run(Tweener runner, float duration,
        float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Vector3 scale = Start;
        bool completed = false;
        runner.ShakeScale(() => scale, v => scale = v, duration, strength, vibrato, randomness, fadeOut)
            .OnComplete(() => completed = true);
        var offsets = new List<Vector3>();
        // Runs 0.1 s past the duration so that the end and the completion callback fall inside the
        // loop. It also gives a shake of zero duration some updates to finish in.
        for (float t = 0f; t < duration + 0.1f; t += 0.005f)
        {
            runner.Update(0.005f);
            offsets.Add(scale - Start);
        }
        return (offsets, scale, completed);
    }

    [Theory]
    [InlineData(0.2f, 0.3f, 10, 90f, true)]   // the top bar's gold icon
    [InlineData(1f, 0.5f, 20, 180f, false)]
    [InlineData(0f, 0.3f, 10, 90f, true)]
    public void Ends_exactly_at_the_start_and_stays_within_strength(float duration, float strength, int vibrato,
        float randomness, bool fadeOut)
    {
        var (offsets, last, completed) = Run(new Tweener(), duration, strength, vibrato, randomness, fadeOut);
        Assert.True(completed);
        Assert.Equal(Start, last);
        // The small margin absorbs float rounding in the length. Z must be exactly zero, since the
        // shake moves X and Y only.
        Assert.All(offsets, o =>
        {
            Assert.True(o.Length() <= strength + 1e-5f, $"offset {o} beyond strength {strength}");
            Assert.Equal(0f, o.Z);
        });
    }

    [Fact]
    public void Actually_moves_away_from_the_start()
    {
        var (offsets, _, _) = Run(new Tweener(), 0.2f, 0.3f);
        // Half the strength is asked for, as the 5 ms samples need not hit a swing's peak.
        Assert.Contains(offsets, o => o.Length() > 0.15f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fade_out_shrinks_the_late_swings(bool fadeOut)
    {
        var (offsets, _, _) = Run(new Tweener(), 2f, 1f, fadeOut: fadeOut);
        // 2 s in 5 ms steps is about 400 samples, so a third is 133. The late window takes 128
        // samples from index 266 and so stops short of the end, leaving out the resting samples
        // after it.
        int third = (int)(2f / 0.005f / 3f);
        float early = offsets.Take(third).Max(o => o.Length());
        float late = offsets.Skip(2 * third).Take(third - 5).Max(o => o.Length());
        if (fadeOut) Assert.True(late < early * 0.5f, $"late {late} vs early {early}");
        else Assert.True(late > early * 0.9f, $"late {late} vs early {early}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void Without_randomness_each_swing_goes_straight_back(int vibrato)
    {
        // With randomness 0 the offsets lie on one line and flip side once per swing.
        var (offsets, _, _) = Run(new Tweener(), 1f, 1f, vibrato, randomness: 0f, fadeOut: false);
        // The direction of the line is random, so it is taken from the first clearly displaced
        // sample and the others are measured against it.
        Vector3 axis = offsets.First(o => o.Length() > 0.5f);
        axis.Normalize();
        int flips = 0;
        float side = 0f;
        foreach (Vector3 o in offsets)
        {
            Assert.True(Vector3.Cross(axis, o).Length() < 1e-3f, "offset left the line");
            float s = Vector3.Dot(axis, o);
            // Samples near the centre are skipped, so a side counts only once the swing is well
            // out and rounding around zero cannot add flips.
            if (MathF.Abs(s) < 0.5f) continue;
            if (side != 0f && MathF.Sign(s) != MathF.Sign(side)) flips++;
            side = s;
        }
        // With vibrato 5 over one second there are 4 peaks on alternating sides, which makes 3
        // flips.
        Assert.Equal(vibrato - 2, flips); // swings - 1 points, first and last at the start
    }

    [Fact]
    public void Same_seed_gives_the_same_shake_and_another_seed_a_different_one()
    {
        // Each run needs its own runner: a second shake on the same one would draw later numbers
        // from the seeded generator.
        var a = Run(new Tweener(seed: 7), 0.5f, 0.3f).offsets;
        var b = Run(new Tweener(seed: 7), 0.5f, 0.3f).offsets;
        var c = Run(new Tweener(seed: 8), 0.5f, 0.3f).offsets;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Bad_arguments_are_rejected()
    {
        var r = new Tweener();
        Vector3 v = Start;
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ShakeScale(() => v, x => v = x, 0.2f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ShakeScale(() => v, x => v = x, 0.2f, 0.3f, vibrato: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ShakeScale(() => v, x => v = x, 0.2f, 0.3f, randomness: float.NaN));
        Assert.Throws<ArgumentNullException>(() => r.ShakeScale(null!, x => v = x, 0.2f, 0.3f));
        r.Update(0.1f); // refused shakes left nothing half-built behind
        Assert.Equal(0, r.ActiveCount);
    }
}
