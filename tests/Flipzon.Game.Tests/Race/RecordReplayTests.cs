using Flipzon.Engine.Core;
using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

public class RecordReplayTests
{
    private const float Step = GameClock.FixedDeltaTime;

    /// <summary>A recorder on a car of a flat road, fed by the car's own events.</summary>
    private static (RaceHarness race, RecordController recorder) Recorder()
    {
        var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var recorder = race.Car.GameObject.AddComponent<RecordController>();
        recorder.SetTarget(race.Car);
        return (race, recorder);
    }

    private static RecordDTO Parsed(string text)
    {
        Assert.True(RecordDTO.TryParse(text, out var dto, out var problem), problem);
        return dto;
    }

    [Theory]
    [InlineData("{\"carId\":2,\"uf\":[140],\"df\":[12],\"posX\":[4312],\"posY\":[-1250],\"velX\":[8120],\"velY\":[-310],\"rot\":[1210]}")]
    [InlineData("{\"carId\":0,\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}")]
    [InlineData("{\"carId\":7,\"uf\":[3,90,200],\"df\":[0,50,150],\"posX\":[1,-2],\"posY\":[0,0],\"velX\":[-2147483648,2147483647],\"velY\":[5,6],\"rot\":[-525,36000]}")]
    public void Record_text_reads_back_to_the_same_text(string text)
    {
        Assert.Equal(text, Parsed(text).ToJson());
    }

    [Fact]
    public void Empty_text_and_the_cars_empty_record_replay_nothing()
    {
        foreach (var text in new[] { "", "   ", null, Car.EmptyRecord })
        {
            var dto = Parsed(text!);
            Assert.True(dto.IsEmpty);
        }
        Assert.Equal("{\"carId\":0,\"uf\":[],\"df\":[],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}", RecordDTO.EmptyJson);
    }

