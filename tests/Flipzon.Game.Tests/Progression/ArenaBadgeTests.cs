using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Progression;

public class ArenaBadgeTests
{
    [Fact]
    public void TwentyBadgesAreDistinctInShapeColourAndPicture()
    {
        var badges = ArenaBadges.Create(20);
        Assert.Equal(20, badges.Count);
        Assert.Equal(20, badges.Select(b => Convert.ToHexString(b.Pixels.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray())).Distinct().Count());
        Assert.Equal(20, Enumerable.Range(1, 20).Select(r => (ArenaBadges.ShapeOf(r), ArenaBadges.ColourOf(r))).Distinct().Count());
        Assert.Equal(5, Enumerable.Range(1, 20).Select(ArenaBadges.ShapeOf).Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(20)]
    public void TheNumberStandsOutWhiteOnADarkPlateInTheMiddle(int rank)
    {
        var badge = ArenaBadges.Draw(rank);
        int size = badge.Width;
        var middle = new List<Color>();
        for (int y = size / 4; y < size * 3 / 4; y++)
        for (int x = size / 4; x < size * 3 / 4; x++)
            middle.Add(badge.Pixels[y * size + x]);
        int white = middle.Count(c => c.R > 240 && c.G > 240 && c.B > 240);
        int dark = middle.Count(c => c.R + c.G + c.B < 200 && c.A > 200);
        Assert.InRange(white, middle.Count / 10, middle.Count / 2);
        Assert.True(dark > middle.Count / 10, $"only {dark} dark pixels around the figure");
        // Corners outside the badge are see-through.
        Assert.Equal(0, badge.Pixels[0].A);
    }
}
