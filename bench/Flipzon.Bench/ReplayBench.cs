using System.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>
/// A 60 s race of the player's car (the reference driver, recorded) against 7 opponents replaying the game's
/// offline runs: the whole race, our physics step against Aether's own stepping of the same bodies, the
/// allocation and collections; and the replay's own per-step calls alone.
/// </summary>
internal static class ReplayBench
{
    private const float Step = GameClock.FixedDeltaTime;
    private const int RaceSteps = 3000;
    private const int Level = 3;
    private const int Range = 1000;

    private sealed class TimedPhysics(PhysicsWorld world) : IPhysicsStep
    {
        public readonly Stopwatch Clock = new();
        public readonly Stopwatch AetherClock = world.AetherClock = new();
        public void Step(float dt)
        {
            Clock.Start();
            world.Step(dt);
            Clock.Stop();
        }
    }

    private sealed class Driver : Component
    {
        private readonly Bot _bot = new();
        public Car? Car;
        public Level? Level;
        protected override void Update()
        {
            if (Car == null) return;
            bool press = _bot.ShouldPress(Car, Level);
            if (press && !Car.IsPressing) Car.InputDown();
            else if (!press && Car.IsPressing) Car.InputUp();
        }
    }

    private static (GameEngine engine, TimedPhysics physics, List<Car> cars) Build()
    {
        var engine = new GameEngine();
        var physics = new TimedPhysics(engine.PhysicsWorld);
        engine.Physics = physics;
        var scene = new GameObject("GameplayScene");
        var colors = scene.AddComponent<ColorController>();
        var levels = scene.AddComponent(new LevelController { ColorController = colors });
        var level = levels.LoadResource(LevelLoader.LevelResource(Level), true) ?? throw new InvalidOperationException(levels.LastLoadError);
        var garage = scene.AddComponent<GarageController>();
        var me = CarFactory.Spawn(garage.GetCarFromId(0), level.StartPoint, garage);
        me.SetStartPosition(level.StartPoint);
        me.SetAsMyCar();
        me.GameObject.AddComponent<RecordController>().SetTarget(me);
        scene.AddComponent(new Driver { Car = me, Level = level });
        var cars = new List<Car> { me };
        var entries = OfflineRecordController.LoadLevelFile(Level, Range);
        for (int i = 0; i < 7; i++)
        {
            var o = entries[i];
            var car = CarFactory.Spawn(garage.GetCarFromId(o.carId), level.StartPoint, garage);
            car.SetStartPosition(level.StartPoint);
            car.InitOpponent(o.record, i + 1, me);
            cars.Add(car);
        }
        engine.Tick(Step);
        foreach (var c in cars) c.Respawn();
        for (int i = 0; i < 20; i++) engine.Tick(Step);
        foreach (var c in cars) c.StartCar();
        level.StartMovingParts();
        return (engine, physics, cars);
    }

    private static (double total, double physics, double ratio, long bytes, int collections) Race()
    {
        var (engine, physics, cars) = Build();
        physics.Clock.Reset();
        physics.AetherClock.Reset();
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RaceSteps; i++)
        {
            engine.Tick(Step);
            // The player's car goes round again, as in the physics bench; opponents play their runs once.
            if (cars[0].IsWrecked || cars[0].IsFinished) cars[0].Respawn();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gc0;
        OpponentsFinished = cars.Skip(1).Count(c => c.IsFinished);
        double ratio = physics.Clock.Elapsed.TotalSeconds / physics.AetherClock.Elapsed.TotalSeconds;
        engine.Dispose();
        return (sw.Elapsed.TotalSeconds, physics.Clock.Elapsed.TotalSeconds, ratio, bytes, collections);
    }

    /// <summary>SetInput and SetPosition as 7 opponents' physics steps call them, without the physics.</summary>
    private static (double nsPerStep, long bytes) ReplayCalls()
    {
        var engine = new GameEngine();
        var garage = new GameObject("Garage").AddComponent<GarageController>();
        var entries = OfflineRecordController.LoadLevelFile(Level, Range);
        var cars = new List<(ReplayController replay, Rigidbody2D body)>();
        for (int i = 0; i < 7; i++)
        {
            var car = CarFactory.Spawn(garage.GetCarFromId(entries[i].carId), Vector2.Zero, garage, withSound: false);
            // The run's own input and samples, moved to where this body stands so every sample is applied.
            RecordDTO.TryParse(entries[i].record, out var dto, out _);
            Array.Clear(dto.posX);
            Array.Clear(dto.posY);
            car.InitOpponent(dto.ToJson(), i + 1, car);
            cars.Add(((ReplayController)car.ReplayController!, car.Body));
        }
        engine.Tick(Step);
        const int rounds = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            for (int f = 0; f < RaceSteps; f++)
                foreach (var (replay, body) in cars)
                {
                    replay.SetInput(f);
                    if (f > 0 && f % Car.TransformSaveInterval == 0) replay.SetPosition(body, f);
                }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Dispose();
        return (sw.Elapsed.TotalMilliseconds * 1e6 / (rounds * (double)RaceSteps), bytes);
    }

    private static int OpponentsFinished;

    public static void Run()
    {
        for (int i = 0; i < 3; i++) Race();
        var totals = new List<double>();
        var ratios = new List<double>();
        var steps = new List<double>();
        long bytes = 0;
        int collections = 0;
        for (int i = 0; i < 7; i++)
        {
            var (t, p, r, b, c) = Race();
            totals.Add(t);
            steps.Add(p);
            ratios.Add(r);
            bytes = b;
            collections = c;
        }
        ReplayCalls();
        var (ns, callBytes) = ReplayCalls();
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"level {Level}, 8 cars (7 replaying OfflineLevels/l{Level}t{Range}), {RaceSteps} steps (60 s race), median of 7 after warm-up");
        Console.WriteLine($"  whole race: {Median(totals) * 1000:0.0} ms  (target < 100 ms); opponents that finished: {OpponentsFinished} of 7");
        Console.WriteLine($"  of it the physics steps: {Median(steps) * 1000:0.0} ms; against Aether's own stepping of the same bodies: ratio {Median(ratios):0.00} (target <= 1.5)");
        Console.WriteLine($"  allocated during the race: {bytes} bytes ({bytes / (double)RaceSteps:0.0} per step), gen-0 collections: {collections}");
        Console.WriteLine($"  the replay's calls alone, 7 opponents: {ns:0} ns per step, {callBytes} bytes allocated over {200 * RaceSteps} steps");
    }
}
