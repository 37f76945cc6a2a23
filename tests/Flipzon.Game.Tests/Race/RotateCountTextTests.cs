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
    [Fact]
    public void A_callout_shows_its_word_alone_and_a_pooled_text_taken_after_it_reads_as_a_flip_again()
    {
        using var scene = new GameplayScene();
        var pool = ((RotateCountTextPool)scene.Race.FlipTexts!);
        var at = new Microsoft.Xna.Framework.Vector2(scene.Car.Transform.Position.X, scene.Car.Transform.Position.Y);
        var text = pool.Get();
        text.InitCallout("PERFECT", at);
        Assert.Equal(("PERFECT", ""), (text.Trick!.Value, text.Text.Value));
        Assert.Equal(RotateCountText.CalloutColor, text.Trick.Color);
        pool.Release(text);

        var again = pool.Get();
        Assert.Same(text, again);
        again.Init(10, at);
        Assert.Equal(("FLIP", "+10"), (again.Trick!.Value, again.Text.Value));
        Assert.Equal(Microsoft.Xna.Framework.Color.White, again.Trick.Color);
        pool.Release(again);
    }
    [Theory]
    [InlineData(-1f, 0.5f)]   // a text left far behind by a fast car
    [InlineData(-2.5f, 0.4f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(0.5f, 1.4f)]  // above the view
    [InlineData(0.5f, -0.3f)] // under it
    public void A_text_placed_well_outside_the_view_shows_whole(float vx, float vy)
    {
        using var scene = new GameplayScene();
        var camera = scene.Race.CameraController.Camera;
        float depth = camera.WorldToViewportPoint(scene.Car.Transform.Position).Z;
        var at = scene.Race.CameraController.ViewportToWorldPoint(new Microsoft.Xna.Framework.Vector2(vx, vy), depth);
        var text = ((RotateCountTextPool)scene.Race.FlipTexts!).Get();
        text.Init(30, new Microsoft.Xna.Framework.Vector2(at.X, at.Y));
        for (int frame = 0; frame < 12; frame++)
        {
            var half = RotateCountTextPool.Size * 0.5f * text.Transform.LossyScale.X;
            foreach (var (dx, dy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var corner = camera.WorldToViewportPoint(text.Transform.Position + new Microsoft.Xna.Framework.Vector3(dx * half.X, dy * half.Y, 0f));
                Assert.InRange(corner.X, RotateCountText.EdgeMargin - 0.01f, 1f - RotateCountText.EdgeMargin + 0.01f);
                Assert.InRange(corner.Y, RotateCountText.BottomMargin - 0.01f, RotateCountText.TopMargin + 0.01f);
            }
            scene.Game.Frames(1);
        }
    }
}
