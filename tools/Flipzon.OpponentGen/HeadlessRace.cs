using Flipzon.Engine.Core;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;

namespace Flipzon.OpponentGen;

/// <summary>
/// One car on one level in an engine of its own, stepped through the real frame loop at 60 frames a second,
/// its input given between physics steps as the game's input reader gives it. Build and run it on one thread.
/// </summary>
public sealed class HeadlessRace : IDisposable
{
    public const float Frame = 1f / 60f;
    public const float MaxSeconds = 120f;

    private sealed class Hand : Component
    {
        public Func<bool>? Decide;
        public Car? Car;
        private bool _down;

        protected override void Update()
        {
            if (Car == null || Decide == null) return;
            bool press = Decide();
            if (press == _down) return;
            _down = press;
            if (press) Car.InputDown();
            else Car.InputUp();
        }
    }

    private readonly GameEngine _engine;
    private readonly Hand _hand;

    public HeadlessRace(int level, int carId)
    {
        _engine = new GameEngine();
        var scene = new GameObject("GameplayScene");
        var colors = scene.AddComponent<ColorController>();
        var levels = scene.AddComponent(new LevelController { ColorController = colors });
        var resource = level == 0 ? LevelLoader.TutorialResource : LevelLoader.LevelResource(level);
        Level = levels.LoadResource(resource, true) ?? throw new InvalidOperationException(levels.LastLoadError);
        var garage = scene.AddComponent<GarageController>();
        Car = CarFactory.Spawn(garage.GetCarFromId(carId), Level.StartPoint, garage, withSound: false);
        Car.SetStartPosition(Level.StartPoint);
        Car.SetAsMyCar();
        Recorder = Car.GameObject.AddComponent<RecordController>();
        Recorder.SetTarget(Car);
        Car.OnLevelFinished.Subscribe(() =>
        {
            FinishStep = Car.FixedFrameCount - Car.StartFrame;
            Recorder.OnFinishLineReached(Car);
        });
        Car.OnCarRotated.Subscribe(() => Flips++);
        _hand = scene.AddComponent(new Hand { Car = Car });
        _engine.Tick(Frame);
        Car.Respawn();
    }

    public Level Level { get; }
    public Car Car { get; }
    public RecordController Recorder { get; }
    /// <summary>Physics steps from the start to the finish; −1 until the car finishes.</summary>
    public int FinishStep { get; private set; } = -1;
    public int Flips { get; private set; }

    /// <summary>Lets the car settle, starts it, then drives until it finishes, wrecks or the time runs out.
    /// <paramref name="decide"/> is asked every rendered frame with the frame number since the start.</summary>
    public bool Run(Func<int, bool> decide)
    {
        for (int i = 0; i < 30; i++) _engine.Tick(Frame);
        int frame = 0;
        _hand.Decide = () => decide(frame);
        Car.StartCar();
        Level.StartMovingParts();
        for (; frame < (int)(MaxSeconds / Frame); frame++)
        {
            _engine.Tick(Frame);
            if (Car.IsFinished || Car.IsWrecked) break;
        }
        return Car.IsFinished;
    }

    public void Dispose()
    {
        _engine.Dispose();
    }
}
