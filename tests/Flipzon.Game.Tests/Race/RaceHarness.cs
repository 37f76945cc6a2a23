using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Flipzon.Engine.Physics;
using Flipzon.Game.Race;
using Flipzon.Game.Progression;
using Flipzon.Game.Race.Cars;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race;

/// <summary>Reads the first touch into the car, as the race's input reader does.</summary>
internal sealed class TouchToCar : Component
{
    public Car? Car { get; set; }

    protected override void Update()
    {
        var input = GameObject.Engine.Input;
        if (Car == null || input.TouchCount == 0) return;
        var phase = input.FirstTouch.Phase;
        if (phase == TouchPhase.Began) Car.InputDown();
        else if (phase == TouchPhase.Ended) Car.InputUp();
    }
}

/// <summary>Holds the pointer when the reference driver says so, as the autoplay host does.</summary>
internal sealed class BotHand : Component
{
    public Bot Bot { get; } = new();
    public Car? Car { get; set; }
    public Level? Level { get; set; }
    public bool IsPressing { get; private set; }


    protected override void Update()
    {
        if (Car == null) return;
        IsPressing = Bot.ShouldPress(Car, Level);
        GameObject.Engine.Input.SetPointer(IsPressing, new Vector2(270, 600));
    }
}

/// <summary>
/// A headless race: a fresh engine with a level and a car, stepped through the real frame loop at 60 frames
/// a second. Each harness owns its engine; build it on the thread that runs it.
/// </summary>
internal sealed class RaceHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public RaceHarness(string levelResource, int carId = 0, bool withBot = true, bool withSound = false)
        : this(h => h.Levels.LoadResource(levelResource, true) ?? throw new InvalidOperationException(h.Levels.LastLoadError), carId, withBot, withSound) { }

    /// <summary>A race on a level given as file text (small fixtures for the car's rules).</summary>
    public static RaceHarness FromJson(string json, bool withBot = false) =>
        new(h => LevelBuilder.Build(LevelLoader.Parse("test", json), "Test", h.Colors.RoadMaterial), 0, withBot, false);

    /// <summary>A flat road from x = −20 to 300 at y = 0, with the given objects.</summary>
    public static string FlatLevel(string objects = "") =>
        "{\"id\":1,\"start\":[0,0.5],\"finish\":[290,0],\"road\":[{\"points\":[[-20,0],[300,0]]}],\"objects\":[" + objects + "]}";

    private RaceHarness(Func<RaceHarness, Level> load, int carId, bool withBot, bool withSound)
    {
        Engine = new GameEngine();
        Physics = Engine.PhysicsWorld;
        var scene = new GameObject("GameplayScene");
        Colors = scene.AddComponent<ColorController>();
        Levels = scene.AddComponent(new LevelController { ColorController = Colors });
        Level = load(this);
        var garage = Garage = scene.AddComponent<GarageController>();
        Car = CarFactory.Spawn(garage.GetCarFromId(carId), Level.StartPoint, garage, withSound);
        Car.SetStartPosition(Level.StartPoint);
        Car.SetAsMyCar();
        scene.AddComponent(new TouchToCar { Car = Car });
        if (withBot) Bot = scene.AddComponent(new BotHand { Car = Car, Level = Level });
        Engine.Tick(Frame);
        Car.Respawn();
    }

    public GameEngine Engine { get; }
    public PhysicsWorld Physics { get; }
    public ColorController Colors { get; private set; } = null!;
    public LevelController Levels { get; private set; } = null!;
    public Level Level { get; }
    public GarageController Garage { get; }
    public Car Car { get; }
    public BotHand? Bot { get; }
    public int Flips { get; private set; }
    public int Gold { get; private set; }

    /// <summary>Lets the car settle, then starts it and the moving parts.</summary>
    public void Start(int settleFrames = 30)
    {
        Ticks(settleFrames);
        Car.OnCarRotated.Subscribe(() => Flips++);
        Level.OnGoldPicked.Subscribe(() => Gold++);
        Car.StartCar();
        foreach (var opponent in Opponents) opponent.StartCar();
        Level.StartMovingParts();
    }

    /// <summary>An opponent at the start point driven by <paramref name="record"/>; <see cref="Start"/> starts it with the player's car.</summary>
    public Car SpawnOpponent(string? record, int carId = 0, int order = 1)
    {
        var car = CarFactory.Spawn(Garage.GetCarFromId(carId), Level.StartPoint, Garage, withSound: false);
        car.SetStartPosition(Level.StartPoint);
        LastOpponentAccepted = car.InitOpponent(record, order, Car);
        Engine.Tick(Frame);
        car.Respawn();
        Opponents.Add(car);
        return car;
    }

    public List<Car> Opponents { get; } = new();
    /// <summary>Whether the last spawned opponent's record was taken.</summary>
    public bool LastOpponentAccepted { get; private set; }

    /// <summary>Keeps the player's car out of the opponents' way: frozen above the road behind the start.</summary>
    public void ParkPlayersCar()
    {
        Car.FreezeCar(true);
        Car.Body.Position = Level.StartPoint + new Vector2(-4f, 3f);
    }

    public void Ticks(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Runs until the car finishes or wrecks, or the time runs out; true when it finished.</summary>
    public bool RunToEnd(float maxSeconds)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(Frame);
            if (Car.IsFinished || Car.IsWrecked) break;
        }
        return Car.IsFinished;
    }

    public void Press() => Engine.Input.SetPointer(true, new Vector2(100, 100));
    public void Release() => Engine.Input.SetPointer(false, new Vector2(100, 100));

    public void Dispose()
    {
        Engine.Dispose();
    }
}
