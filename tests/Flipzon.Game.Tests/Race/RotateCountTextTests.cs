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

    [Theory]
    [InlineData(1, "FLIP")]
    [InlineData(2, "DOUBLE FLIP")]
    [InlineData(3, "TRIPLE FLIP")]
    [InlineData(4, "QUADRUPLE FLIP")]
    [InlineData(7, "7X FLIP")]
    [InlineData(0, "FLIP")]
    [InlineData(5000, "99X FLIP")]
    public void The_trick_is_named_by_its_flips(int flips, string name) => Assert.Equal(name, RotateCountText.TrickName(flips));

    [Fact]
    public void A_flip_text_at_the_screens_left_edge_is_pulled_fully_into_view()
    {
        using var scene = new GameplayScene();
        var camera = scene.Race.CameraController.Camera;
        var pool = (RotateCountTextPool)scene.Race.FlipTexts!;
        // Put the text where its centre would sit right at the left edge of the view, in the car's plane.
        var edge = scene.Race.CameraController.ViewportToWorldPoint(new Microsoft.Xna.Framework.Vector2(0f, 0.5f),
                                                                     camera.WorldToViewportPoint(scene.Car.Transform.Position).Z);
        var text = pool.Get();
        text.Init(20, new Microsoft.Xna.Framework.Vector2(edge.X, edge.Y));
        Assert.Equal("+20", text.Text.Value);
        Assert.Equal("DOUBLE FLIP", text.Trick!.Value);
        float half = RotateCountTextPool.Size.X * 0.5f * RotateCountTextPool.WorldScale * 0.5f; // smallest, at the pop's start
        var left = camera.WorldToViewportPoint(text.Transform.Position - new Microsoft.Xna.Framework.Vector3(half, 0f, 0f));
        Assert.True(left.X >= RotateCountText.EdgeMargin - 0.005f, $"left edge at {left.X}");
        pool.Release(text);
    }
}
