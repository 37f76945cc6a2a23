using Flipzon.Engine.Events;
using Flipzon.Game.Race.Online;

namespace Flipzon.Game.Tests.Race.Online;

public class LivePositionLabelTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private LivePositionLabel Label => _scene.Race.GameplayUI.LivePosition;

    [Theory]
    [InlineData(1, 2, "1/2")]
    [InlineData(2, 4, "2/4")]
    [InlineData(8, 8, "8/8")]
    [InlineData(0, 4, "4/4")]
    [InlineData(9, 8, "8/8")]
    [InlineData(3, 12, "3/12")]
    public void ThePlaceReadsPlaceSlashRacers(int order, int participants, string text)
    {
        Assert.Equal(text, LivePositionLabel.Label(order, participants));
        // Made once: showing the same place again builds no new string.
        if (participants <= LivePositionLabel.MaxParticipants)
            Assert.Same(LivePositionLabel.Label(order, participants), LivePositionLabel.Label(order, participants));
    }

    [Fact]
    public void TheLevelGameShowsNoPlaceAndABoundLabelFollowsTheRaceController()
    {
        Assert.False(Label.IsShown);
        Label.Bind(_scene.Race, 4);
        Assert.True(Label.IsShown);
        Assert.Equal("4/4", Label.PositionText.Value);

        _scene.Race.MyOrderChanged.Invoke(2);
        Assert.Equal("2/4", Label.PositionText.Value);

        Label.Unbind();
        _scene.Race.MyOrderChanged.Invoke(1);
        Assert.False(Label.IsShown);
        Assert.Equal("2/4", Label.PositionText.Value);
    }

    [Fact]
    public void BindingAgainLeavesTheEarlierSource()
    {
        var first = new GameEvent<int>();
        var second = new GameEvent<int>();
        Label.Bind(first, 1, 2);
        Label.Bind(second, 3, 8);
        first.Invoke(2);
        Assert.Equal("3/8", Label.PositionText.Value);
        second.Invoke(5);
        Assert.Equal("5/8", Label.PositionText.Value);
    }
}