    [Theory]
    [InlineData(0.0019f, 1)]
    [InlineData(-0.0019f, -1)]
    [InlineData(4.312f, 4312)]
    [InlineData(-1.25f, -1250)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e12f, int.MaxValue)]
    public void Positions_are_thousandths_truncated_toward_zero(float value, int stored)
    {
        Assert.Equal(stored, RecordController.Truncate(value, RecordDTO.PositionScale));
    }

    [Fact]
    public void The_recorder_keeps_steps_from_the_start_and_the_samples_as_integers()
    {
        var (race, recorder) = Recorder();
        using var _ = race;
        var car = race.Car;
        car.OnCarStart.Invoke(40);
        car.OnInputStateChanged.Invoke(52, true);
        car.OnInputStateChanged.Invoke(190, false);
        car.OnCarTransformSave.Invoke(new CarTransformSample(new Vector2(4.312f, -1.25f), new Vector2(8.12f, -0.31f), -5.25f));
        recorder.OnFinishLineReached(car);
        var dto = Parsed(recorder.Record);
        Assert.Equal(car.CarId, dto.carId);
        Assert.Equal(new[] { 12 }, dto.df);
        Assert.Equal(new[] { 150 }, dto.uf);
        Assert.Equal(new[] { 4312, -1250, 8120, -310, -525 }, new[] { dto.posX[0], dto.posY[0], dto.velX[0], dto.velY[0], dto.rot[0] });
    }

    [Fact]
    public void Only_the_targets_finish_ends_the_recording()
    {
        var (race, recorder) = Recorder();
        using var _ = race;
        var other = race.SpawnOpponent(null);
        race.Car.OnCarStart.Invoke(1);
        recorder.OnFinishLineReached(other);
        Assert.Equal("", recorder.Record);
        recorder.OnFinishLineReached(race.Car);
        Assert.NotEqual("", recorder.Record);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(400, true)]
    public void A_run_of_300_samples_or_more_is_sent_as_the_empty_record(int samples, bool empty)
    {
        var (race, recorder) = Recorder();
        using var _ = race;
        race.Car.OnCarStart.Invoke(1);
        race.Car.OnInputStateChanged.Invoke(5, true);
        for (int i = 0; i < samples; i++)
            race.Car.OnCarTransformSave.Invoke(new CarTransformSample(new Vector2(i, 1), Vector2.One, 0));
        var text = recorder.GetRecord();
        if (empty) Assert.Equal(RecordDTO.EmptyJson, text);
        else Assert.Equal(samples, Parsed(text).SampleCount);
    }

    [Fact]
    public void A_press_held_at_the_start_is_step_0_and_drives_the_replay_from_its_step_1()
    {
        var (race, recorder) = Recorder();
        using var _ = race;
        race.Ticks(30);
        race.Car.InputDown();
        race.Car.StartCar();
        race.Engine.Tick(Step);
        Assert.Equal(new[] { 0 }, Parsed(recorder.GetRecord()).df);

        // The replayed car gets the press at its own step 0 and, like the recorded car, pushes only from step 1.
        using var replay = RaceHarness.FromJson(RaceHarness.FlatLevel());
        replay.ParkPlayersCar();
        var opponent = replay.SpawnOpponent(recorder.GetRecord());
        replay.Ticks(30);
        opponent.StartCar();
        replay.Engine.Tick(Step);
        Assert.True(opponent.IsPressing);
        Assert.False(opponent.IsAccelerating);
        replay.Engine.Tick(Step);
        Assert.True(opponent.IsAccelerating);
    }

    /// <summary>Races the reference driver on a level and returns its record and the step it crossed the finish.</summary>
    internal static (string record, int finishStep) RecordRun(string level)
    {
        using var race = new RaceHarness(level);
        var recorder = race.Car.GameObject.AddComponent<RecordController>();
        recorder.SetTarget(race.Car);
        int finish = -1;
        race.Car.OnLevelFinished.Subscribe(() =>
        {
            finish = race.Car.FixedFrameCount - race.Car.StartFrame;
            recorder.OnFinishLineReached(race.Car);
        });
        race.Start();
        Assert.True(race.RunToEnd(120f), level + ": the driver did not finish");
        return (recorder.Record, finish);
    }

    /// <summary>Replays a record alone on a level; the step it crossed the finish, or -1.</summary>
    internal static int ReplayRun(string level, string record, out Car opponent) => ReplayRun(level, record, 0, out opponent);

    internal static int ReplayRun(string level, string record, int carId, out Car opponent)
    {
        using var race = new RaceHarness(level, withBot: false);
        race.ParkPlayersCar();
        var car = opponent = race.SpawnOpponent(record, carId);
        Assert.True(race.LastOpponentAccepted);
        int finish = -1;
        car.OnLevelFinished.Subscribe(() => finish = car.FixedFrameCount - car.StartFrame);
        race.Start();
        for (int i = 0; i < 120 * 60 && finish < 0 && !car.IsWrecked; i++) race.Engine.Tick(RaceHarness.Frame);
        return finish;
    }

    [Theory]
    [InlineData("Levels/TutorialLevel")]
    [InlineData("Levels/Level1")]
    [InlineData("Levels/Level4")]
    [InlineData("Levels/Level8")]
    public void A_run_recorded_in_one_engine_finishes_in_another_within_one_sample_interval(string level)
    {
        // Each engine on a thread of its own, as two games would run it; only the text passes between them.
        var recorded = Task.Factory.StartNew(() => RecordRun(level), TaskCreationOptions.LongRunning).Result;
        Assert.True(RecordDTO.TryParse(recorded.record, out var dto, out _) && dto.SampleCount > 0);
        int replayed = Task.Factory.StartNew(() => ReplayRun(level, recorded.record, out _), TaskCreationOptions.LongRunning).Result;
        Assert.True(replayed > 0, "the replay did not finish");
        Assert.InRange(replayed, recorded.finishStep - Car.TransformSaveInterval, recorded.finishStep + Car.TransformSaveInterval);
    }

    [Fact]
    public void Seven_opponents_beside_the_players_car_finish_as_each_does_alone()
    {
        var entries = OfflineRecordController.LoadLevelFile(3, 1000).Take(7).ToArray();
        var alone = entries.Select(o => ReplayRun("Levels/Level3", o.record, o.carId, out _)).ToArray();

        // All at one start point with the reference driver in the player's car: cars of a race pass through each other.
        using var race = new RaceHarness("Levels/Level3");
        var opponents = entries.Select((o, i) => race.SpawnOpponent(o.record, o.carId, i + 1)).ToArray();
        var finish = new int[opponents.Length];
        for (int i = 0; i < opponents.Length; i++)
        {
            var car = opponents[i];
            int k = i;
            car.OnLevelFinished.Subscribe(() => finish[k] = car.FixedFrameCount - car.StartFrame);
        }
        race.Start();
        for (int i = 0; i < 60 * 60 && finish.Any(f => f == 0); i++) race.Engine.Tick(RaceHarness.Frame);
        Assert.Equal(alone, finish);
        Assert.All(alone, f => Assert.True(f > 0));
    }

    private static string Samples(int n, string posX = "0") =>
        $"\"posX\":[{string.Join(',', Enumerable.Repeat(posX, n))}],\"posY\":[{string.Join(',', Enumerable.Repeat("0", n))}]," +
        $"\"velX\":[{string.Join(',', Enumerable.Repeat("0", n))}],\"velY\":[{string.Join(',', Enumerable.Repeat("0", n))}]," +
        $"\"rot\":[{string.Join(',', Enumerable.Repeat("0", n))}]";

    private static readonly Dictionary<string, Func<string>> Hostile = new()
    {
        ["not json"] = () => "{\"carId\":1,\"uf\":[1",
        ["not an object"] = () => "[1,2,3]",
        ["a float step"] = () => "{\"uf\":[1.5],\"df\":[]}",
        ["a NaN value"] = () => "{\"uf\":[],\"df\":[],\"posX\":[NaN],\"posY\":[0],\"velX\":[0],\"velY\":[0],\"rot\":[0]}",
        ["a value past int"] = () => "{\"uf\":[],\"df\":[],\"posX\":[99999999999],\"posY\":[0],\"velX\":[0],\"velY\":[0],\"rot\":[0]}",
        ["a string step"] = () => "{\"uf\":[\"1\"],\"df\":[]}",
        ["a shared step"] = () => "{\"uf\":[10,40],\"df\":[5,40],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}",
        ["descending steps"] = () => "{\"uf\":[],\"df\":[30,20],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}",
        ["a negative step"] = () => "{\"uf\":[],\"df\":[-1],\"posX\":[],\"posY\":[],\"velX\":[],\"velY\":[],\"rot\":[]}",
        ["a short rot"] = () => "{\"uf\":[],\"df\":[1],\"posX\":[1,2],\"posY\":[1,2],\"velX\":[1,2],\"velY\":[1,2],\"rot\":[1]}",
        ["no posY"] = () => "{\"uf\":[],\"df\":[1],\"posX\":[1,2],\"velX\":[1,2],\"velY\":[1,2],\"rot\":[1,2]}",
        ["300 samples"] = () => "{\"uf\":[],\"df\":[1]," + Samples(300) + "}",
        ["a huge array"] = () => "{\"uf\":[],\"df\":[" + string.Join(',', Enumerable.Range(0, 40000)) + "]}",
        ["100 MB"] = () => "{\"uf\":[],\"df\":[1],\"posX\":[" + new string('1', 100 * 1024 * 1024) + "]}",
        ["deep nesting"] = () => "{\"uf\":" + new string('[', 5000) + "}",
    };

    public static TheoryData<string> HostileRecords => new(Hostile.Keys);

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void A_record_that_cannot_be_replayed_is_refused_and_its_opponent_stands_still(string what)
    {
        var text = Hostile[what]();
        Assert.False(RecordDTO.TryParse(text, out var dto, out var problem), what);
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.True(dto.IsEmpty);

        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        race.ParkPlayersCar();
        var opponent = race.SpawnOpponent(text);
        Assert.False(race.LastOpponentAccepted);
        var start = opponent.Body.Position;
        race.Start();
        race.Ticks(200);
        Assert.False(opponent.IsPressing);
        Assert.InRange((opponent.Body.Position - start).Length(), 0f, 0.5f);
    }

    private static readonly Lazy<string> Level1Run = new(() =>
        Task.Factory.StartNew(() => RecordRun("Levels/Level1"), TaskCreationOptions.LongRunning).GetAwaiter().GetResult().record);

    [Theory]
    [InlineData("posX", 3, 2_000_000_000, 3)]     // far outside any track
    [InlineData("posY", 5, -50_000_000, 5)]
    [InlineData("posX", 4, 500_000, 4)]           // a jump no car makes in a second
    [InlineData("posX", 0, 150_000, 0)]           // the first sample far from where the car stands
    [InlineData("velY", 2, -900_000, 2)]          // faster than any car
    [InlineData("rot", 2, int.MaxValue, -1)]      // any rotation is a rotation
    public void A_sample_off_the_track_cuts_the_state_track_there_and_the_input_plays_on(string field, int index, int value, int cut)
    {
        var dto = Parsed(Level1Run.Value);
        int samples = dto.SampleCount;
        var array = (int[])typeof(RecordDTO).GetField(field)!.GetValue(dto)!;
        array[index] = value;
        int finish = ReplayRun("Levels/Level1", dto.ToJson(), out var opponent);
        var replay = (ReplayController)opponent.ReplayController!;
        Assert.Equal(cut < 0 ? samples : cut, replay.UsableSamples);
        // Driven by its input alone from there on, it still goes forward along the road rather than vanishing.
        Assert.True(finish > 0 || opponent.Body.Position.X > 20f, $"finish {finish}, x {opponent.Body.Position.X}");
        Assert.InRange(opponent.Body.Position.X, -10f, 400f);
    }

    [Fact]
    public void A_hand_built_record_is_never_read_past_its_shortest_array_or_its_first_repeated_step()
    {
        using var race = RaceHarness.FromJson(RaceHarness.FlatLevel());
        var opponent = race.SpawnOpponent(null);
        var replay = new ReplayController();
        var dto = new RecordDTO
        {
            df = [5, 20], uf = [10, 20, 30],
            posX = [1000, 2000, 3000], posY = [500, 500], velX = [0, 0, 0], velY = [0, 0, 0], rot = [0, 0, 0],
        };
        replay.PlayRecord(dto, opponent);
        Assert.Equal(2, replay.UsableSamples);
        var before = opponent.Body.Position;
        replay.SetPosition(opponent.Body, 150);   // the third sample: beyond posY, ignored
        Assert.Equal(before, opponent.Body.Position);
        replay.SetInput(5);
        Assert.True(opponent.IsPressing);
        replay.SetInput(10);
        Assert.False(opponent.IsPressing);
        replay.SetInput(20);                      // press kept, the repeated release dropped with all after it
        Assert.True(opponent.IsPressing);
        replay.SetInput(30);
        Assert.True(opponent.IsPressing);
    }
}
