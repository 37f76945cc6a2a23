using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

public class CarRuleTests
{
    private const float Step = GameClock.FixedDeltaTime;

    private sealed class FlipTexts : IFlipScoreTexts
    {
        public readonly List<int> Shown = new();
        public void Warm() { }
        public void Show(int value, Vector2 position) => Shown.Add(value);
        public readonly List<string> Callouts = new();
        public void ShowCallout(string word, Vector2 position) => Callouts.Add(word);
    }

    /// <summary>Holds the car high above the road, still, at the given angles one physics step after another.</summary>
    private static void TurnInAir(RaceHarness race, params float[] angles)
    {
        foreach (var a in angles)
        {
            race.Car.Body.Position = new Vector2(0, 80);
            race.Car.Body.Velocity = Vector2.Zero;
            race.Car.Body.AngularVelocity = 0;
            race.Car.Body.Rotation = a;
            race.Engine.Tick(Step);
        }
    }

    private static RaceHarness InAir()
    {
        var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        TurnInAir(race, 0, 0);
        return race;
    }

    [Theory]
    [InlineData(new[] { 100f, 200f, 300f, 349.9f }, 0, 349.9f)]
    [InlineData(new[] { 100f, 200f, 300f, 351f }, 1, 1f)]
    [InlineData(new[] { 100f, 200f, 100f, 0f }, 1, 50f)]          // 200 one way, 200 back: direction does not matter
    [InlineData(new[] { -120f, -240f, -360f, -480f, -600f, -710f }, 2, 10f)]
    public void Air_rotation_counts_a_flip_past_350_degrees(float[] angles, int flips, float carried)
    {
        using var race = InAir();
        TurnInAir(race, angles);
        Assert.Equal(flips, race.Car.RotateCount);
        Assert.Equal(carried, race.Car.DeltaRotate, 2);
    }

    [Theory]
    [InlineData(new[] { 120f, 240f, 360f }, 0f, true)]
    [InlineData(new[] { 120f, 240f, 360f, 480f, 600f, 720f }, -12f, true)]
    [InlineData(new[] { 120f, 240f, 360f }, 40f, false)]   // tail first
    [InlineData(new[] { 120f, 240f, 360f }, -40f, false)]  // nose first
    [InlineData(new[] { 60f, 20f }, 0f, false)]            // no flip in the jump
    public void A_square_landing_after_a_flip_calls_out_perfect_and_scores_nothing_more(float[] turns, float landing, bool perfect)
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        race.Car.Feedback!.Track = race.Level.Track;
        var texts = new FlipTexts();
        race.Car.FlipScoreTexts = texts;
        int flips = 0;
        race.Car.OnCarRotated.Subscribe(() => flips++);
        TurnInAir(race, 0, 0);
        TurnInAir(race, turns);
        var scores = texts.Shown.ToArray();
        race.Car.Body.Position = new Vector2(0f, 0.9f);
        race.Car.Body.Rotation = turns[^1] - turns[^1] % 360f + landing;
        race.Car.Body.Velocity = new Vector2(0f, -3f);
        race.Ticks(90);

