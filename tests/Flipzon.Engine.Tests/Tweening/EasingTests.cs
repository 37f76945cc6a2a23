/*
 * Checks the easing curves through Easing.Evaluate alone, with no tween or runner involved. One
 * test sweeps the defined Ease values for their end points, a table pins single points inside the
 * curves, and a mirror test ties the Out curves to their In partners. The last test covers input
 * that must throw. The tests share no state, so they can run in any order.
 */
using Flipzon.Engine.Tweening;

namespace Flipzon.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        // The list comes from the enum itself, so a newly added Ease is put through the end-point
        // test without editing this file.
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ends_are_exact_and_progress_outside_0_1_is_clamped(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
    }

    // Reference values worked out by hand from the Penner formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    public void Matches_reference_values(Ease ease, float t, float expected)
    {
        // Compared to 5 decimals, because the sine and back values are rounded decimals.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    public void Out_curve_mirrors_its_in_curve(Ease @in, Ease @out)
    {
        // Mirroring means out(t) = 1 - in(1 - t). For the quad pair at t = 0.25 both sides give 1
        // - 0.75 * 0.75 = 0.4375.
        for (float t = 0f; t <= 1f; t += 0.05f)
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 5);
    }

    [Fact]
    public void Unknown_ease_or_nan_progress_is_rejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)99, 0.5f));
        // NaN compares false with any bound, so range clamping by comparison alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
