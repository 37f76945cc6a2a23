using System.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Flipzon.Engine.Physics;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;
using Microsoft.Xna.Framework;

namespace Flipzon.Bench;

/// <summary>
/// A full level stepped headless: our physics step (gravity shares, Aether, transform sync, merged
/// contact callbacks) against Aether's own stepping of the same bodies inside it and against a separate
/// bare world, and a whole 60 s race (3000 steps, car, driver, every track object) with its allocation.
/// </summary>
internal static class PhysicsBench
{
    private const float Step = GameClock.FixedDeltaTime;
    private const int RaceSteps = 3000;
    private const string LevelPath = "Levels/Level80";

    /// <summary>Times the wrapped world's steps.</summary>
    private sealed class TimedPhysics : IPhysicsStep
    {
        public TimedPhysics(PhysicsWorld world)
        {
            World = world;
            World.AetherClock = AetherClock;
        }
        public readonly PhysicsWorld World;
        public readonly Stopwatch Clock = new();
        /// <summary>Aether's own stepping inside our steps: the same bodies in the same states.</summary>
        public readonly Stopwatch AetherClock = new();
        public void Step(float dt)
        {
            Clock.Start();
            World.Step(dt);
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

    private static (GameEngine engine, TimedPhysics physics, Car car, Level level) Build()
    {
        var engine = new GameEngine();
        var physics = new TimedPhysics(engine.PhysicsWorld);
        engine.Physics = physics;
        var scene = new GameObject("GameplayScene");
        var colors = scene.AddComponent<ColorController>();
        var levels = scene.AddComponent(new LevelController { ColorController = colors });
        var level = levels.LoadResource(LevelPath, true) ?? throw new InvalidOperationException(levels.LastLoadError);
        var garage = scene.AddComponent<GarageController>();
        var car = CarFactory.Spawn(garage.GetCarFromId(0), level.StartPoint, garage);
        car.SetStartPosition(level.StartPoint);
        car.SetAsMyCar();
        scene.AddComponent(new Driver { Car = car, Level = level });
        engine.Tick(Step);
        car.Respawn();
        for (int i = 0; i < 20; i++) engine.Tick(Step);
        car.StartCar();
        level.StartMovingParts();
        return (engine, physics, car, level);
    }

    /// <summary>One race: one physics step per frame; returns seconds in all, seconds in physics, bytes allocated.</summary>
    private static (double total, double physics, double aether, long bytes, Car car) Race()
    {
        var (engine, physics, car, _) = Build();
        physics.Clock.Reset();
        physics.AetherClock.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RaceSteps; i++)
        {
            engine.Tick(Step);
            if (car.IsWrecked || car.IsFinished) car.Respawn();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double p = physics.Clock.Elapsed.TotalSeconds, a = physics.AetherClock.Elapsed.TotalSeconds;
        engine.Dispose();
        return (sw.Elapsed.TotalSeconds, p, a, bytes, car);
    }

    /// <summary>The same level's bodies stepped by Aether alone: gravity by Aether, the car pushed by a plain force.</summary>
    private static double Bare()
    {
        var (engine, physics, car, level) = Build();
        var world = physics.World.World;
        world.ContactManager.BeginContact = null;
        world.ContactManager.EndContact = null;
        foreach (var b in world.BodyList) b.IgnoreGravity = false;
        var body = car.Body;
        var aether = world.BodyList.First(b => ReferenceEquals(b.Tag, body));
        // Like the race, a car past the finish or off the road starts over, so both step a car on the track
        // rather than one falling through empty space.
        var start = aether.Position;
        float finishX = level.FinishLine?.Position.X ?? float.PositiveInfinity;
        float lowest = level.Track.Pieces.Min(p => p.Min(v => v.Y)) - 10f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RaceSteps; i++)
        {
            if (aether.LinearVelocity.Length() < 15f) aether.ApplyForce(new Vector2(7f, 0f), aether.WorldCenter);
            world.Step(Step);
            if (aether.Position.X > finishX || aether.Position.Y < lowest) StartOver(aether, start);
        }
        sw.Stop();
        BareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Dispose();
        return sw.Elapsed.TotalSeconds;
    }

    private static void StartOver(nkast.Aether.Physics2D.Dynamics.Body car, Vector2 start)
    {
        car.SetTransform(start, 0f);
        car.LinearVelocity = Vector2.Zero;
        car.AngularVelocity = 0f;
    }

    private static long BareBytes;

    public static void Run()
    {
        for (int i = 0; i < 3; i++) { Race(); Bare(); }   // warm-up (JIT, tiering)
        var totals = new List<double>();
        var ours = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        long bytes = 0;
        for (int i = 0; i < 7; i++)
        {
            var (t, p, a, b, _) = Race();
            totals.Add(t);
            ours.Add(p);
            ratios.Add(p / a);
            bytes = b;
            bare.Add(Bare());
        }
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double race = Median(totals), our = Median(ours), raw = Median(bare), ratio = Median(ratios);
        Console.WriteLine($"level {LevelPath}: {RaceSteps} steps (60 s race), median of 7 after warm-up");
        Console.WriteLine($"  whole race (frame loop, car, driver, track objects): {race * 1000:0.0} ms  (target < 50 ms)");
        Console.WriteLine($"  our physics step: {RaceSteps / our:0} steps/s, of it Aether's own stepping of the same bodies: ratio {ratio:0.00} (target <= 1.3)");
        Console.WriteLine($"  a separate bare Aether world (same level, the car pushed by a plain force): {RaceSteps / raw:0} steps/s, ratio {our / raw:0.00} (its car's path differs)");
        Console.WriteLine($"  allocated during the race: {bytes} bytes ({bytes / (double)RaceSteps:0.0} per step); bare Aether alone: {BareBytes} bytes");
    }
}
