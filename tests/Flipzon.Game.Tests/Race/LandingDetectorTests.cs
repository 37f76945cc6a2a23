using Flipzon.Game.Race.Effects;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

public class LandingDetectorTests
{
    /// <summary>Air time, fall speed just before touching down, and whether that is a landing.</summary>
    [Theory]
    [InlineData(0.5f, 8f, true)]
    [InlineData(0.1f, 8f, false)]   // a bump, not a jump
    [InlineData(0.5f, 1f, false)]   // a soft touch-down
    [InlineData(0.5f, -3f, false)]  // going up as it touches (a ramp lip)
    public void ALandingIsAJumpEndingHardEnough(float air, float fall, bool lands)
    {
        var d = new LandingDetector();
        Assert.Equal(0f, d.Step(true, Vector2.Zero, 0.016f));
        for (float t = 0f; t < air; t += 0.016f) d.Step(false, new Vector2(3f, -fall), 0.016f);
        float impact = d.Step(true, new Vector2(3f, 0f), 0.016f);
        Assert.Equal(lands, impact > 0f);
        if (lands) Assert.Equal(fall, impact, 3);
        Assert.Equal(0f, d.Step(true, Vector2.Zero, 0.016f)); // once per landing
    }

    [Fact]
    public void StrengthGrowsWithTheImpactAndStaysWithinOne()
    {
        Assert.Equal(0f, LandingDetector.Strength(LandingDetector.SoftImpact));
        Assert.True(LandingDetector.Strength(6f) < LandingDetector.Strength(10f));
        Assert.Equal(1f, LandingDetector.Strength(100f));
    }
}