        Assert.True(race.Car.TouchGroundCount >= 2);
        Assert.False(race.Car.IsWrecked);
        Assert.Equal(perfect ? new[] { CarFeedbackWord } : [], texts.Callouts);
        Assert.Equal(scores, texts.Shown);
        Assert.Equal(scores.Length, flips);
    }

    private const string CarFeedbackWord = Flipzon.Game.Race.Effects.CarFeedback.PerfectWord;

    [Fact]
    public void Flip_scores_rise_within_a_jump_and_a_two_wheel_landing_starts_again_at_10()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var texts = new FlipTexts();
        race.Car.FlipScoreTexts = texts;
        TurnInAir(race, 0, 120, 240, 360, 480, 600, 720, 730);
        Assert.Equal(new[] { 10, 20 }, texts.Shown);
        race.Car.Body.Rotation = 0;
        race.Car.Body.Position = new Vector2(0, 0.4f);
        race.Ticks(40);
        Assert.True(race.Car.TouchGroundCount >= 2);
        Assert.Equal(0, race.Car.RotateCount);
        Assert.Equal(0f, race.Car.DeltaRotate);
        TurnInAir(race, 0, 120, 240, 360);
        Assert.Equal(new[] { 10, 20, 10 }, texts.Shown);
    }

    [Fact]
    public void The_air_spin_starts_on_the_sixth_step_after_the_last_ground_contact()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        race.Ticks(30);
        race.Car.StartCar();
        race.Car.InputDown();
        race.Ticks(3);
        Assert.True(race.Car.TouchGroundCount >= 1);
        race.Car.Body.Position = new Vector2(race.Car.Body.Position.X, 60);
        race.Car.Body.Velocity = Vector2.Zero;
        race.Car.Body.AngularVelocity = 0;
        race.Car.Body.Rotation = 0;
        race.Engine.Tick(Step); // still a ground step: the contacts end in this step's physics
        for (int i = 1; i <= 5; i++)
        {
            race.Engine.Tick(Step);
            Assert.Equal(0f, race.Car.Body.AngularVelocity);
        }
        race.Engine.Tick(Step);
        Assert.True(race.Car.Body.AngularVelocity > 0f);
    }

    [Theory]
    [InlineData(180f, true)]
    [InlineData(101f, true)]
    [InlineData(249f, true)]
    [InlineData(-150f, true)]
    [InlineData(90f, false)]
    [InlineData(100f, false)]
    [InlineData(260f, false)]
    [InlineData(0f, false)]
    public void Plain_track_on_the_roof_wrecks_only_between_100_and_250_degrees(float angle, bool wrecks)
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var car = race.Car;
        car.StartCar();
        var at = new Vector2(50, 20);
        car.Body.Position = at;
        car.Body.Rotation = angle;
        car.Body.Constraints = RigidbodyConstraints2D.FreezeAll;
        float r = MathHelper.ToRadians(angle);
        var roof = CarShape.RoofCentre + new Vector2(0, CarShape.Lift);
        var roofAt = at + new Vector2(roof.X * MathF.Cos(r) - roof.Y * MathF.Sin(r), roof.X * MathF.Sin(r) + roof.Y * MathF.Cos(r));
        var block = new GameObject("track");
        block.Transform.Position = new Vector3(roofAt, 0);
        block.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) });
        race.Ticks(5);
        Assert.Equal(wrecks, car.IsWrecked);
    }

    [Fact]
    public void A_car_pushing_into_a_wall_is_wrecked_by_the_watchdog_but_a_car_at_rest_is_not()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel("{\"kind\":\"block\",\"pos\":[2.2,2],\"size\":[1,4]}"));
        race.Start();
        race.Ticks(120);
        Assert.False(race.Car.IsWrecked);   // standing still without pushing is fine
        race.Press();
        race.Ticks(60);
        Assert.False(race.Car.IsWrecked);   // it reaches the wall, then needs over 100 pushes standing still
        Assert.True(race.Car.StuckDetector!.ForceCount > 0);
        race.Ticks(180);
        Assert.True(race.Car.IsWrecked);
    }

    [Fact]
    public void Overlapping_boost_pads_give_one_impulse_and_the_next_pad_another()
    {
        const string pads = "{\"kind\":\"booster\",\"pos\":[10,0.2],\"size\":[2,0.4]},{\"kind\":\"booster\",\"pos\":[11,0.2],\"size\":[2,0.4]}," +
                            "{\"kind\":\"booster\",\"pos\":[40,0.2],\"size\":[2,0.4]}";
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel(pads));
        int boosts = 0;
        float speedBefore = 0;
        race.Car.OnCarAccelerated.Subscribe(() => { boosts++; speedBefore = race.Car.Body.Velocity.X; });
        race.Start();
        race.Press();
        while (race.Car.Body.Position.X < 20) race.Ticks(1);
        Assert.Equal(1, boosts);
        Assert.True(race.Car.Body.Velocity.X > speedBefore + 5f);
        while (race.Car.Body.Position.X < 50) race.Ticks(1);
        Assert.Equal(2, boosts);
    }

    [Fact]
    public void A_wreck_happens_once_and_a_wrecked_car_cannot_finish()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel(
            "{\"kind\":\"spikes\",\"pos\":[15,0.25],\"size\":[2,0.5]},{\"kind\":\"finish\",\"pos\":[15.5,3],\"size\":[1,6]}"));
        int wrecks = 0, finishes = 0;
        race.Car.OnCarExploded.Subscribe(() => wrecks++);
        race.Car.OnLevelFinished.Subscribe(() => finishes++);
        race.Start();
        race.Press();
        race.Ticks(300);
        Assert.Equal(1, wrecks);
        Assert.Equal(0, finishes);
        Assert.True(race.Car.IsInputBlocked);
        Assert.False(race.Car.BodyRenderer!.ActiveSelf);
        race.Car.ExplodeCar();
        Assert.Equal(1, wrecks);
    }

    [Fact]
    public void The_finish_is_reported_once_blocks_input_and_the_car_rolls_on()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel("{\"kind\":\"finish\",\"pos\":[20,3],\"size\":[1,6]}"));
        int finishes = 0, wrecks = 0;
        race.Car.OnLevelFinished.Subscribe(() => finishes++);
        race.Car.OnCarExploded.Subscribe(() => wrecks++);
        race.Start();
        race.Press();
        while (!race.Car.IsFinished) race.Ticks(1);
        race.Ticks(60);
        Assert.Equal(1, finishes);
        Assert.True(race.Car.Body.Position.X > 25f);
        race.Car.ExplodeCar();
        Assert.Equal(0, wrecks);
        race.Car.Respawn();
        Assert.False(race.Car.IsFinished);
        Assert.Equal(race.Level.StartPoint, race.Car.Body.Position);
    }

    [Fact]
    public void Samples_and_input_changes_are_published_for_the_recorder()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var starts = new List<int>();
        var inputs = new List<(int, bool)>();
        var samples = 0;
        race.Car.OnCarStart.Subscribe(starts.Add);
        race.Car.OnInputStateChanged.Subscribe((f, p) => inputs.Add((f, p)));
        race.Car.OnCarTransformSave.Subscribe(_ => samples++);
        race.Start();
        race.Press();
        for (int i = 0; i < 151; i++) race.Engine.Tick(Step);
        Assert.Single(starts);
        Assert.Equal(3, samples);   // steps 50, 100, 150 after the start
        Assert.Single(inputs);
        Assert.True(inputs[0].Item2);
    }

    [Theory]
    [InlineData(3f, 255)]
    [InlineData(0.2f, 100)]
    [InlineData(1.5f, 177)]
    public void An_opponent_fades_near_the_players_car(float distance, int alpha)
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var opponent = CarFactory.Spawn(CarTemplate.CreateCatalogue()[3], race.Car.Body.Position + new Vector2(distance, 0), withSound: false);
        race.Engine.Tick(Step);
        opponent.Body.Position = race.Car.Body.Position + new Vector2(distance, 0);
        opponent.InitOpponent(null, 1, race.Car);
        opponent.UpdateOpponentCarColor();
        Assert.Equal(alpha, opponent.CarColor.A);
        Assert.Equal(8, opponent.BodySprite!.SortingOrder);
        Assert.True(opponent.IsReplayPlaying);
    }
}
