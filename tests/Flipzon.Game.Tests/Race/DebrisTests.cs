using Flipzon.Game.Race;
using Flipzon.Game.Race.Effects;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

/// <summary>Wreck pieces land on the road and come to rest, whatever the road does under them.</summary>
public class DebrisTests
{
    private static TrackProfile Road(params Vector2[][] pieces) => new(pieces);

    private static Vector2[] Path(params Vector2[] points) => points;

    private static Vector2[] Line(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y1)];

    private static readonly Dictionary<string, TrackProfile> Roads = new()
    {
        ["flat"] = Road(Line(-50f, 0f, 50f, 0f)),
        // 15 degrees: friction holds a part still.
        ["gentle slope"] = Road(Line(-50f, 50f * MathF.Tan(MathHelper.ToRadians(15f)) * -1f, 50f, 50f * MathF.Tan(MathHelper.ToRadians(15f)))),
        ["bumpy"] = Road(Path(new(-50f, 0f), new(-1f, 0f), new(0f, 0.3f), new(1f, 0f), new(2f, 0.2f), new(3f, 0f), new(50f, 0f))),
    };

    private static DebrisPiece Part(float x, float y, float spin, Vector2 velocity) =>
        new() { Position = new(x, y), Velocity = velocity, Spin = spin, HalfSize = new(0.3f, 0.12f) };

    private static DebrisPiece Wheel(float x, float y, Vector2 velocity) =>
        new() { Position = new(x, y), Velocity = velocity, HalfSize = new(0.2f), Round = true };

    /// <summary>Steps at a steady 60 frames a second and reports the deepest the piece ever sank into the road.</summary>
    private static float Run(ref DebrisPiece p, TrackProfile road, float seconds, float frame = 1f / 60f)
    {
        float worst = 0f;
        for (float t = 0f; t < seconds; t += frame)
        {
            Debris.Step(ref p, road, 0f, frame);
            if (road.SurfaceBelow(p.Position.X, p.Position.Y + 1f) is float g)
            {
                float slope = road.SlopeAt(p.Position.X, p.Position.Y + 1f);
                worst = Math.Max(worst, g - (p.Position.Y - Debris.Extent(p, slope)));
            }
        }
        return worst;
    }

    public static TheoryData<string, bool, float, float, float> Throws => new()
    {
        { "flat", false, 3f, 4f, 720f },       // high, spinning fast, thrown forward
        { "flat", false, 0.5f, -2f, -300f },   // low, backwards
        { "gentle slope", false, 3f, 2f, 500f },
        { "bumpy", false, 2f, 3f, 900f },
        { "flat", true, 2.5f, 5f, 0f },        // a wheel rolls out
        { "bumpy", true, 2f, 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_thrown_piece_settles_on_the_road_and_sleeps(string road, bool wheel, float height, float speed, float spin)
    {
        var track = Roads[road];
        float x = 0f, y = track.SurfaceBelow(x)!.Value + height;
        var p = wheel ? Wheel(x, y, new(speed, 3f)) : Part(x, y, spin, new(speed, 3f));

        float sank = Run(ref p, track, 4f);

        Assert.True(p.Asleep, $"still moving: v={p.Velocity}, spin={p.Spin}");
        Assert.True(sank < 0.05f, $"sank {sank} into the road");
        float slope = track.SlopeAt(p.Position.X, p.Position.Y + 1f);
        float bottom = p.Position.Y - Debris.Extent(p, slope);
        Assert.InRange(bottom - track.SurfaceBelow(p.Position.X, p.Position.Y + 1f)!.Value, -0.05f, 0.05f);
        if (!wheel)
        {
            // A part lies on a flat side, not on a corner.
            float rel = MathF.Abs(((p.Angle - slope) % 180f + 180f) % 180f);
            Assert.True(rel < 3f || rel > 177f, $"lies at {rel} degrees to the road");
        }
        // Asleep means it stays put.
        var still = p.Position;
        Run(ref p, track, 1f);
        Assert.Equal(still, p.Position);
    }

    [Fact]
    public void A_dropped_part_bounces_lower_each_time_and_then_stays_down()
    {
        var track = Roads["flat"];
        var p = Part(0f, 4f, 0f, Vector2.Zero);
        var peaks = new List<float>();
        bool rising = false;
        float last = p.Position.Y;
        for (int i = 0; i < 240; i++)
        {
            Debris.Step(ref p, track, 0f, 1f / 60f);
            if (rising && p.Position.Y < last) peaks.Add(last);
            rising = p.Position.Y > last;
            last = p.Position.Y;
        }
        Assert.InRange(peaks.Count, 1, 3);
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1]);
        Assert.True(peaks[0] < 1f, $"first bounce rose to {peaks[0]}");
        Assert.True(p.Asleep);
    }

    [Fact]
    public void A_slow_frame_moves_a_piece_as_far_as_the_same_time_in_small_frames()
    {
        var track = Roads["flat"];
        var a = Part(0f, 3f, 200f, new(3f, 2f));
        var b = a;
        for (int i = 0; i < 12; i++) Debris.Step(ref a, track, 0f, 1f / 3f);
        Run(ref b, track, 4f);
        Assert.True(a.Asleep && b.Asleep);
        Assert.True(a.Position.Y >= -0.05f);
        Assert.InRange(a.Position.X - b.Position.X, -0.5f, 0.5f);
    }

    [Fact]
    public void A_steep_road_lets_a_part_slide_down_and_a_wall_stops_it()
    {
        // A 45 degree bank falling to the right, then flat ground, then a wall.
        var track = Road(Path(new(-20f, 20f), new(0f, 0f), new(5f, 0f), new(5.01f, 4f), new(20f, 4f)));
        var p = Part(-6f, 6.4f, 0f, Vector2.Zero);
        p.Angle = -45f;
        Run(ref p, track, 1.5f);
        Assert.False(p.Asleep);
        Assert.True(p.Position.X > -5f, $"it stays at {p.Position.X} on the bank");
        Run(ref p, track, 6f);
        Assert.True(p.Position.X < 5f, $"went through the wall to {p.Position.X}");
        Assert.True(p.Position.Y < 1f);

        var thrown = Wheel(3f, 0.5f, new(9f, 0.5f));
        Run(ref thrown, track, 3f);
        Assert.True(thrown.Position.X < 5f, $"a wheel went through the wall to {thrown.Position.X}");
        Assert.True(thrown.Position.Y < 1f);
    }

    [Fact]
    public void A_piece_over_a_gap_falls_and_is_lost()
    {
        var track = Road(Line(-50f, 0f, -1f, 0f), Line(3f, 0f, 50f, 0f));
        var p = Part(1f, 0.5f, 0f, Vector2.Zero);
        Run(ref p, track, 4f);
        Assert.True(p.Lost);
    }

    [Fact]
    public void Without_a_road_the_pieces_land_on_the_floor_they_are_given()
    {
        var p = Part(0f, 2f, 400f, new(1f, 2f));
        for (int i = 0; i < 240; i++) Debris.Step(ref p, null, -1f, 1f / 60f);
        Assert.True(p.Asleep);
        Assert.InRange(p.Position.Y - Debris.Extent(p, 0f), -1.05f, -0.95f);
    }
}
