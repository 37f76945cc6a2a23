using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Progression;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Cars;
using Flipzon.Server.Game;
using Microsoft.Xna.Framework;

namespace Flipzon.Server.Verification;

// Re-drives one record on its level with the game's own car, road and physics in a bare engine (no
// window, graphics, input or sound), exactly as an opponent's game replays it: the recorded input at
// its steps, and at every sample the car put back on the recorded state. Before each sample puts it
// back, the re-driven state is measured against it; a run whose samples the physics cannot reach, or
// that does not reach the finish by its last sample's interval, does not count.
//
// Called through SimulationWorkers, each on a copy of the physics of its own (see there), so it takes
// and returns only plain values.
public static class RunReplay
{
    public const int StepBudgetAfterLastSample = RunRecord.SampleInterval + 1;
    // Steps the car stands on the start before it goes, as it does under the countdown.
    private const int SettleSteps = 30;

    public static (int Verdict, int FinishStep, int Steps, float Position, float Velocity, float Rotation, float Gain) Replay(
        string levelResource, string recordText, int stepBudget, float[] tolerance)
    {
        if (RunRecord.Parse(recordText) is not { } run) return ((int)ReplayVerdict.Malformed, 0, 0, 0, 0, 0, 0);
        var checker = new CheckingReplay(run, tolerance[0], tolerance[1], tolerance[2]);
        var verdict = Run(levelResource, run, checker, stepBudget, out var finishStep, out var steps);
        // Each sample may be off by a little, but not always the same way: a record that keeps putting the car
        // ahead of where its physics took it is a run sped up within the bounds.
        if (verdict == ReplayVerdict.Finished && checker.Gain > tolerance[3]) verdict = ReplayVerdict.AheadOfPhysics;
        return ((int)verdict, finishStep, steps, checker.WorstPosition, checker.WorstVelocity, checker.WorstRotation, checker.Gain);
    }

    // What the car can touch: the road and the track objects that push, carry, wreck or finish it. Coins,
    // checkpoints and effects only show or count things, so a verifying world leaves them out.
    private static readonly HashSet<string> Touchable =
    [
        TrackObjectKinds.Finish, TrackObjectKinds.Booster, TrackObjectKinds.Spikes, TrackObjectKinds.Block,
        TrackObjectKinds.Mover, TrackObjectKinds.Rotater, TrackObjectKinds.Spinner,
    ];

    // A worker keeps one world per level it has verified on and drives a fresh car on it each time.
    // A level with moving parts is built afresh, since their phase counts from the start.
    private static readonly HashSet<string> Moving = [TrackObjectKinds.Mover, TrackObjectKinds.Rotater, TrackObjectKinds.Spinner];
    private sealed class Track : IDisposable
    {
        public required GameEngine Engine { get; init; }
        public required Level Level { get; init; }
        public required GarageController Garage { get; init; }
        // Parts that move, or are moved by the car, keep their state from the last run.
        public required bool Still { get; init; }
        public bool Reusable => Still && Runs < 10_000;
        public int Runs;
        public void Dispose() => Engine.Dispose();
    }

    [ThreadStatic] private static Dictionary<string, Track>? _tracks;
    // One catalogue per worker for every track: a car template draws its garage pictures once, when first
    // spawned, and a level rebuilt for each run would otherwise draw them again every time.
    [ThreadStatic] private static GarageController? _garage;

    private static Track? Open(string levelResource)
    {
        var tracks = _tracks ??= new Dictionary<string, Track>();
        if (tracks.Remove(levelResource, out var kept))
        {
            if (kept.Reusable) return kept;
            kept.Dispose();
        }
        LevelFile file;
        try { file = LevelLoader.Load(levelResource); }
        catch (LevelFormatException) { return null; }
        file.Objects = (file.Objects ?? []).Where(o => o.Kind is { } kind && Touchable.Contains(kind)).ToList();
        var engine = new GameEngine();
        var level = LevelBuilder.Build(file, levelResource, new RoadMaterial());
        var garage = _garage ??= new GarageController();
        engine.Tick(GameClock.FixedDeltaTime);
        return new Track { Engine = engine, Level = level, Garage = garage, Still = !file.Objects!.Exists(o => Moving.Contains(o.Kind!)) };
    }

    private static ReplayVerdict Run(string levelResource, RecordDTO run, CheckingReplay checker, int stepBudget,
        out int finishStep, out int steps)
    {
        finishStep = steps = 0;
        if (Open(levelResource) is not { } track) return ReplayVerdict.UnknownLevel;
        try
        {
            if (!track.Garage.CarList.Exists(c => c.CarId == run.carId)) return ReplayVerdict.UnknownCar;
            return Drive(track, run, checker, stepBudget, out finishStep, out steps);
        }
        finally
        {
            track.Runs++;
            _tracks![levelResource] = track;
        }
    }

