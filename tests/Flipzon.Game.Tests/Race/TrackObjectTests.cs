using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Resources;
using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

public class TrackObjectTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    private void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / GameClock.FixedDeltaTime); i++) _engine.Tick(GameClock.FixedDeltaTime); }

    private T Kinematic<T>(T part, Vector2 at, float rotation = 0) where T : Component
    {
        var go = new GameObject("part");
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.Rotation = rotation;
        go.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        go.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.3f) });
        return go.AddComponent(part);
    }

    [Fact]
    public void A_mover_reaches_its_target_in_its_time_then_comes_back_easing_into_each_end()
    {
        var mover = Kinematic(new Mover { TargetPosition = new Vector2(10, 0), Time = 2f }, Vector2.Zero);
        Seconds(0.5f);
        Assert.Equal(0f, mover.GetComponent<Rigidbody2D>()!.Position.X);   // still until started
        mover.StartMove();
        var rb = mover.GetComponent<Rigidbody2D>()!;
        Seconds(1f);
        Assert.InRange(rb.Position.X, 8.5f, 8.9f);   // ease-out: about 87 % of the way at half time
        Seconds(1.02f);
        Assert.Equal(10f, rb.Position.X, 2);
        Seconds(1f);
        Assert.InRange(rb.Position.X, 1.1f, 1.5f);
        Seconds(1.02f);
        Assert.Equal(0f, rb.Position.X, 2);
    }

    [Theory]
    [InlineData(90, 45f, 2f, 90f)]
    [InlineData(90, 45f, 4f, 0f)]
    [InlineData(0, 45f, 4f, 180f)]
    [InlineData(0, -30f, 2f, -60f)]
    public void A_rotater_swings_over_its_limit_or_turns_steadily(int limit, float speed, float seconds, float expected)
    {
        var rot = Kinematic(new Rotater { RotateSpeed = speed, Limit = limit }, Vector2.Zero);
        rot.StartRotate();
        Seconds(seconds);
        Assert.InRange(rot.GetComponent<Rigidbody2D>()!.Rotation, expected - 2.5f, expected + 2.5f);
    }

    [Fact]
    public void Themes_rotate_in_order_and_wrap_and_colour_the_road()
    {
        var colors = new GameObject("c").AddComponent(new ColorController { ColorGroups = Themes.CreateGroups().Take(3).ToList() });
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { colors.UpdateColors(); seen.Add(colors.AppliedIndex); }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
        var g = colors.ColorGroups[0];
        Assert.Equal(g.roadColor, colors.RoadMaterial.Color);
        Assert.Equal(g.roadColor * RoadMaterial.LinearToGamma(g.emissionIntensity), colors.RoadMaterial.EmissionColor);
        Assert.True(Themes.Count >= 6);
    }

    [Fact]
    public void Gold_is_picked_once_on_any_trigger_entry()
    {
        _engine.PhysicsWorld.Gravity = Vector2.Zero;
        var level = LevelBuilder.Build(LevelLoader.Parse("t",
            "{\"start\":[0,0],\"finish\":[9,0],\"road\":[{\"points\":[[-1,-5],[9,-5]]}],\"objects\":[{\"kind\":\"gold\",\"pos\":[3,0]}]}"), "t", new RoadMaterial());
        int picked = 0;
        level.OnGoldPicked.Subscribe(() => picked++);
        var ball = new GameObject("ball");
        var rb = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
        rb.Velocity = new Vector2(6, 0);
        Seconds(0.6f);
        rb.Velocity = new Vector2(-6, 0);
        Seconds(0.6f);
        Assert.Equal(1, picked);
        Assert.NotNull(level);
    }

    [Fact]
    public void A_retired_level_hides_at_once_and_is_gone_four_seconds_later()
    {
        var controller = new GameObject("levels").AddComponent<LevelController>();
        var first = controller.LoadLevel(1, false)!;
        controller.DestroyPreviousLevel();
        var second = controller.LoadLevel(2, false)!;
        Assert.False(first.GameObject.ActiveInHierarchy);
        Assert.True(second.GameObject.ActiveInHierarchy);
        for (int i = 0; i < 230; i++) _engine.Tick(1f / 60f);
        Assert.False(first.GameObject.IsDestroyed);
        for (int i = 0; i < 20; i++) _engine.Tick(1f / 60f);
        Assert.True(first.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(100, "Levels/Level100")]
    [InlineData(1, "Levels/Level1")]
    public void Levels_load_by_number(int n, string resource)
    {
        var controller = new GameObject("levels").AddComponent<LevelController>();
        var level = controller.LoadLevel(n, false);
        Assert.Equal(resource, controller.LastLoadedResource);
        Assert.Equal(n, level!.Id);
        Assert.Equal(1, level.Version);
    }

    [Fact]
    public void Numbers_past_the_last_level_draw_one_of_the_hundred()
    {
        _engine.Random.InitState(5);
        var controller = new GameObject("levels").AddComponent<LevelController>();
        var drawn = new HashSet<int>();
        for (int i = 0; i < 6; i++)
        {
            var level = controller.LoadLevel(101, false)!;
            Assert.InRange(level.Id, 1, 100);
            drawn.Add(level.Id);
        }
        Assert.True(drawn.Count > 1);
    }
}
