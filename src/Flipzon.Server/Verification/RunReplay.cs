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
        string levelResource, string recordText, int stepBudget, float[] tolerance) =>
        Replay(levelResource, recordText, stepBudget, tolerance, 0, int.MaxValue);

    // One part of a run: the samples from first up to end (exclusive; past the last, the finish too). A part
    // that starts later than the start is warmed up over the interval before its first sample (see Drive), so
    // a run can be checked in parts at once. A part that passes says Finished; the sum along the track is the
    // caller's to bound, over all parts.
    public static (int Verdict, int FinishStep, int Steps, float Position, float Velocity, float Rotation, float Gain) Replay(
        string levelResource, string recordText, int stepBudget, float[] tolerance, int first, int end)
    {
        if (RunRecord.Parse(recordText) is not { } run) return ((int)ReplayVerdict.Malformed, 0, 0, 0, 0, 0, 0);
        var whole = first == 0 && end >= run.SampleCount;
        end = Math.Min(end, run.SampleCount);
        if (!whole && ((first != 0 && first < FirstPartStart) || first >= end)) throw new ArgumentOutOfRangeException(nameof(first), $"part {first}..{end} of {run.SampleCount} samples");
        var checker = new CheckingReplay(run, tolerance[0], tolerance[1], tolerance[2], first, end);
        var verdict = Run(levelResource, run, checker, stepBudget, whole, out var finishStep, out var steps);
        // Each sample may be off by a little, but not always the same way: a record that keeps putting the car
        // ahead of where its physics took it is a run sped up within the bounds.
        if (whole && verdict == ReplayVerdict.Finished && checker.Gain > tolerance[3]) verdict = ReplayVerdict.AheadOfPhysics;
        return ((int)verdict, finishStep, steps, checker.WorstPosition, checker.WorstVelocity, checker.WorstRotation, checker.Gain);
    }

    // A later part warms up from the sample two before its first: the one before that must exist.
    public const int FirstPartStart = 2;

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
        // One car on a track that does not move: the continuous collision may leave out what it cannot reach.
        var engine = new GameEngine { PhysicsWorld = { SkipsUnreachableImpacts = true } };
        var level = LevelBuilder.Build(file, levelResource, new RoadMaterial());
        var garage = _garage ??= new GarageController();
        engine.Tick(GameClock.FixedDeltaTime);
        return new Track { Engine = engine, Level = level, Garage = garage, Still = !file.Objects!.Exists(o => Moving.Contains(o.Kind!)) };
    }

    private static ReplayVerdict Run(string levelResource, RecordDTO run, CheckingReplay checker, int stepBudget, bool whole,
        out int finishStep, out int steps)
    {
        finishStep = steps = 0;
        if (Open(levelResource) is not { } track) return ReplayVerdict.UnknownLevel;
        try
        {
            if (!track.Garage.CarList.Exists(c => c.CarId == run.carId)) return ReplayVerdict.UnknownCar;
            // Moving parts would have to be where they were at the part's start: such a run goes whole.
            if (!whole && !track.Still) return ReplayVerdict.Unsplittable;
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
        var car = CarFactory.Spawn(track.Garage.GetCarFromId(run.carId), level.StartPoint, track.Garage, withSound: false, withLook: false);
        try
        {
            car.SetStartPosition(level.StartPoint);
            car.ReplayController = checker;
            engine.Tick(GameClock.FixedDeltaTime);
            car.Respawn();
            if (checker.Offset == 0)
                for (var i = 0; i < SettleSteps; i++) engine.Tick(GameClock.FixedDeltaTime);
            car.InitOpponent(null, 0, car);
            // A later part starts on the sample before its warm-up interval, with the input held as recorded.
            if (checker.Offset > 0) checker.PlaceAtStart(car);
            car.StartCar();
            level.StartMovingParts();
            // Past the last sample the finish must come within one interval, or there would be another sample.
            var limit = Math.Min(stepBudget, checker.End * RunRecord.SampleInterval + (checker.Final ? StepBudgetAfterLastSample : 1));
            for (var tick = 0; ; tick++)
            {
                engine.Tick(GameClock.FixedDeltaTime);
                steps = car.FixedFrameCount - car.StartFrame + checker.Offset;
                if (tick >= limit) return ReplayVerdict.OverBudget;
                if (checker.Failed) return ReplayVerdict.OffTrack;
                if (car.IsWrecked) return ReplayVerdict.Wrecked;
                if (car.IsFinished)
                {
                    finishStep = steps;
                    return checker.SamplesChecked == run.SampleCount ? ReplayVerdict.Finished : ReplayVerdict.SamplesAfterFinish;
                }
                if (!checker.Final && checker.SamplesChecked == checker.End) return ReplayVerdict.Finished;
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
    //
    // A part checking samples first..end-1 starts its car (whose own step 0 is the start step, with no force)
    // on step 50 × (first - 1) with the state of sample first - 2, turning as fast as that sample and the one
    // before it say; the interval up to sample first - 1 is not judged. At that sample the car is put on the
    // record as always, and from there it runs as a whole run does. What the samples do not hold (the turning
    // speed, what touches what) has thus had an interval of the real physics to settle: on the road the wheels
    // set the turn within a few steps, in the air the drag takes out all but about a seventh of a wrong guess.
    private sealed class CheckingReplay(RecordDTO run, float positionTolerance, float velocityTolerance, float rotationTolerance, int first, int end)
        : IReplayController
    {
        private Car _car = null!;
        private int _nextDown, _nextUp;

        public int End => end;
        public bool Final => end == run.SampleCount;
        // Steps of the run before the car's own step 0.
        public int Offset { get; } = first == 0 ? 0 : RunRecord.SampleInterval * (first - 1);
        public bool Failed { get; private set; }
        public int SamplesChecked { get; private set; }
        public float WorstPosition { get; private set; }
        public float WorstVelocity { get; private set; }
        public float WorstRotation { get; private set; }
        // How far along the track the samples put the car beyond the re-driven one, summed over the samples.
        public float Gain { get; private set; }

        public void PlayRecord(RecordDTO recordDto, Car car) => _car = car;

        public void PlaceAtStart(Car car)
        {
            var i = first - 2;
            var body = car.Body;
            Put(body, i);
            var before = i == 0 ? 0f : run.rot[i - 1] / RecordDTO.RotationScale;
            body.AngularVelocity = (run.rot[i] / RecordDTO.RotationScale - before) / (RunRecord.SampleInterval * GameClock.FixedDeltaTime);
            // The input as it stood before the part's first step; a change on that step comes through SetInput.
            int down = LastBefore(run.df, Offset), up = LastBefore(run.uf, Offset);
            if (down > up) car.InputDown();
        }

        private static int LastBefore(int[] steps, int step)
        {
            var last = -1;
            foreach (var s in steps)
            {
                if (s >= step) break;
                last = s;
            }
            return last;
        }

        public void SetInput(int frame)
        {
            frame += Offset;
            while (_nextDown < run.df.Length && run.df[_nextDown] < frame) _nextDown++;
            while (_nextUp < run.uf.Length && run.uf[_nextUp] < frame) _nextUp++;
            if (_nextDown < run.df.Length && run.df[_nextDown] == frame) _car.InputDown();
            else if (_nextUp < run.uf.Length && run.uf[_nextUp] == frame) _car.InputUp();
        }

        public void SetPosition(Rigidbody2D body, int frame)
        {
            var i = (frame + Offset) / RunRecord.SampleInterval - 1;
            if (i >= end) return;
            if (i < first)
            {
                // The end of the warm-up: the state the previous part checked.
                Put(body, i);
                return;
            }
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
            Put(body, i);
        }

        private void Put(Rigidbody2D body, int i)
        {
            body.Position = new Vector2(run.posX[i], run.posY[i]) / RecordDTO.PositionScale;
            body.Velocity = new Vector2(run.velX[i], run.velY[i]) / RecordDTO.PositionScale;
            body.Rotation = run.rot[i] / RecordDTO.RotationScale;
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
    // Asked for a part of a run on a level with moving parts.
    Unsplittable,
}
