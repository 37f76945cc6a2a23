using Flipzon.Game.Race;

namespace Flipzon.Game.Tests.Race;

public class RotateCountTextTests
{
    [Theory]
    [InlineData(10, "+10")]
    [InlineData(990, "+990")]
    [InlineData(1000, "+1000")]
    [InlineData(15, "+15")]
    [InlineData(0, "+0")]
    public void The_label_reads_plus_the_score(int score, string label) => Assert.Equal(label, RotateCountText.Label(score));

    [Fact]
    public void A_repeated_score_reuses_its_label() => Assert.Same(RotateCountText.Label(40), RotateCountText.Label(40));
}
