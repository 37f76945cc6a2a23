using System.Collections.Concurrent;
using System.Text;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;

namespace Flipzon.Server.Tests.Support;

// Honest records: the game's reference driver races a level headless at 60 frames a second, as the
// autoplay host does, and the game's own recorder records the run.
public static class ReferenceRuns
{
    public const float Frame = 1f / 60f;
    public static readonly int[] OnlineLevels = [1, 2, 3, 4, 5, 6, 7, 8];

    // The game's levels past the online eight whose track has no part that moves or is moved by the car,
    // and no booster: a recorded sample says all there is about such a race.
    public static int[] PlainLevels => Plain.Value;

    private static readonly Lazy<int[]> Plain = new(() => Enumerable.Range(9, 92).Where(i =>
    {
        var text = Flipzon.Engine.Resources.GameResources.LoadText(LevelLoader.LevelResource(i)) ?? "";
        return !new[] { "\"mover\"", "\"rotater\"", "\"spinner\"", "\"booster\"" }.Any(text.Contains);
    }).ToArray());

    public sealed record Run(int Level, int CarId, string Record, int FinishStep, bool GoForFlips)
    {
        // The race time the game reports, in hundredths of a second.
        public int Time => FinishStep * 2;
    }

    private static readonly ConcurrentDictionary<(int, int, bool), Lazy<Run?>> Cache = new();

    // Null when the driver does not finish that level with that car.
    public static Run? Get(int level, int carId, bool goForFlips = true) =>
        Cache.GetOrAdd((level, carId, goForFlips), k => new Lazy<Run?>(() => Drive(k.Item1, k.Item2, k.Item3))).Value;

    private sealed class Driver : Component
    {
        public readonly Bot Bot = new();
        public Car Car = null!;
        public Level Level = null!;
        protected override void Update()
        {
            var press = Bot.ShouldPress(Car, Level);
            if (press && !Car.IsPressing) Car.InputDown();
            else if (!press && Car.IsPressing) Car.InputUp();
        }
    }

    // The driver on its way: the engine, car and recorder of one level and car, standing on the start.
    public sealed class Race(GameEngine engine, GameObject scene, Car car, Level level, RecordController recorder) : IDisposable
    {
        public GameEngine Engine { get; } = engine;
        public Car Car { get; } = car;
        public int FinishStep { get; set; }
        public string Record => recorder.Record;
        public bool Over => Car.IsFinished || Car.IsWrecked;

        public void Go(bool goForFlips)
        {
            var driver = scene.AddComponent(new Driver { Car = Car, Level = level });
            driver.Bot.GoForFlips = goForFlips;
            Car.StartCar();
            level.StartMovingParts();
        }

        public void Step() => Engine.Tick(Frame);
        public void Dispose() => Engine.Dispose();
    }

    public static Race Start(int levelId, int carId, bool sparing = false)
    {
        Log.Enabled = false;
        var engine = new GameEngine { PhysicsWorld = { SkipsUnreachableImpacts = sparing } };
        engine.Tick(0f);
        var scene = new GameObject("GameplayScene");
        var levels = scene.AddComponent(new LevelController());
        var level = levels.LoadResource(levelId == 0 ? LevelLoader.TutorialResource : LevelLoader.LevelResource(levelId), false)
                    ?? throw new InvalidOperationException(levels.LastLoadError);
        var garage = scene.AddComponent<GarageController>();
        var car = CarFactory.Spawn(garage.GetCarFromId(carId), level.StartPoint, garage, withSound: false);
        car.SetStartPosition(level.StartPoint);
        car.SetAsMyCar();
        var recorder = scene.AddComponent<RecordController>();
        recorder.SetTarget(car);
        var race = new Race(engine, scene, car, level, recorder);
        car.OnLevelFinished.Subscribe(() =>
        {
            race.FinishStep = car.FixedFrameCount - car.StartFrame;
            recorder.OnFinishLineReached(car);
        });
        engine.Tick(Frame);
        car.Respawn();
        for (var i = 0; i < 60; i++) engine.Tick(Frame);
        return race;
    }

    private static Run? Drive(int levelId, int carId, bool goForFlips)
    {
        using var race = Start(levelId, carId);
        race.Go(goForFlips);
        for (var i = 0; i < 60 * 240 && !race.Over; i++) race.Step();
        if (!race.Car.IsFinished) return null;
        return new Run(levelId, carId, race.Record, race.FinishStep, goForFlips);
    }

    // The record's text in the game's field order.
    public static string Write(int carId, IEnumerable<int> up, IEnumerable<int> down, IEnumerable<int> px, IEnumerable<int> py,
        IEnumerable<int> vx, IEnumerable<int> vy, IEnumerable<int> rot)
    {
        var b = new StringBuilder();
        b.Append("{\"carId\":").Append(carId);
        void Array(string name, IEnumerable<int> values) => b.Append(",\"").Append(name).Append("\":[").AppendJoin(',', values).Append(']');
        Array("uf", up); Array("df", down); Array("posX", px); Array("posY", py); Array("velX", vx); Array("velY", vy); Array("rot", rot);
        return b.Append('}').ToString();
    }
}