    private static ReplayVerdict Drive(Track track, RecordDTO run, CheckingReplay checker, int stepBudget, out int finishStep, out int steps)
    {
        finishStep = steps = 0;
        var engine = track.Engine;
        var level = track.Level;
        // New objects join the engine that ticked last: this one.
        engine.Tick(0f);
        var car = CarFactory.Spawn(track.Garage.GetCarFromId(run.carId), level.StartPoint, track.Garage, withSound: false);
        try
        {
            car.SetStartPosition(level.StartPoint);
            car.ReplayController = checker;
            engine.Tick(GameClock.FixedDeltaTime);
            car.Respawn();
            // Only the body and its colliders matter here: the look and the effects are put away.
            foreach (var shown in new[] { car.BodyRenderer, car.ExhaustParticle, car.ExplodeParticle, car.ConfettiParticle }) shown?.SetActive(false);
            car.BodyRenderer = car.ExhaustParticle = car.ExplodeParticle = car.ConfettiParticle = null;
            for (var i = 0; i < SettleSteps; i++) engine.Tick(GameClock.FixedDeltaTime);
            car.InitOpponent(null, 0, car);
            car.StartCar();
            level.StartMovingParts();
            // Past the last sample the finish must come within one interval, or there would be another sample.
            var limit = Math.Min(stepBudget, run.SampleCount * RunRecord.SampleInterval + StepBudgetAfterLastSample);
            for (var tick = 0; ; tick++)
            {
                engine.Tick(GameClock.FixedDeltaTime);
                steps = car.FixedFrameCount - car.StartFrame;
                if (tick >= limit) return ReplayVerdict.OverBudget;
                if (checker.Failed) return ReplayVerdict.OffTrack;
                if (car.IsWrecked) return ReplayVerdict.Wrecked;
                if (car.IsFinished)
                {
                    finishStep = steps;
                    return checker.SamplesChecked == run.SampleCount ? ReplayVerdict.Finished : ReplayVerdict.SamplesAfterFinish;
                }
                if (steps >= limit) return steps >= stepBudget ? ReplayVerdict.OverBudget : ReplayVerdict.NoFinish;
            }
        }
        finally
        {
            GameObject.Destroy(car.GameObject);
            engine.Tick(GameClock.FixedDeltaTime);
        }
    }

    // The verifier's side of the car's replay hook: input as recorded, samples compared, then applied.
    private sealed class CheckingReplay(RecordDTO run, float positionTolerance, float velocityTolerance, float rotationTolerance)
        : IReplayController
    {
        private Car _car = null!;
        private int _nextDown, _nextUp;

        public bool Failed { get; private set; }
        public int SamplesChecked { get; private set; }
        public float WorstPosition { get; private set; }
        public float WorstVelocity { get; private set; }
        public float WorstRotation { get; private set; }
        // How far along the track the samples put the car beyond the re-driven one, summed over the samples.
        public float Gain { get; private set; }

        public void PlayRecord(RecordDTO recordDto, Car car) => _car = car;

        public void SetInput(int frame)
        {
            while (_nextDown < run.df.Length && run.df[_nextDown] < frame) _nextDown++;
            while (_nextUp < run.uf.Length && run.uf[_nextUp] < frame) _nextUp++;
            if (_nextDown < run.df.Length && run.df[_nextDown] == frame) _car.InputDown();
            else if (_nextUp < run.uf.Length && run.uf[_nextUp] == frame) _car.InputUp();
        }

        public void SetPosition(Rigidbody2D body, int frame)
        {
            var i = frame / RunRecord.SampleInterval - 1;
            if (i >= run.SampleCount) return;
            var position = new Vector2(run.posX[i], run.posY[i]) / RecordDTO.PositionScale;
            var velocity = new Vector2(run.velX[i], run.velY[i]) / RecordDTO.PositionScale;
            var rotation = run.rot[i] / RecordDTO.RotationScale;
            var dp = Vector2.Distance(body.Position, position);
            var dv = Vector2.Distance(body.Velocity, velocity);
            var dr = Car.AngleBetween(body.Rotation, rotation);
            WorstPosition = MathF.Max(WorstPosition, dp);
            WorstVelocity = MathF.Max(WorstVelocity, dv);
            WorstRotation = MathF.Max(WorstRotation, dr);
            Gain += position.X - body.Position.X;
            if (!(dp <= positionTolerance && dv <= velocityTolerance && dr <= rotationTolerance)) Failed = true;
            SamplesChecked = i + 1;
            body.Position = position;
            body.Velocity = velocity;
            body.Rotation = rotation;
        }
    }
}

public enum ReplayVerdict
{
    Finished = 1,
    Malformed,
    UnknownLevel,
    UnknownCar,
    OffTrack,
    Wrecked,
    NoFinish,
    SamplesAfterFinish,
    OverBudget,
    AheadOfPhysics,
}
